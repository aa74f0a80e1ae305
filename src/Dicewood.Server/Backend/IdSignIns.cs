using Dicewood.Server.Storage;

namespace Dicewood.Server.Backend;

/// <summary>
/// Sign-in by a custom or social id as one write to the store: the account (made when asked), its starting
/// record once, and the new session. A new guest costs one transaction, not three.
/// </summary>
public sealed class IdSignIns(IBackendStore store, SessionService sessions, UserDataCache cache, TimeProvider clock)
{
    /// <summary>Null when the account is absent and not made.</summary>
    public async Task<(IdSignIn SignIn, NewSession Session)?> SignInAsync(AccountIdKind kind, string id, bool create, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var session = sessions.Begin();
        // The record exists with its starting coins before the game first reads it.
        var initial = InitialRecord.For(social: kind == AccountIdKind.Social, now);
        if (await store.SignInWithIdAsync(kind, id, create, initial, session.TicketHash, session.ExpiresAt, now, ct) is not { } signIn) return null;
        if (signIn.RecordWritten) cache.Invalidate(signIn.Account.PlayerId);
        sessions.Stored(session, signIn.Account.PlayerId);
        return (signIn, session);
    }
}
