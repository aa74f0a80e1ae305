using System.Net.WebSockets;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>A hand-driven rooms connection for fault tests: sends any bytes and reads raw service messages.</summary>
public sealed class RawRoomsSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public static Task<RawRoomsSocket> ConnectAsync(TestServer server, string userId, string? token = null, int protocol = RoomsCodec.ProtocolVersion) =>
        ConnectAsync(server.Address, userId, token ?? server.Token(userId), protocol);

    public static async Task<RawRoomsSocket> ConnectAsync(string address, string userId, string token, int protocol = RoomsCodec.ProtocolVersion)
    {
        var raw = new RawRoomsSocket();
        await raw._socket.ConnectAsync(new Uri(address.Replace("http", "ws") + "/rooms"), CancellationToken.None);
        await raw.SendAsync(new HelloMessage(protocol, RoomsRig.AppId, RoomsRig.Version, userId, token));
        return raw;
    }

    public Task SendAsync(RoomsClientMessage message) => SendRawAsync(RoomsCodec.Encode(message));

    public async Task SendRawAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        await _socket.SendAsync(bytes, type, true, CancellationToken.None);

    /// <summary>The next message, or null once the service closed the connection.</summary>
    public async Task<RoomsServerMessage?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[256 * 1024];
        var length = 0;
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                length += result.Count;
                if (result.EndOfMessage) return RoomsCodec.DecodeServer(buffer.AsSpan(0, length));
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>Reads until a message of that type arrives (null if the connection ends first).</summary>
    public async Task<T?> ReceiveAsync<T>() where T : RoomsServerMessage
    {
        while (await ReceiveAsync() is { } message)
        {
            if (message is T wanted) return wanted;
        }
        return null;
    }

    /// <summary>The goodbye that ends the connection.</summary>
    public Task<ByeMessage?> ByeAsync() => ReceiveAsync<ByeMessage>();

    /// <summary>Ends the connection without any goodbye, as a killed process does.</summary>
    public void Kill() => _socket.Abort();

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
