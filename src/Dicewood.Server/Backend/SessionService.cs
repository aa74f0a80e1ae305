using Dicewood.Server.Social;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>Session tickets: random bearer secrets, stored only as hashes, valid for the configured lifetime.</summary>
public sealed class SessionService(IBackendStore store, TimeProvider clock, IOptions<BackendOptions> options)
{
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
        var session = await store.FindSessionAsync(Secrets.Hash(ticket), ct);
        if (session is null) return (null, BackendErrorCodes.NotAuthenticated);
        if (session.Value.ExpiresAt <= clock.GetUtcNow()) return (null, BackendErrorCodes.SessionExpired);
        return (session.Value.PlayerId, null);
    }
}
