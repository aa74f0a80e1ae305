/*
 * Starts the game's in-process server on a fresh temporary folder and talks to it over real HTTP.
 * The calls build on each other: the guest login returns a session ticket, and the ticket is then
 * sent to get a rooms token. The last checks read a document page and look for the database file
 * in the folder that was passed in.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Dicewood.Engine;
using Dicewood.Game.Online;
using Microsoft.Extensions.Configuration;

namespace Dicewood.Desktop.Tests;

/// <summary>The server the game starts in its own process when no server address is set.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("dicewood-embedded-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task Signs_a_guest_in_and_hands_out_a_rooms_token_and_the_documents_on_loopback_with_its_data_in_the_given_folder()
    {
        var deployment = new DeploymentSettings();
        using var log = new PlatformLog();
        var server = await EmbeddedServer.StartAsync(new ConfigurationBuilder().Build(), deployment, log, _data);
        try
        {
            Assert.StartsWith("http://127.0.0.1:", server.Address);
            using var http = new HttpClient { BaseAddress = new Uri(server.Address + "/") };

            var login = await http.PostAsJsonAsync("backend/login/custom-id", new { titleId = deployment.KeystoneTitleID, customId = "guest-1", createAccount = true });
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            var ticket = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("sessionTicket").GetString();
            using var tokenCall = new HttpRequestMessage(HttpMethod.Post, "backend/rooms-token") { Content = JsonContent.Create(new { roomsAppId = deployment.TidewireAppID }) };
            // The ticket goes on this one request, not on the client's default headers, so the
            // later request for the terms page is sent without it.
            tokenCall.Headers.Authorization = new("Bearer", ticket);
            var token = await http.SendAsync(tokenCall);
            Assert.Equal(HttpStatusCode.OK, token.StatusCode);

            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("pages/terms")).StatusCode);
            Assert.True(File.Exists(Path.Combine(_data, "dicewood.db")));
        }
        finally
        {
            // Runs even when an assertion fails, so the server is shut down before Dispose deletes
            // the folder that holds its database.
            await server.DisposeAsync();
        }
    }
}
