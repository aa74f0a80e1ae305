using Dicewood.Services.Wire;

namespace Dicewood.Services.Rooms;

/// <summary>
/// The rooms client over the network. While the game keeps calling <see cref="RoomsClientBase.Service"/>, and
/// for <see cref="IRoomsClient.BackgroundTimeout"/> seconds after it stops, a keep-alive goes out every
/// <see cref="KeepAliveInterval"/>; after that the service drops the client. Time comes from the clock it is
/// given (the engine clock in the game), so the keep-alives and the background timeout follow that clock.
/// </summary>
public sealed class WebSocketRoomsClient : RoomsClientBase, IDisposable
{
    private readonly object _sync = new();
    private WebSocketLink? _link;
    private readonly TimeProvider _clock;
    private readonly Random _random;
    private ITimer? _keepAlive;
    private long _lastServiced;
    private static readonly byte[] PingFrame = RoomsCodec.Encode(PingMessage.Instance);

    /// <param name="clock">Drives the keep-alive timer and measures the time since the last service.</param>
    /// <param name="random">A seeded source; spreads the first keep-alive of many clients over the interval.</param>
    public WebSocketRoomsClient(TimeProvider clock, Random random, CallbackQueue? queue = null) : base(queue)
    {
        _clock = clock;
        _random = random;
        _lastServiced = clock.GetTimestamp();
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
            _lastServiced = _clock.GetTimestamp();
            _keepAlive?.Dispose();
            _keepAlive = _clock.CreateTimer(_ => KeepAlive(link!), null, FirstKeepAlive(_random, KeepAliveInterval), KeepAliveInterval);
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

    protected override void OnServiced() => Volatile.Write(ref _lastServiced, _clock.GetTimestamp());

    /// <summary>Spreads the keep-alives of many clients over the interval.</summary>
    internal static TimeSpan FirstKeepAlive(Random random, TimeSpan interval) =>
        TimeSpan.FromMilliseconds(random.NextDouble() * interval.TotalMilliseconds);

    private void KeepAlive(WebSocketLink link)
    {
        var idle = _clock.GetElapsedTime(Volatile.Read(ref _lastServiced));
        if (idle.TotalSeconds <= BackgroundTimeout) link.Send(PingFrame);
    }

    public void Dispose() => CloseTransport();
}
