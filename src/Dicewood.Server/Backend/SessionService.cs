using System.Collections.Concurrent;
using Dicewood.Server.Social;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>Session tickets: random bearer secrets, stored only as hashes, valid for the configured lifetime.
/// A session never changes once made (it only runs out), so resolved sessions are kept in memory.</summary>
public sealed class SessionService(IBackendStore store, TimeProvider clock, IOptions<BackendOptions> options)
{
    private const int MaxCached = 100_000;
    private readonly ConcurrentDictionary<string, (string PlayerId, DateTimeOffset ExpiresAt)> _known = new(StringComparer.Ordinal);

    public async Task<(string Ticket, DateTimeOffset ExpiresAt)> CreateAsync(string playerId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var ticket = Secrets.NewToken();
        var expires = now + options.Value.SessionLifetime;
        await store.CreateSessionAsync(Secrets.Hash(ticket), playerId, expires, now, ct);
        return (ticket, expires);
    }

    /// <summary>The player of a live ticket, or the error code that refuses the call.</summary>
    public async Task<(string? PlayerId, string? ErrorCode)> ResolveAsync(string? ticket, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) return (null, BackendErrorCodes.NotAuthenticated);
        var hash = Secrets.Hash(ticket);
        if (!_known.TryGetValue(hash, out var session))
        {
            if (await store.FindSessionAsync(hash, ct) is not { } stored) return (null, BackendErrorCodes.NotAuthenticated);
            session = stored;
            if (_known.Count >= MaxCached) _known.Clear();
            _known[hash] = session;
        }
        if (session.ExpiresAt <= clock.GetUtcNow())
        {
            _known.TryRemove(hash, out _);
            return (null, BackendErrorCodes.SessionExpired);
        }
        return (session.PlayerId, null);
    }
}
