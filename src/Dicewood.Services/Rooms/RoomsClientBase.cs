/*
 * Turns calls from the game into protocol messages and the service's answers into a local view
 * plus events. A request only checks the state and sends; the view changes later, when the answer
 * passes from Receive through the queue to Apply. The derived transport supplies OpenTransport,
 * Transmit and CloseTransport, and reports back through Receive and TransportClosed with the
 * connection number it was given. State decides which requests are accepted, and the view changes
 * before the matching event is raised. Service has to be called regularly, since queued messages
 * and the end of a connection take effect only there.
 */
namespace Dicewood.Services.Rooms;

/// <summary>
/// The client side of the rooms protocol, shared by the network client and the in-process one: it keeps the
/// local view of lobby and room up to date from the service's messages and raises the notices. Messages from
/// the transport (any thread) are queued and applied during <see cref="Service"/> on the game's thread.
/// </summary>
public abstract class RoomsClientBase : IRoomsClient
{
    private readonly CallbackQueue _queue;
    /// <summary>
    /// Handed out directly by RoomList and RoomListUpdated and then edited in place, so a handler
    /// that wants to keep one moment's list must copy it.
    /// </summary>
    private readonly List<RoomInfo> _roomList = [];
    /// <summary>
    /// Set when the service confirms entry and cleared when it confirms leaving or the connection
    /// ends. It therefore still holds the room while State is Leaving and the confirmation is
    /// awaited.
    /// </summary>
    private RoomView? _room;
    /// <summary>
    /// Kept apart from State because lobby membership can outlast a state change: during Joining it
    /// still tells where a failed join must return to.
    /// </summary>
    private bool _inLobby;
    /// <summary>
    /// True from a sent lobby request until its answer or a reset, so a second JoinLobby in between
    /// is refused.
    /// </summary>
    private bool _lobbyRequested;
    /// <summary>
    /// The service's goodbye, held until the transport ends, because only then is Disconnected
    /// raised with its cause and reason.
    /// </summary>
    private ByeMessage? _bye;
    /// <summary>
    /// Number of the latest connection attempt. Queued work carries the number it was made under,
    /// and work from an earlier connection is dropped when the two differ.
    /// </summary>
    private int _connection;

    protected RoomsClientBase(CallbackQueue? queue = null) => _queue = queue ?? new CallbackQueue();

    public RoomsClientState State { get; private set; } = RoomsClientState.Disconnected;

    /// <summary>
    /// Still true during Joining, Leaving and Disconnecting; use IsConnectedAndReady to exclude
    /// those transitions.
    /// </summary>
    public bool IsConnected => State is not (RoomsClientState.Disconnected or RoomsClientState.Connecting);

    public bool IsConnectedAndReady => State is RoomsClientState.ConnectedToMaster or RoomsClientState.InLobby or RoomsClientState.InRoom;

    public bool InLobby => _inLobby;

    public bool InRoom => State == RoomsClientState.InRoom;

    public string? UserId { get; private set; }

    public string NickName { get; set; } = "";

    public float BackgroundTimeout { get; set; } = 60f;

    public IRoomView? CurrentRoom => _room;

    public int LocalActorNumber => _room?.LocalActor ?? 0;

    public bool IsMasterClient => _room is not null && _room.MasterClientId == _room.LocalActor;

    public IReadOnlyList<RoomPlayer> PlayerList => _room?.Players ?? [];

    /// <summary>
    /// Builds a new array on every read, unlike PlayerList, which returns the room's live list.
    /// </summary>
    public IReadOnlyList<RoomPlayer> OtherPlayers => _room?.Players.Where(p => !p.IsLocal).ToArray() ?? [];

    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    /// <summary>The settings of the current or last connection.</summary>
    protected RoomsConnectSettings? Settings { get; private set; }

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<short, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<short, string>? JoinRoomFailed;
    public event Action<short, string>? JoinRandomFailed;
    public event Action<string, RoomInfo?>? RoomByNameAnswered;
    /// <summary>The service refused a property change (nothing of it was applied).</summary>
    public event Action<short, string>? SetRoomPropertiesFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEnteredRoom;
    public event Action<RoomPlayer>? PlayerLeftRoom;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, WireValue>>? RoomPropertiesChanged;
    public event Action<RoomEvent>? EventReceived;

    /// <summary>
    /// Accepted only when fully disconnected. True means the attempt has started; success shows
    /// later as ConnectedToMaster, failure as Disconnected. A false result raises no event.
    /// </summary>
    public bool Connect(RoomsConnectSettings settings)
    {
        if (State != RoomsClientState.Disconnected) return false;
        Settings = settings;
        if (string.IsNullOrEmpty(NickName)) NickName = settings.UserId;
        ResetView();
        // Without this, a goodbye from the previous connection would replace the cause reported
        // when this one ends.
        _bye = null;
        State = RoomsClientState.Connecting;
        // Taken before the transport opens, so whatever it reports already matches the current
        // number. A failed attempt uses up its number too.
        var connection = ++_connection;
        if (!OpenTransport(settings, connection))
        {
            State = RoomsClientState.Disconnected;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Only begins the shutdown. State moves first so that the queued TransportClosed sees
    /// Disconnecting and reports a disconnect by the client; the view is kept until then.
    /// </summary>
    public void Disconnect()
    {
        if (State is RoomsClientState.Disconnected or RoomsClientState.Disconnecting) return;
        State = RoomsClientState.Disconnecting;
        CloseTransport();
    }

    public bool JoinLobby()
    {
        // Refused in a room or during a join, when already in the lobby, and while an earlier
        // request is unanswered. A failed send leaves the flag false, so the caller can try again.
        if (State != RoomsClientState.ConnectedToMaster || _inLobby || _lobbyRequested) return false;
        _lobbyRequested = Send(JoinLobbyMessage.Instance);
        return _lobbyRequested;
    }

    public bool LeaveLobby() => _inLobby && Send(LeaveLobbyMessage.Instance);

    public bool JoinRandomRoom(IReadOnlyDictionary<string, WireValue>? expectedProperties = null, int maxPlayers = 0) =>
        BeginJoin(new JoinRandomMessage(expectedProperties ?? new Dictionary<string, WireValue>(), maxPlayers));

    public bool CreateRoom(string? name, RoomOptions options) => BeginJoin(new CreateRoomMessage(name, options));

    public bool JoinRoom(string name) => !string.IsNullOrEmpty(name) && BeginJoin(new JoinRoomMessage(name));

    /// <summary>
    /// Changes no state, so it also works while joining, in a room or leaving. The answer arrives
    /// as RoomByNameAnswered.
    /// </summary>
    public bool FindRoomByName(string name) =>
        !string.IsNullOrEmpty(name) && IsConnected && State != RoomsClientState.Disconnecting && Send(new FindRoomMessage(name));

    public bool LeaveRoom()
    {
        if (State != RoomsClientState.InRoom) return false;
        if (!Send(LeaveRoomMessage.Instance)) return false;
        // Set after a successful send, and from here RoomNotices is false: messages about the room
        // still on their way are dropped although _room is still present.
        State = RoomsClientState.Leaving;
        return true;
    }

    public bool RaiseEvent(byte code, WireValue content) =>
        State == RoomsClientState.InRoom && Send(new RaiseEventMessage(code, content));

    public bool RaiseEventAs(int actor, byte code, WireValue content) =>
        State == RoomsClientState.InRoom && Send(new RaiseEventAsMessage(actor, code, content));

    /// <summary>
    /// The null leaves visibility out of the request. IsOpen in the local view changes only when a
    /// RoomFlagsMessage comes back.
    /// </summary>
    public bool SetRoomOpen(bool open) => State == RoomsClientState.InRoom && Send(new SetRoomFlagsMessage(open, null));

    public bool SetRoomVisible(bool visible) => State == RoomsClientState.InRoom && Send(new SetRoomFlagsMessage(null, visible));

    public bool SetRoomProperties(IReadOnlyDictionary<string, WireValue> properties) =>
        State == RoomsClientState.InRoom && Send(new SetRoomPropertiesMessage(properties));

    public virtual void SendOutgoingCommands()
    {
    }

    public void Service()
    {
        OnServiced();
        _queue.Service();
    }

    /// <summary>Starts connecting; the transport then reports what the service sends through <see cref="Receive"/>.</summary>
    protected abstract bool OpenTransport(RoomsConnectSettings settings, int connection);

    /// <summary>Queues one message for the service; false when it cannot be sent (too large, not connected).</summary>
    protected abstract bool Transmit(RoomsClientMessage message);

    protected abstract void CloseTransport();

    /// <summary>Called at the start of every <see cref="Service"/>: the game is alive.</summary>
    protected virtual void OnServiced()
    {
    }

    /// <summary>A message from the service, from any thread.</summary>
    protected void Receive(int connection, RoomsServerMessage message) => _queue.Post(() =>
    {
        // Compared when the message is applied, not when it arrives, so messages queued before a
        // reconnect are discarded as well.
        if (connection == _connection) Apply(message);
    });

    /// <summary>The transport ended, from any thread. A goodbye message received before wins over this cause.</summary>
    protected void TransportClosed(int connection, DisconnectCause cause, string reason) => _queue.Post(() =>
    {
        // The state test keeps Disconnected from being raised twice for one connection, or after
        // an OpenTransport that returned false.
        if (connection != _connection || State == RoomsClientState.Disconnected) return;
        // The client's own request wins over the goodbye, and the goodbye over the transport's
        // cause.
        if (State == RoomsClientState.Disconnecting) (cause, reason) = (DisconnectCause.DisconnectByClient, "disconnected by the client");
        else if (_bye is not null) (cause, reason) = (_bye.Cause, _bye.Reason);
        ResetView();
        UserId = null;
        // Set before the event, so a handler may call Connect at once.
        State = RoomsClientState.Disconnected;
        Disconnected?.Invoke(cause, reason);
    });

    /// <summary>
    /// Shared by create, join and random join. Joining is entered only after a successful send, and
    /// it blocks another join until the service answers.
    /// </summary>
    private bool BeginJoin(RoomsClientMessage message)
    {
        if (State is not (RoomsClientState.ConnectedToMaster or RoomsClientState.InLobby)) return false;
        if (!Send(message)) return false;
        State = RoomsClientState.Joining;
        return true;
    }

    private bool Send(RoomsClientMessage message) => Transmit(message);

    private void ResetView()
    {
        _room = null;
        _inLobby = false;
        _lobbyRequested = false;
        _roomList.Clear();
    }

    /// <summary>
    /// The resting state outside a room. If a join started from the lobby fails while _inLobby is
    /// still true, the client returns to InLobby, otherwise to ConnectedToMaster.
    /// </summary>
    private RoomsClientState Idle => _inLobby ? RoomsClientState.InLobby : RoomsClientState.ConnectedToMaster;

    private void Apply(RoomsServerMessage message)
    {
        switch (message)
        {
            case WelcomeMessage m:
                UserId = m.UserId;
                break;
            case ByeMessage m:
                _bye = m;
                break;
            case ConnectedToMasterMessage:
                // Other states are left alone: during Disconnecting, for example, this late
                // message must not make the client look ready again.
                if (State is RoomsClientState.Connecting or RoomsClientState.Leaving) State = RoomsClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
                break;
            case JoinedLobbyMessage:
                _inLobby = true;
                _lobbyRequested = false;
                // If a join was begun before the lobby answered, State stays Joining and only
                // _inLobby records the entry; Idle picks it up should the join fail.
                if (State == RoomsClientState.ConnectedToMaster) State = RoomsClientState.InLobby;
                JoinedLobby?.Invoke();
                break;
            case LeftLobbyMessage:
                _inLobby = false;
                _roomList.Clear();
                if (State == RoomsClientState.InLobby) State = RoomsClientState.ConnectedToMaster;
                LeftLobby?.Invoke();
                break;
            case RoomListMessage m:
                ApplyRoomList(m);
                RoomListUpdated?.Invoke(_roomList);
                break;
            case JoinedRoomMessage m:
                _room = new RoomView(m);
                State = RoomsClientState.InRoom;
                // The room view and InRoom are in place before either event, and a creator gets
                // CreatedRoom first, then JoinedRoom.
                if (m.Created) CreatedRoom?.Invoke();
                JoinedRoom?.Invoke();
                break;
            case OperationFailedMessage m:
                // A refused property change normally arrives while InRoom, which this test leaves
                // untouched.
                if (State == RoomsClientState.Joining) State = Idle;
                var failed = m.Request switch
                {
                    RoomsRequest.Create => CreateRoomFailed,
                    RoomsRequest.Join => JoinRoomFailed,
                    RoomsRequest.SetProperties => SetRoomPropertiesFailed,
                    _ => JoinRandomFailed,
                };
                failed?.Invoke(m.Code, m.Message);
                break;
            case RoomByNameMessage m:
                RoomByNameAnswered?.Invoke(m.Name, m.Room);
                break;
            case LeftRoomMessage:
                _room = null;
                // Also covers a departure the client did not ask for. Leaving is the state from
                // which ConnectedToMasterMessage makes the client ready again.
                State = RoomsClientState.Leaving;
                LeftRoom?.Invoke();
                break;
            case PlayerJoinedMessage m when RoomNotices:
                var joined = _room!.Add(m.Player);
                PlayerEnteredRoom?.Invoke(joined);
                break;
            case PlayerLeftMessage m when RoomNotices:
                // An actor number not in the list changes nothing and raises no event.
                if (_room!.Remove(m.Actor) is { } left) PlayerLeftRoom?.Invoke(left);
                break;
            case MasterChangedMessage m when RoomNotices:
                _room!.MasterClientId = m.Actor;
                // The new master's number is stored even if that player is unknown here; the event
                // needs a player to pass on and is then skipped.
                if (_room.Find(m.Actor) is { } master) MasterClientSwitched?.Invoke(master);
                break;
            case RoomFlagsMessage m when RoomNotices:
                _room!.IsOpen = m.IsOpen;
                _room.IsVisible = m.IsVisible;
                break;
            case RoomPropertiesMessage m when RoomNotices:
                _room!.Merge(m.Changed);
                // Handlers get only the changes, including the none values that stand for removed
                // keys; the merged result is in CurrentRoom.
                RoomPropertiesChanged?.Invoke(m.Changed);
                break;
            case EventMessage m when RoomNotices:
                EventReceived?.Invoke(new RoomEvent(m.Code, m.Content, m.Sender));
                break;
        }
    }

    /// <summary>Room notices count only while the game is in the room; after it asked to leave they are dropped.</summary>
    private bool RoomNotices => _room is not null && State == RoomsClientState.InRoom;

    /// <summary>
    /// The order matters: clear, remove, then update. A name in both Removed and Updated ends up
    /// listed. With rooms A and B, removing A and updating B and C leaves B replaced in its place
    /// and C added at the end.
    /// </summary>
    private void ApplyRoomList(RoomListMessage m)
    {
        if (m.Full) _roomList.Clear();
        foreach (var name in m.Removed) _roomList.RemoveAll(r => r.Name == name);
        foreach (var info in m.Updated)
        {
            var index = _roomList.FindIndex(r => r.Name == info.Name);
            if (index >= 0) _roomList[index] = info;
            else _roomList.Add(info);
        }
    }

    private sealed class RoomView : IRoomView
    {
        private readonly List<RoomPlayer> _players;
        private readonly Dictionary<string, WireValue> _properties;

        public RoomView(JoinedRoomMessage m)
        {
            Name = m.Name;
            MaxPlayers = m.MaxPlayers;
            IsOpen = m.IsOpen;
            IsVisible = m.IsVisible;
            MasterClientId = m.MasterActor;
            LocalActor = m.LocalActor;
            LobbyListedKeys = m.LobbyListedKeys;
            // A copy, because Merge edits it and the message's own dictionary must stay as it was.
            _properties = new Dictionary<string, WireValue>(m.Properties);
            // IsLocal is worked out here because frames do not carry it. With LocalActor 2,
            // players 3, 1 and 2 become 1, 2 and 3, with only 2 marked local.
            _players = m.Players.Select(p => p with { IsLocal = p.ActorNumber == m.LocalActor }).OrderBy(p => p.ActorNumber).ToList();
        }

        public string Name { get; }
        public int PlayerCount => _players.Count;
        public int MaxPlayers { get; }
        public bool IsOpen { get; set; }
        public bool IsVisible { get; set; }
        public int MasterClientId { get; set; }
        public int LocalActor { get; }
        public IReadOnlyDictionary<string, WireValue> CustomProperties => _properties;
        public IReadOnlyList<string> LobbyListedKeys { get; }
        public IReadOnlyList<RoomPlayer> Players => _players;

        public RoomPlayer Add(RoomPlayer player)
        {
            var local = player with { IsLocal = player.ActorNumber == LocalActor };
            _players.Add(local);
            // Restores the ascending actor order the constructor set up.
            _players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
            return local;
        }

        public RoomPlayer? Remove(int actor)
        {
            var player = Find(actor);
            if (player is not null) _players.Remove(player);
            return player;
        }

        public RoomPlayer? Find(int actor) => _players.Find(p => p.ActorNumber == actor);

        /// <summary>
        /// A none value deletes its key, and keys not mentioned stay. Merging a=none, b=2 into a=1,
        /// c=3 gives b=2, c=3.
        /// </summary>
        public void Merge(IReadOnlyDictionary<string, WireValue> changed)
        {
            foreach (var (key, value) in changed)
            {
                if (value.IsNone) _properties.Remove(key);
                else _properties[key] = value;
            }
        }
    }
}
