using System.Net.WebSockets;
using System.Threading.Channels;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Rooms;

/// <summary>
/// One WebSocket client of the rooms or chat service: handshake, frame size and rate limits, a bounded
/// outgoing queue with its own sender, and an orderly goodbye carrying the cause. A fault ends only this
/// connection.
/// </summary>
public abstract class ServiceConnection
{
    private readonly WebSocket _socket;
    private readonly RoomsOptions _options;
    private readonly Channel<byte[]> _outgoing;
    private readonly TokenBucket _rate;
    private readonly byte[] _buffer = new byte[RoomsCodec.MaxFrameBytes];
    private int _kicked;
    private int _saidGoodbye;
    private DisconnectCause _cause;
    private string _reason = "";
    private long _lastSeen = Environment.TickCount64;
    // Cancelled a little after a kick, so a peer that stops reading or never answers the close cannot hold
    // the connection: cancelling a pending send or receive aborts the socket.
    private readonly CancellationTokenSource _hardStop = new();

    protected ServiceConnection(WebSocket socket, RoomsOptions options)
    {
        _socket = socket;
        _options = options;
        _rate = new TokenBucket(options.MessagesPerSecond, options.MessageBurst);
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.OutgoingQueueLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public long LastSeen => Volatile.Read(ref _lastSeen);

    public bool IsKicked => Volatile.Read(ref _kicked) != 0;

    /// <summary>Checks the first frame; returns a refusal, or null once the client is admitted.</summary>
    protected abstract Task<(DisconnectCause Cause, string Reason)?> AdmitAsync(byte[] hello);

    /// <summary>Handles one frame after the handshake; throws <see cref="WireFormatException"/> on a malformed one.</summary>
    protected abstract void OnFrame(ReadOnlySpan<byte> frame);

    /// <summary>The connection is over: take the client out of the service.</summary>
    protected abstract void OnClosed();

    protected abstract byte[] EncodeBye(DisconnectCause cause, string reason);

    /// <summary>Queues a frame; a client whose queue is full is disconnected rather than silently skipped.</summary>
    protected void Enqueue(byte[] frame)
    {
        if (!_outgoing.Writer.TryWrite(frame) && !IsKicked)
            Kick(DisconnectCause.TooSlow, "the client did not read its messages fast enough");
    }

    /// <summary>Ends the connection with a reason the client receives before the close.</summary>
    public void Kick(DisconnectCause cause, string reason)
    {
        if (Interlocked.Exchange(ref _kicked, 1) != 0) return;
        _cause = cause;
        _reason = reason;
        _outgoing.Writer.TryComplete();
        _hardStop.CancelAfter(TimeSpan.FromSeconds(2));
    }

    public async Task RunAsync(ConnectionRegistry registry, CancellationToken requestAborted)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(requestAborted, _hardStop.Token);
        var aborted = linked.Token;
        registry.Add(this);
        var sender = Task.CompletedTask;
        var admitted = false;
        try
        {
            var hello = await ReceiveHelloAsync(aborted);
            if (hello is null) return;
            var refusal = await AdmitAsync(hello);
            if (refusal is { } r)
            {
                Kick(r.Cause, r.Reason);
                return;
            }
            admitted = true;
            sender = SendLoopAsync();
            await ReceiveLoopAsync(aborted);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            Kick(DisconnectCause.ConnectionLost, "connection lost");
        }
        finally
        {
            registry.Remove(this);
            if (admitted) OnClosed();
            Kick(DisconnectCause.ConnectionLost, "connection closed");
            await sender;
            await SayGoodbyeAsync();
            await AwaitCloseAsync(aborted);
        }
    }

    /// <summary>Reads until the peer confirms the close, so the goodbye is not lost to a reset of the connection.</summary>
    private async Task AwaitCloseAsync(CancellationToken token)
    {
        try
        {
            while (_socket.State == WebSocketState.CloseSent)
            {
                var result = await _socket.ReceiveAsync(_buffer, token);
                if (result.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    private async Task<byte[]?> ReceiveHelloAsync(CancellationToken aborted)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(_options.HandshakeTimeoutSeconds));
        try
        {
            var length = await ReceiveFrameAsync(timeout.Token);
            return length < 0 ? null : _buffer.AsSpan(0, length).ToArray();
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            Kick(DisconnectCause.Timeout, "no handshake in time");
            return null;
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken aborted)
    {
        while (!IsKicked)
        {
            var length = await ReceiveFrameAsync(aborted);
            if (length < 0) return;
            if (!_rate.TryTake())
            {
                Kick(DisconnectCause.RateLimited, "too many messages");
                return;
            }
            try
            {
                OnFrame(_buffer.AsSpan(0, length));
            }
            catch (WireFormatException ex)
            {
                Kick(DisconnectCause.ProtocolError, "malformed frame: " + ex.Message);
                return;
            }
        }
    }

    /// <summary>Reads one whole binary frame into the buffer; -1 when the connection ends or breaks a rule.</summary>
    private async Task<int> ReceiveFrameAsync(CancellationToken token)
    {
        var length = 0;
        while (true)
        {
            if (length == _buffer.Length)
            {
                Kick(DisconnectCause.ProtocolError, $"frame larger than {RoomsCodec.MaxFrameBytes} bytes");
                return -1;
            }
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(length), token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                Kick(DisconnectCause.DisconnectByClient, "closed by the client");
                return -1;
            }
            if (result.MessageType != WebSocketMessageType.Binary)
            {
                Kick(DisconnectCause.ProtocolError, "only binary frames are accepted");
                return -1;
            }
            length += result.Count;
            Volatile.Write(ref _lastSeen, Environment.TickCount64);
            if (result.EndOfMessage) return length;
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            var reader = _outgoing.Reader;
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var frame))
                {
                    // A too-slow client's backlog is dropped with it; everyone else's is sent to the end.
                    if (IsKicked && _cause == DisconnectCause.TooSlow) return;
                    await _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Binary, true, _hardStop.Token);
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
        }
        // Kicked or done: the goodbye also ends the pending receive, so the connection winds down.
        await SayGoodbyeAsync();
    }

    private async Task SayGoodbyeAsync()
    {
        if (Interlocked.Exchange(ref _saidGoodbye, 1) != 0) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                if (_cause is not (DisconnectCause.DisconnectByClient or DisconnectCause.ConnectionLost))
                    await _socket.SendAsync(EncodeBye(_cause, _reason), WebSocketMessageType.Binary, true, timeout.Token);
                var status = _cause switch
                {
                    DisconnectCause.DisconnectByClient or DisconnectCause.ServerShutdown => WebSocketCloseStatus.NormalClosure,
                    DisconnectCause.ProtocolError or DisconnectCause.ProtocolMismatch => WebSocketCloseStatus.ProtocolError,
                    DisconnectCause.ConnectionLost => WebSocketCloseStatus.EndpointUnavailable,
                    _ => WebSocketCloseStatus.PolicyViolation,
                };
                await _socket.CloseOutputAsync(status, Truncate(_reason), timeout.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static string Truncate(string reason) => reason.Length <= 100 ? reason : reason[..100];
}
