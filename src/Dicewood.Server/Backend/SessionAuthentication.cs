using System.Security.Claims;
using System.Text.Encodings.Web;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>
/// The session ticket as an authentication scheme: a bearer ticket that resolves to a live session signs the
/// call in as its player. The server's fallback policy requires it, so every route needs a session unless it
/// is marked anonymous. A refusal is the API's problem answer with the code that says why.
/// </summary>
public sealed class SessionAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, SessionService sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "SessionTicket";
    private const string RefusalKey = "dicewood.session.refusal";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var ticket = BackendModule.BearerToken(Context);
        // Anonymous routes never look at the session (the social provider's bearer tokens are not tickets),
        // so they cost no session lookup.
        if (ticket is null || Context.GetEndpoint()?.Metadata.GetMetadata<IAllowAnonymous>() is not null) return AuthenticateResult.NoResult();
        var (player, error) = await sessions.ResolveAsync(ticket, Context.RequestAborted);
        if (player is null)
        {
            Context.Items[RefusalKey] = error;
            return AuthenticateResult.Fail(error ?? BackendErrorCodes.NotAuthenticated);
        }
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        var problem = Context.Items[RefusalKey] as string == BackendErrorCodes.SessionExpired
            ? BackendProblem.Of(BackendErrorCodes.SessionExpired, "The session has expired.", "Sign in again.")
            : BackendProblem.Of(BackendErrorCodes.NotAuthenticated, "A valid session ticket is required.", "Send the ticket of a login as a bearer token.");
        return problem.ExecuteAsync(Context);
    }
}
