using Dicewood.Server.Rooms;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Cluster;

/// <summary>
/// The rooms service of a cluster node. The node holds its players' connections and lobby watch; each room is
/// a <see cref="IRoomGrain"/> that may live on any node, and the lobby of each app a <see cref="ILobbyGrain"/>.
/// A player's requests are handled one after another, so they reach its room in the order it sent them. Once
/// seated, its requests go to the room without a grain call: straight to the room when it lives on this node,
/// else in the link to the room's node, in order and without waiting for an answer (a leave waits for its
/// LeftRoom, so what the player asks next comes after it).
/// </summary>
public sealed partial class ClusterRooms(ClusterNode node, TimeProvider clock, ILogger<ClusterRooms> logger) : IRoomsService
{
    public IRoomsMember Connect(IRoomsSession session, string appId, string appVersion, string userId)
    {
        var connection = session as IServiceConnection ?? throw new ArgumentException("A cluster's rooms session must be a connection it can close.", nameof(session));
        var member = new ClusterRoomsMember(node.NextMember(), session, connection, ClusterKeys.App(appId, appVersion), userId, this);
        node.Add(member);
        node.UsesApp(member.App);
        session.Deliver(new WelcomeMessage(userId));
        session.Deliver(new ConnectedToMasterMessage());
        return member;
    }

    public void Handle(IRoomsMember who, RoomsClientMessage message)
    {
        var member = (ClusterRoomsMember)who;
        if (!member.Connected) return;
        switch (message)
        {
            case PingMessage: break;
            case JoinLobbyMessage: member.Then(() => JoinLobby(member)); break;
            case LeaveLobbyMessage: member.Then(() => LeaveLobby(member)); break;
            case JoinRandomMessage m: member.Then(() => JoinRandom(member, m)); break;
            case CreateRoomMessage m: member.Then(() => Create(member, m)); break;
            case JoinRoomMessage m: member.Then(() => Enter(member, m.Name, RoomsCodec.Encode(m), RoomsRequest.Join)); break;
            case FindRoomMessage m: member.Then(() => Find(member, m)); break;
            default: member.Then(() => InRoom(member, message)); break;
        }
    }

    public void Disconnect(IRoomsMember who)
    {
        var member = (ClusterRoomsMember)who;
        if (!member.Connected) return;
        member.Connected = false;
        node.Remove(member);
        // A leave waiting for its answer would not hear it now.
        member.Left();
        member.Then(async () =>
        {
            if (member.Room is not { } room) return;
            var (key, roomNode, inbox) = (member.RoomKey!, member.RoomNode, member.RoomInbox);
            member.Seated(null, null, null);
            if (roomNode == node.Name && node.Host(key) is { } host) host.Drop(node.Name, member.Id);
            else if (roomNode is not null && roomNode != node.Name && inbox is not null) node.LinkTo(roomNode, inbox).Request(key, member.Id, null);
            else await Room(member, room).Drop(node.Name, member.Id);
        });
    }

    private IRoomGrain Room(ClusterRoomsMember member, string name) => node.Grains.GetGrain<IRoomGrain>(ClusterKeys.Of(member.App, name));

    /// <summary>A call the runtime refused to deliver (its activation was going away) never reached the room: try again.</summary>
    private static async Task<T> Delivered<T>(Func<Task<T>> call)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await call();
            }
            catch (OrleansMessageRejectionException) when (attempt < 3)
            {
            }
        }
    }

    private ILobbyGrain Lobby(ClusterRoomsMember member) => node.Grains.GetGrain<ILobbyGrain>(member.App);

    private async Task JoinLobby(ClusterRoomsMember member)
    {
        if (member.Room is not null) return;
        // Changes that arrive while the list is fetched are held and follow it, so none is missed.
        lock (member)
        {
            member.LobbyHeld ??= [];
            node.JoinLobby(member);
        }
        var lobby = Lobby(member);
        await lobby.Watch(node.Inbox, node.Name);
        var frames = await lobby.List();
        lock (member)
        {
            member.InLobby = true;
            member.Session.Deliver(new JoinedLobbyMessage());
            foreach (var frame in frames) member.Session.Deliver(RoomsCodec.DecodeServer(frame));
            foreach (var change in member.LobbyHeld!) member.Session.Deliver(change);
            member.LobbyHeld = null;
        }
    }

    private Task LeaveLobby(ClusterRoomsMember member)
    {
        lock (member)
        {
            if (!member.InLobby) return Task.CompletedTask;
            member.InLobby = false;
            node.LeaveLobby(member);
            member.Session.Deliver(new LeftLobbyMessage());
        }
        return Task.CompletedTask;
    }

    private async Task JoinRandom(ClusterRoomsMember member, JoinRandomMessage message)
    {
        if (AlreadyInRoom(member, RoomsRequest.JoinRandom)) return;
        var request = RoomsCodec.Encode(message);
        foreach (var name in await Lobby(member).Candidates(request))
        {
            var answer = await Delivered(() => Room(member, name).Enter(node.Address(member.Id), member.UserId, request, probe: true, orJoin: false));
            if (!answer.Entered) continue;
            member.Seated(name, answer.Node, answer.Inbox);
            return;
        }
        member.Session.Deliver(new OperationFailedMessage(RoomsRequest.JoinRandom, RoomErrorCode.NoMatchFound, "No match found"));
    }

    private async Task Create(ClusterRoomsMember member, CreateRoomMessage message)
    {
        if (string.IsNullOrEmpty(message.Name) && IsPublicTable(message.Options) && member.Room is null)
        {
            // Players who ask for the same public table together meet at one: the lobby chooses its name.
            var lobby = Lobby(member);
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var table = await lobby.TableFor(RoomsCodec.Encode(message));
                var answer = await Delivered(() => Room(member, table).Enter(node.Address(member.Id), member.UserId,
                    RoomsCodec.Encode(message with { Name = table }), probe: true, orJoin: true));
                if (!answer.Entered) continue;
                member.Seated(table, answer.Node, answer.Inbox);
                return;
            }
        }
        await CreateNamed(member, message);
    }

    /// <summary>Open, listed and of a fixed size, with listed values to match by: what a lone server also matches.</summary>
    private static bool IsPublicTable(RoomOptions options) =>
        options.IsOpen && options.IsVisible && options.MaxPlayers > 0 && options.LobbyListedKeys.Count > 0;

    private Task CreateNamed(ClusterRoomsMember member, CreateRoomMessage message)
    {
        var name = string.IsNullOrEmpty(message.Name) ? Guid.NewGuid().ToString("N") : message.Name;
        // Checked here too, so an overlong name never becomes a room's key.
        if (name.Length > RoomsHub.MaxRoomNameLength && member.Room is null)
        {
            member.Session.Deliver(new OperationFailedMessage(RoomsRequest.Create, RoomErrorCode.InvalidName, "Room name is too long"));
            return Task.CompletedTask;
        }
        return Enter(member, name, RoomsCodec.Encode(message with { Name = name }), RoomsRequest.Create);
    }

    private async Task Enter(ClusterRoomsMember member, string name, byte[] request, RoomsRequest kind)
    {
        if (AlreadyInRoom(member, kind)) return;
        var answer = await Delivered(() => Room(member, name).Enter(node.Address(member.Id), member.UserId, request, probe: false, orJoin: false));
        if (answer.Entered) member.Seated(name, answer.Node, answer.Inbox);
    }

    private async Task Find(ClusterRoomsMember member, FindRoomMessage message) =>
        member.Session.Deliver(RoomsCodec.DecodeServer(await Delivered(() => Room(member, message.Name).Find(message.Name))));

    /// <summary>How long a leave sent to another node waits for its LeftRoom before the player's next request goes anyway.</summary>
    private static readonly TimeSpan LeaveWait = TimeSpan.FromSeconds(10);

    private Task InRoom(ClusterRoomsMember member, RoomsClientMessage message)
    {
        if (member.Room is not { } room) return Task.CompletedTask;
        if (message is SetRoomPropertiesMessage { Properties.Count: 0 }) return Task.CompletedTask;
        var key = member.RoomKey!;
        if (member.RoomNode == node.Name && node.Host(key) is { } host)
        {
            if (!host.Handle(node.Name, member.Id, message)) member.Close(DisconnectCause.ServerShutdown, ClusterNode.RoomStopped);
            else if (message is LeaveRoomMessage) member.Seated(null, null, null);
            return Task.CompletedTask;
        }
        if (member.RoomNode is { } roomNode && roomNode != node.Name && member.RoomInbox is { } inbox)
        {
            var link = node.LinkTo(roomNode, inbox);
            if (message is not LeaveRoomMessage)
            {
                link.Request(key, member.Id, RoomsCodec.Encode(message));
                return Task.CompletedTask;
            }
            var left = member.Leaving();
            link.Request(key, member.Id, RoomsCodec.Encode(message));
            return LeftOrGone(member, left);
        }
        return ThroughGrain(member, room, message);
    }

    private async Task LeftOrGone(ClusterRoomsMember member, Task left)
    {
        try
        {
            await left.WaitAsync(LeaveWait, clock);
        }
        catch (TimeoutException)
        {
            LeaveUnanswered(logger, member.UserId);
        }
        member.Seated(null, null, null);
    }

    /// <summary>A request to a room this node does not know where to find (a room it held went before the player heard).</summary>
    private async Task ThroughGrain(ClusterRoomsMember member, string room, RoomsClientMessage message)
    {
        if (!await Delivered(() => Room(member, room).Handle(node.Name, member.Id, RoomsCodec.Encode(message))))
        {
            // The room went with the node that held it before this node heard of it.
            member.Close(DisconnectCause.ServerShutdown, ClusterNode.RoomStopped);
            return;
        }
        if (message is LeaveRoomMessage) member.Seated(null, null, null);
    }

    private static bool AlreadyInRoom(ClusterRoomsMember member, RoomsRequest request)
    {
        if (member.Room is null) return false;
        member.Session.Deliver(new OperationFailedMessage(request, RoomErrorCode.InvalidOperation, "Already in a room"));
        return true;
    }

    internal void Failed(ClusterRoomsMember member, Exception ex)
    {
        RequestFailed(logger, member.UserId, ex);
        member.Close(DisconnectCause.ServerShutdown, "the rooms service could not reach the room");
    }

    [LoggerMessage(1, LogLevel.Warning, "A rooms request of {UserId} failed in the cluster")]
    private static partial void RequestFailed(ILogger logger, string userId, Exception ex);

    [LoggerMessage(2, LogLevel.Warning, "The room of {UserId} did not answer its leave in time; its next request goes anyway")]
    private static partial void LeaveUnanswered(ILogger logger, string userId);
}

/// <summary>One player connected to this node's rooms service.</summary>
public sealed class ClusterRoomsMember : IRoomsMember
{
    private readonly IServiceConnection _connection;
    private readonly ClusterRooms _rooms;
    private readonly object _order = new();
    private Task _tail = Task.CompletedTask;

    internal ClusterRoomsMember(long id, IRoomsSession session, IServiceConnection connection, string app, string userId, ClusterRooms rooms)
    {
        Id = id;
        Session = session;
        _connection = connection;
        App = app;
        UserId = userId;
        _rooms = rooms;
    }

    public long Id { get; }
    public IRoomsSession Session { get; }
    public string App { get; }
    public string UserId { get; }
    internal volatile bool Connected = true;
    /// <summary>Changed under the member's lock, with the lobby deliveries.</summary>
    internal bool InLobby;
    /// <summary>Lobby changes held while the member's lobby list is on its way; null otherwise.</summary>
    internal List<RoomsServerMessage>? LobbyHeld;
    internal volatile string? Room;
    /// <summary>The room's grain key, made once when seated rather than per request.</summary>
    internal volatile string? RoomKey;
    /// <summary>The node the room lives on, so this node can close the player when that node dies.</summary>
    internal volatile string? RoomNode;
    /// <summary>The inbox of the room's node, which this node's link to it sends to.</summary>
    internal volatile INodeInbox? RoomInbox;
    private TaskCompletionSource? _leaving;

    internal void Seated(string? room, string? node, INodeInbox? inbox)
    {
        RoomKey = room is null ? null : ClusterKeys.Of(App, room);
        Room = room;
        RoomNode = node;
        RoomInbox = inbox;
    }

    /// <summary>Done when the room's LeftRoom reaches the player, or the connection is closed.</summary>
    internal Task Leaving()
    {
        var leaving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _leaving, leaving);
        if (!Connected) leaving.TrySetResult();
        return leaving.Task;
    }

    internal void Left() => Interlocked.Exchange(ref _leaving, null)?.TrySetResult();

    /// <summary>Runs the request after the player's earlier ones.</summary>
    internal void Then(Func<Task> request)
    {
        lock (_order) _tail = After(_tail, request);
    }

    private async Task After(Task before, Func<Task> request)
    {
        await before;
        try
        {
            await request();
        }
        catch (Exception ex)
        {
            _rooms.Failed(this, ex);
        }
    }

    /// <summary>A frame from the player's room. Entering a room leaves the lobby first, as on a lone server.</summary>
    internal void DeliverFrame(byte[] frame)
    {
        // Events, nearly all the traffic, go out as the room encoded them; the rest is read for what it changes here.
        if (frame[0] == (byte)RoomsOp.Event)
        {
            _connection.SendFrame(frame);
            return;
        }
        if (frame[0] == (byte)RoomsOp.LeftRoom) Left();
        var message = RoomsCodec.DecodeServer(frame);
        lock (this)
        {
            if (message is JoinedRoomMessage && InLobby)
            {
                InLobby = false;
                Session.Deliver(new LeftLobbyMessage());
            }
            Session.Deliver(message);
        }
    }

    internal void DeliverLobby(RoomsServerMessage message)
    {
        lock (this)
        {
            if (LobbyHeld is not null) LobbyHeld.Add(message);
            else if (InLobby) Session.Deliver(message);
        }
    }

    internal void Close(DisconnectCause cause, string reason)
    {
        _connection.Kick(cause, reason);
        Left();
    }
}
