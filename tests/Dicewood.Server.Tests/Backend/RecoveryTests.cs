/*
 * Drives the recovery and login endpoints with raw HTTP, so that status codes, headers and bodies
 * can be compared directly. Each test starts its own server, mostly registers an address with the
 * password "forgotten1", and reads reset codes from the outbox instead of a mailbox. Time is the
 * server's manual clock, which stands still unless a test advances it, so limits and lockouts end
 * only when a test makes them end.
 */
using System.Net;
using System.Net.Http.Json;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

/// <summary>Account recovery as an attacker would probe it: codes that outlive a reset, mail floods, the
/// lockout after a reset, and answers that tell which addresses have accounts.</summary>
public sealed class RecoveryTests
{
    private static Task<HttpResponseMessage> AskForMail(HttpClient http, string email) =>
        http.PostAsJsonAsync("backend/account/recovery-email", new RecoveryEmailRequest(BackendServer.TitleId, email));

    private static Task<HttpResponseMessage> Reset(HttpClient http, string code, string password) =>
        http.PostAsJsonAsync("backend/account/reset-password", new ResetPasswordRequest(code, password));

    private static Task<HttpResponseMessage> Login(HttpClient http, string email, string password) =>
        http.PostAsJsonAsync("backend/login/email", new EmailLoginRequest(BackendServer.TitleId, email, password));

    /// <summary>
    /// Returns only the address. Callers rely on the fixed password used here, "forgotten1", when
    /// they need the correct old one.
    /// </summary>
    private static async Task<string> Register(BackendServer server)
    {
        var email = $"lost{Guid.NewGuid():N}@example.com";
        var owner = server.NewPlayer();
        _ = (await owner.Call<RegisterResult>((ok, fail) => owner.Client.RegisterUser(email, "forgotten1", null, false, ok, fail))).Ok;
        return email;
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Using_one_code_ends_every_other_code_of_the_account(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        var email = await Register(running.Server);
        using var http = running.Server.Http();
        // Two requests stay under the limit of three per address and leave two valid codes, listed
        // oldest first.
        for (var i = 0; i < 2; i++) (await AskForMail(http, email)).EnsureSuccessStatusCode();
        var codes = await running.Server.ResetCodes(email);
        Assert.Equal(2, codes.Length);

        (await Reset(http, codes[1], "remembered1")).EnsureSuccessStatusCode();

        // codes[0] was never used itself; it is refused because the newer codes[1] has already
        // reset the password. The login below shows that the refused attempt changed nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Reset(http, codes[0], "stolen1234")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Login(http, email, "remembered1")).StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Recovery_mails_are_limited_per_account_and_answer_alike_for_unknown_addresses(bool accountExists)
    {
        // The test server lets one remote address make any number of account calls, as many addresses would.
        await using var running = await EngineServer.StartAsync("sqlite");
        // Both cases must pass the same checks on status, body and retry time; only the number of
        // mails written may differ.
        var email = accountExists ? await Register(running.Server) : $"nobody{Guid.NewGuid():N}@example.com";
        using var http = running.Server.Http();

        var answers = new List<HttpResponseMessage>();
        for (var i = 0; i < 8; i++) answers.Add(await AskForMail(http, email));

        // Of eight requests the first three are accepted and the other five refused, in that
        // order, whether or not the account exists.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 3).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 5)), answers.Select(a => a.StatusCode));
        Assert.Equal("", await answers[0].Content.ReadAsStringAsync());
        // The clock has not moved since the first request, so nearly the whole hour remains. The
        // range leaves up to a minute for how the server works out the wait.
        Assert.InRange(answers[^1].Headers.RetryAfter!.Delta!.Value, TimeSpan.FromMinutes(59), TimeSpan.FromHours(1));
        // Only the accepted requests wrote a mail: three for an account, none for an unknown
        // address, although the answers were the same.
        Assert.Equal(accountExists ? 3 : 0, (await running.Server.ResetCodes(email)).Length);
        // The same address in other case is the same account; an hour later it may ask again.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await AskForMail(http, email.ToUpperInvariant())).StatusCode);
        // A full hour is the length of the limit, so one more request succeeds without any real
        // waiting.
        running.Server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await AskForMail(http, email)).StatusCode);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_reset_lifts_the_lockout_of_wrong_passwords(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        var email = await Register(running.Server);
        using var http = running.Server.Http();
        // Ten wrong passwords are each answered as wrong. The eleventh attempt has the correct
        // password and is still refused, so the lockout is checked ahead of it.
        for (var i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await Login(http, email, "wrong" + i)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(http, email, "forgotten1")).StatusCode);

        (await AskForMail(http, email)).EnsureSuccessStatusCode();
        (await Reset(http, (await running.Server.ResetCodes(email)).Single(), "remembered1")).EnsureSuccessStatusCode();

        // The clock was not advanced, so the lockout cannot have run out by itself; the reset is
        // what lets this login through.
        Assert.Equal(HttpStatusCode.OK, (await Login(http, email, "remembered1")).StatusCode);
    }
}
