/*
 * Plays one room member over a WebSocket and keeps the counts from which lost and reordered events
 * are worked out. The calls must come in order: ConnectAsync says hello and starts the receive
 * loop, SeatAsync creates or joins the room and waits until it is full, RaiseTimed sends events,
 * and CloseAsync ends it. The receive loop wakes SeatAsync through two completion sources,
 * _pendingJoin for the answer to a join and _full for the last member's arrival. Frames are sent
 * under _sendLock, because a WebSocket allows only one outstanding send.
 */
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.LoadGen;

/// <summary>One simulated player on a raw connection: seats itself, raises numbered, timestamped events and
/// checks that every other player's events arrive complete and in order.</summary>
public sealed class LoadClient(int index, int room, string userId, LoadStats stats)
{
    private const byte LoadEvent = 50;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Highest sequence number seen per seat, with seats counted from 1. Only the receive loop
    /// touches it, so plain access is enough.
    /// </summary>
    private readonly int[] _lastSeq = new int[256];
    /// <summary>
    /// Events received per seat. Interlocked, because the final count reads it from another thread
    /// while the receive loop may still be running.
    /// </summary>
    private readonly long[] _received = new long[256];
    /// <summary>
    /// Asynchronous continuations keep the rest of SeatAsync from running on the receive loop and
    /// holding up later frames.
    /// </summary>
    private readonly TaskCompletionSource _full = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    // The timed event is written here under the send lock, so raising one allocates nothing.
    private readonly byte[] _eventFrame = new byte[64];
    // Actor number to the sender's position in the room, from the player lists.
    private readonly int[] _seatOfActor = new int[257];
    private int _players;
    private int _roomSize;
    /// <summary>
    /// Numbering starts at 1, so the last number handed out is also the count of events raised,
    /// which Sent reports.
    /// </summary>
    private int _seq;
    private long _lastSend;
    private long _reordered;
    /// <summary>
    /// Set once the hello has gone out, so that the pinger cannot put a ping in front of it.
    /// </summary>
    private volatile bool _introduced;

    public int Index { get; } = index;
    public int Room { get; } = room;
    public string UserId { get; } = userId;
    public bool Seated { get; private set; }
    public bool Open => _socket.State == WebSocketState.Open;
    public int Sent => Volatile.Read(ref _seq);
    public long Reordered => Interlocked.Read(ref _reordered);

    /// <summary>Events received from the player at this position of the room (0-based).</summary>
    public long ReceivedFrom(int seat) => Interlocked.Read(ref _received[seat + 1]);

    private void Learn(RoomPlayer player)
    {
        // The user id must end in "-" and the player's index. For "load-ab12cd34-6" in room 1 of
        // size 4, the seat is 6 - 4 + 1 = 3. Seats are stored from 1, so 0 in _seatOfActor means
        // an unknown actor.
        var index = int.Parse(player.UserId[(player.UserId.LastIndexOf('-') + 1)..], CultureInfo.InvariantCulture);
        if (player.ActorNumber is > 0 and <= 256) _seatOfActor[player.ActorNumber] = index - Room * _roomSize + 1;
    }

    public async Task ConnectAsync(Uri uri, string appId, string token)
    {
        // Turns off the socket's own keep-alive frames; PingIfIdle sends the protocol's ping
        // instead.
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await _socket.ConnectAsync(uri, CancellationToken.None);
            await SendAsync(RoomsCodec.Encode(new HelloMessage(RoomsCodec.ProtocolVersion, appId, "load", UserId, token)));
            _introduced = true;
            // Not awaited: the loop runs beside the other methods until the socket closes or
            // fails.
            _ = ReceiveLoopAsync();
        }
        catch (Exception ex) when (ex is WebSocketException or HttpRequestException or IOException)
        {
            Console.Error.WriteLine($"{UserId}: connect failed: {ex.Message}");
        }
    }

    /// <summary>
    /// Reports failure only by leaving Seated false, so callers test that property and need not
    /// catch anything for a refused join or a room that stays short.
    /// </summary>
    public async Task SeatAsync(string roomName, bool creator, int roomSize)
    {
        if (!Open) return;
        // Must be set before any create or join goes out, because the receive loop uses it to work
        // out seats and to tell when the room is full.
        _roomSize = roomSize;
        if (creator)
        {
            // The creator does not wait for an answer of its own. If creation fails, it ends in
            // the 120 s timeout below.
            await SendAsync(RoomsCodec.Encode(new CreateRoomMessage(roomName, new RoomOptions { MaxPlayers = roomSize })));
        }
        else
        {
            // The creator may not be there yet: try again until the room exists.
            while (true)
            {
                // A completion source can be completed only once, so each attempt needs a new one.
                // It is published before the send, or a quick answer would find nobody waiting.
                var answer = new TaskCompletionSource<RoomsServerMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
                _pendingJoin = answer;
                await SendAsync(RoomsCodec.Encode(new JoinRoomMessage(roomName)));
                RoomsServerMessage result;
                try
                {
                    result = await answer.Task.WaitAsync(TimeSpan.FromSeconds(60));
                }
                catch (TimeoutException)
                {
                    Console.Error.WriteLine($"{UserId}: no answer to the join");
                    return;
                }
                if (result is JoinedRoomMessage) break;
                if (result is OperationFailedMessage { Code: RoomErrorCode.RoomNotFound })
                {
                    // Well under the service's message rate.
                    await Task.Delay(100);
                    continue;
                }
                Console.Error.WriteLine($"{UserId}: join failed: {(result as OperationFailedMessage)?.Message}");
                return;
            }
        }
        try
        {
            // Completed by the receive loop when the member count reaches _roomSize.
            await _full.Task.WaitAsync(TimeSpan.FromSeconds(120));
            Seated = true;
        }
        catch (TimeoutException)
        {
            Console.Error.WriteLine($"{UserId}: room never filled ({_players}/{roomSize})");
        }
    }

    private volatile TaskCompletionSource<RoomsServerMessage>? _pendingJoin;

    public void RaiseTimed()
    {
        if (!Open) return;
        // The number is taken here, before the send is queued. An event whose send then fails
        // still counts as sent and shows up as lost.
        _ = SendTimedAsync(Interlocked.Increment(ref _seq));
    }

    /// <summary>Sends a RaiseEvent whose text content is "seq:timestamp", written straight into the frame.</summary>
    private async Task SendTimedAsync(int seq)
    {
        // The shared _eventFrame may be filled only while the lock is held, or two events would
        // overwrite each other.
        await _sendLock.WaitAsync();
        try
        {
            var frame = _eventFrame;
            frame[0] = (byte)RoomsOp.RaiseEvent;
            frame[1] = LoadEvent;
            frame[2] = (byte)WireValueKind.Text;
            // The text starts at byte 4, after operation, event code, value kind and length. For
            // seq 12 and timestamp 987654, n = 2 and m = 6: the colon lands on byte 6, the length
            // byte is 9 and the frame is 13 bytes long.
            Utf8Formatter.TryFormat(seq, frame.AsSpan(4), out var n);
            frame[4 + n] = (byte)':';
            // Read after the lock is taken, so waiting behind an earlier send does not count as
            // delivery latency.
            var now = Stopwatch.GetTimestamp();
            Utf8Formatter.TryFormat(now, frame.AsSpan(5 + n), out var m);
            // One length byte is enough: 10 digits, a colon and 19 digits make at most 30, below
            // the 0x80 limit that TryTimedEvent checks.
            frame[3] = (byte)(n + 1 + m);
            Volatile.Write(ref _lastSend, now);
            await _socket.SendAsync(frame.AsMemory(0, 5 + n + m), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// Event sends also update _lastSend, so a client that raises events often enough sends no
    /// pings.
    /// </summary>
    public void PingIfIdle()
    {
        if (_introduced && Open && Stopwatch.GetElapsedTime(Volatile.Read(ref _lastSend)).TotalSeconds > 1.5) _ = SendAsync(PingFrame);
    }

    private static readonly byte[] PingFrame = RoomsCodec.Encode(PingMessage.Instance);

    /// <summary>
    /// Swallows connection failures; callers notice them through Open or through an answer that
    /// never comes.
    /// </summary>
    private async Task SendAsync(byte[] frame)
    {
        await _sendLock.WaitAsync();
        try
        {
            Volatile.Write(ref _lastSend, Stopwatch.GetTimestamp());
            await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[4096];
        var length = 0;
        try
        {
            while (true)
            {
                // Doubling a full buffer keeps the next receive from being handed an empty slice.
                if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                var result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) return;
                length += result.Count;
                // A message may arrive in several pieces. They collect in the buffer, and length
                // goes back to 0 only after the whole message has been handled.
                if (!result.EndOfMessage) continue;
                var frame = buffer.AsSpan(0, length);
                if (!TryTimedEvent(frame)) Handle(RoomsCodec.DecodeServer(frame));
                length = 0;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException or WireFormatException)
        {
        }
    }

    /// <summary>
    /// Reads a timed event straight from its frame (Event, code, text "seq:timestamp", sender), so the
    /// many receipts of a run allocate nothing; false for any other frame.
    /// </summary>
    private bool TryTimedEvent(ReadOnlySpan<byte> frame)
    {
        // Nine bytes is the minimum: four of header, at least one of text and four for the sender.
        if (frame.Length < 9 || frame[0] != (byte)RoomsOp.Event || frame[1] != LoadEvent || frame[2] != (byte)WireValueKind.Text) return false;
        var textLength = frame[3];
        if (textLength >= 0x80 || frame.Length != 4 + textLength + 4) return false;
        var text = frame.Slice(4, textLength);
        var colon = text.IndexOf((byte)':');
        if (colon < 0 || !Utf8Parser.TryParse(text[..colon], out int seq, out _) || !Utf8Parser.TryParse(text[(colon + 1)..], out long sentAt, out _))
            return false;
        // Recorded before the sender is looked up, so an event from an unknown actor counts
        // towards latency but not towards received events.
        stats.Record(sentAt);
        var sender = BinaryPrimitives.ReadInt32LittleEndian(frame[(4 + textLength)..]);
        var seat = sender is > 0 and <= 256 ? _seatOfActor[sender] : 0;
        if (seat == 0) return true;
        // Each number must follow the highest one seen. The arrivals 1, 2, 4, 3 count twice, once
        // for the gap at 4 and once for the late 3, so a lost event raises this count as well.
        if (seq != _lastSeq[seat] + 1) Interlocked.Increment(ref _reordered);
        if (seq > _lastSeq[seat]) _lastSeq[seat] = seq;
        Interlocked.Increment(ref _received[seat]);
        return true;
    }

    private void Handle(RoomsServerMessage message)
    {
        switch (message)
        {
            case JoinedRoomMessage j:
                foreach (var player in j.Players) Learn(player);
                _players = j.Players.Count;
                // Comes after the seats and the member count are stored, so SeatAsync resumes with
                // both in place.
                _pendingJoin?.TrySetResult(j);
                if (_players >= _roomSize) _full.TrySetResult();
                break;
            case OperationFailedMessage f:
                _pendingJoin?.TrySetResult(f);
                break;
            case PlayerJoinedMessage pj:
                Learn(pj.Player);
                // Counts up from the list in the join answer. TrySetResult tolerates being called
                // again once the room is full.
                if (Interlocked.Increment(ref _players) >= _roomSize) _full.TrySetResult();
                break;
            case ByeMessage bye:
                Console.Error.WriteLine($"{UserId}: dropped: {bye.Cause} {bye.Reason}");
                break;
        }
    }

    public async Task CloseAsync()
    {
        try
        {
            if (Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // Sends the close frame without waiting for the server's reply, for at most five
                // seconds. The abort below then ends any receive still pending.
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
        _socket.Abort();
        _socket.Dispose();
    }
}
