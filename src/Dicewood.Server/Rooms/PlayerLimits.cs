using Microsoft.Extensions.Options;

namespace Dicewood.Server.Rooms;

/// <summary>
/// The per-player limits as a connection asks for them. One process counts in its own memory
/// (<see cref="PlayerLimits"/>); nodes of a cluster share the counts, so the answers may take a call.
/// </summary>
public interface IPlayerLimits
{
    /// <summary>Counts one more connection of the player to the service, unless it already holds the most allowed.</summary>
    ValueTask<bool> TryAdmitAsync(string service, string userId);

    /// <summary>One connection admitted by <see cref="TryAdmitAsync"/> ended.</summary>
    void Release(string service, string userId);

    /// <summary>Notes a join by name that found no room, for the player and for the address it came from; true
    /// once either passed its close mark.</summary>
    ValueTask<bool> MissedJoinAsync(string userId, string address);

    /// <summary>How long the player's next join by name from that address waits.</summary>
    ValueTask<TimeSpan> JoinDelayAsync(string userId, string address);

    /// <summary>Whether a private message from the sender to the target is within both players' rates; counts it when it is.</summary>
    ValueTask<bool> TryPrivateMessageAsync(string senderId, string targetId);
}

/// <summary>
/// What one player may do across all of their connections: how many connections each service admits, how
/// many joins by name may miss within a window before that player's joins are slowed down and then the
/// connection is closed, and how many private chat messages a player may send and receive per minute.
/// Guessing private room names is what the join limit stops, so it counts per player, not per connection:
/// a new connection starts where the last one stopped.
/// </summary>
public sealed class PlayerLimits(IOptions<RoomsOptions> options, TimeProvider clock) : IPlayerLimits
{
    ValueTask<bool> IPlayerLimits.TryAdmitAsync(string service, string userId) => ValueTask.FromResult(TryAdmit(service, userId));

    ValueTask<bool> IPlayerLimits.MissedJoinAsync(string userId, string address) => ValueTask.FromResult(MissedJoin(userId, address));

    ValueTask<TimeSpan> IPlayerLimits.JoinDelayAsync(string userId, string address) => ValueTask.FromResult(JoinDelay(userId, address));

    ValueTask<bool> IPlayerLimits.TryPrivateMessageAsync(string senderId, string targetId) => ValueTask.FromResult(TryPrivateMessage(senderId, targetId));

    private readonly RoomsOptions _options = options.Value;
    private readonly Dictionary<(string Service, string UserId), int> _connections = [];
    private readonly WindowCounter _missedJoins = new(clock, TimeSpan.FromSeconds(options.Value.MissedJoinWindowSeconds));
    private readonly WindowCounter _missedJoinsByAddress = new(clock, TimeSpan.FromSeconds(options.Value.MissedJoinWindowSeconds));
    private readonly WindowCounter _sent = new(clock, TimeSpan.FromMinutes(1));
    private readonly WindowCounter _received = new(clock, TimeSpan.FromMinutes(1));

    public bool TryAdmit(string service, string userId)
    {
        lock (_connections)
        {
            _connections.TryGetValue((service, userId), out var count);
            if (count >= _options.MaxConnectionsPerPlayer) return false;
            _connections[(service, userId)] = count + 1;
            return true;
        }
    }

    public void Release(string service, string userId)
    {
        lock (_connections)
        {
            if (!_connections.TryGetValue((service, userId), out var count)) return;
            if (count <= 1) _connections.Remove((service, userId));
            else _connections[(service, userId)] = count - 1;
        }
    }

    /// <summary>Notes a join by name that found no room; true once the player or the address passed its close mark.
    /// Counting per address too keeps fresh accounts from starting the count again.</summary>
    public bool MissedJoin(string userId, string address)
    {
        var byPlayer = _missedJoins.Add(userId) >= _options.MissedJoinsBeforeClose;
        return _missedJoinsByAddress.Add(address) >= _options.MissedJoinsPerAddressBeforeClose || byPlayer;
    }

    /// <summary>How long the player's next join by name waits: nothing until the player's or the address's misses
    /// reach the slow-down mark.</summary>
    public TimeSpan JoinDelay(string userId, string address) =>
        _missedJoins.Count(userId) >= _options.MissedJoinsBeforeSlowdown || _missedJoinsByAddress.Count(address) >= _options.MissedJoinsPerAddressBeforeSlowdown
            ? TimeSpan.FromSeconds(_options.SlowedJoinDelaySeconds)
            : TimeSpan.Zero;

    /// <summary>Whether a private message from the sender to the target is within both players' rates; counts it when it is.</summary>
    public bool TryPrivateMessage(string senderId, string targetId)
    {
        lock (_sent)
        {
            if (_sent.Count(senderId) >= _options.PrivateMessagesPerMinute
                || _received.Count(targetId) >= _options.PrivateMessagesPerTargetPerMinute) return false;
            _sent.Add(senderId);
            _received.Add(targetId);
            return true;
        }
    }
}
