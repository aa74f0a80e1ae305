using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Rooms;

/// <summary>A connection the service can end with a reason the client receives, or hand a frame encoded already.</summary>
public interface IServiceConnection
{
    void Kick(DisconnectCause cause, string reason);

    /// <summary>Queues a frame as it is (a cluster node relays frames another node encoded).</summary>
    void SendFrame(byte[] frame);
}

/// <summary>
/// One WebSocket client of the rooms or chat service: handshake, frame size and rate limits, a bounded
/// outgoing queue, and an orderly goodbye carrying the cause. A fault ends only this connection.
/// </summary>
/// <remarks>
/// A frame is handed to the socket on the thread that queued it whenever no send is under way, which is
/// nearly always: no sender task is woken per recipient, and a connection holds no queue until a frame has
/// to wait for the one before it.
/// </remarks>
public abstract class ServiceConnection : IServiceConnection
{
    private readonly WebSocket _socket;
    private readonly RoomsOptions _options;
    // Guards the outgoing side: whether a send is under way, the frames waiting behind it, and the close.
    private readonly Lock _sendLock = new();
    private bool _sending;
    private bool _sendsClosed;
    private Queue<byte[]>? _backlog;
    // Completes once the goodbye was said (or could not be), so the connection can wait for the peer's close.
    private readonly TaskCompletionSource _goodbyeSaid = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TokenBucket _rate;
    private int _kicked;
    private int _saidGoodbye;
    private DisconnectCause _cause;
    private string _reason = "";
    private readonly TimeProvider _clock;
    private long _lastSeen;
    // Cancelled a little after a kick, so a peer that stops reading or never answers the close cannot hold
    // the connection: cancelling a pending send or receive aborts the socket.
    private readonly CancellationTokenSource _hardStop = new();
    // Completes on the kick, so a wait that must not cancel the socket (the hello) can still end with it.
    private readonly TaskCompletionSource _kickedSignal = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly IPlayerLimits _limits;
    private string? _userId;

    protected ServiceConnection(WebSocket socket, RoomsOptions options, TimeProvider clock, IPlayerLimits limits)
    {
        _limits = limits;
        _socket = socket;
        _options = options;
        _clock = clock;
        _lastSeen = clock.GetTimestamp();
        _rate = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, clock);
    }

    /// <summary>The remote address the client connected from, for limits that count per address; set before it runs.</summary>
    public string RemoteAddress { get; internal set; } = "unknown";

    /// <summary>When the client last sent anything, as a timestamp of the service's clock.</summary>
    public long LastSeen => Volatile.Read(ref _lastSeen);

    public bool IsKicked => Volatile.Read(ref _kicked) != 0;

    /// <summary>The player the connection's token vouched for; null before the token was checked.</summary>
    public string? UserId => Volatile.Read(ref _userId);

    /// <summary>Checks the first frame; returns a refusal, or null once the client is admitted.</summary>
    protected abstract Task<(DisconnectCause Cause, string Reason)?> AdmitAsync(byte[] hello);

    /// <summary>Handles one frame after the handshake; throws <see cref="WireFormatException"/> on a malformed one.
    /// The next frame waits until it is done, so frames are handled in the order they came.</summary>
    protected abstract ValueTask OnFrameAsync(ReadOnlyMemory<byte> frame);

    /// <summary>The connection is over: take the client out of the service.</summary>
    protected abstract void OnClosed();

    protected abstract byte[] EncodeBye(DisconnectCause cause, string reason);

    /// <summary>The service's name for per-player limits ("rooms", "chat").</summary>
    protected abstract string Service { get; }

    /// <summary>How long to hold a frame before handling it (a slowed-down request); zero for most.</summary>
    protected virtual ValueTask<TimeSpan> DelayBeforeAsync(ReadOnlySpan<byte> frame) => ValueTask.FromResult(TimeSpan.Zero);

    protected IPlayerLimits Limits => _limits;

    /// <summary>
    /// The handshake both services share: the first frame must decode to the service's hello, speak its
    /// protocol version and carry a valid token, and may claim no other user id than the token's. On
    /// success <paramref name="admit"/> gets the hello and the verified user id, unless the player already
    /// holds as many connections to this service as one player may.
    /// </summary>
    protected async Task<(DisconnectCause Cause, string Reason)?> AdmitHelloAsync<THello>(
        Func<object> decode, int serviceVersion, IRoomsTokenVerifier verifier, Action<THello, string> admit)
        where THello : class, IHello
    {
        THello hello;
        try
        {
            if (decode() is not THello h) return (DisconnectCause.ProtocolError, "expected a hello first");
            hello = h;
        }
        catch (WireFormatException ex)
        {
            return (DisconnectCause.ProtocolError, "malformed hello: " + ex.Message);
        }
        if (hello.ProtocolVersion != serviceVersion)
            return (DisconnectCause.ProtocolMismatch, $"protocol {hello.ProtocolVersion} is not supported (this service speaks {serviceVersion})");
        var check = await verifier.VerifyAsync(hello.Token);
        if (check.Refusal is { } refusal) return (DisconnectCause.AuthenticationRefused, refusal);
        if (hello.UserId.Length > 0 && hello.UserId != check.UserId)
            return (DisconnectCause.AuthenticationRefused, "user id does not match the token");
        // Known by the player's id from here on, so an end of the player's session closes it; one that came
        // while the token was checked is seen now.
        Volatile.Write(ref _userId, check.UserId);
        if (await verifier.EndedSinceIssueAsync(check)) return (DisconnectCause.SessionEnded, "the session ended: sign in again");
        if (!await _limits.TryAdmitAsync(Service, check.UserId!))
            return (DisconnectCause.RateLimited, "too many connections for this player");
        admit(hello, check.UserId!);
        return null;
    }

    /// <summary>Queues a frame; a client whose queue is full is disconnected rather than silently skipped.</summary>
    public void SendFrame(byte[] frame) => Enqueue(frame);

    protected void Enqueue(byte[] frame)
    {
        lock (_sendLock)
        {
            if (_sendsClosed) return;
            if (!_sending)
            {
                _sending = true;
            }
            else
            {
                var backlog = _backlog ??= new Queue<byte[]>();
                if (backlog.Count < _options.OutgoingQueueLimit)
                {
                    backlog.Enqueue(frame);
                    return;
                }
                frame = null!;
            }
        }
        if (frame is null) Kick(DisconnectCause.TooSlow, "the client did not read its messages fast enough");
        else Send(frame);
    }

    /// <summary>Sends frames until none waits; a send the socket cannot take at once goes on when it completes.
    /// Never blocks: a socket's send completes at once or later, it does not wait on this thread.</summary>
    private void Send(byte[] frame)
    {
        while (true)
        {
            ValueTask sent;
            try
            {
                // Not cancellable: a token would cost a registration per send; the hard stop aborts the socket.
                sent = _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            catch (Exception ex) when (IsSocketFault(ex))
            {
                SendsFailed();
                return;
            }
            if (!sent.IsCompletedSuccessfully)
            {
                _ = SendLaterAsync(sent);
                return;
            }
            if (!TryTakeNext(out frame)) return;
        }
    }

    private async Task SendLaterAsync(ValueTask sent)
    {
        try
        {
            await sent;
        }
        catch (Exception ex) when (IsSocketFault(ex))
        {
            SendsFailed();
            return;
        }
        if (TryTakeNext(out var next)) Send(next);
    }

    /// <summary>The next frame waiting, or false once none does: then the connection is idle again, and says its
    /// goodbye if it was closed meanwhile. A too-slow client's backlog was dropped with the kick.</summary>
    private bool TryTakeNext(out byte[] frame)
    {
        lock (_sendLock)
        {
            if (_backlog is { Count: > 0 } backlog)
            {
                frame = backlog.Dequeue();
                return true;
            }
            frame = null!;
            _sending = false;
            if (!_sendsClosed) return false;
        }
        _ = SayGoodbyeAsync();
        return false;
    }

    private void SendsFailed()
    {
        lock (_sendLock)
        {
            _sendsClosed = true;
            _sending = false;
            _backlog = null;
        }
        Kick(DisconnectCause.ConnectionLost, "connection lost");
        _ = SayGoodbyeAsync();
    }

    private static bool IsSocketFault(Exception ex) => ex is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException;

    /// <summary>Ends the connection with a reason the client receives before the close.</summary>
    public void Kick(DisconnectCause cause, string reason)
    {
        if (Interlocked.Exchange(ref _kicked, 1) != 0) return;
        _cause = cause;
        _reason = reason;
        bool idle;
        lock (_sendLock)
        {
            _sendsClosed = true;
            idle = !_sending;
            // A too-slow client's backlog is dropped with it; everyone else's is sent to the end.
            if (cause == DisconnectCause.TooSlow) _backlog = null;
        }
        _kickedSignal.TrySetResult();
        _hardStop.CancelAfter(TimeSpan.FromSeconds(2));
        // Otherwise the send under way says it once it ends: the goodbye also ends the pending receive.
        if (idle) _ = SayGoodbyeAsync();
    }

    public async Task RunAsync(ConnectionRegistry registry, CancellationToken requestAborted)
    {
        // The peer going away cancels the same source a kick arms, so one token serves every wait and a
        // connection carries no linked source of its own.
        using var abortRegistration = requestAborted.UnsafeRegister(static s => ((CancellationTokenSource)s!).Cancel(), _hardStop);
        var aborted = _hardStop.Token;
        // Sends take no token: the hard stop ends one stuck on a peer that does not read by aborting the socket.
        using var sendStop = aborted.UnsafeRegister(static s => ((WebSocket)s!).Abort(), _socket);
        // The deadline runs before the connection is listed, so whoever sees it listed sees its deadline set.
        using var handshake = new CancellationTokenSource();
        var deadline = Task.Delay(TimeSpan.FromSeconds(_options.HandshakeTimeoutSeconds), _clock, handshake.Token);
        registry.Add(this);
        var admitted = false;
        try
        {
            var hello = await ReceiveHelloAsync(deadline, aborted);
            handshake.Cancel();
            if (hello is null) return;
            var refusal = await AdmitAsync(hello);
            if (refusal is { } r)
            {
                Kick(r.Cause, r.Reason);
                return;
            }
            admitted = true;
            await ReceiveLoopAsync(aborted);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            Kick(DisconnectCause.ConnectionLost, "connection lost");
        }
        finally
        {
            registry.Remove(this);
            if (admitted)
            {
                OnClosed();
                _limits.Release(Service, _userId!);
            }
            Kick(DisconnectCause.ConnectionLost, "connection closed");
            await _goodbyeSaid.Task;
            await AwaitCloseAsync(aborted);
        }
    }

    /// <summary>Reads until the peer confirms the close, so the goodbye is not lost to a reset of the connection.</summary>
    private async Task AwaitCloseAsync(CancellationToken token)
    {
        if (_socket.State != WebSocketState.CloseSent) return;
        var buffer = ArrayPool<byte>.Shared.Rent(256);
        try
        {
            while (_socket.State == WebSocketState.CloseSent)
            {
                var result = await _socket.ReceiveAsync(buffer.AsMemory(), token);
                if (result.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The first frame, or null when the connection ended or was kicked first. The receive is never cancelled
    /// for the deadline, since cancelling it would reset the socket: a late client is kicked instead, gets its
    /// goodbye, and the pending receive ends with the peer's close (or the hard stop).
    /// </summary>
    private async Task<byte[]?> ReceiveHelloAsync(Task deadline, CancellationToken aborted)
    {
        var receive = ReceiveFrameAsync(aborted).AsTask();
        if (await Task.WhenAny(receive, deadline, _kickedSignal.Task) != receive)
        {
            Kick(DisconnectCause.Timeout, "no handshake in time");
            await _goodbyeSaid.Task;
            try
            {
                var late = await receive;
                late.Release();
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
            return null;
        }
        var frame = await receive;
        if (frame.Length < 0) return null;
        var hello = frame.Span.ToArray();
        frame.Release();
        return hello;
    }

    private async Task ReceiveLoopAsync(CancellationToken aborted)
    {
        while (!IsKicked)
        {
            var frame = await ReceiveFrameAsync(aborted);
            if (frame.Length < 0) return;
            try
            {
                if (!_rate.TryTake())
                {
                    Kick(DisconnectCause.RateLimited, "too many messages");
                    return;
                }
                var delay = await DelayBeforeAsync(frame.Span);
                if (delay > TimeSpan.Zero) await Task.Delay(delay, _clock, aborted);
                if (IsKicked) return;
                await OnFrameAsync(frame.Memory);
            }
            catch (WireFormatException ex)
            {
                Kick(DisconnectCause.ProtocolError, "malformed frame: " + ex.Message);
                return;
            }
            finally
            {
                frame.Release();
            }
        }
    }

    /// <summary>
    /// Reads one whole binary frame; Length is -1 when the connection ends or breaks a rule. The frame's buffer
    /// comes from the shared pool only once its first bytes have arrived, so a waiting connection holds none.
    /// </summary>
    // Pooled: this runs once per frame, and its state would otherwise be a fresh object each time.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ReceivedFrame> ReceiveFrameAsync(CancellationToken token)
    {
        var head = await _socket.ReceiveAsync(Memory<byte>.Empty, token);
        if (!IsData(head)) return ReceivedFrame.None;
        Volatile.Write(ref _lastSeen, _clock.GetTimestamp());
        if (head.EndOfMessage) return new ReceivedFrame(null, 0);
        var buffer = ArrayPool<byte>.Shared.Rent(RoomsCodec.MaxFrameBytes);
        var length = 0;
        try
        {
            while (true)
            {
                if (length == RoomsCodec.MaxFrameBytes)
                {
                    Kick(DisconnectCause.ProtocolError, $"frame larger than {RoomsCodec.MaxFrameBytes} bytes");
                    break;
                }
                var result = await _socket.ReceiveAsync(buffer.AsMemory(length, RoomsCodec.MaxFrameBytes - length), token);
                if (!IsData(result)) break;
                length += result.Count;
                Volatile.Write(ref _lastSeen, _clock.GetTimestamp());
                if (result.EndOfMessage) return new ReceivedFrame(buffer, length);
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        ArrayPool<byte>.Shared.Return(buffer);
        return ReceivedFrame.None;
    }

    /// <summary>True for a binary frame's data; a close or a text frame ends the connection.</summary>
    private bool IsData(ValueWebSocketReceiveResult result)
    {
        if (result.MessageType == WebSocketMessageType.Close)
        {
            Kick(DisconnectCause.DisconnectByClient, "closed by the client");
            return false;
        }
        if (result.MessageType != WebSocketMessageType.Binary)
        {
            Kick(DisconnectCause.ProtocolError, "only binary frames are accepted");
            return false;
        }
        return true;
    }

    /// <summary>A received frame in a pooled buffer, handed back with <see cref="Release"/> once handled.</summary>
    private readonly record struct ReceivedFrame(byte[]? Buffer, int Length)
    {
        public static ReceivedFrame None => new(null, -1);

        public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Math.Max(0, Length));

        public ReadOnlyMemory<byte> Memory => Buffer.AsMemory(0, Math.Max(0, Length));

        public void Release()
        {
            if (Buffer is not null) ArrayPool<byte>.Shared.Return(Buffer);
        }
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
        _goodbyeSaid.TrySetResult();
    }

    private static string Truncate(string reason) => reason.Length <= 100 ? reason : reason[..100];
}
