/*
 * Opens a bare web socket to each service, sends nothing, and moves a fake clock up to the
 * handshake deadline. The server must then send one goodbye message with the timeout cause,
 * followed by a close frame, and must drop the connection from its registry once the client has
 * answered the close.
 */
using System.Net.WebSockets;
using Dicewood.Server.Rooms;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>A connection that never says hello gets the timeout goodbye and an orderly close, not a reset.</summary>
public sealed class HandshakeTimeoutTests
{
    [Theory]
    [InlineData("/rooms")]
    [InlineData("/chat")]
    public async Task A_silent_connection_gets_bye_timeout_then_a_close(string path)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        // The idle sweep would end it too; here only the handshake deadline may.
        await using var server = await TestServer.StartAsync(clock: clock, settings: new Dictionary<string, string?> { ["Rooms:IdleTimeoutSeconds"] = "600" });
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(server.Address.Replace("http", "ws") + path), CancellationToken.None);
        var registry = server.Services.GetRequiredService<ConnectionRegistry>();
        // The clock may move only once the server has registered the connection; time advanced
        // before that would not count towards its deadline.
        await Servicing.Until(() => registry.Count == 1, () => { });

        // The two steps add up to 10 seconds, far below the 600 seconds of the idle limit.
        clock.Advance(TimeSpan.FromSeconds(9));
        clock.Advance(TimeSpan.FromSeconds(1));

        // This limit runs on real time, so a goodbye that never comes fails the test instead of
        // hanging it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[4096];
        var first = await socket.ReceiveAsync(buffer, limit.Token);
        Assert.Equal(WebSocketMessageType.Binary, first.MessageType);
        // Each service has its own codec and goodbye type, but the cause must be the same.
        var cause = path == "/rooms"
            ? ((ByeMessage)RoomsCodec.DecodeServer(buffer.AsSpan(0, first.Count))).Cause
            : ((ChatBye)ChatCodec.DecodeServer(buffer.AsSpan(0, first.Count))).Cause;
        Assert.Equal(DisconnectCause.Timeout, cause);
        var close = await socket.ReceiveAsync(buffer, limit.Token);
        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, socket.CloseStatus);
        // Answering the close frame completes the closing handshake, after which the server lets
        // go of the connection.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
        await Servicing.Until(() => registry.Count == 0, () => { });
    }
}
