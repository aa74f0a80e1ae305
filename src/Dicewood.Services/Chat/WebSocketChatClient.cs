/*
 * Carries chat over a WebSocketLink and keeps the connection alive with a timer. OpenTransport
 * builds the link and the timer, then starts the link with the hello as its opening frame;
 * incoming frames are decoded and passed to Receive under the connection number they belong to.
 * The lock guards the link and timer fields, which callbacks and callers share.
 */
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Services.Chat;

/// <summary>The chat client over the network; sends a keep-alive every <see cref="KeepAliveInterval"/> of the
/// clock it is given (the engine clock in the game).</summary>
public sealed class WebSocketChatClient : ChatClientBase, IDisposable
{
    /// <summary>
    /// Encoded once, since a ping's bytes are the same for every send.
    /// </summary>
    private static readonly byte[] PingFrame = ChatCodec.Encode(ChatPing.Instance);
    private readonly object _sync = new();
    private WebSocketLink? _link;
    private readonly TimeProvider _clock;
    private readonly Random _random;
    private ITimer? _keepAlive;

    /// <param name="clock">Drives the keep-alive timer.</param>
    /// <param name="random">A seeded source; spreads the first keep-alive of many clients over the interval.</param>
    public WebSocketChatClient(TimeProvider clock, Random random, CallbackQueue? queue = null) : base(queue)
    {
        _clock = clock;
        _random = random;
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
        // Declared before it is assigned so that the close callback below can capture the variable
        // and compare it with _link.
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
                    // Reported before closing, so the protocol error is announced ahead of any
                    // close notice that CloseTransport leads to.
                    TransportClosed(connection, DisconnectCause.ProtocolError, "malformed frame from the service: " + ex.Message);
                    CloseTransport();
                }
            },
            (cause, reason) =>
            {
                lock (_sync)
                {
                    // An old link may report its end after a newer one has replaced it; the
                    // comparison keeps it from stopping the newer link's timer.
                    if (_link == link) StopKeepAlive();
                }
                TransportClosed(connection, cause, reason);
            });
        lock (_sync)
        {
            _link = link;
            _keepAlive?.Dispose();
            // The first delay is drawn separately from the period: with 2 seconds and a first
            // delay of 0.7, pings fall at 0.7, 2.7 and 4.7 seconds.
            _keepAlive = _clock.CreateTimer(_ => link.Send(PingFrame), null, WebSocketRoomsClient.FirstKeepAlive(_random, KeepAliveInterval), KeepAliveInterval);
        }
        // Started last, so callbacks from the link find _link and the timer already in place.
        link.Start(uri, ChatCodec.Encode(new ChatHello(ChatCodec.ProtocolVersion, settings.AppId, settings.AppVersion, settings.UserId, settings.Token)));
        return true;
    }

    protected override bool Transmit(ChatClientMessage message)
    {
        var frame = ChatCodec.Encode(message);
        if (frame.Length > RoomsCodec.MaxFrameBytes) return false;
        // False before the first connect, when there is no link; otherwise the link's own answer.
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

    /// <summary>
    /// Callers hold _sync. Clearing the field makes a repeated call do nothing.
    /// </summary>
    private void StopKeepAlive()
    {
        _keepAlive?.Dispose();
        _keepAlive = null;
    }

    public void Dispose() => CloseTransport();
}
