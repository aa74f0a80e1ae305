using System.Collections.Concurrent;
using Dicewood.Server.Rooms;
using Dicewood.Server.Social;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>Session tickets: random bearer secrets, stored only as hashes, valid for the configured lifetime
/// or until they are ended (logout, password reset). Sessions made or resolved here are kept in memory; ending sessions
/// drops them from memory too. Several backend servers on one database would each keep their own memory,
/// so an ended ticket would live on in the others' until it runs out.</summary>
public sealed class SessionService(IBackendStore store, TimeProvider clock, IOptions<BackendOptions> options, ISessionEnds ends)
{
    private const int MaxCached = 100_000;
    private readonly ConcurrentDictionary<string, (string PlayerId, DateTimeOffset ExpiresAt)> _known = new(StringComparer.Ordinal);
    // Bumped by every ending: a lookup that read the store before an ending does not cache what it read.
    private long _endings;

    public async Task<(string Ticket, DateTimeOffset ExpiresAt)> CreateAsync(string playerId, CancellationToken ct)
    {
        var session = Begin();
        await store.CreateSessionAsync(session.TicketHash, playerId, session.ExpiresAt, clock.GetUtcNow(), ct);
        Stored(session, playerId);
        return (session.Ticket, session.ExpiresAt);
    }

    /// <summary>A new ticket, for a caller that stores it with other writes of its own, then calls <see cref="Stored"/>.</summary>
    public NewSession Begin()
    {
        var ticket = Secrets.NewToken();
        return new NewSession(ticket, Secrets.Hash(ticket), clock.GetUtcNow() + options.Value.SessionLifetime, Interlocked.Read(ref _endings));
    }

    /// <summary>The session is in the store: the game's next call (the rooms token) then finds it without reading it back.</summary>
    public void Stored(NewSession session, string playerId) => Remember(session.TicketHash, (playerId, session.ExpiresAt), session.Endings);

    /// <summary>Keeps a session read or written while no ending came in since <paramref name="endings"/>.</summary>
    private void Remember(string hash, (string PlayerId, DateTimeOffset ExpiresAt) session, long endings)
    {
        lock (_known)
        {
            if (Interlocked.Read(ref _endings) != endings) return;
            if (_known.Count >= MaxCached) _known.Clear();
            _known[hash] = session;
        }
    }

    /// <summary>The player of a live ticket, or the error code that refuses the call.</summary>
    public async Task<(string? PlayerId, string? ErrorCode)> ResolveAsync(string? ticket, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) return (null, BackendErrorCodes.NotAuthenticated);
        var hash = Secrets.Hash(ticket);
        if (!_known.TryGetValue(hash, out var session))
        {
            var endings = Interlocked.Read(ref _endings);
            if (await store.FindSessionAsync(hash, ct) is not { } stored) return (null, BackendErrorCodes.NotAuthenticated);
            session = stored;
            Remember(hash, session, endings);
        }
        if (session.ExpiresAt <= clock.GetUtcNow())
        {
            _known.TryRemove(hash, out _);
            return (null, BackendErrorCodes.SessionExpired);
        }
        return (session.PlayerId, null);
    }

    /// <summary>A new ticket in place of a live one, as one exchange: of parallel calls with one ticket exactly
    /// one gets a new ticket. Null when the old ticket was already ended or ran out.</summary>
    public async Task<(string PlayerId, string Ticket, DateTimeOffset ExpiresAt)?> ExchangeAsync(string oldTicket, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var ticket = Secrets.NewToken();
        var expires = now + options.Value.SessionLifetime;
        var oldHash = Secrets.Hash(oldTicket);
        var player = await store.ExchangeSessionAsync(oldHash, Secrets.Hash(ticket), expires, now, ct);
        Forget(oldHash);
        return player is null ? null : (player, ticket, expires);
    }

    private void Forget(string hash)
    {
        lock (_known)
        {
            Interlocked.Increment(ref _endings);
            _known.TryRemove(hash, out _);
        }
    }

    /// <summary>Ends one ticket of the player (a logout), and with it the player's rooms tokens and connections.</summary>
    public async Task EndAsync(string ticket, string playerId, CancellationToken ct)
    {
        // The end is the moment the sign-out came in, not when storage finished: a game that signs out and at
        // once in again (a lost connection) gets its next token after this moment, never before it.
        await ends.EndAsync(playerId, "signed out");
        var hash = Secrets.Hash(ticket);
        await store.EndSessionAsync(hash, ct);
        Forget(hash);
    }

    /// <summary>Ends every ticket of a player (after a password reset), and the player's rooms tokens and connections.</summary>
    public async Task EndAllAsync(string playerId, CancellationToken ct)
    {
        await store.EndAllSessionsAsync(playerId, ct);
        // After storage here: a token fetched with an old ticket until it was ended must not outlive the reset.
        await ends.EndAsync(playerId, "the password was reset");
        lock (_known)
        {
            Interlocked.Increment(ref _endings);
            foreach (var (hash, session) in _known)
            {
                if (session.PlayerId == playerId) _known.TryRemove(hash, out _);
            }
        }
    }
}

/// <summary>A ticket made for a sign-in, with the count of endings when it was made (see <see cref="SessionService.Stored"/>).</summary>
public readonly record struct NewSession(string Ticket, string TicketHash, DateTimeOffset ExpiresAt, long Endings);
