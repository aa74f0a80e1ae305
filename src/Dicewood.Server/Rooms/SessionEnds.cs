using System.Collections.Concurrent;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Rooms;

/// <summary>
/// When each player's session last ended (a sign-out, a password reset). An end reaches everything the
/// session opened: rooms tokens issued before it are refused, and the player's open rooms and chat
/// connections are closed with a goodbye that says why. One process keeps the ends in its own memory; a
/// cluster shares them, and each node closes its own connections.
/// </summary>
public interface ISessionEnds
{
    /// <summary>Records the end and closes the player's connections.</summary>
    ValueTask EndAsync(string playerId, string reason);

    /// <summary>The player's last end within the longest life a rooms token may have; null when there is none.</summary>
    ValueTask<DateTimeOffset?> EndedAtAsync(string playerId);
}

/// <summary>The ends of this process, in its memory; an end is forgotten once every token issued before it has run out.</summary>
public sealed class LocalSessionEnds(TimeProvider clock, ConnectionRegistry connections) : ISessionEnds
{
    // Longer than any rooms token lives (a day at most) and the verifier's clock skew.
    private static readonly TimeSpan Kept = TimeSpan.FromDays(1) + TimeSpan.FromHours(1);
    private const int SweepEvery = 1024;
    private readonly ConcurrentDictionary<string, DateTimeOffset> _ends = new(StringComparer.Ordinal);
    private int _sinceSweep;

    public ValueTask EndAsync(string playerId, string reason)
    {
        var now = clock.GetUtcNow();
        // Recorded before the connections are closed: a connection admitted meanwhile sees the end when it checks again.
        _ends[playerId] = now;
        if (Interlocked.Increment(ref _sinceSweep) % SweepEvery == 0)
        {
            foreach (var (player, at) in _ends)
            {
                if (now - at > Kept) _ends.TryRemove(new KeyValuePair<string, DateTimeOffset>(player, at));
            }
        }
        connections.KickPlayer(playerId, DisconnectCause.SessionEnded, reason);
        return ValueTask.CompletedTask;
    }

    public ValueTask<DateTimeOffset?> EndedAtAsync(string playerId) =>
        ValueTask.FromResult(_ends.TryGetValue(playerId, out var at) && clock.GetUtcNow() - at <= Kept ? at : (DateTimeOffset?)null);
}
