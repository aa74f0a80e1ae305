/*
 * Turns rooms messages into byte frames and back. A frame is one operation byte followed by the
 * message's fields, with no field names or tags, so each encoder case and its decoder case must
 * write and read the same fields in the same order. Encoding goes through one reusable writer per
 * thread, and a service message keeps its finished frame for later sends. Decoding throws
 * WireFormatException for an unknown operation, unknown flag bits or too many rooms.
 */
using Dicewood.Services.Wire;

namespace Dicewood.Services.Rooms;

/// <summary>Encodes and decodes rooms frames (layout in docs/protocol.md).</summary>
public static class RoomsCodec
{
    public const int ProtocolVersion = 1;

    /// <summary>The largest frame either side accepts.</summary>
    public const int MaxFrameBytes = 4096;

    /// <summary>
    /// One writer per thread lets threads encode at the same time without a lock. It is created on
    /// first use in Writer, because an initializer on a thread-static field would run for one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static WireWriter? _writer;

    /// <summary>
    /// A new message type needs a case here and one in DecodeClient, with fields in the same order.
    /// Changing the order in only one of them makes the other side misread every field after that
    /// point.
    /// </summary>
    public static byte[] Encode(RoomsClientMessage message)
    {
        var w = Writer();
        w.Byte((byte)message.Op);
        switch (message)
        {
            case HelloMessage m:
                w.Int32(m.ProtocolVersion);
                w.Text(m.AppId);
                w.Text(m.AppVersion);
                w.Text(m.UserId);
                w.Text(m.Token);
                break;
            case JoinRandomMessage m:
                w.Properties(m.Expected);
                w.Int32(m.MaxPlayers);
                break;
            case CreateRoomMessage m:
                // The name may be null here, so it takes the optional form; DecodeClient must read
                // it with OptionalText, not Text.
                w.OptionalText(m.Name);
                w.Int32(m.Options.MaxPlayers);
                w.Bool(m.Options.IsOpen);
                w.Bool(m.Options.IsVisible);
                w.Properties(m.Options.CustomProperties);
                w.Texts(m.Options.LobbyListedKeys);
                break;
            case JoinRoomMessage m:
                w.Text(m.Name);
                break;
            case FindRoomMessage m:
                w.Text(m.Name);
                break;
            case RaiseEventMessage m:
                w.Byte(m.Code);
                w.Value(m.Content);
                break;
            case RaiseEventAsMessage m:
                w.Int32(m.Actor);
                w.Byte(m.Code);
                w.Value(m.Content);
                break;
            case SetRoomFlagsMessage m:
                w.Byte(FlagsByte(m.Open, m.Visible));
                break;
            case SetRoomPropertiesMessage m:
                w.Properties(m.Properties);
                break;
            // The operation byte is the whole message. These types are listed so that the default
            // case catches only types without an encoding.
            case PingMessage or JoinLobbyMessage or LeaveLobbyMessage or LeaveRoomMessage:
                break;
            default:
                throw new ArgumentException($"no encoding for {message.GetType().Name}");
        }
        return w.ToArray();
    }

    /// <summary>
    /// The first call builds the frame and stores it on the message; later calls return that same
    /// array. A message must therefore not change once encoded, and callers must not write into the
    /// result. This lets one message go to many receivers for a single encoding.
    /// </summary>
    public static byte[] Encode(RoomsServerMessage message)
    {
        if (message.Frame is { } cached) return cached;
        var w = Writer();
        w.Byte((byte)message.Op);
        switch (message)
        {
            case WelcomeMessage m:
                w.Text(m.UserId);
                break;
            case ByeMessage m:
                w.Byte((byte)m.Cause);
                w.Text(m.Reason);
                break;
            case RoomListMessage m:
                w.Bool(m.Full);
                // The count comes first because the entries have no end mark; ReadRoomList uses it
                // to know when the removed names begin.
                w.VarUInt((uint)m.Updated.Count);
                foreach (var room in m.Updated)
                {
                    w.Text(room.Name);
                    RoomCounts(w, room);
                }
                w.Texts(m.Removed);
                break;
            case RoomByNameMessage m:
                w.Text(m.Name);
                // Tells the reader whether counts and properties follow. The name is written in
                // both cases, so a "not found" answer still says which name was asked for.
                w.Bool(m.Room is not null);
                if (m.Room is { } found) RoomCounts(w, found);
                break;
            case JoinedRoomMessage m:
                w.Bool(m.Created);
                w.Text(m.Name);
                w.Int32(m.MaxPlayers);
                w.Bool(m.IsOpen);
                w.Bool(m.IsVisible);
                w.Int32(m.MasterActor);
                w.Int32(m.LocalActor);
                w.Properties(m.Properties);
                w.Texts(m.LobbyListedKeys);
                w.VarUInt((uint)m.Players.Count);
                // IsLocal is not written: it differs per receiver, who derives it from LocalActor.
                foreach (var player in m.Players) Player(w, player);
                break;
            case OperationFailedMessage m:
                w.Byte((byte)m.Request);
                w.Int16(m.Code);
                w.Text(m.Message);
                break;
            case PlayerJoinedMessage m:
                Player(w, m.Player);
                break;
            case PlayerLeftMessage m:
                w.Int32(m.Actor);
                break;
            case MasterChangedMessage m:
                w.Int32(m.Actor);
                break;
            case RoomFlagsMessage m:
                w.Bool(m.IsOpen);
                w.Bool(m.IsVisible);
                break;
            case RoomPropertiesMessage m:
                w.Properties(m.Changed);
                break;
            case EventMessage m:
                w.Byte(m.Code);
                w.Value(m.Content);
                w.Int32(m.Sender);
                break;
            // Only the operation byte is sent for these.
            case ConnectedToMasterMessage or JoinedLobbyMessage or LeftLobbyMessage or LeftRoomMessage:
                break;
            default:
                throw new ArgumentException($"no encoding for {message.GetType().Name}");
        }
        var frame = w.ToArray();
        message.Frame = frame;
        return frame;
    }

    public static RoomsClientMessage DecodeClient(ReadOnlySpan<byte> frame)
    {
        // Checked before anything is read, so an oversized frame costs no parsing; exactly
        // MaxFrameBytes is still accepted.
        if (frame.Length > MaxFrameBytes) throw new WireFormatException("frame too large");
        var r = new WireReader(frame);
        // C# evaluates constructor arguments and object initializers from left to right, and that
        // order is the order of reading. Reordering the RoomOptions assignments, for instance,
        // would change the format.
        RoomsClientMessage message = (RoomsOp)r.Byte() switch
        {
            RoomsOp.Hello => new HelloMessage(r.Int32(), r.Text(), r.Text(), r.Text(), r.Text()),
            RoomsOp.Ping => PingMessage.Instance,
            RoomsOp.JoinLobby => JoinLobbyMessage.Instance,
            RoomsOp.LeaveLobby => LeaveLobbyMessage.Instance,
            RoomsOp.JoinRandom => new JoinRandomMessage(r.Properties(), r.Int32()),
            RoomsOp.CreateRoom => new CreateRoomMessage(r.OptionalText(), new RoomOptions
            {
                MaxPlayers = r.Int32(),
                IsOpen = r.Bool(),
                IsVisible = r.Bool(),
                CustomProperties = r.Properties(),
                LobbyListedKeys = r.Texts(),
            }),
            RoomsOp.JoinRoom => new JoinRoomMessage(r.Text()),
            RoomsOp.FindRoom => new FindRoomMessage(r.Text()),
            RoomsOp.LeaveRoom => LeaveRoomMessage.Instance,
            RoomsOp.RaiseEvent => new RaiseEventMessage(r.Byte(), r.Value()),
            RoomsOp.RaiseEventAs => new RaiseEventAsMessage(r.Int32(), r.Byte(), r.Value()),
            RoomsOp.SetRoomFlags => FlagsMessage(r.Byte()),
            RoomsOp.SetRoomProperties => new SetRoomPropertiesMessage(r.Properties()),
            var op => throw new WireFormatException($"unknown client message {(byte)op}"),
        };
        // Comes after the last field, so the check covers whatever follows a complete message.
        r.ExpectEnd();
        return message;
    }

    /// <summary>
    /// The mirror of the service-side Encode. Reads inside a constructor call again depend on
    /// argument order; messages with lists or optional parts are read by the helpers below, which
    /// take the reader by ref so that its position carries on here.
    /// </summary>
    public static RoomsServerMessage DecodeServer(ReadOnlySpan<byte> frame)
    {
        var r = new WireReader(frame);
        RoomsServerMessage message = (RoomsOp)r.Byte() switch
        {
            RoomsOp.Welcome => new WelcomeMessage(r.Text()),
            RoomsOp.Bye => new ByeMessage((DisconnectCause)r.Byte(), r.Text()),
            RoomsOp.ConnectedToMaster => new ConnectedToMasterMessage(),
            RoomsOp.JoinedLobby => new JoinedLobbyMessage(),
            RoomsOp.LeftLobby => new LeftLobbyMessage(),
            RoomsOp.RoomList => ReadRoomList(ref r),
            RoomsOp.JoinedRoom => ReadJoinedRoom(ref r),
            RoomsOp.OperationFailed => new OperationFailedMessage((RoomsRequest)r.Byte(), r.Int16(), r.Text()),
            RoomsOp.LeftRoom => new LeftRoomMessage(),
            RoomsOp.PlayerJoined => new PlayerJoinedMessage(ReadPlayer(ref r)),
            RoomsOp.PlayerLeft => new PlayerLeftMessage(r.Int32()),
            RoomsOp.MasterChanged => new MasterChangedMessage(r.Int32()),
            RoomsOp.RoomFlags => new RoomFlagsMessage(r.Bool(), r.Bool()),
            RoomsOp.RoomProperties => new RoomPropertiesMessage(r.Properties()),
            RoomsOp.Event => new EventMessage(r.Byte(), r.Value(), r.Int32()),
            RoomsOp.RoomByName => ReadRoomByName(ref r),
            var op => throw new WireFormatException($"unknown service message {(byte)op}"),
        };
        r.ExpectEnd();
        return message;
    }

    private static WireWriter Writer()
    {
        var w = _writer ??= new WireWriter(512);
        // Clears what the last encoding left, including a partial one that ended in an exception.
        // As the writer is shared within the thread, a helper called during an encoding must use
        // the writer it is given and not call this method.
        w.Reset();
        return w;
    }

    /// <summary>
    /// Two bits per flag, one for "is set" and one for the value, so null stays distinct from
    /// false. Open true with visible null gives 1 + 2 = 3; open null with visible false gives 4.
    /// </summary>
    private static byte FlagsByte(bool? open, bool? visible) =>
        (byte)((open.HasValue ? 1 : 0) | (open == true ? 2 : 0) | (visible.HasValue ? 4 : 0) | (visible == true ? 8 : 0));

    private static SetRoomFlagsMessage FlagsMessage(byte flags)
    {
        // Only the four low bits have a meaning, so 0x10 is refused.
        if ((flags & ~0x0F) != 0) throw new WireFormatException("unknown room flags");
        // The value bit counts only if its "is set" bit is present: 3 gives open true and visible
        // null, 5 gives both false, and 2 alone gives null for both.
        return new SetRoomFlagsMessage(
            (flags & 1) != 0 ? (flags & 2) != 0 : null,
            (flags & 4) != 0 ? (flags & 8) != 0 : null);
    }

    /// <summary>
    /// ReadPlayer must take the same three fields in this order.
    /// </summary>
    private static void Player(WireWriter w, RoomPlayer player)
    {
        w.Int32(player.ActorNumber);
        w.Text(player.NickName);
        w.Text(player.UserId);
    }

    /// <summary>A room's counts and listed properties, after its name (a room list entry, a find answer).</summary>
    private static void RoomCounts(WireWriter w, RoomInfo room)
    {
        // ReadRoomList and ReadRoomByName both read these fields inline, so a change here has to
        // be made in both.
        w.Int32(room.PlayerCount);
        w.Int32(room.MaxPlayers);
        w.Properties(room.Properties);
    }

    private static RoomByNameMessage ReadRoomByName(ref WireReader r)
    {
        // Read into a local first, because both the answer and the RoomInfo inside it need the
        // name, which is on the wire once.
        var name = r.Text();
        return new RoomByNameMessage(name, r.Bool() ? new RoomInfo(name, r.Int32(), r.Int32(), r.Properties()) : null);
    }

    private static RoomPlayer ReadPlayer(ref WireReader r) => new(r.Int32(), r.Text(), r.Text());

    private static RoomListMessage ReadRoomList(ref WireReader r)
    {
        var full = r.Bool();
        var count = RoomCount(ref r);
        // Sized from the count before any entry is read, which is why RoomCount limits it first.
        var rooms = new RoomInfo[count];
        for (var i = 0; i < count; i++) rooms[i] = new RoomInfo(r.Text(), r.Int32(), r.Int32(), r.Properties());
        var removedCount = RoomCount(ref r);
        var removed = new string[removedCount];
        for (var i = 0; i < removedCount; i++) removed[i] = r.Text();
        return new RoomListMessage(full, rooms, removed);
    }

    // Checked before the cast: a count past int's range must be refused, not overflow.
    private static int RoomCount(ref WireReader r)
    {
        var count = r.VarUInt();
        // 100,000 passes and 100,001 is refused. Without the test, a count of 4,294,967,295 would
        // turn into -1 in an unchecked cast.
        if (count > 100_000) throw new WireFormatException("too many rooms");
        return (int)count;
    }

    /// <summary>
    /// The fields are read into locals one by one, in the order Encode writes them. The player
    /// count comes after the listed keys and sets how many players are read from the rest of the
    /// frame.
    /// </summary>
    private static JoinedRoomMessage ReadJoinedRoom(ref WireReader r)
    {
        var created = r.Bool();
        var name = r.Text();
        var max = r.Int32();
        var open = r.Bool();
        var visible = r.Bool();
        var master = r.Int32();
        var local = r.Int32();
        var properties = r.Properties();
        var keys = r.Texts();
        var count = r.Count();
        var players = new RoomPlayer[count];
        for (var i = 0; i < count; i++) players[i] = ReadPlayer(ref r);
        return new JoinedRoomMessage(created, name, max, open, visible, master, local, properties, keys, players);
    }
}
