using System.Diagnostics;
using Dicewood.Services.Wire;

namespace Dicewood.Services.Rooms;

/// <summary>
/// The rooms client over the network. While the game keeps calling <see cref="RoomsClientBase.Service"/>, and
/// for <see cref="IRoomsClient.BackgroundTimeout"/> seconds after it stops, a keep-alive goes out every
/// <see cref="KeepAliveInterval"/>; after that the service drops the client.
/// </summary>
public sealed class WebSocketRoomsClient : RoomsClientBase, IDisposable
{
    private readonly object _sync = new();
    private WebSocketLink? _link;
    private Timer? _keepAlive;
    private long _lastServiced = Stopwatch.GetTimestamp();
    private static readonly byte[] PingFrame = RoomsCodec.Encode(PingMessage.Instance);

    public WebSocketRoomsClient(CallbackQueue? queue = null) : base(queue)
    {
    }

    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(2);

    protected override bool OpenTransport(RoomsConnectSettings settings, int connection)
    {
        var hello = RoomsCodec.Encode(new HelloMessage(RoomsCodec.ProtocolVersion, settings.AppId, settings.GameVersion, settings.UserId, settings.Token));
        Uri uri;
        try
        {
            uri = WebSocketLink.ServiceUri(settings.ServerUrl, "/rooms");
        }
        catch (UriFormatException)
        {
            return false;
        }
        WebSocketLink? link = null;
        link = new WebSocketLink(
            frame => OnFrame(connection, frame),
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
            _lastServiced = Stopwatch.GetTimestamp();
            _keepAlive?.Dispose();
            // Spread the keep-alives of many clients over the interval.
            var first = TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * KeepAliveInterval.TotalMilliseconds);
            _keepAlive = new Timer(_ => KeepAlive(link!), null, first, KeepAliveInterval);
        }
        link.Start(uri, hello);
        return true;
    }

    private void OnFrame(int connection, ReadOnlyMemory<byte> frame)
    {
        RoomsServerMessage message;
        try
        {
            message = RoomsCodec.DecodeServer(frame.Span);
        }
        catch (WireFormatException ex)
        {
            TransportClosed(connection, DisconnectCause.ProtocolError, "malformed frame from the service: " + ex.Message);
            CloseTransport();
            return;
        }
        Receive(connection, message);
    }

    protected override bool Transmit(RoomsClientMessage message)
    {
        var frame = RoomsCodec.Encode(message);
        if (frame.Length > RoomsCodec.MaxFrameBytes) return false;
        lock (_sync) return _link?.Send(frame) ?? false;
    }

    protected override void CloseTransport()
    {
        StopKeepAlive();
        lock (_sync) _link?.Close();
    }

    private void StopKeepAlive()
    {
        lock (_sync)
        {
            _keepAlive?.Dispose();
            _keepAlive = null;
        }
    }

    protected override void OnServiced() => Volatile.Write(ref _lastServiced, Stopwatch.GetTimestamp());

    private void KeepAlive(WebSocketLink link)
    {
        var idle = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastServiced));
        if (idle.TotalSeconds <= BackgroundTimeout) link.Send(PingFrame);
    }

    public void Dispose() => CloseTransport();
}
