namespace Dicewood.Services.Rooms;

/// <summary>Where the hub sends a player's notices. Called under the hub's locks: it must not block.</summary>
public interface IRoomsSession
{
    void Deliver(RoomsServerMessage message);

    /// <summary>A notice that goes alike to many (the lobby's list updates), with its frame encoded once for
    /// all of them; the frame is shared and must not be changed.</summary>
    void Deliver(RoomsServerMessage message, byte[] frame) => Deliver(message);
}

/// <summary>A connected player as a rooms service knows it.</summary>
public interface IRoomsMember
{
    string UserId { get; }
}

/// <summary>
/// What a connection asks of the rooms service: the one process's <see cref="RoomsHub"/>, or a cluster's
/// shared rooms. A connection hands its frames in the order they came and is called back on its session.
/// </summary>
public interface IRoomsService
{
    IRoomsMember Connect(IRoomsSession session, string appId, string appVersion, string userId);

    void Handle(IRoomsMember member, RoomsClientMessage message);

    /// <summary>Takes the player out of its room and lobby; safe to call more than once.</summary>
    void Disconnect(IRoomsMember member);
}

/// <summary>
/// The rooms service's rules, independent of the transport: lobbies, matchmaking, rooms, master client and
/// event relay. The network server and the in-process <see cref="LoopbackRooms"/> both run this class, so
/// the two behave the same. Thread-safe: membership changes lock the application, events lock only their room,
/// and the lobby's room list goes out after the application's lock is released (see RoomsHub.Lobby.cs).
/// </summary>
public sealed partial class RoomsHub : IRoomsService, IRoomsDirectory
{
    public const int MaxRoomNameLength = 64;
    public const int MaxRoomPlayers = 255;
    /// <summary>
    /// Also divides the frame size in MaxRoomPropertyBytes, so larger chunks leave less property
    /// space for each room.
    /// </summary>
    private const int RoomListChunk = 32;
    /// <summary>Keys a room may hold: what one properties field of a frame can carry.</summary>
    public const int MaxRoomProperties = Wire.WireReader.MaxItems;
    /// <summary>Encoded bytes of a room's properties, so a room list chunk of full rooms still fits the
    /// largest frame a client reads, with room to spare for names and counts.</summary>
    public const int MaxRoomPropertyBytes = Wire.WebSocketLink.MaxIncomingFrame / RoomListChunk - 1024;

    /// <summary>Event code of the notice that a player's seat is held while it is away (content: its actor; sender 0).</summary>
    public const byte SeatHeldEvent = 180;
    /// <summary>Event code of the notice that the away player is back in its seat (content: its actor; sender 0).</summary>
    public const byte SeatBackEvent = 181;

    private readonly Dictionary<string, HubApp> _apps = new(StringComparer.Ordinal);
    private readonly Func<string> _roomNames;
    private readonly TimeProvider? _clock;
    private readonly TimeSpan _holdSeats;
    private int _connected;

    /// <param name="roomNames">Names for rooms created without one; must not repeat.</param>
    /// <param name="clock">The service's clock, for held seats.</param>
    /// <param name="holdSeats">How long the seat of a player whose connection ends in a closed room (a match
    /// under way) stays its own; zero (or no clock) lets the player leave at once.</param>
    public RoomsHub(Func<string>? roomNames = null, TimeProvider? clock = null, TimeSpan holdSeats = default)
    {
        _roomNames = roomNames ?? (() => Guid.NewGuid().ToString("N"));
        _clock = clock;
        _holdSeats = clock is null ? TimeSpan.Zero : holdSeats;
    }

    public int ConnectedCount => Volatile.Read(ref _connected);

    /// <summary>App id and version pairs with someone connected.</summary>
    public int AppCount
    {
        get
        {
            lock (_apps) return _apps.Count;
        }
    }

    public ValueTask<RoomSnapshot?> FindRoomOfAsync(string userId, string roomName) => ValueTask.FromResult(FindRoomOf(userId, roomName));

    public RoomSnapshot? FindRoomOf(string userId, string roomName)
    {
        HubApp[] apps;
        lock (_apps) apps = _apps.Values.ToArray();
        foreach (var app in apps)
        {
            lock (app)
            {
                if (!app.Rooms.TryGetValue(roomName, out var room)) continue;
                lock (room)
                {
                    // A player away with its seat held is still in the match.
                    if (!room.Members.Any(m => m.UserId == userId) && !room.Held.Any(h => h.Player.UserId == userId)) continue;
                    return new RoomSnapshot(room.Id, room.Name, room.MaxPlayers, room.IsOpen,
                        room.Members.Select(m => m.UserId).Concat(room.Held.Select(h => h.Player.UserId)).ToArray(), new Dictionary<string, WireValue>(room.Properties));
                }
            }
        }
        return null;
    }

    public IReadOnlySet<string> RoomIds()
    {
        HubApp[] apps;
        lock (_apps) apps = _apps.Values.ToArray();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var app in apps)
        {
            lock (app)
            {
                foreach (var room in app.Rooms.Values) ids.Add(room.Id);
            }
        }
        return ids;
    }

    public int RoomCount
    {
        get
        {
            lock (_apps) return _apps.Values.Sum(app => { lock (app) return app.Rooms.Count; });
        }
    }

    IRoomsMember IRoomsService.Connect(IRoomsSession session, string appId, string appVersion, string userId) =>
        Connect(session, appId, appVersion, userId);

    void IRoomsService.Handle(IRoomsMember member, RoomsClientMessage message) => Handle((RoomsHubMember)member, message);

    void IRoomsService.Disconnect(IRoomsMember member) => Disconnect((RoomsHubMember)member);

    /// <summary>Admits an authenticated player. Players of different app ids or versions never meet.</summary>
    public RoomsHubMember Connect(IRoomsSession session, string appId, string appVersion, string userId)
    {
        HubApp app;
        lock (_apps)
        {
            var key = appId + "\n" + appVersion;
            if (!_apps.TryGetValue(key, out app!)) _apps[key] = app = new HubApp(key);
            app.MemberCount++;
        }
        var member = new RoomsHubMember(session, app, userId);
        Interlocked.Increment(ref _connected);
        // Nothing else knows the member before this returns, so its first notices need no lock.
        session.Deliver(new WelcomeMessage(userId));
        session.Deliver(new ConnectedToMasterMessage());
        return member;
    }

    /// <summary>Removes the player from its room and lobby; safe to call more than once.</summary>
    public void Disconnect(RoomsHubMember member)
    {
        var app = member.App;
        lock (app)
        {
            if (!member.Connected) return;
            member.Connected = false;
            if (member.Room is { } room && !HoldSeat(app, member, room)) RemoveFromRoom(app, member, room);
            QuitLobby(app, member, notify: false);
        }
        PublishListings(app);
        // An app nobody is connected to has no rooms left either: forget it, so made-up app ids cost nothing.
        lock (_apps)
        {
            if (--app.MemberCount == 0) _apps.Remove(app.Key);
        }
        Interlocked.Decrement(ref _connected);
    }

    public void Handle(RoomsHubMember member, RoomsClientMessage message)
    {
        if (!member.Connected) return;
        switch (message)
        {
            case RaiseEventMessage m: RaiseEvent(member, m); break;
            case RaiseEventAsMessage m: RaiseEventAs(member, m); break;
            case PingMessage: break;
            case JoinLobbyMessage: Locked(member, JoinLobby); break;
            case LeaveLobbyMessage: Locked(member, LeaveLobby); break;
            case JoinRandomMessage m: Locked(member, (app, who) => JoinRandom(app, who, m)); break;
            case CreateRoomMessage m: Locked(member, (app, who) => CreateRoom(app, who, m)); break;
            case JoinRoomMessage m: Locked(member, (app, who) => JoinRoom(app, who, m)); break;
            case FindRoomMessage m: Locked(member, (app, who) => FindRoom(app, who, m)); break;
            case LeaveRoomMessage: Locked(member, LeaveRoom); break;
            case SetRoomFlagsMessage m: Locked(member, (app, who) => SetFlags(app, who, m)); break;
            case SetRoomPropertiesMessage m: Locked(member, (app, who) => SetProperties(app, who, m)); break;
        }
    }

    private static void Locked(RoomsHubMember member, Action<HubApp, RoomsHubMember> action)
    {
        lock (member.App)
        {
            if (member.Connected) action(member.App, member);
        }
        PublishListings(member.App);
    }

    private static void RaiseEvent(RoomsHubMember member, RaiseEventMessage m)
    {
        var room = member.Room;
        if (room is null) return;
        lock (room)
        {
            if (member.Room != room) return;
            // A returned player's own first turn event ends the master's play of its seat.
            if (m.Code is 50 or 51 or 172) room.PlayedByMaster.Remove(member.Actor);
            var message = new EventMessage(m.Code, m.Content, member.Actor);
            foreach (var other in room.Members)
            {
                if (other != member) other.Session.Deliver(message);
            }
        }
    }

    /// <summary>The master plays a held seat: its events go out as that seat's, to everyone but the master.</summary>
    private static void RaiseEventAs(RoomsHubMember member, RaiseEventAsMessage m)
    {
        var room = member.Room;
        if (room is null) return;
        lock (room)
        {
            if (member.Room != room || room.MasterActor != member.Actor) return;
            if (!room.PlayedByMaster.Contains(m.Actor)) return;
            var message = new EventMessage(m.Code, m.Content, m.Actor);
            foreach (var other in room.Members)
            {
                if (other != member && other.Actor != m.Actor) other.Session.Deliver(message);
            }
        }
    }

    /// <summary>
    /// A player whose connection ended in a closed room with others still in it keeps its seat for the
    /// hold: the others are told (an event from actor 0) and see no leave, the master plays the seat, and
    /// only this player may take it again. False when the seat is not held (the player leaves as before).
    /// </summary>
    private bool HoldSeat(HubApp app, RoomsHubMember member, HubRoom room)
    {
        if (_holdSeats <= TimeSpan.Zero || _clock is null) return false;
        lock (room)
        {
            if (room.IsOpen || room.Members.Count < 2 || member.Player is not { } player) return false;
            room.Members.Remove(member);
            member.Room = null;
            var held = new HeldSeat(player);
            room.Held.Add(held);
            room.PlayedByMaster.Add(player.ActorNumber);
            held.Expiry = _clock.CreateTimer(_ => ExpireHeldSeat(app, room, held), null, _holdSeats, Timeout.InfiniteTimeSpan);
            var notice = new EventMessage(SeatHeldEvent, player.ActorNumber, 0);
            foreach (var other in room.Members) other.Session.Deliver(notice);
            MoveMasterIfGone(room, player.ActorNumber);
        }
        return true;
    }

    /// <summary>The hold has passed: the seat counts as left, as when the player leaves.</summary>
    private static void ExpireHeldSeat(HubApp app, HubRoom room, HeldSeat held)
    {
        lock (app)
        {
            lock (room)
            {
                if (!room.Held.Remove(held)) return;
                held.Expiry?.Dispose();
                room.PlayedByMaster.Remove(held.Player.ActorNumber);
                var left = new PlayerLeftMessage(held.Player.ActorNumber);
                foreach (var other in room.Members) other.Session.Deliver(left);
            }
            if (room.Members.Count == 0 && room.Held.Count == 0 && !room.Removed)
            {
                app.Rooms.Remove(room.Name);
                room.Removed = true;
            }
        }
        PublishListings(app);
    }

    /// <summary>The player of a held seat is back: the same actor, and the others are told it plays again.</summary>
    private static void TakeHeldSeat(HubApp app, RoomsHubMember member, HubRoom room, HeldSeat held)
    {
        LeaveLobby(app, member);
        lock (room)
        {
            room.Held.Remove(held);
            held.Expiry?.Dispose();
            member.Actor = held.Player.ActorNumber;
            member.Player = held.Player;
            room.Members.Add(member);
            member.Room = room;
            member.Session.Deliver(new JoinedRoomMessage(
                false, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.MasterActor, member.Actor,
                new Dictionary<string, WireValue>(room.Properties), room.ListedKeys,
                room.Members.Select(p => p.Player!).Concat(room.Held.Select(h => h.Player)).OrderBy(p => p.ActorNumber).ToArray()));
            var back = new EventMessage(SeatBackEvent, member.Actor, 0);
            foreach (var other in room.Members)
            {
                if (other != member) other.Session.Deliver(back);
            }
        }
    }

    private static void JoinRandom(HubApp app, RoomsHubMember member, JoinRandomMessage m)
    {
        if (member.Room is not null)
        {
            Fail(member, RoomsRequest.JoinRandom, RoomErrorCode.InvalidOperation, "Already in a room");
            return;
        }
        // Rooms stand in the order in which they became joinable, so earlier ones are filled
        // first.
        foreach (var room in app.Joinable)
        {
            // 0 accepts any size. Other values must match exactly, so asking for 4 skips a room
            // without a limit.
            if (m.MaxPlayers != 0 && room.MaxPlayers != m.MaxPlayers) continue;
            if (!Matches(room.Properties, m.Expected)) continue;
            // Enter may take this room out of Joinable through Reindex, which is a change to the
            // list being enumerated; returning at once keeps the loop from moving on.
            Enter(app, member, room, created: false);
            return;
        }
        Fail(member, RoomsRequest.JoinRandom, RoomErrorCode.NoMatchFound, "No match found");
    }

    /// <summary>
    /// An empty expectation matches any room. Expecting a none value matches no room, since Apply
    /// does not store one.
    /// </summary>
    private static bool Matches(Dictionary<string, WireValue> properties, IReadOnlyDictionary<string, WireValue> expected)
    {
        foreach (var (key, value) in expected)
        {
            if (!properties.TryGetValue(key, out var actual) || actual != value) return false;
        }
        return true;
    }

    private void CreateRoom(HubApp app, RoomsHubMember member, CreateRoomMessage m)
    {
        if (member.Room is not null)
        {
            Fail(member, RoomsRequest.Create, RoomErrorCode.InvalidOperation, "Already in a room");
            return;
        }
        var options = m.Options;
        if (options.MaxPlayers is < 0 or > MaxRoomPlayers)
        {
            Fail(member, RoomsRequest.Create, RoomErrorCode.InvalidOperation, "Maximum players must be 0 to " + MaxRoomPlayers);
            return;
        }
        // Players who ask for the same public table at the same moment all miss the join and all create: an
        // unnamed table that one of them opened meanwhile is taken instead, so they meet rather than each
        // sit alone. Matching and creating happen under the same lock, as one step.
        if (string.IsNullOrEmpty(m.Name) && OpenTableLike(app, options) is { } open)
        {
            Enter(app, member, open, created: false);
            return;
        }
        var name = string.IsNullOrEmpty(m.Name) ? UniqueName(app) : m.Name;
        if (name.Length > MaxRoomNameLength)
        {
            Fail(member, RoomsRequest.Create, RoomErrorCode.InvalidName, "Room name is too long");
            return;
        }
        if (app.Rooms.ContainsKey(name))
        {
            Fail(member, RoomsRequest.Create, RoomErrorCode.NameTaken, "A room with this name already exists");
            return;
        }
        var properties = new Dictionary<string, WireValue>(StringComparer.Ordinal);
        if (!WithinLimits(properties, 0, options.CustomProperties, out var bytes))
        {
            Fail(member, RoomsRequest.Create, RoomErrorCode.PropertyLimit, PropertyLimitMessage);
            return;
        }
        Apply(properties, options.CustomProperties);
        var room = new HubRoom(name, options, properties, bytes) { Unnamed = string.IsNullOrEmpty(m.Name) };
        app.Rooms[name] = room;
        Enter(app, member, room, created: true);
    }

    /// <summary>
    /// A joinable room that was created unnamed with the same size and the same lobby-listed keys and values
    /// as the table these options would open; null when the options ask for no such table (a named, closed,
    /// hidden or unlimited room, or one without listed keys to match by).
    /// </summary>
    private static HubRoom? OpenTableLike(HubApp app, RoomOptions options)
    {
        if (!options.IsOpen || !options.IsVisible || options.MaxPlayers <= 0 || options.LobbyListedKeys.Count == 0) return null;
        var keys = options.LobbyListedKeys.Distinct().ToArray();
        foreach (var room in app.Joinable)
        {
            if (!room.Unnamed || room.MaxPlayers != options.MaxPlayers || !room.ListedKeys.Order().SequenceEqual(keys.Order())) continue;
            var same = true;
            foreach (var key in keys)
            {
                var asked = options.CustomProperties.TryGetValue(key, out var v) ? v : WireValue.None;
                var held = room.Properties.TryGetValue(key, out var h) ? h : WireValue.None;
                if (asked != held) { same = false; break; }
            }
            if (same) return room;
        }
        return null;
    }

    private string UniqueName(HubApp app)
    {
        // A client may have chosen the generated name already, hence the retry. The app's lock is
        // held meanwhile, so the generator has to reach a free name.
        while (true)
        {
            var name = _roomNames();
            if (!app.Rooms.ContainsKey(name)) return name;
        }
    }

    private static void JoinRoom(HubApp app, RoomsHubMember member, JoinRoomMessage m)
    {
        if (member.Room is not null)
        {
            Fail(member, RoomsRequest.Join, RoomErrorCode.InvalidOperation, "Already in a room");
        }
        else if (!app.Rooms.TryGetValue(m.Name, out var room))
        {
            Fail(member, RoomsRequest.Join, RoomErrorCode.RoomNotFound, "Room does not exist");
        }
        else if (HeldFor(room, member.UserId) is { } held)
        {
            TakeHeldSeat(app, member, room, held);
        }
        else if (!room.IsOpen)
        {
            Fail(member, RoomsRequest.Join, RoomErrorCode.RoomClosed, "Room is closed");
        }
        else if (room.IsFull)
        {
            Fail(member, RoomsRequest.Join, RoomErrorCode.RoomFull, "Room is full");
        }
        else
        {
            Enter(app, member, room, created: false);
        }
    }

    /// <summary>
    /// Answers with the room of that exact name whatever its flags, so a room kept out of the lobby's list
    /// can still be looked up by whoever knows its name; only its lobby-listed properties go out.
    /// </summary>
    private static void FindRoom(HubApp app, RoomsHubMember member, FindRoomMessage m) =>
        member.Session.Deliver(new RoomByNameMessage(m.Name, app.Rooms.TryGetValue(m.Name, out var room) ? room.Info() : null));

    private static HeldSeat? HeldFor(HubRoom room, string userId)
    {
        lock (room) return room.Held.Find(h => h.Player.UserId == userId);
    }

    private static void LeaveRoom(HubApp app, RoomsHubMember member)
    {
        if (member.Room is not { } room) return;
        RemoveFromRoom(app, member, room);
        // The client needs both, in this order: the first drops its room, the second makes it
        // ready for a new join.
        member.Session.Deliver(new LeftRoomMessage());
        member.Session.Deliver(new ConnectedToMasterMessage());
    }

    /// <summary>The master went (left, or away with its seat held): the oldest remaining player is master. Under the room's lock.</summary>
    private static void MoveMasterIfGone(HubRoom room, int gone)
    {
        if (room.MasterActor != gone || room.Members.Count == 0) return;
        room.MasterActor = room.Members[0].Actor;
        var changed = new MasterChangedMessage(room.MasterActor);
        foreach (var other in room.Members) other.Session.Deliver(changed);
    }

    private static void Enter(HubApp app, RoomsHubMember member, HubRoom room, bool created)
    {
        LeaveLobby(app, member);
        lock (room)
        {
            member.Actor = ++room.LastActor;
            member.Player = new RoomPlayer(member.Actor, member.UserId, member.UserId);
            room.Members.Add(member);
            if (room.Members.Count == 1) room.MasterActor = member.Actor;
            member.Room = room;
            member.Session.Deliver(new JoinedRoomMessage(
                created, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.MasterActor, member.Actor,
                new Dictionary<string, WireValue>(room.Properties), room.ListedKeys, room.Members.Select(p => p.Player!).ToArray()));
            var joined = new PlayerJoinedMessage(member.Player);
            foreach (var other in room.Members)
            {
                if (other != member) other.Session.Deliver(joined);
            }
        }
        Reindex(app, room);
    }

    private static void RemoveFromRoom(HubApp app, RoomsHubMember member, HubRoom room)
    {
        lock (room)
        {
            room.Members.Remove(member);
            room.PlayedByMaster.Remove(member.Actor);
            member.Room = null;
            if (room.Members.Count > 0)
            {
                var left = new PlayerLeftMessage(member.Actor);
                foreach (var other in room.Members) other.Session.Deliver(left);
                MoveMasterIfGone(room, member.Actor);
            }
        }
        if (room.Members.Count == 0)
        {
            // Nobody is left to play on: seats held for the away end with the room.
            lock (room)
            {
                foreach (var held in room.Held) held.Expiry?.Dispose();
                room.Held.Clear();
            }
            app.Rooms.Remove(room.Name);
            room.Removed = true;
        }
        Reindex(app, room);
    }

    private static void SetFlags(HubApp app, RoomsHubMember member, SetRoomFlagsMessage m)
    {
        if (member.Room is not { } room) return;
        lock (room)
        {
            // Null keeps the current flag. Any member may change the flags, not just the master,
            // and the sender gets the result like the others.
            room.IsOpen = m.Open ?? room.IsOpen;
            room.IsVisible = m.Visible ?? room.IsVisible;
            var flags = new RoomFlagsMessage(room.IsOpen, room.IsVisible);
            foreach (var other in room.Members) other.Session.Deliver(flags);
        }
        Reindex(app, room);
    }

    private static void SetProperties(HubApp app, RoomsHubMember member, SetRoomPropertiesMessage m)
    {
        if (member.Room is not { } room || m.Properties.Count == 0) return;
        var listedChanged = false;
        lock (room)
        {
            // All or nothing: a change that would pass a limit leaves the room as it was.
            if (!WithinLimits(room.Properties, room.PropertyBytes, m.Properties, out var bytes))
            {
                Fail(member, RoomsRequest.SetProperties, RoomErrorCode.PropertyLimit, PropertyLimitMessage);
                return;
            }
            Apply(room.Properties, m.Properties);
            room.PropertyBytes = bytes;
            // Goes by key alone: setting a listed key to the value it already has still refreshes
            // the lobby's entry.
            foreach (var key in m.Properties.Keys) listedChanged |= room.ListedKeys.Contains(key);
            // Holds the none values too, as they tell clients which keys to remove.
            var changed = new RoomPropertiesMessage(new Dictionary<string, WireValue>(m.Properties));
            foreach (var other in room.Members) other.Session.Deliver(changed);
        }
        // Needed because Reindex otherwise notices only a changed player count or listing. Set
        // here under the app's lock, which the caller holds.
        if (listedChanged) room.ListingDirty = true;
        Reindex(app, room);
    }

    private static readonly string PropertyLimitMessage =
        $"Room properties are limited to {MaxRoomProperties} keys and {MaxRoomPropertyBytes} bytes";

    /// <summary>Whether the properties stay within the limits once the changes are applied, and their encoded size then.</summary>
    private static bool WithinLimits(Dictionary<string, WireValue> properties, int bytes, IReadOnlyDictionary<string, WireValue> changes, out int total)
    {
        // Works out the totals without touching the room: an existing key's old size is taken off
        // before the new one is added, so a room at its key limit can still replace or remove
        // values.
        total = bytes;
        var count = properties.Count;
        foreach (var (key, value) in changes)
        {
            if (properties.TryGetValue(key, out var old))
            {
                total -= EncodedSize(key, old);
                count--;
            }
            if (value.IsNone) continue;
            total += EncodedSize(key, value);
            count++;
        }
        return count <= MaxRoomProperties && total <= MaxRoomPropertyBytes;
    }

    /// <summary>A none value removes the key.</summary>
    private static void Apply(Dictionary<string, WireValue> properties, IReadOnlyDictionary<string, WireValue> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value.IsNone) properties.Remove(key);
            else properties[key] = value;
        }
    }

    /// <summary>
    /// Int under key "hp" counts 5 + 2 + 1 + 4 = 12, and text "Bob" under "name" counts 5 + 4 + 1 +
    /// 5 + 3 = 18. Lengths are in UTF-8 bytes, not characters.
    /// </summary>
    private static int EncodedSize(string key, WireValue value) =>
        5 + System.Text.Encoding.UTF8.GetByteCount(key) + 1 + value.Kind switch
        {
            WireValueKind.Int => 4,
            WireValueKind.Text => 5 + System.Text.Encoding.UTF8.GetByteCount(value.Text!),
            _ => 0,
        };

    /// <summary>Keeps the join-random index in line with the room's state, and marks the room for the lobby's
    /// next list update (sent once the application's lock is released).</summary>
    private static void Reindex(HubApp app, HubRoom room)
    {
        var joinable = !room.Removed && room.IsOpen && room.IsVisible && !room.IsFull;
        if (joinable && room.JoinableNode is null) room.JoinableNode = app.Joinable.AddLast(room);
        else if (!joinable && room.JoinableNode is not null)
        {
            app.Joinable.Remove(room.JoinableNode);
            room.JoinableNode = null;
        }
        MarkListing(app, room);
    }

    private static void Fail(RoomsHubMember member, RoomsRequest request, short code, string message) =>
        member.Session.Deliver(new OperationFailedMessage(request, code, message));

    internal sealed class HeldSeat(RoomPlayer player)
    {
        public readonly RoomPlayer Player = player;
        public ITimer? Expiry;
    }

    internal sealed class HubApp(string key)
    {
        public readonly string Key = key;
        /// <summary>Connected members; changed under the hub's app table lock.</summary>
        public int MemberCount;
        public readonly Dictionary<string, HubRoom> Rooms = new(StringComparer.Ordinal);
        public readonly LinkedList<HubRoom> Joinable = new();
        public readonly HashSet<RoomsHubMember> Lobby = [];
        /// <summary>Rooms whose state may differ from what the lobby was last told; under the app's lock.</summary>
        public readonly HashSet<HubRoom> Unpublished = [];
        /// <summary>Set when <see cref="Unpublished"/> has rooms, read without the lock.</summary>
        public volatile bool HasUnpublished;
        /// <summary>1 while one thread sends the lobby its updates: they go out one batch at a time, in order.</summary>
        public int Publishing;
    }

    internal sealed class HubRoom(string name, RoomOptions options, Dictionary<string, WireValue> properties, int propertyBytes)
    {
        public readonly string Name = name;
        /// <summary>Tells this room from a later one of the same name (private codes come round again).</summary>
        public readonly string Id = Guid.NewGuid().ToString("N");
        public readonly int MaxPlayers = options.MaxPlayers;
        public readonly string[] ListedKeys = options.LobbyListedKeys.Distinct().ToArray();
        public readonly Dictionary<string, WireValue> Properties = properties;
        public int PropertyBytes = propertyBytes;
        public readonly List<RoomsHubMember> Members = [];
        /// <summary>Created without a name (a public table), so an arrival asking for the same table may take it.</summary>
        public bool Unnamed { get; init; }
        /// <summary>Seats of players away from a match under way, kept for their return.</summary>
        public readonly List<HeldSeat> Held = [];
        /// <summary>
        /// Actors whose events the master raises: held seats, and a returned player's seat until its own
        /// device raises its first event (it catches up at its next turn).
        /// </summary>
        public readonly HashSet<int> PlayedByMaster = [];
        public bool IsOpen = options.IsOpen;
        public bool IsVisible = options.IsVisible;
        public int LastActor;
        public int MasterActor;
        public bool Removed;
        public bool Listed;
        public int ListedCount;
        public bool ListingDirty;
        public LinkedListNode<HubRoom>? JoinableNode;

        public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;

        public RoomInfo Info()
        {
            var listed = new Dictionary<string, WireValue>();
            foreach (var key in ListedKeys)
            {
                if (Properties.TryGetValue(key, out var value)) listed[key] = value;
            }
            return new RoomInfo(Name, Members.Count, MaxPlayers, listed);
        }
    }
}

/// <summary>One connected player as the hub tracks it.</summary>
public sealed class RoomsHubMember : IRoomsMember
{
    internal RoomsHubMember(IRoomsSession session, RoomsHub.HubApp app, string userId)
    {
        Session = session;
        App = app;
        UserId = userId;
    }

    public IRoomsSession Session { get; }
    public string UserId { get; }
    internal RoomsHub.HubApp App { get; }
    internal volatile RoomsHub.HubRoom? Room;
    internal bool Connected = true;
    internal bool InLobby;
    /// <summary>Changes with every lobby entry and exit (under the member's lock), so an update built for an
    /// earlier stay in the lobby is not sent after it.</summary>
    internal int LobbyStay;
    /// <summary>
    /// Actor and Player belong to the current room; they keep their old values after leaving, so
    /// check Room first.
    /// </summary>
    internal int Actor;
    internal RoomPlayer? Player;

    public bool InRoom => Room is not null;
}
