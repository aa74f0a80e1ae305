/*
 * Checks what the running server demands of a caller: a live ticket on protected routes, a new
 * login after expiry, the right app name for a rooms token, and a readable body of limited size.
 * Each test gets its own server and folder, set up and torn down by the async lifetime methods.
 * Some tests go through the game client, others send raw HTTP to reach cases the client wouldn't
 * produce. Time passes only when a test advances the server's clock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dicewood.Server.Backend;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Routing.Patterns;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Backend;

public sealed class SessionTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-sessions-").FullName;
    private BackendServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(_folder);

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer uses the folder when that is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The first value labels the case; the second is the credential, where null means no
    /// Authorization header at all.
    /// </summary>
    public static TheoryData<string, string?> RefusedTickets => new()
    {
        { "none", null },
        { "forged", "bm90LWEtcmVhbC10aWNrZXQtYXQtYWxsLWp1c3QtZ3Vlc3NlZA" },
        { "not bearer", "Basic abc" },
    };

    /// <summary>Every route of the app that is not marked anonymous, with its parameters filled in.</summary>
    private List<(string Method, string Path)> ProtectedRoutes()
    {
        // The list comes from the server's own route table, so a newly added route is tested
        // without a change here. A route with several methods yields one entry per method, and one
        // that names no method is tried with GET.
        var routes = _server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<IAllowAnonymous>() is null)
            .SelectMany(e => (e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                .Select(method => (method, "/" + string.Join('/', e.RoutePattern.PathSegments.Select(Segment)))))
            .ToList();
        return routes;

        // Literal parts are kept and parameters become sixteen zeros, so a pattern like a/{id}/b
        // turns into a/0000000000000000/b.
        static string Segment(RoutePatternPathSegment segment) =>
            string.Concat(segment.Parts.Select(part => part switch
            {
                RoutePatternLiteralPart literal => literal.Content,
                RoutePatternParameterPart => "0000000000000000",
                _ => "",
            }));
    }

    [Theory]
    [MemberData(nameof(RefusedTickets))]
    public async Task Every_route_not_marked_anonymous_refuses_a_call_without_a_live_ticket(string _, string? authorization)
    {
        var routes = ProtectedRoutes();
        // These checks guard the loop below: with an empty or wrongly filtered list it would pass
        // without testing anything.
        Assert.Contains(("POST", "/backend/me/data"), routes);
        Assert.Contains(("POST", "/backend/logout"), routes);
        Assert.DoesNotContain(routes, r => r.Path.StartsWith("/backend/login"));
        using var http = _server.Http();
        foreach (var (method, path) in routes)
        {
            // The leading slash is removed so that the path is resolved relative to the client's
            // base address. The empty JSON object gives routes that expect a body something to
            // read.
            using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/')) { Content = JsonContent.Create(new { }) };
            // A value that starts with Basic is sent as it stands, any other gets the Bearer
            // scheme in front.
            if (authorization is not null)
                request.Headers.TryAddWithoutValidation("Authorization", authorization.StartsWith("Basic") ? authorization : $"Bearer {authorization}");
            var response = await http.SendAsync(request);
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{method} {path} answered {response.StatusCode}");
            var problem = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
            // The status alone isn't enough: the body must carry the error code too.
            Assert.Equal(BackendErrorCodes.NotAuthenticated, problem!["code"].ToString());
        }
    }

    [Fact]
    public async Task An_unmatched_path_without_a_ticket_is_refused_too()
    {
        using var http = _server.Http();
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("backend/no-such-route")).StatusCode);
    }

    [Fact]
    public async Task A_session_expires_after_its_lifetime_and_a_new_login_works_again()
    {
        var player = _server.NewPlayer();
        var customId = Guid.NewGuid().ToString();
        var id = await player.SignIn(customId);
        Assert.NotNull((await player.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => player.Client.GetUserData(id, ok, fail))).Ok);

        // One second more than a day, just past the session lifetime.
        _server.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1));
        var expired = await player.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => player.Client.GetUserData(id, ok, fail));
        Assert.Equal(BackendErrorCodes.SessionExpired, expired.Failed.Code);

        // The same custom id leads back to the same player, so the old id is still the right one
        // to ask for.
        await player.SignIn(customId);
        Assert.NotNull((await player.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => player.Client.GetUserData(id, ok, fail))).Ok);
    }

    [Fact]
    public async Task A_signed_out_client_refuses_locally_without_a_request()
    {
        var player = _server.NewPlayer();
        // This player never signed in, so the client has no ticket to send.
        var outcome = await player.Call((ok, fail) => player.Client.AddFriend("ABCDEF0123456789", ok, fail));
        Assert.Equal(BackendErrorCodes.NotAuthenticated, outcome.Failed.Code);
    }

    [Fact]
    public async Task The_rooms_token_names_the_player_for_the_configured_app_and_verifies_with_the_public_key_only()
    {
        var player = _server.NewPlayer();
        var id = await player.SignIn();
        // The spaces and the line break around the app name are deliberate: the token must still
        // verify for the bare name below.
        var token = (await player.Call<string>((ok, fail) => player.Client.GetRoomsToken("  dicewood-rooms \n", ok, fail))).Ok;

        var keys = _server.Services.GetRequiredService<RoomsTokenKeys>();
        using var publicOnly = System.Security.Cryptography.ECDsa.Create(keys.PublicKey.ExportParameters(false));
        // The verifier needs the server's clock, because the token's times come from it and not
        // from the system time.
        var parameters = RoomsTokenKeys.CreateValidationParameters(publicOnly, "dicewood-rooms", _server.Clock);
        Assert.Equal(id, await RoomsTokenKeys.VerifyAsync(token, parameters));

        // Eleven minutes are enough to make the token stale, though the session, which lasts a
        // day, is still good for the next call.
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

        // 300 * 1024 makes 307,200 characters in a single value, which must be refused for its
        // size.
        var huge = new UpdateUserDataRequest(new() { ["Big"] = new string('x', 300 * 1024) }, UserDataPermission.Public);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsJsonAsync("backend/me/data", huge)).StatusCode);

        // The content type says JSON but the text can't be parsed; the answer must still be a
        // problem body with a code and a title.
        var garbage = await http.PostAsync("backend/me/data", new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, garbage.StatusCode);
        var problem = await garbage.Content.ReadFromJsonAsync<Dictionary<string, object>>();
        Assert.Equal((BackendErrorCodes.InvalidInput, "Invalid input specified"), (problem!["code"].ToString(), problem["title"].ToString()));
    }
}
