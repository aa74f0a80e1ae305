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
    private readonly WindowLimit _requests = new(clock, options.Value.RateLimit.RecoveryMailsPerAccount, options.Value.RateLimit.RecoveryMailWindow);

    /// <summary>Counts one request; the 429 answer when the address already had its mails in the window.</summary>
    public ProblemHttpResult? TryRequest(HttpContext http, string email)
    {
        var key = email.Trim().ToLowerInvariant();
        if (_requests.TryTake(key)) return null;
        return BackendProblem.TooManyRequests(http, _requests.Wait(key), "Too many recovery mails for this address. Try again later.");
    }
}

/// <summary>At most so many uses per key within a sliding window of the server's clock.</summary>
public sealed class WindowLimit(TimeProvider clock, int limit, TimeSpan window)
{
    private readonly WindowCounter _uses = new(clock, window);

    public bool Reached(string key) => _uses.Count(key) >= limit;

    /// <summary>Counts a use unless the limit is reached; whether it was counted.</summary>
    public bool TryTake(string key)
    {
        if (Reached(key)) return false;
        _uses.Add(key);
        return true;
    }

    public void Count(string key) => _uses.Add(key);

    /// <summary>How long until the key's oldest use leaves the window.</summary>
    public TimeSpan Wait(string key) => _uses.UntilOldestExpires(key);
}
