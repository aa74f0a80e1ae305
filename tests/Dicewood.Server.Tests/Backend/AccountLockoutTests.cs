/*
 * Checks that ten wrong passwords block an account for fifteen minutes, at the e-mail login and at
 * the social sign-in. Both tests start a server, send raw HTTP requests to see status codes and
 * headers, and move the server's clock instead of waiting. The e-mail test also runs without a
 * registered account, and the answers must not differ until the right password is tried after the
 * lock.
 */
using System.Net;
using System.Net.Http.Json;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

/// <summary>Wrong passwords are limited per account, whatever address they come from, and the refusal looks
/// the same whether the account exists or not.</summary>
public sealed class AccountLockoutTests
{
    private static Task<HttpResponseMessage> Login(HttpClient http, string email, string password) =>
        http.PostAsJsonAsync("backend/login/email", new EmailLoginRequest(BackendServer.TitleId, email, password));

    /// <summary>
    /// Rows that give only an engine run with accountExists true, its default value.
    /// </summary>
    [Theory]
    [InlineData("sqlite", true)]
    [InlineData("sqlite", false)]
    [PostgresData]
    public async Task Ten_wrong_passwords_lock_the_address_for_fifteen_minutes(string engine, bool accountExists = true)
    {
        await using var running = await EngineServer.StartAsync(engine);
        var server = running.Server;
        var email = $"locked{Guid.NewGuid():N}@example.com";
        if (accountExists)
        {
            var owner = server.NewPlayer();
            _ = (await owner.Call<RegisterResult>((ok, fail) => owner.Client.RegisterUser(email, "dice-secret9", null, false, ok, fail))).Ok;
        }
        using var http = server.Http();
        // The tenth wrong try is still answered 401; the lock shows from the eleventh request on.
        for (var i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await Login(http, email, "wrong" + i)).StatusCode);

        // Even the right password waits now; the address in another case is the same account.
        var locked = await Login(http, email.ToUpperInvariant(), "dice-secret9");
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.Equal("TooManyRequests", (await locked.Content.ReadFromJsonAsync<Dictionary<string, object>>())!["code"].ToString());
        var retry = locked.Headers.RetryAfter?.Delta;
        // A range and not an exact value, so a little time may pass between the last wrong try and
        // this answer.
        Assert.InRange(retry!.Value, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15));
        // Other accounts are not held up.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login(http, "other" + email, "wrong")).StatusCode);

        // Exactly the lock's length: at fifteen minutes the login must work again. Without an
        // account the answer goes back to 401, as for any wrong password.
        server.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(accountExists ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, (await Login(http, email, "dice-secret9")).StatusCode);
    }

    [Fact]
    public async Task The_social_provider_sign_in_is_limited_the_same_way()
    {
        await using var running = await EngineServer.StartAsync("sqlite");
        using var http = running.Server.Http();
        Task<HttpResponseMessage> SignIn(string password) => http.PostAsJsonAsync("social/signin", new { name = "lockme", password });
        // No account is made beforehand: the first sign-in under this name succeeds and sets the
        // password that the later ones are measured against.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("dice-secret9")).StatusCode);
        for (var i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("wrong" + i)).StatusCode);

        var locked = await SignIn("dice-secret9");
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.NotNull(locked.Headers.RetryAfter);

        running.Server.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(HttpStatusCode.OK, (await SignIn("dice-secret9")).StatusCode);
    }
}
