using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Services.Chat;

/// <summary>The chat client over the network; sends a keep-alive every <see cref="KeepAliveInterval"/>.</summary>
public sealed class WebSocketChatClient : ChatClientBase, IDisposable
{
    private static readonly byte[] PingFrame = ChatCodec.Encode(ChatPing.Instance);
    private readonly object _sync = new();
    private WebSocketLink? _link;
    private Timer? _keepAlive;

    public WebSocketChatClient(CallbackQueue? queue = null) : base(queue)
    {
    }

    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(2);

    protected override bool OpenTransport(ChatConnectSettings settings, int connection)
    {
        Uri uri;
        try
        {
            uri = WebSocketLink.ServiceUri(settings.ServerUrl, "/chat");
        }
        catch (UriFormatException)
        {
            return false;
        }
        WebSocketLink? link = null;
        link = new WebSocketLink(
            frame =>
            {
                try
                {
                    Receive(connection, ChatCodec.DecodeServer(frame.Span));
                }
                catch (WireFormatException ex)
                {
                    TransportClosed(connection, DisconnectCause.ProtocolError, "malformed frame from the service: " + ex.Message);
                    CloseTransport();
                }
            },
            (cause, reason) =>
            {
                lock (_sync)
                {
                    if (_link == link) StopKeepAlive();
                }
                TransportClosed(connection, cause, reason);
            });
        lock (_sync)
        {
            _link = link;
            _keepAlive?.Dispose();
            var first = TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * KeepAliveInterval.TotalMilliseconds);
            _keepAlive = new Timer(_ => link.Send(PingFrame), null, first, KeepAliveInterval);
        }
        link.Start(uri, ChatCodec.Encode(new ChatHello(ChatCodec.ProtocolVersion, settings.AppId, settings.AppVersion, settings.UserId, settings.Token)));
        return true;
    }

    protected override bool Transmit(ChatClientMessage message)
    {
        var frame = ChatCodec.Encode(message);
        if (frame.Length > RoomsCodec.MaxFrameBytes) return false;
        lock (_sync) return _link?.Send(frame) ?? false;
    }

    protected override void CloseTransport()
    {
        lock (_sync)
        {
            StopKeepAlive();
            _link?.Close();
        }
    }

    private void StopKeepAlive()
    {
        _keepAlive?.Dispose();
        _keepAlive = null;
    }

    public void Dispose() => CloseTransport();
}
