using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>
/// Guest accounts made per remote address within a sliding window. Every limit of the rooms service that
/// counts per player would start afresh with each new account, so making them is slowed down per address;
/// signing in to a guest account that exists is not. Counted in this process's memory.
/// </summary>
public sealed class NewGuests(IOptions<BackendOptions> options, TimeProvider clock)
{
    private readonly WindowLimit _made = new(clock, options.Value.RateLimit.NewGuestsPerAddress, options.Value.RateLimit.NewGuestWindow);

    private static string Key(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Whether the caller's address may make another guest account now.</summary>
    public bool MayCreate(HttpContext http) => !_made.Reached(Key(http));

    public void Created(HttpContext http) => _made.Count(Key(http));

    /// <summary>The 429 answer with Retry-After for an address that made its guests for now.</summary>
    public ProblemHttpResult Refusal(HttpContext http) =>
        BackendProblem.TooManyRequests(http, _made.Wait(Key(http)), "Too many new guest accounts from this address. Try again later.");
}
