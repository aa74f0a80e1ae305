using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>
/// Wrong passwords per account, whatever address they come from. Counted by the name the caller signs in
/// with (an e-mail address, a social provider name; case and surrounding space folded), for names with and
/// without an account alike, so a refusal tells nothing about whether the account exists.
/// </summary>
public sealed class LoginFailures(IOptions<BackendOptions> options, TimeProvider clock)
{
    private readonly int _limit = options.Value.RateLimit.LoginFailuresPerAccount;
    private readonly WindowCounter _failures = new(clock, options.Value.RateLimit.LoginFailureWindow);

    private static string Key(string email) => email.Trim().ToLowerInvariant();

    /// <summary>The 429 answer (with Retry-After) while the account's logins wait; null when one may be tried now.</summary>
    public ProblemHttpResult? Refusal(HttpContext http, string account)
    {
        var key = Key(account);
        if (_failures.Count(key) < _limit) return null;
        var wait = _failures.UntilOldestExpires(key);
        http.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return BackendProblem.Of(BackendErrorCodes.TooManyRequests, "Too many requests.", "Too many wrong passwords for this account. Try again later.");
    }

    public void Failed(string account) => _failures.Add(Key(account));

    public void Succeeded(string account) => _failures.Clear(Key(account));
}
