/*
 * Turns the account calls into HTTP answers: signing in by custom id, social token or e-mail,
 * registering, recovering a password, resuming or ending a session, and changing the display name
 * or social link. The handlers are static and take their services as parameters; BackendModule
 * maps them to routes and sets which ones need a session. Sign-ins by id get account and session
 * together from IdSignIns, while e-mail login and registration finish in the asynchronous
 * SignedIn, which sees to the player's record before opening a session. E-mail login and password
 * reset share failure counts, kept under the key "email:" plus the address.
 */
using Dicewood.Server.Social;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>Logins, registration, recovery and the account's own settings.</summary>
internal static class AccountEndpoints
{
    public const int MaxCustomIdLength = 100;
    public const int MaxDisplayNameLength = 64;
    /// <summary>
    /// Both user name bounds are inclusive: 3 and 20 characters pass, 2 and 21 do not.
    /// </summary>
    public const int MinUsernameLength = 3;
    public const int MaxUsernameLength = 20;

    /// <summary>
    /// Stands in for the stored hash when an e-mail login finds no account or an account without a
    /// password. Lazy makes it once, on first need, because hashing is slow on purpose. The null
    /// user is fine here, since PasswordHasher does not read it.
    /// </summary>
    private static readonly Lazy<string> DummyHash = new(() => new PasswordHasher<Account>().HashPassword(null!, "never-a-password"));

    /// <summary>
    /// Null means the title is accepted, so callers return whatever else comes back. A missing id
    /// is refused; the caller's id is trimmed and then compared case-sensitively.
    /// </summary>
    private static ProblemHttpResult? CheckTitle(string? titleId, BackendOptions options) =>
        titleId is not null && titleId.Trim() == options.TitleId
            ? null
            : BackendProblem.Of(BackendErrorCodes.InvalidTitleId, "Unknown title.", "The title id does not match this server.");

    /// <summary>
    /// Last step for logins that hold an account but no session yet. The text of kind is more than
    /// a log label: exactly "social" sets the flag handed to the record writer, so renaming a kind
    /// can change behaviour. If writing the record throws, no session is opened.
    /// </summary>
    private static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> SignedIn(
        string kind, Account account, bool created, SessionService sessions, InitialRecordWriter records, ILogger logger, CancellationToken ct)
    {
        // The record exists with its starting coins before the game first reads it.
        await records.EnsureAsync(account.PlayerId, social: kind == "social", ct);
        var (ticket, expires) = await sessions.CreateAsync(account.PlayerId, ct);
        BackendLog.LoggedIn(logger, kind, account.PlayerId, created);
        return TypedResults.Ok(new LoginResponse(account.PlayerId, created, ticket, expires));
    }

    /// <summary>
    /// Overload for sign-ins by id, whose session was already made along with the account. It must
    /// not create another, so it only logs and builds the answer.
    /// </summary>
    private static Ok<LoginResponse> SignedIn(string kind, (IdSignIn SignIn, NewSession Session) found, ILogger logger)
    {
        var (signIn, session) = found;
        BackendLog.LoggedIn(logger, kind, signIn.Account.PlayerId, signIn.Created);
        return TypedResults.Ok(new LoginResponse(signIn.Account.PlayerId, signIn.Created, session.Ticket, session.ExpiresAt));
    }

    /// <summary>
    /// Signs in to the account with this custom id, or makes a guest when the request asks for it
    /// and the caller's guest allowance permits. A null from the sign-in has two meanings, told
    /// apart below: creation was held back by the allowance, or there is simply no such account.
    /// </summary>
    public static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> LoginWithCustomId(CustomIdLoginRequest request, HttpContext http,
        IdSignIns signIns, NewGuests guests, IOptions<BackendOptions> options, ILogger<BackendApiLog> logger, CancellationToken ct)
    {
        if (CheckTitle(request.TitleId, options.Value) is { } bad) return bad;
        if (!BackendProblem.IsCleanText(request.CustomId, MaxCustomIdLength))
            return BackendProblem.InvalidInput($"The custom id must be 1 to {MaxCustomIdLength} characters.");
        // An address that made its guests for now may still sign in to the ones it has.
        var mayCreate = request.CreateAccount && guests.MayCreate(http);
        // Takes mayCreate, not request.CreateAccount, so a used-up allowance turns the call into a
        // plain lookup instead of refusing it outright.
        var found = await signIns.SignInAsync(AccountIdKind.Custom, request.CustomId, mayCreate, ct);
        // Counts real creations only: signing in to an existing guest uses up none of the
        // allowance, even with CreateAccount set.
        if (found is { SignIn.Created: true }) guests.Created(http);
        // Example: an unknown id with CreateAccount true and no allowance left gets the guest
        // refusal here. The same id with CreateAccount false goes on to "User not found", since
        // waiting would not help that caller.
        if (found is null && request.CreateAccount && !mayCreate)
        {
            BackendLog.LoginRefused(logger, "custom id", BackendErrorCodes.TooManyRequests);
            return guests.Refusal(http);
        }
        if (found is not { } login)
        {
            BackendLog.LoginRefused(logger, "custom id", BackendErrorCodes.AccountNotFound);
            return BackendProblem.Of(BackendErrorCodes.AccountNotFound, "User not found.", "No account has this custom id.");
        }
        return SignedIn("custom id", login, logger);
    }

    /// <summary>
    /// Has the provider verify the access token first, then signs in by the social id that it
    /// returns. Unlike the custom id login, CreateAccount is passed on as it came, with no guest
    /// allowance involved.
    /// </summary>
    public static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> LoginWithSocial(SocialLoginRequest request,
        SocialProvider social, IdSignIns signIns, IOptions<BackendOptions> options, ILogger<BackendApiLog> logger, CancellationToken ct)
    {
        if (CheckTitle(request.TitleId, options.Value) is { } bad) return bad;
        // The social id comes from the provider, never from the caller.
        if (await social.VerifyAsync(request.AccessToken, ct) is not { } user)
        {
            BackendLog.LoginRefused(logger, "social", BackendErrorCodes.InvalidSocialToken);
            return BackendProblem.Of(BackendErrorCodes.InvalidSocialToken, "Invalid social network access token.");
        }
        // Null here means that no account has this social id and none was made for it.
        if (await signIns.SignInAsync(AccountIdKind.Social, user.SocialId, request.CreateAccount, ct) is not { } login)
            return BackendProblem.Of(BackendErrorCodes.AccountNotFound, "User not found.", "No account is linked to this social account.");
        return SignedIn("social", login, logger);
    }

    /// <summary>
    /// Checks run from cheap to costly: title, input shape, failure lock, then the account lookup
    /// and password hash. Wrong passwords are counted per address, whether or not it has an
    /// account.
    /// </summary>
    public static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> LoginWithEmail(EmailLoginRequest request, HttpContext http,
        IBackendStore store, IPasswordHasher<Account> hasher, SessionService sessions, InitialRecordWriter records, LoginFailures failures, IOptions<BackendOptions> options,
        ILogger<BackendApiLog> logger, CancellationToken ct)
    {
        if (CheckTitle(request.TitleId, options.Value) is { } bad) return bad;
        // Built once and returned from every credential failure below, so an over-long value, an
        // unknown address and a wrong password all read the same.
        var refused = BackendProblem.Of(BackendErrorCodes.InvalidCredentials, "Invalid email address or password.");
        // A null address makes the comparison false and is caught by the next check instead.
        if (request.Email?.Any(char.IsControl) == true) return BackendProblem.InvalidInput("The e-mail address holds a control character.");
        // The length caps keep huge inputs away from the hasher and the failure counts; a refusal
        // here is not recorded as a failed login.
        if (string.IsNullOrEmpty(request.Email) || request.Email.Length > AccountInputRules.MaxEmailLength
            || string.IsNullOrEmpty(request.Password) || request.Password.Length > AccountInputRules.MaxPasswordLength)
            return refused;
        // Asked before the lookup and the hash, so a locked address costs neither. The key must
        // match the one given to FailedAsync and SucceededAsync, here and in ResetPassword.
        if (await failures.RefusalAsync(http, "email:" + request.Email) is { } locked)
        {
            BackendLog.LoginRefused(logger, "e-mail", BackendErrorCodes.TooManyRequests);
            return locked;
        }
        var account = await store.FindByEmailAsync(request.Email, ct);
        // Unknown addresses cost the same hash check, so timing does not tell which addresses exist.
        var verdict = hasher.VerifyHashedPassword(account!, account?.PasswordHash ?? DummyHash.Value, request.Password);
        // The missing hash needs its own test: the verdict then speaks about DummyHash, and a
        // match with that must not sign anyone in.
        if (account?.PasswordHash is null || verdict == PasswordVerificationResult.Failed)
        {
            await failures.FailedAsync("email:" + request.Email);
            BackendLog.LoginRefused(logger, "e-mail", BackendErrorCodes.InvalidCredentials);
            return refused;
        }
        await failures.SucceededAsync("email:" + request.Email);
        // The password matched, but its hash was made with older settings. Only a login has the
        // plain password at hand, so the stored hash is renewed now.
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await store.SetPasswordHashAsync(account.PlayerId, hasher.HashPassword(account, request.Password), ct);
        return await SignedIn("e-mail", account, false, sessions, records, logger, ct);
    }

    /// <summary>
    /// Creates an e-mail account and signs it in with the same call. The input is fully checked
    /// before the password is hashed and the store is asked.
    /// </summary>
    public static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> Register(RegisterRequest request,
        IBackendStore store, IPasswordHasher<Account> hasher, SessionService sessions, InitialRecordWriter records, IOptions<BackendOptions> options, TimeProvider clock,
        ILogger<BackendApiLog> logger, CancellationToken ct)
    {
        if (CheckTitle(request.TitleId, options.Value) is { } bad) return bad;
        if (!AccountInputRules.IsValidEmail(request.Email)) return BackendProblem.InvalidInput("The e-mail address is not valid.");
        if (PasswordRules.Check(request.Password) is { } weak) return weak;
        // An empty user name counts as none given, which is allowed unless
        // RequireBothUsernameAndEmail is set. Blanks are not empty: three spaces go on to the
        // letter-or-digit test and fail it.
        var username = string.IsNullOrEmpty(request.Username) ? null : request.Username;
        if (username is null && request.RequireBothUsernameAndEmail) return BackendProblem.InvalidInput("A user name is required.");
        // By length and character, "ab" is too short and "ann_1" fails on its underscore.
        // IsLetterOrDigit goes by Unicode, so it lets accented letters through.
        if (username is not null && (!BackendProblem.IsCleanText(username, MaxUsernameLength, MinUsernameLength) || !username.All(char.IsLetterOrDigit)))
            return BackendProblem.InvalidInput($"The user name must be {MinUsernameLength} to {MaxUsernameLength} letters or digits.");

        // Nothing is looked up beforehand: the store decides whether the address and user name are
        // free, and reports it in the outcome. The hasher gets a null user because no account
        // exists yet.
        var (outcome, account) = await store.CreateEmailAccountAsync(request.Email, username, hasher.HashPassword(null!, request.Password), clock.GetUtcNow(), ct);
        // Any outcome without a case is taken as success, and the account is then used as
        // non-null. A new failure outcome therefore needs its own case here.
        switch (outcome)
        {
            case CreateEmailAccountOutcome.EmailTaken:
                return BackendProblem.Of(BackendErrorCodes.EmailAddressNotAvailable, "Email address not available.", "An account with this e-mail address exists.");
            case CreateEmailAccountOutcome.UsernameTaken:
                return BackendProblem.Of(BackendErrorCodes.UsernameNotAvailable, "Username not available.");
        }
        // Logged before SignedIn, because the account already exists even if the record or session
        // step then fails.
        BackendLog.Registered(logger, account!.PlayerId);
        return await SignedIn("registration", account, true, sessions, records, logger, ct);
    }

    /// <summary>
    /// Mails a reset code when the address has an account. The answer is the same either way, so the call
    /// tells nobody which addresses have accounts; the limit per address counts unknown addresses too.
    /// </summary>
    public static async Task<Results<Ok, ProblemHttpResult>> SendRecoveryEmail(RecoveryEmailRequest request, HttpContext http,
        IBackendStore store, RecoveryMail mail, RecoveryRequests requests, IOptions<BackendOptions> options, CancellationToken ct)
    {
        if (CheckTitle(request.TitleId, options.Value) is { } bad) return bad;
        // Must come before the control character test, which reads the address without a null
        // check.
        if (string.IsNullOrEmpty(request.Email) || request.Email.Length > AccountInputRules.MaxEmailLength)
            return BackendProblem.InvalidInput("An e-mail address is required.");
        if (request.Email.Any(char.IsControl)) return BackendProblem.InvalidInput("The e-mail address holds a control character.");
        // Null means the request may go on. It runs before the lookup, so a limited call never
        // reaches the store.
        if (requests.TryRequest(http, request.Email) is { } limited) return limited;
        // Uses TrustedBase, not PublicBase, because the link goes to the account's owner, who may
        // not be the caller.
        if (await store.FindByEmailAsync(request.Email, ct) is { } account) await mail.SendAsync(account, BackendModule.TrustedBase(http), ct);
        return TypedResults.Ok();
    }

    /// <summary>
    /// Needs neither session nor title id: the mailed code alone names the player, and the reset
    /// page posts just the code and the new password.
    /// </summary>
    public static async Task<Results<Ok, ProblemHttpResult>> ResetPassword(ResetPasswordRequest request,
        IBackendStore store, IPasswordHasher<Account> hasher, SessionService sessions, LoginFailures failures, TimeProvider clock,
        ILogger<BackendApiLog> logger, CancellationToken ct)
    {
        // Checked before the code is consumed, so a password that breaks the rules does not cost
        // the player the code.
        if (PasswordRules.Check(request.NewPassword) is { } weak) return weak;
        // The store is asked by the code's hash, not the code itself. A malformed code stops at
        // the first test and never reaches the store.
        if (!BackendProblem.IsCleanText(request.Code, 200)
            || await store.ConsumePasswordResetAsync(Secrets.Hash(request.Code), clock.GetUtcNow(), ct) is not { } playerId)
            return BackendProblem.Of(BackendErrorCodes.InvalidCredentials, "The reset code is unknown, used or expired.");
        await store.SetPasswordHashAsync(playerId, hasher.HashPassword(null!, request.NewPassword), ct);
        // Whoever knew the old password may hold a session: a reset ends them all.
        await sessions.EndAllAsync(playerId, ct);
        // The wrong passwords before the reset were tried against the old one: the new one signs in at once.
        if (await store.GetAccountAsync(playerId, ct) is { Email: { } email }) await failures.SucceededAsync("email:" + email);
        BackendLog.PasswordReset(logger, playerId);
        return TypedResults.Ok();
    }

    /// <summary>Ends the session whose ticket made the call.</summary>
    public static async Task<Ok> Logout(HttpContext http, SessionService sessions, CancellationToken ct)
    {
        // The null-forgiving mark relies on the route's session check, which a call without a
        // bearer ticket does not pass.
        await sessions.EndAsync(BackendModule.BearerToken(http)!, BackendModule.Caller(http), ct);
        return TypedResults.Ok();
    }

    /// <summary>
    /// A new ticket in place of the one that made the call, for a game that signs in again by itself with the
    /// ticket it kept. The old ticket ends, so a kept ticket works once; a password reset or logout still ends
    /// it for good.
    /// </summary>
    public static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> ResumeSession(HttpContext http,
        SessionService sessions, ILogger<BackendApiLog> logger, CancellationToken ct)
    {
        // One exchange in storage: the old ticket is checked and ended as the new one is made, so parallel
        // resumes of one ticket give one new ticket, and a reset that ended it leaves nothing to resume.
        if (await sessions.ExchangeAsync(BackendModule.BearerToken(http)!, ct) is not { } resumed)
            return BackendProblem.Of(BackendErrorCodes.NotAuthenticated, "A valid session ticket is required.");
        BackendLog.LoggedIn(logger, "session", resumed.PlayerId, false);
        return TypedResults.Ok(new LoginResponse(resumed.PlayerId, false, resumed.Ticket, resumed.ExpiresAt));
    }

    /// <summary>The page the recovery mail links to: a form that posts the code and the new password.</summary>
    public static ContentHttpResult ResetPasswordPage() => TypedResults.Content("""
        <!doctype html><html><head><meta charset="utf-8"><title>Dicewood password reset</title></head>
        <body style="font-family:sans-serif;max-width:28em;margin:3em auto">
        <h1>Choose a new password</h1>
        <form id="f"><p><label>New password (6 characters or more)<br><input id="p" type="password" minlength="6" required></label></p>
        <p><button>Save</button></p></form><p id="r"></p>
        <script>
        document.getElementById('f').onsubmit = async e => {
          e.preventDefault();
          const code = new URLSearchParams(location.search).get('code') || '';
          const res = await fetch('reset-password', { method: 'POST', headers: { 'Content-Type': 'application/json' },
            body: JSON.stringify({ code, newPassword: document.getElementById('p').value }) });
          document.getElementById('r').textContent = res.ok ? 'Your password is changed. Sign in with it in the game.'
            : ((await res.json().catch(() => ({}))).title || 'That did not work.');
        };
        </script></body></html>
        """, "text/html; charset=utf-8");

    /// <summary>
    /// Stores the normalized name and sends it back, so the game can show what was kept, which may
    /// differ from what was typed.
    /// </summary>
    public static async Task<Results<Ok<DisplayNameResponse>, ProblemHttpResult>> UpdateDisplayName(DisplayNameRequest request, HttpContext http,
        IBackendStore store, CancellationToken ct)
    {
        var name = NameRules.Normalize(request.DisplayName, MaxDisplayNameLength);
        if (name is null)
            return BackendProblem.InvalidInput($"The display name must be 1 to {MaxDisplayNameLength} characters, without invisible or direction-changing characters.");
        // False means the account was gone by the time of the write, although the session was
        // still accepted.
        if (!await store.SetDisplayNameAsync(BackendModule.Caller(http), name, ct))
            return BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "The account no longer exists.");
        return TypedResults.Ok(new DisplayNameResponse(name));
    }

    /// <summary>
    /// Ties a verified social id to the signed-in player. The store settles conflicts with other
    /// links, and ForceLink tells it to move or replace them.
    /// </summary>
    public static async Task<Results<Ok, ProblemHttpResult>> LinkSocial(LinkSocialRequest request, HttpContext http,
        IBackendStore store, SocialProvider social, ILogger<BackendApiLog> logger, CancellationToken ct)
    {
        if (await social.VerifyAsync(request.AccessToken, ct) is not { } user)
            return BackendProblem.Of(BackendErrorCodes.InvalidSocialToken, "Invalid social network access token.");
        var player = BackendModule.Caller(http);
        // Success has no case and falls through to the log. The first two conflicts share one
        // error code, so only title and detail tell them apart: the social account belongs to
        // another player, or this player has another social account.
        switch (await store.LinkSocialIdAsync(player, user.SocialId, request.ForceLink, ct))
        {
            case LinkSocialOutcome.ClaimedByAnotherAccount:
                return BackendProblem.Of(BackendErrorCodes.LinkedAccountAlreadyClaimed, "This social account is linked to another player.", "Link with force to move it.");
            case LinkSocialOutcome.AccountHasAnotherLink:
                return BackendProblem.Of(BackendErrorCodes.LinkedAccountAlreadyClaimed, "This player is linked to another social account.", "Link with force to replace it.");
            case LinkSocialOutcome.PlayerNotFound:
                return BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "The account no longer exists.");
        }
        BackendLog.SocialLinked(logger, player);
        return TypedResults.Ok();
    }
}

/// <summary>Log category of the backend API.</summary>
public sealed class BackendApiLog;
