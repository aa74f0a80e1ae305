using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Backend;

/// <summary>Ending sessions: a logout ends its own ticket, a password reset ends every ticket of the account,
/// including tickets the server already holds in memory.</summary>
public sealed class SessionEndTests
{
    /// <summary>
    /// Builds a new message for each call, since an HttpRequestMessage can't be sent twice. The
    /// ticket travels per request, so one HttpClient can speak for several sessions.
    /// </summary>
    private static HttpRequestMessage WithTicket(HttpMethod method, string path, string ticket)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }

    private static async Task<HttpStatusCode> Friends(HttpClient http, string ticket) =>
        (await http.SendAsync(WithTicket(HttpMethod.Get, "backend/me/friends", ticket))).StatusCode;

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_logout_ends_its_ticket_and_leaves_the_others(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        var server = running.Server;
        var (first, second) = (server.NewPlayer(), server.NewPlayer());
        // Both players sign in with one custom id, which gives two tickets for the same account.
        var customId = Guid.NewGuid().ToString();
        await first.SignIn(customId);
        await second.SignIn(customId);
        using var http = server.Http();
        var (ticket, other) = (first.Client.SessionTicket!, second.Client.SessionTicket!);
        // Using the ticket before the logout matters: the server has then seen it, and the logout
        // must also end what it may hold in memory.
        Assert.Equal(HttpStatusCode.OK, await Friends(http, ticket));

        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(WithTicket(HttpMethod.Post, "backend/logout", ticket))).StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, await Friends(http, ticket));
        // A logout needs a live ticket itself, so repeating it is refused rather than accepted a
        // second time.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(WithTicket(HttpMethod.Post, "backend/logout", ticket))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, await Friends(http, other));
    }

    [Fact]
    public async Task Signing_out_in_the_client_ends_the_ticket_on_the_server()
    {
        await using var running = await EngineServer.StartAsync("sqlite");
        var player = running.Server.NewPlayer();
        await player.SignIn();
        // Read before signing out, because the probe afterwards needs the old ticket string.
        var ticket = player.Client.SessionTicket!;
        using var http = running.Server.Http();
        Assert.Equal(HttpStatusCode.OK, await Friends(http, ticket));

        player.Client.SignOut();
        // SignOut takes no callbacks, so the test waits for the client to finish its work before
        // it asks the server.
        await player.Client.WhenIdle();

        Assert.False(player.Client.IsSignedIn);
        Assert.Equal(HttpStatusCode.Unauthorized, await Friends(http, ticket));
    }

    [Fact]
    public async Task Resuming_swaps_the_ticket_for_a_new_one_of_the_same_player_once()
    {
        await using var running = await EngineServer.StartAsync("sqlite");
        var player = running.Server.NewPlayer();
        var id = await player.SignIn();
        var kept = player.Client.SessionTicket!;
        using var http = running.Server.Http();

        // A separate client stands for a later start of the game that has only the kept ticket.
        var later = running.Server.NewPlayer();
        var resumed = (await later.Call<LoginResult>((ok, fail) => later.Client.ResumeSession(kept, ok, fail))).Ok;

        // Resuming must lead to the same player id and must not report a new account.
        Assert.Equal((id, false), (resumed.PlayerId, resumed.NewlyCreated));
        Assert.Equal(later.Client.SessionTicket, resumed.SessionTicket);
        Assert.NotEqual(kept, resumed.SessionTicket);
        Assert.Equal(HttpStatusCode.OK, await Friends(http, resumed.SessionTicket));
        Assert.Equal(HttpStatusCode.Unauthorized, await Friends(http, kept));
        // The kept ticket was used up by the first resumption, so a second client can't resume
        // with it and stays signed out.
        var again = running.Server.NewPlayer();
        Assert.Equal(BackendErrorCodes.NotAuthenticated, (await again.Call<LoginResult>((ok, fail) => again.Client.ResumeSession(kept, ok, fail))).Failed.Code);
        Assert.False(again.Client.IsSignedIn);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Parallel_resumes_of_one_ticket_give_one_new_ticket(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        var player = running.Server.NewPlayer();
        await player.SignIn();
        var kept = player.Client.SessionTicket!;
        using var http = running.Server.Http();
        // The ticket has been used, so the server holds it in memory as well.
        Assert.Equal(HttpStatusCode.OK, await Friends(http, kept));

        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => http.SendAsync(WithTicket(HttpMethod.Post, "backend/session/resume", kept))));

        var won = Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a != won), a => Assert.Equal(HttpStatusCode.Unauthorized, a.StatusCode));
        var ticket = (await won.Content.ReadFromJsonAsync<LoginResponse>())!.SessionTicket;
        Assert.Equal(HttpStatusCode.OK, await Friends(http, ticket));
        Assert.Equal(HttpStatusCode.Unauthorized, await Friends(http, kept));
    }

    /// <summary>
    /// An expired ticket gets a code of its own, while a logged-out one and an unknown one are
    /// answered alike.
    /// </summary>
    [Theory]
    [InlineData("logout", BackendErrorCodes.NotAuthenticated)]
    [InlineData("expiry", BackendErrorCodes.SessionExpired)]
    [InlineData("garbage", BackendErrorCodes.NotAuthenticated)]
    public async Task An_ended_outdated_or_unknown_ticket_is_not_resumed(string end, string code)
    {
        await using var running = await EngineServer.StartAsync("sqlite");
        var player = running.Server.NewPlayer();
        await player.SignIn();
        var kept = player.Client.SessionTicket!;
        using var http = running.Server.Http();
        if (end == "logout") (await http.SendAsync(WithTicket(HttpMethod.Post, "backend/logout", kept))).EnsureSuccessStatusCode();
        // One second past a lifetime of one day; the server reads this clock, so nothing has to
        // wait.
        if (end == "expiry") running.Server.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1));
        // Replaces the real ticket, which stays live on the server, with a text that was never
        // issued.
        if (end == "garbage") kept = "not-a-ticket";

        var later = running.Server.NewPlayer();
        Assert.Equal(code, (await later.Call<LoginResult>((ok, fail) => later.Client.ResumeSession(kept, ok, fail))).Failed.Code);
        Assert.False(later.Client.IsSignedIn);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_password_reset_ends_every_session_of_the_account(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        var server = running.Server;
        var email = $"reset{Guid.NewGuid():N}@example.com";
        var owner = server.NewPlayer();
        _ = (await owner.Call<RegisterResult>((ok, fail) => owner.Client.RegisterUser(email, "dice-secret9", null, false, ok, fail))).Ok;
        var thief = server.NewPlayer();
        _ = (await thief.Call<LoginResult>((ok, fail) => thief.Client.LoginWithEmail(email, "dice-secret9", ok, fail))).Ok;
        var bystander = server.NewPlayer();
        await bystander.SignIn();
        using var http = server.Http();
        // Both tickets have been used, so the server holds them in memory as well.
        Assert.Equal(HttpStatusCode.OK, await Friends(http, owner.Client.SessionTicket!));
        Assert.Equal(HttpStatusCode.OK, await Friends(http, thief.Client.SessionTicket!));

        Assert.True((await http.PostAsJsonAsync("backend/account/recovery-email", new RecoveryEmailRequest(BackendServer.TitleId, email))).IsSuccessStatusCode);
        var code = Assert.Single(await server.ResetCodes(email));
        Assert.True((await http.PostAsJsonAsync("backend/account/reset-password", new ResetPasswordRequest(code, "remembered1"))).IsSuccessStatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, await Friends(http, owner.Client.SessionTicket!));
        Assert.Equal(HttpStatusCode.Unauthorized, await Friends(http, thief.Client.SessionTicket!));
        Assert.Equal(HttpStatusCode.OK, await Friends(http, bystander.Client.SessionTicket!));
        var again = server.NewPlayer();
        _ = (await again.Call<LoginResult>((ok, fail) => again.Client.LoginWithEmail(email, "remembered1", ok, fail))).Ok;
        Assert.Equal(HttpStatusCode.OK, await Friends(http, again.Client.SessionTicket!));
    }
}
