using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>
/// Wrong passwords per account, whatever address they come from. Counted by the name the caller signs in
/// with (an e-mail address, a social provider name; case and surrounding space folded), for names with and
/// without an account alike, so a refusal tells nothing about whether the account exists.
/// </summary>
public sealed class LoginFailures(ILoginFailureCounts counts)
{
    private static string Key(string email) => email.Trim().ToLowerInvariant();

    /// <summary>The 429 answer (with Retry-After) while the account's logins wait; null when one may be tried now.</summary>
    public async ValueTask<ProblemHttpResult?> RefusalAsync(HttpContext http, string account)
    {
        if (await counts.LockedForAsync(Key(account)) is not { } wait) return null;
        return BackendProblem.TooManyRequests(http, wait, "Too many wrong passwords for this account. Try again later.");
    }

    public ValueTask FailedAsync(string account) => counts.FailedAsync(Key(account));

    public ValueTask SucceededAsync(string account) => counts.SucceededAsync(Key(account));
}

/// <summary>The failed logins per account key: this process's own, or shared by the nodes of a cluster.</summary>
public interface ILoginFailureCounts
{
    /// <summary>How long until the account may try again; null when it may try now.</summary>
    ValueTask<TimeSpan?> LockedForAsync(string key);

    ValueTask FailedAsync(string key);

    ValueTask SucceededAsync(string key);
}

/// <summary>Failed logins counted in this process's memory.</summary>
public sealed class LocalLoginFailureCounts(IOptions<BackendOptions> options, TimeProvider clock) : ILoginFailureCounts
{
    private readonly int _limit = options.Value.RateLimit.LoginFailuresPerAccount;
    private readonly WindowCounter _failures = new(clock, options.Value.RateLimit.LoginFailureWindow);

    public ValueTask<TimeSpan?> LockedForAsync(string key) =>
        ValueTask.FromResult(_failures.Count(key) < _limit ? null : (TimeSpan?)_failures.UntilOldestExpires(key));

    public ValueTask FailedAsync(string key)
    {
        _failures.Add(key);
        return ValueTask.CompletedTask;
    }

    public ValueTask SucceededAsync(string key)
    {
        _failures.Clear(key);
        return ValueTask.CompletedTask;
    }
}
