using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dicewood.Server.Backend;
using Dicewood.Services.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Backend;

public sealed class SessionTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-sessions-").FullName;
    private BackendServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(_folder);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string?> RefusedTickets => new()
    {
        { "none", null },
        { "forged", "bm90LWEtcmVhbC10aWNrZXQtYXQtYWxsLWp1c3QtZ3Vlc3NlZA" },
        { "not bearer", "Basic abc" },
    };

    [Theory]
    [MemberData(nameof(RefusedTickets))]
    public async Task Calls_without_a_live_ticket_are_refused(string _, string? authorization)
    {
        using var http = _server.Http();
        var endpoints = new (HttpMethod Method, string Path, object? Body)[]
        {
            (HttpMethod.Get, "backend/players/0000000000000000/data", null),
            (HttpMethod.Post, "backend/me/data", new UpdateUserDataRequest(new() { ["Coins"] = "1" }, UserDataPermission.Public)),
            (HttpMethod.Get, "backend/me/friends", null),
            (HttpMethod.Post, "backend/me/friends", new FriendRequest("0000000000000000")),
            (HttpMethod.Delete, "backend/me/friends/0000000000000000", null),
            (HttpMethod.Post, "backend/rooms-token", new RoomsTokenRequest("dicewood-rooms")),
            (HttpMethod.Post, "backend/account/display-name", new DisplayNameRequest("x")),
            (HttpMethod.Post, "backend/account/link-social", new LinkSocialRequest("t", true)),
        };
        foreach (var (method, path, body) in endpoints)
        {
            using var request = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body, body.GetType()) };
            if (authorization is not null)
                request.Headers.TryAddWithoutValidation("Authorization", authorization.StartsWith("Basic") ? authorization : $"Bearer {authorization}");
            var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            var problem = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
            Assert.Equal(BackendErrorCodes.NotAuthenticated, problem!["code"].ToString());
        }
    }

    [Fact]
    public async Task A_session_expires_after_its_lifetime_and_a_new_login_works_again()
    {
        var player = _server.NewPlayer();
        var customId = Guid.NewGuid().ToString();
        var id = await player.SignIn(customId);
        Assert.NotNull((await player.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => player.Client.GetUserData(id, ok, fail))).Ok);

        _server.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1));
        var expired = await player.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => player.Client.GetUserData(id, ok, fail));
        Assert.Equal(BackendErrorCodes.SessionExpired, expired.Failed.Code);

        await player.SignIn(customId);
        Assert.NotNull((await player.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => player.Client.GetUserData(id, ok, fail))).Ok);
    }

    [Fact]
    public async Task A_signed_out_client_refuses_locally_without_a_request()
    {
        var player = _server.NewPlayer();
        var outcome = await player.Call((ok, fail) => player.Client.AddFriend("ABCDEF0123456789", ok, fail));
        Assert.Equal(BackendErrorCodes.NotAuthenticated, outcome.Failed.Code);
    }

    [Fact]
    public async Task The_rooms_token_names_the_player_for_the_configured_app_and_verifies_with_the_public_key_only()
    {
        var player = _server.NewPlayer();
        var id = await player.SignIn();
        var token = (await player.Call<string>((ok, fail) => player.Client.GetRoomsToken("  dicewood-rooms \n", ok, fail))).Ok;

        var keys = _server.Services.GetRequiredService<RoomsTokenKeys>();
        using var publicOnly = System.Security.Cryptography.ECDsa.Create(keys.PublicKey.ExportParameters(false));
        var parameters = RoomsTokenKeys.CreateValidationParameters(publicOnly, "dicewood-rooms", _server.Clock);
        Assert.Equal(id, await RoomsTokenKeys.VerifyAsync(token, parameters));

        _server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Null(await RoomsTokenKeys.VerifyAsync(token, parameters));

        var wrongApp = await player.Call<string>((ok, fail) => player.Client.GetRoomsToken("someone-elses-app", ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidRoomsAppId, wrongApp.Failed.Code);
    }

    [Fact]
    public async Task Oversized_and_unreadable_requests_get_clear_errors()
    {
        var player = _server.NewPlayer();
        await player.SignIn();
        using var http = _server.Http();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Client.SessionTicket);

        var huge = new UpdateUserDataRequest(new() { ["Big"] = new string('x', 300 * 1024) }, UserDataPermission.Public);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsJsonAsync("backend/me/data", huge)).StatusCode);

        var garbage = await http.PostAsync("backend/me/data", new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, garbage.StatusCode);
        var problem = await garbage.Content.ReadFromJsonAsync<Dictionary<string, object>>();
        Assert.Equal((BackendErrorCodes.InvalidInput, "Invalid input specified"), (problem!["code"].ToString(), problem["title"].ToString()));
    }
}
