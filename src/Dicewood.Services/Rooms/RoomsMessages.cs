using Dicewood.Services.Wire;

namespace Dicewood.Services.Rooms;

/// <summary>Message kinds of the rooms protocol; the first byte of every frame.</summary>
public enum RoomsOp : byte
{
    // client to service
    Hello = 1,
    Ping = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    JoinRandom = 5,
    CreateRoom = 6,
    JoinRoom = 7,
    LeaveRoom = 8,
    RaiseEvent = 9,
    SetRoomFlags = 10,
    SetRoomProperties = 11,
    FindRoom = 12,
    RaiseEventAs = 13,

    // service to client
    Welcome = 64,
    Bye = 65,
    ConnectedToMaster = 66,
    JoinedLobby = 67,
    LeftLobby = 68,
    RoomList = 69,
    /// <summary>
    /// The values skip 70, so the explicit numbers matter: without "= 71" this member would become
    /// 70 and the byte on the wire would change.
    /// </summary>
    JoinedRoom = 71,
    OperationFailed = 72,
    LeftRoom = 73,
    PlayerJoined = 74,
    PlayerLeft = 75,
    MasterChanged = 76,
    RoomFlags = 77,
    RoomProperties = 78,
    Event = 79,
    RoomByName = 80,
}

/// <summary>Which request a failure answers.</summary>
public enum RoomsRequest : byte { Create = 1, Join = 2, JoinRandom = 3, SetProperties = 4 }

public abstract record RoomsClientMessage
{
    public abstract RoomsOp Op { get; }
}

/// <summary>
/// The positional parameters also implement IHello, so renaming one here without the interface
/// breaks the build. WebSocketLink sends the encoded hello ahead of queued frames.
/// </summary>
public sealed record HelloMessage(int ProtocolVersion, string AppId, string AppVersion, string UserId, string Token) : RoomsClientMessage, IHello
{
    public override RoomsOp Op => RoomsOp.Hello;
}

public sealed record PingMessage : RoomsClientMessage
{
    /// <summary>
    /// The message has no data, so one instance serves all uses; WebSocketRoomsClient encodes it
    /// once and sends the same bytes for each keep-alive.
    /// </summary>
    public static readonly PingMessage Instance = new();
    public override RoomsOp Op => RoomsOp.Ping;
}

public sealed record JoinLobbyMessage : RoomsClientMessage
{
    public static readonly JoinLobbyMessage Instance = new();
    public override RoomsOp Op => RoomsOp.JoinLobby;
}

public sealed record LeaveLobbyMessage : RoomsClientMessage
{
    public static readonly LeaveLobbyMessage Instance = new();
    public override RoomsOp Op => RoomsOp.LeaveLobby;
}

/// <summary>
/// Record equality compares Expected through the dictionary's own Equals. Two messages with
/// separate Dictionary objects are therefore unequal even when the entries match.
/// </summary>
public sealed record JoinRandomMessage(IReadOnlyDictionary<string, WireValue> Expected, int MaxPlayers) : RoomsClientMessage
{
    public override RoomsOp Op => RoomsOp.JoinRandom;
}

/// <summary>
/// Name may be null here, whereas joining or finding a room by name requires one.
/// </summary>
public sealed record CreateRoomMessage(string? Name, RoomOptions Options) : RoomsClientMessage
{
    public override RoomsOp Op => RoomsOp.CreateRoom;
}

public sealed record JoinRoomMessage(string Name) : RoomsClientMessage
{
    public override RoomsOp Op => RoomsOp.JoinRoom;
}

/// <summary>Asks for one room by its exact name, as a join by name would find it.</summary>
public sealed record FindRoomMessage(string Name) : RoomsClientMessage
{
    public override RoomsOp Op => RoomsOp.FindRoom;
}

public sealed record LeaveRoomMessage : RoomsClientMessage
{
    public static readonly LeaveRoomMessage Instance = new();
    public override RoomsOp Op => RoomsOp.LeaveRoom;
}

/// <summary>
/// Carries no sender; the receiving side gets that from EventMessage.Sender. Content can be
/// nothing, an integer or a text, and Code ranges from 0 to 255.
/// </summary>
public sealed record RaiseEventMessage(byte Code, WireValue Content) : RoomsClientMessage
{
    public override RoomsOp Op => RoomsOp.RaiseEvent;
}

/// <summary>
/// The room's master raises an event in the name of a player whose seat is held while it is away, so every
/// other device sees that seat play on. Refused for anyone else, and for a seat that is not held.
/// </summary>
public sealed record RaiseEventAsMessage(int Actor, byte Code, WireValue Content) : RoomsClientMessage
{
    public override RoomsOp Op => RoomsOp.RaiseEventAs;
}

/// <summary>Null leaves a flag as it is.</summary>
public sealed record SetRoomFlagsMessage(bool? Open, bool? Visible) : RoomsClientMessage
{
    public override RoomsOp Op => RoomsOp.SetRoomFlags;
}

public sealed record SetRoomPropertiesMessage(IReadOnlyDictionary<string, WireValue> Properties) : RoomsClientMessage
{
    public override RoomsOp Op => RoomsOp.SetRoomProperties;
}

/// <summary>
/// Frame is an instance field, so it takes part in record equality and is copied by a "with"
/// expression. A copy with changed data must have Frame set to null before it is sent, or the
/// cached bytes would still describe the old data.
/// </summary>
public abstract record RoomsServerMessage
{
    public abstract RoomsOp Op { get; }

    /// <summary>The encoded frame, kept so that a message sent to several players is encoded once.</summary>
    internal byte[]? Frame;
}

public sealed record WelcomeMessage(string UserId) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.Welcome;
}

/// <summary>
/// Uses the same DisconnectCause type that WebSocketLink reports when a connection ends, so an
/// announced goodbye and a lost transport can be handled alike.
/// </summary>
public sealed record ByeMessage(DisconnectCause Cause, string Reason) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.Bye;
}

/// <summary>
/// Unlike the client messages without data, this one has no shared Instance.
/// </summary>
public sealed record ConnectedToMasterMessage : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.ConnectedToMaster;
}

public sealed record JoinedLobbyMessage : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.JoinedLobby;
}

public sealed record LeftLobbyMessage : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.LeftLobby;
}

/// <summary>Changes to the lobby's room list; a full list replaces what the client had.</summary>
public sealed record RoomListMessage(bool Full, IReadOnlyList<RoomInfo> Updated, IReadOnlyList<string> Removed) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.RoomList;
}

/// <summary>The room as the joiner first sees it; Created tells the creator that the room is new.</summary>
public sealed record JoinedRoomMessage(
    bool Created,
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    int MasterActor,
    int LocalActor,
    IReadOnlyDictionary<string, WireValue> Properties,
    IReadOnlyList<string> LobbyListedKeys,
    IReadOnlyList<RoomPlayer> Players) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.JoinedRoom;
}

/// <summary>The answer to a find by name: the room with its lobby-listed properties, or null when none has that name.</summary>
public sealed record RoomByNameMessage(string Name, RoomInfo? Room) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.RoomByName;
}

/// <summary>
/// RoomsRequest covers creating, joining, joining at random and setting properties, so a failed
/// lobby or flag request cannot be expressed here. A find by name that matches nothing is answered
/// by RoomByNameMessage with a null Room instead.
/// </summary>
public sealed record OperationFailedMessage(RoomsRequest Request, short Code, string Message) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.OperationFailed;
}

public sealed record LeftRoomMessage : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.LeftRoom;
}

public sealed record PlayerJoinedMessage(RoomPlayer Player) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.PlayerJoined;
}

/// <summary>
/// The actor number alone is enough here, because PlayerJoinedMessage or the Players list of
/// JoinedRoomMessage has already delivered the full RoomPlayer.
/// </summary>
public sealed record PlayerLeftMessage(int Actor) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.PlayerLeft;
}

/// <summary>
/// Supersedes the MasterActor value that the joiner received in JoinedRoomMessage.
/// </summary>
public sealed record MasterChangedMessage(int Actor) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.MasterChanged;
}

/// <summary>
/// Both flags are required, so this states the whole result, while SetRoomFlagsMessage may name
/// just one: (false, null) asks to close the room and leaves visibility alone.
/// </summary>
public sealed record RoomFlagsMessage(bool IsOpen, bool IsVisible) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.RoomFlags;
}

/// <summary>
/// Holds the changed entries, not the full set that JoinedRoomMessage.Properties delivers, so a
/// receiver has to merge them into what it has.
/// </summary>
public sealed record RoomPropertiesMessage(IReadOnlyDictionary<string, WireValue> Changed) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.RoomProperties;
}

public sealed record EventMessage(byte Code, WireValue Content, int Sender) : RoomsServerMessage
{
    public override RoomsOp Op => RoomsOp.Event;
}
