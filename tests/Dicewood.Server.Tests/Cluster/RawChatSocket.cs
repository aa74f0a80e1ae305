/*
 * Speaks the chat protocol over a bare WebSocket, so a test decides what is sent and when it
 * reads. ConnectAsync opens the socket and sends the hello before handing the object over.
 * SendAsync then writes one binary message per call, and ReceiveAsync rebuilds messages from
 * fragments and drops those of other types.
 */
using System.Net.WebSockets;
using Dicewood.Server.Tests.Rooms;
using Dicewood.Services.Chat;

namespace Dicewood.Server.Tests.Cluster;

/// <summary>A hand-driven chat connection: sends client messages and reads the service's.</summary>
public sealed class RawChatSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public static async Task<RawChatSocket> ConnectAsync(string address, string userId, string token)
    {
        var raw = new RawChatSocket();
        await raw._socket.ConnectAsync(new Uri(address.Replace("http", "ws") + "/chat"), CancellationToken.None);
        await raw.SendAsync(new ChatHello(ChatCodec.ProtocolVersion, RoomsRig.AppId, RoomsRig.Version, userId, token));
        return raw;
    }

    public async Task SendAsync(ChatClientMessage message) =>
        await _socket.SendAsync(ChatCodec.Encode(message), WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>Reads until a message of that type arrives (null if the connection ends first).</summary>
    public async Task<T?> ReceiveAsync<T>() where T : ChatServerMessage
    {
        // One limit of 20 seconds covers the whole call, skipped messages included. Running out
        // throws a cancellation instead of returning null.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var length = 0;
                while (true)
                {
                    // Each fragment goes behind the earlier ones: 3000 bytes and then 500 are
                    // decoded as one message of 3500.
                    var result = await _socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return null;
                    length += result.Count;
                    if (result.EndOfMessage) break;
                }
                if (ChatCodec.DecodeServer(buffer.AsSpan(0, length)) is T wanted) return wanted;
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
