using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>
/// Wrong passwords per account, whatever address they come from. Counted by the e-mail address as given
/// (case and surrounding space folded), for addresses with and without an account alike, so a refusal
/// tells nothing about whether the account exists.
/// </summary>
public sealed class LoginFailures(IOptions<BackendOptions> options, TimeProvider clock)
{
    private readonly int _limit = options.Value.RateLimit.LoginFailuresPerAccount;
    private readonly WindowCounter _failures = new(clock, options.Value.RateLimit.LoginFailureWindow);

    private static string Key(string email) => email.Trim().ToLowerInvariant();

    /// <summary>How long the address must wait before its next login may be tried; null when it may now.</summary>
    public TimeSpan? Locked(string email)
    {
        var key = Key(email);
        return _failures.Count(key) >= _limit ? _failures.UntilOldestExpires(key) : null;
    }

    public void Failed(string email) => _failures.Add(Key(email));

    public void Succeeded(string email) => _failures.Clear(Key(email));
}
