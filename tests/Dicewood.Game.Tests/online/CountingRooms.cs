/*
 * Stands in front of another rooms client, hands calls and event subscriptions on to it, and keeps
 * a tally of the events raised. The two raise methods first let Inner act and then add one in
 * SentTo for each other player who should get a copy. Who is away comes from the service's own
 * notices, which the constructor listens for and stores in _away. The remaining members only
 * forward, so a caller sees the state and results of Inner.
 */
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Tests.Online;

/// <summary>
/// The real rooms client with its events counted: what every other player of the room should have
/// received, and what this one did receive. Tests that step several devices much faster than real time
/// hold game time while an event is still on its way, as a player's clock would never outrun the network.
/// </summary>
internal sealed class CountingRooms : IRoomsClient
{
    /// <summary>
    /// Events raised directly on this object bypass SentTo; those that should count have to go
    /// through the wrapper.
    /// </summary>
    public readonly IRoomsClient Inner;
    // Actors whose seat the service holds while they are away: nothing reaches them, so nothing counts.
    private readonly HashSet<int> _away = [];

    /// <summary>
    /// The subscription is made here, before any handler can be added through this wrapper, so
    /// _away is kept from the start.
    /// </summary>
    public CountingRooms(IRoomsClient inner)
    {
        Inner = inner;
        inner.EventReceived += e =>
        {
            // Only notices with sender 0 and an integer content, the actor number, change _away.
            // The same code raised by a player is ignored.
            if (e.Sender != 0 || e.Content.Kind != WireValueKind.Int) return;
            // After a held notice for actor 2, events raised here add nothing for that player
            // until the back notice with 2 arrives. A repeated notice changes nothing, as this is
            // a set.
            if (e.Code == RoomsHub.SeatHeldEvent) _away.Add(e.Content.Int);
            else if (e.Code == RoomsHub.SeatBackEvent) _away.Remove(e.Content.Int);
        };
    }
    /// <summary>Events raised by others that reached this client.</summary>
    public int Received;
    /// <summary>Per player id: events this client raised while that player was in the room.</summary>
    public readonly Dictionary<string, int> SentTo = new();

    public bool RaiseEvent(byte code, WireValue content)
    {
        // A refused event reached nobody, so it returns before any count changes.
        if (!Inner.RaiseEvent(code, content)) return false;
        // Away players are matched by actor number, but counts are kept by UserId. With players a
        // and b in the room and b away, one event takes a from no entry to 1 and leaves b without
        // one.
        foreach (var other in Inner.OtherPlayers)
            if (!_away.Contains(other.ActorNumber)) SentTo[other.UserId] = SentTo.GetValueOrDefault(other.UserId) + 1;
        return true;
    }

    /// <summary>
    /// Raises an event in the name of another actor. With this client as actor 1 and others 2 and
    /// 3, raising as 2 adds one for 3 only, even if 2 is not in _away.
    /// </summary>
    public bool RaiseEventAs(int actor, byte code, WireValue content)
    {
        if (!Inner.RaiseEventAs(actor, code, content)) return false;
        // The away player gets no copy; every other player but this one does.
        foreach (var other in Inner.OtherPlayers)
            if (other.ActorNumber != actor && !_away.Contains(other.ActorNumber)) SentTo[other.UserId] = SentTo.GetValueOrDefault(other.UserId) + 1;
        return true;
    }

    /// <summary>
    /// Handlers are attached to Inner itself, so removing one works with the same delegate and the
    /// wrapper keeps no list of its own.
    /// </summary>
    public event Action<RoomEvent>? EventReceived
    {
        add => Inner.EventReceived += value;
        remove => Inner.EventReceived -= value;
    }

    /// <summary>
    /// Read from Inner on each access and not cached, so the values are as current as those of
    /// Inner.
    /// </summary>
    public RoomsClientState State => Inner.State;
    public bool IsConnected => Inner.IsConnected;
    public bool IsConnectedAndReady => Inner.IsConnectedAndReady;
    public bool InLobby => Inner.InLobby;
    public bool InRoom => Inner.InRoom;
    public string? UserId => Inner.UserId;
    /// <summary>
    /// Setting this, or BackgroundTimeout below, writes through to Inner.
    /// </summary>
    public string NickName { get => Inner.NickName; set => Inner.NickName = value; }
    public float BackgroundTimeout { get => Inner.BackgroundTimeout; set => Inner.BackgroundTimeout = value; }
    public IRoomView? CurrentRoom => Inner.CurrentRoom;
    public int LocalActorNumber => Inner.LocalActorNumber;
    public bool IsMasterClient => Inner.IsMasterClient;
    public IReadOnlyList<RoomPlayer> PlayerList => Inner.PlayerList;
    public IReadOnlyList<RoomPlayer> OtherPlayers => Inner.OtherPlayers;
    public IReadOnlyList<RoomInfo> RoomList => Inner.RoomList;
    public bool Connect(RoomsConnectSettings settings) => Inner.Connect(settings);
    public void Disconnect() => Inner.Disconnect();
    public bool JoinLobby() => Inner.JoinLobby();
    public bool LeaveLobby() => Inner.LeaveLobby();
    /// <summary>
    /// The default values are repeated because C# takes them from the declared type of the
    /// variable: a call through CountingRooms uses these, a call through IRoomsClient uses the
    /// interface's.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, WireValue>? expectedProperties = null, int maxPlayers = 0) =>
        Inner.JoinRandomRoom(expectedProperties, maxPlayers);
    public bool CreateRoom(string? name, RoomOptions options) => Inner.CreateRoom(name, options);
    public bool JoinRoom(string name) => Inner.JoinRoom(name);
    public bool FindRoomByName(string name) => Inner.FindRoomByName(name);
    /// <summary>
    /// Leaving does not reset SentTo; the counts run on for the life of this object.
    /// </summary>
    public bool LeaveRoom() => Inner.LeaveRoom();
    public bool SetRoomOpen(bool open) => Inner.SetRoomOpen(open);
    public bool SetRoomVisible(bool visible) => Inner.SetRoomVisible(visible);
    public bool SetRoomProperties(IReadOnlyDictionary<string, WireValue> properties) => Inner.SetRoomProperties(properties);
    /// <summary>
    /// Has no effect on the counts: an event is counted when Inner accepts it in a raise method,
    /// not when it is sent out here.
    /// </summary>
    public void SendOutgoingCommands() => Inner.SendOutgoingCommands();
    public void Service() => Inner.Service();

    /// <summary>
    /// This event and those below have no storage here. Inner raises them, and the handlers run
    /// without passing through the wrapper.
    /// </summary>
    public event Action? ConnectedToMaster { add => Inner.ConnectedToMaster += value; remove => Inner.ConnectedToMaster -= value; }
    public event Action<DisconnectCause, string>? Disconnected { add => Inner.Disconnected += value; remove => Inner.Disconnected -= value; }
    public event Action? JoinedLobby { add => Inner.JoinedLobby += value; remove => Inner.JoinedLobby -= value; }
    public event Action? LeftLobby { add => Inner.LeftLobby += value; remove => Inner.LeftLobby -= value; }
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated { add => Inner.RoomListUpdated += value; remove => Inner.RoomListUpdated -= value; }
    public event Action? CreatedRoom { add => Inner.CreatedRoom += value; remove => Inner.CreatedRoom -= value; }
    public event Action<short, string>? CreateRoomFailed { add => Inner.CreateRoomFailed += value; remove => Inner.CreateRoomFailed -= value; }
    public event Action? JoinedRoom { add => Inner.JoinedRoom += value; remove => Inner.JoinedRoom -= value; }
    public event Action<short, string>? JoinRoomFailed { add => Inner.JoinRoomFailed += value; remove => Inner.JoinRoomFailed -= value; }
    public event Action<short, string>? JoinRandomFailed { add => Inner.JoinRandomFailed += value; remove => Inner.JoinRandomFailed -= value; }
    public event Action<string, RoomInfo?>? RoomByNameAnswered
    {
        add => Inner.RoomByNameAnswered += value;
        remove => Inner.RoomByNameAnswered -= value;
    }
    public event Action? LeftRoom { add => Inner.LeftRoom += value; remove => Inner.LeftRoom -= value; }
    public event Action<RoomPlayer>? PlayerEnteredRoom { add => Inner.PlayerEnteredRoom += value; remove => Inner.PlayerEnteredRoom -= value; }
    public event Action<RoomPlayer>? PlayerLeftRoom { add => Inner.PlayerLeftRoom += value; remove => Inner.PlayerLeftRoom -= value; }
    public event Action<RoomPlayer>? MasterClientSwitched { add => Inner.MasterClientSwitched += value; remove => Inner.MasterClientSwitched -= value; }
    public event Action<IReadOnlyDictionary<string, WireValue>>? RoomPropertiesChanged
    {
        add => Inner.RoomPropertiesChanged += value;
        remove => Inner.RoomPropertiesChanged -= value;
    }
}
