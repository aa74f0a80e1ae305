using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>
/// Recovery mails asked for per e-mail address (case and surrounding space folded), whatever address asks,
/// counted for addresses with and without an account alike, so a refusal tells nothing about whether the
/// account exists. Counted in this process's memory.
/// </summary>
public sealed class RecoveryRequests(IOptions<BackendOptions> options, TimeProvider clock)
{
    private readonly int _limit = options.Value.RateLimit.RecoveryMailsPerAccount;
    private readonly WindowCounter _requests = new(clock, options.Value.RateLimit.RecoveryMailWindow);

    private static string Key(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Counts one request; the 429 answer (with Retry-After) when the address already had its mails in the window.</summary>
    public ProblemHttpResult? TryRequest(HttpContext http, string email)
    {
        var key = Key(email);
        if (_requests.Count(key) < _limit)
        {
            _requests.Add(key);
            return null;
        }
        var wait = _requests.UntilOldestExpires(key);
        http.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return BackendProblem.Of(BackendErrorCodes.TooManyRequests, "Too many requests.", "Too many recovery mails for this address. Try again later.");
    }
}
