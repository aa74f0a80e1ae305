/*
 * Runs one client WebSocket from connecting to disposal, on a task that Start launches. RunAsync
 * connects and sends the hello, then lets a send loop drain the outgoing channel while a receive
 * loop assembles whole messages for the owner. Send and Close touch just the channel and the
 * _closing flag, so callers never use the socket directly. Endings go through Report, which lets a
 * single closing callback out. An instance is good for one Start, because its socket cannot
 * connect twice.
 */
using System.Net.WebSockets;
using System.Threading.Channels;
using Dicewood.Services.Rooms;

namespace Dicewood.Services.Wire;

/// <summary>
/// The client end of one service connection: connects, introduces itself with the hello frame, then sends
/// queued frames in order and hands every received frame to the owner. Reports once how it ended.
/// </summary>
public sealed class WebSocketLink
{
    /// <summary>Frames the service sends are small; anything beyond this is a broken peer.</summary>
    public const int MaxIncomingFrame = 256 * 1024;

    /// <summary>
    /// Limits connecting only; later sends and receives run without a timeout.
    /// </summary>
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Being unbounded, it lets Send return without waiting. SingleReader is a promise that holds
    /// while SendLoopAsync is the sole reader.
    /// </summary>
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<ReadOnlyMemory<byte>> _onFrame;
    private readonly Action<DisconnectCause, string> _onClosed;
    private int _closedReported;
    /// <summary>
    /// Volatile because the caller's thread sets it and the loops read it, to tell a requested
    /// close from a lost connection.
    /// </summary>
    private volatile bool _closing;

    public WebSocketLink(Action<ReadOnlyMemory<byte>> onFrame, Action<DisconnectCause, string> onClosed)
    {
        _onFrame = onFrame;
        _onClosed = onClosed;
        // Zero turns off the socket's own keep-alives; WebSocketRoomsClient sends its own ping
        // frames.
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    /// <summary>"http://host:port" or "ws://host:port" plus the service path.</summary>
    public static Uri ServiceUri(string serverUrl, string path)
    {
        var builder = new UriBuilder(serverUrl);
        builder.Scheme = builder.Scheme switch { "https" or "wss" => "wss", _ => "ws" };
        if (builder.Path is "" or "/") builder.Path = path;
        return builder.Uri;
    }

    public void Start(Uri uri, byte[] hello) => _ = RunAsync(uri, hello);

    /// <summary>
    /// True means queued, not delivered. Frames may be queued before the connection is up.
    /// </summary>
    public bool Send(byte[] frame) => !_closing && _outgoing.Writer.TryWrite(frame);

    /// <summary>Closes after the frames already queued are sent.</summary>
    public void Close()
    {
        // Must be set before the channel completes: the send loop reads it after draining, and
        // would otherwise skip the close frame.
        _closing = true;
        _outgoing.Writer.TryComplete();
    }

    private async Task RunAsync(Uri uri, byte[] hello)
    {
        try
        {
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            await _socket.ConnectAsync(uri, timeout.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or HttpRequestException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            Report(DisconnectCause.ConnectFailed, "cannot reach the service: " + ex.Message);
            _socket.Dispose();
            return;
        }
        try
        {
            // Sent directly before the send loop starts, so it precedes frames queued during
            // connecting and no two sends overlap.
            await _socket.SendAsync(hello, WebSocketMessageType.Binary, true, CancellationToken.None);
            var sender = SendLoopAsync();
            await ReceiveLoopAsync();
            // Ends the send loop's wait; without it, awaiting the sender could hang after the
            // service closes.
            _outgoing.Writer.TryComplete();
            await sender;
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            Report(_closing ? DisconnectCause.DisconnectByClient : DisconnectCause.ConnectionLost, "connection lost: " + ex.Message);
        }
        finally
        {
            _socket.Abort();
            _socket.Dispose();
        }
    }

    /// <summary>
    /// Socket errors are swallowed here, which leaves reporting to the receiving side.
    /// </summary>
    private async Task SendLoopAsync()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var frame))
                    await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            // Sends the close frame without waiting for the reply, which the receive loop picks
            // up.
            if (_closing && _socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[8192];
        var length = 0;
        while (true)
        {
            // The buffer doubles from 8192 up to 262144 bytes; a message that fills that without
            // having ended is reported as oversized.
            if (length == buffer.Length)
            {
                if (buffer.Length >= MaxIncomingFrame)
                {
                    Report(DisconnectCause.ProtocolError, "the service sent an oversized frame");
                    return;
                }
                Array.Resize(ref buffer, buffer.Length * 2);
            }
            var result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                Report(_closing ? DisconnectCause.DisconnectByClient : DisconnectCause.ConnectionLost,
                    _socket.CloseStatusDescription ?? "closed by the service");
                return;
            }
            length += result.Count;
            if (!result.EndOfMessage) continue;
            // Passes a view of the reused buffer, so the owner must decode or copy it before
            // returning; the next message overwrites it.
            _onFrame(buffer.AsMemory(0, length));
            length = 0;
        }
    }

    private void Report(DisconnectCause cause, string reason)
    {
        // Exchange returns the previous value, so the first caller alone sees 0 and its cause
        // wins.
        if (Interlocked.Exchange(ref _closedReported, 1) == 0) _onClosed(cause, reason);
    }
}
