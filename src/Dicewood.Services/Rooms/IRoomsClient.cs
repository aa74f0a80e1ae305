namespace Dicewood.Services.Rooms;

/// <summary>
/// The game's view of the real-time rooms service. Operations return false when they cannot be sent in the
/// current state (nothing is queued then); results arrive later as the notices below. Every notice is raised
/// on the caller's thread during <see cref="Service"/>, which the game calls once a frame.
/// </summary>
public interface IRoomsClient
{
    RoomsClientState State { get; }
    /// <summary>Connected and authenticated (whether in the lobby, a room or neither).</summary>
    bool IsConnected { get; }
    /// <summary>Connected and not busy with a join or leave: room operations may be sent.</summary>
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    string? UserId { get; }
    /// <summary>The name others see. The service always uses the authenticated user id.</summary>
    string NickName { get; set; }
    /// <summary>Seconds the connection stays alive while <see cref="Service"/> is not called (app paused).</summary>
    float BackgroundTimeout { get; set; }

    IRoomView? CurrentRoom { get; }
    /// <summary>0 outside a room.</summary>
    int LocalActorNumber { get; }
    bool IsMasterClient { get; }
    /// <summary>All players of the current room by actor number; empty outside a room.</summary>
    IReadOnlyList<RoomPlayer> PlayerList { get; }
    /// <summary>The players of the current room except the local one, by actor number.</summary>
    IReadOnlyList<RoomPlayer> OtherPlayers { get; }
    /// <summary>The lobby's last room list (visible open rooms); empty outside the lobby.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }

    bool Connect(RoomsConnectSettings settings);
    void Disconnect();
    bool JoinLobby();
    bool LeaveLobby();
    /// <summary>Joins a visible open room whose properties hold every expected value; maxPlayers 0 means any.</summary>
    bool JoinRandomRoom(IReadOnlyDictionary<string, WireValue>? expectedProperties = null, int maxPlayers = 0);
    /// <summary>Creates and joins a room; a null or empty name lets the service choose one.</summary>
    bool CreateRoom(string? name, RoomOptions options);
    bool JoinRoom(string name);
    /// <summary>Looks up one room by its exact name, listed or not; the answer is <see cref="RoomByNameAnswered"/>.</summary>
    bool FindRoomByName(string name);
    bool LeaveRoom();
    /// <summary>Sends an event to every other player of the room, reliably and in order; never cached.</summary>
    bool RaiseEvent(byte code, WireValue content);
    /// <summary>The master raises an event as the away player <paramref name="actor"/>, whose seat it plays while it is held.</summary>
    bool RaiseEventAs(int actor, byte code, WireValue content);
    bool SetRoomOpen(bool open);
    bool SetRoomVisible(bool visible);
    /// <summary>Merges these values into the room's custom properties.</summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, WireValue> properties);
    /// <summary>Pushes queued outgoing messages to the network at once.</summary>
    void SendOutgoingCommands();
    /// <summary>Delivers pending notices on the calling thread and keeps the connection alive.</summary>
    void Service();

    event Action? ConnectedToMaster;
    event Action<DisconnectCause, string>? Disconnected;
    event Action? JoinedLobby;
    event Action? LeftLobby;
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    event Action? CreatedRoom;
    event Action<short, string>? CreateRoomFailed;
    event Action? JoinedRoom;
    event Action<short, string>? JoinRoomFailed;
    event Action<short, string>? JoinRandomFailed;
    /// <summary>The name asked for and the room with its lobby-listed properties, or null when no room has that name.</summary>
    event Action<string, RoomInfo?>? RoomByNameAnswered;
    event Action? LeftRoom;
    event Action<RoomPlayer>? PlayerEnteredRoom;
    event Action<RoomPlayer>? PlayerLeftRoom;
    /// <summary>The new master client.</summary>
    event Action<RoomPlayer>? MasterClientSwitched;
    /// <summary>The properties that changed.</summary>
    event Action<IReadOnlyDictionary<string, WireValue>>? RoomPropertiesChanged;
    event Action<RoomEvent>? EventReceived;
}
