/*
 * Feeds the backend client failures at several levels and checks the error code each one becomes.
 * Real sockets stand for a closed port and a silent server, while a canned message handler
 * supplies odd answers without any network. The tests read results through Player.Call, except the
 * last, which services the queue by hand to show when callbacks run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dicewood.Services;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

/// <summary>Network faults reach the game as errors on its queue, never as exceptions.</summary>
public class ClientFaultTests
{
    /// <summary>
    /// With no handler the client uses the real network; with one, that handler answers instead.
    /// The timeout goes to the backend client, and null leaves the choice to it.
    /// </summary>
    private static Player ClientFor(Uri address, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        var queue = new CallbackQueue();
        var http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = address;
        return new Player(new HttpBackendClient(http, queue, "D1CE", timeout), queue);
    }

    [Fact]
    public async Task An_unreachable_server_is_a_network_error()
    {
        // Held until the test ends, so that the port stays reserved while the client tries it.
        using var closed = ClosedPort.Reserve();
        var player = ClientFor(new Uri($"http://127.0.0.1:{closed.Port}/"));
        var outcome = await player.Call<LoginResult>((ok, fail) => player.Client.LoginWithCustomId("x", true, ok, fail));
        Assert.Equal(BackendErrorCodes.NetworkError, outcome.Failed.Code);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_a_timeout()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The connection is accepted but nothing is ever written to it, so the client connects and
        // then runs into its 300 ms limit. That makes this a timeout and not a network error.
        var accepted = listener.AcceptTcpClientAsync();
        var player = ClientFor(new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/"), TimeSpan.FromMilliseconds(300));
        var outcome = await player.Call<LoginResult>((ok, fail) => player.Client.LoginWithCustomId("x", true, ok, fail));
        Assert.Equal(BackendErrorCodes.Timeout, outcome.Failed.Code);
        (await accepted).Dispose();
    }

    /// <summary>
    /// Gives the same answer to any request and opens no connection, so the address passed along
    /// with it is never contacted.
    /// </summary>
    private sealed class CannedHandler(HttpStatusCode status, string body, string mediaType) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, mediaType) });
    }

    /// <summary>
    /// A success status with a body that is not a usable login is BadResponse, even when it is
    /// valid JSON such as null. For an error status without a readable code the status decides, so
    /// 502 gives ServerError and 429 TooManyRequests. A problem body with a code of its own, as in
    /// the 409 row, passes that code on.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "<html>proxy page</html>", "text/html", BackendErrorCodes.BadResponse)]
    [InlineData(HttpStatusCode.OK, "null", "application/json", BackendErrorCodes.BadResponse)]
    [InlineData(HttpStatusCode.BadGateway, "<html>bad gateway</html>", "text/html", BackendErrorCodes.ServerError)]
    [InlineData(HttpStatusCode.TooManyRequests, "", "text/plain", BackendErrorCodes.TooManyRequests)]
    [InlineData(HttpStatusCode.Conflict, "{\"code\":\"AlreadyFriends\",\"title\":\"Users are already friends.\"}", "application/problem+json", BackendErrorCodes.AlreadyFriends)]
    public async Task Unexpected_answers_become_errors(HttpStatusCode status, string body, string mediaType, string code)
    {
        var player = ClientFor(new Uri("http://127.0.0.1:9/"), handler: new CannedHandler(status, body, mediaType));
        var outcome = await player.Call<LoginResult>((ok, fail) => player.Client.LoginWithCustomId("x", true, ok, fail));
        Assert.Equal(code, outcome.Failed.Code);
        Assert.False(player.Client.IsSignedIn);
    }

    [Fact]
    public async Task Callbacks_wait_for_the_game_to_service_its_queue()
    {
        var player = ClientFor(new Uri("http://127.0.0.1:9/"), handler: new CannedHandler(HttpStatusCode.OK,
            "{\"playerId\":\"AB\",\"newlyCreated\":true,\"sessionTicket\":\"t\",\"expiresAt\":\"2030-01-01T00:00:00Z\"}", "application/json"));
        // Success adds one and failure subtracts one, so a final 1 cannot come from an error
        // callback.
        var calls = 0;
        player.Client.LoginWithCustomId("x", true, _ => calls++, _ => calls--);
        await player.Client.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        // The client is idle, yet the callback has only been queued: it runs when the queue is
        // serviced, on the caller's side.
        Assert.Equal((0, 1), (calls, player.Queue.PendingCount));
        player.Queue.Service();
        Assert.Equal(1, calls);
        Assert.Equal("AB", player.Client.PlayerId);
    }
}
