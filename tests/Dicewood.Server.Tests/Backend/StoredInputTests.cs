/*
 * Posts hand-written JSON to a running server and checks how it answers text that storage engines
 * treat differently and objects that repeat a key. Each test starts a server with EngineServer,
 * gets an authorised HttpClient from SignedIn and posts one body. AssertInvalidInput then checks
 * the refusals. The bodies are strings because a dictionary or typed request could not carry the
 * same key twice.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;

namespace Dicewood.Server.Tests.Backend;

/// <summary>Input that one storage engine would keep and the other refuse, and JSON that says one thing twice:
/// both are refused before they reach storage, the same way on either engine.</summary>
public sealed class StoredInputTests
{
    /// <summary>
    /// Gives one row for each engine and body: five rows with SQLite alone, ten when PostgreSQL is
    /// configured.
    /// </summary>
    public static TheoryData<string, string, string> ControlCharacters()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var engine in Engines())
        {
            data.Add(engine, "backend/me/data", """{"data":{"Name":"a\u0000b"},"permission":1}""");
            data.Add(engine, "backend/me/data", """{"data":{"Name":"bell\u0007"},"permission":1}""");
            // With $$ only double braces interpolate, so the single braces remain part of the
            // JSON.
            data.Add(engine, "backend/login/email", $$"""{"titleId":"{{BackendServer.TitleId}}","email":"a\u0000@example.com","password":"dice-secret9"}""");
            data.Add(engine, "backend/account/recovery-email", $$"""{"titleId":"{{BackendServer.TitleId}}","email":"a\u0000@example.com"}""");
            // The escaped quotes make this an address with a quoted local part, a form that
            // permits characters an unquoted one does not.
            data.Add(engine, "backend/register", $$"""{"titleId":"{{BackendServer.TitleId}}","email":"\"a\u0000b\"@example.com","password":"dice-secret9","requireBothUsernameAndEmail":false}""");
        }
        return data;
    }

    /// <summary>
    /// These rows come from MemberData, so PostgresData cannot mark them as skipped; without a
    /// connection string the PostgreSQL rows are simply absent.
    /// </summary>
    private static IEnumerable<string> Engines() => TestStore.PostgresConnectionString is null ? ["sqlite"] : ["sqlite", "postgres"];

    /// <summary>
    /// Signs in through the game client, then puts its ticket on a plain HttpClient whose bodies
    /// the test controls fully. The caller disposes that client.
    /// </summary>
    private static async Task<HttpClient> SignedIn(BackendServer server)
    {
        var player = server.NewPlayer();
        await player.SignIn();
        var http = server.Http();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Client.SessionTicket);
        return http;
    }

    private static async Task AssertInvalidInput(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Values read as object arrive as JsonElement, hence ToString before the comparison.
        var problem = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
        Assert.Equal("InvalidInput", problem!["code"].ToString());
    }

    [Theory]
    [MemberData(nameof(ControlCharacters))]
    public async Task Control_characters_in_stored_fields_are_invalid_input(string engine, string path, string body)
    {
        await using var running = await EngineServer.StartAsync(engine);
        using var http = await SignedIn(running.Server);
        await AssertInvalidInput(await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json")));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Line_breaks_and_tabs_in_a_value_are_kept(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        using var http = await SignedIn(running.Server);
        var write = await http.PostAsync("backend/me/data", new StringContent("""{"data":{"Note":"one\ntwo\tthree\r\n"},"permission":1}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
    }

    /// <summary>
    /// The repeats sit in the nested data map, among the top-level fields and in another endpoint's
    /// body. A parser that kept one of the two would have to choose silently, for example between 1
    /// and 999999 coins.
    /// </summary>
    [Theory]
    [InlineData("backend/me/data", """{"data":{"Coins":"1","Coins":"999999"},"permission":1}""")]
    [InlineData("backend/me/data", """{"data":{"Coins":"1"},"permission":1,"permission":0}""")]
    [InlineData("backend/me/friends", """{"friendPlayerId":"0000000000000001","friendPlayerId":"0000000000000002"}""")]
    public async Task A_key_given_twice_is_refused(string path, string body)
    {
        await using var running = await EngineServer.StartAsync("sqlite");
        using var http = await SignedIn(running.Server);
        await AssertInvalidInput(await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json")));
    }
}
