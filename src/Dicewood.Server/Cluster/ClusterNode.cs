using System.Collections.Concurrent;
using Dicewood.Server.Rooms;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Cluster;

/// <summary>
/// This node's side of the cluster: its inbox, the connections it holds for the rooms and chat services, the
/// lobby watchers among them, and the grains it hosts that must hear of a dead node. Frames that arrive in the
/// inbox go to the connections they name; a connection that ended meanwhile is skipped.
/// </summary>
public sealed partial class ClusterNode(IGrainFactory grains, ILocalSiloDetails silo, TimeProvider clock, ILogger<ClusterNode> logger) : INodeInbox
{
    private readonly InboxOrder _order = new(clock);
    private readonly ConcurrentDictionary<long, ClusterRoomsMember> _rooms = new();
    private readonly ConcurrentDictionary<long, ClusterChatMember> _chat = new();
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<long, ClusterRoomsMember>> _lobbies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RoomHost> _hosts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, NodeLink> _links = new(StringComparer.Ordinal);
    private readonly string _linkSender = Guid.NewGuid().ToString("N");
    private readonly ConcurrentDictionary<string, byte> _chatGrains = new(StringComparer.Ordinal);
    private INodeInbox? _inbox;
    private readonly ConcurrentDictionary<string, string> _heldRooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _apps = new(StringComparer.Ordinal);
    private long _lastMember;
    private volatile bool _draining;

    /// <summary>The node's name in the cluster (its silo address).</summary>
    public string Name { get; } = silo.SiloAddress.ToParsableString();

    /// <summary>The reference other nodes call; the runtime holds the object behind it weakly, the host strongly.</summary>
    public INodeInbox Inbox
    {
        get
        {
            if (Volatile.Read(ref _inbox) is { } inbox) return inbox;
            lock (_chat) return _inbox ??= grains.CreateObjectReference<INodeInbox>(this);
        }
    }

    public IGrainFactory Grains => grains;

    /// <summary>Rooms with players that live on this node.</summary>
    public int RoomCount => _heldRooms.Count;

    /// <summary>The ids of the rooms that live on this node.</summary>
    public IReadOnlySet<string> LocalRoomIds => _heldRooms.Values.ToHashSet(StringComparer.Ordinal);

    public bool Draining => _draining;

    public long NextMember() => Interlocked.Increment(ref _lastMember);

    public MemberAddress Address(long member) => new(Inbox, Name, member);

    public static HashSet<string> ActiveNodes(ClusterMembershipSnapshot snapshot) =>
        snapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.SiloAddress.ToParsableString()).ToHashSet(StringComparer.Ordinal);

    public bool MayHoldAnotherRoom(ClusterSettings settings) =>
        !_draining && (settings.MaxRoomsPerNode <= 0 || RoomCount < settings.MaxRoomsPerNode);

    public void StartDraining() => _draining = true;

    /// <summary>A room grain of this node holds a room (with that id) or no longer does (null).</summary>
    internal void RoomHeld(string key, string? roomId)
    {
        if (roomId is null) _heldRooms.TryRemove(key, out _);
        else _heldRooms[key] = roomId;
    }

    /// <summary>Notes an app its players use, once per node, so rooms can be looked up by name alone.</summary>
    internal void UsesApp(string app)
    {
        if (_apps.TryAdd(app, 0)) _ = RegisterApp(app);
    }

    private async Task RegisterApp(string app)
    {
        try
        {
            await grains.GetGrain<IAppsGrain>("").Add(app);
        }
        catch (Exception)
        {
            // The next connection of the app tries again.
            _apps.TryRemove(app, out _);
        }
    }

    internal void RoomGrainActive(RoomHost host) => _hosts[host.Key] = host;

    internal void RoomGrainGone(RoomHost host) => _hosts.TryRemove(new KeyValuePair<string, RoomHost>(host.Key, host));

    /// <summary>The room of that key if it lives on this node.</summary>
    internal RoomHost? Host(string key) => _hosts.GetValueOrDefault(key);

    /// <summary>The one link from this node to that node, which every room and player of this node sends through.</summary>
    internal NodeLink LinkTo(string node, INodeInbox inbox)
    {
        if (_links.TryGetValue(node, out var link)) return link;
        return _links.GetOrAdd(node, _ => new NodeLink(_linkSender, Name, Inbox, inbox));
    }

    /// <summary>A rooms frame for a connection of this node or another.</summary>
    internal void Send(MemberAddress to, byte[] frame)
    {
        if (to.Node == Name) DeliverRoomFrame(to.Member, frame);
        else LinkTo(to.Node, to.Inbox).Deliver(to.Member, frame);
    }

    internal void ChatGrainActive(string key) => _chatGrains.TryAdd(key, 0);

    internal void ChatGrainGone(string key) => _chatGrains.TryRemove(key, out _);

    internal void Add(ClusterRoomsMember member) => _rooms[member.Id] = member;

    internal void Remove(ClusterRoomsMember member)
    {
        _rooms.TryRemove(member.Id, out _);
        LeaveLobby(member);
    }

    internal void Add(ClusterChatMember member) => _chat[member.Id] = member;

    internal void Remove(ClusterChatMember member) => _chat.TryRemove(member.Id, out _);

    internal void JoinLobby(ClusterRoomsMember member) => _lobbies.GetOrAdd(member.App, _ => new())[member.Id] = member;

    internal void LeaveLobby(ClusterRoomsMember member)
    {
        if (_lobbies.TryGetValue(member.App, out var watchers)) watchers.TryRemove(member.Id, out _);
    }

    /// <summary>Apps with lobby members on this node, whose lobby watch is renewed.</summary>
    internal IEnumerable<string> WatchedLobbies => _lobbies.Where(l => !l.Value.IsEmpty).Select(l => l.Key);

    public Task Traffic(string sender, long sequence, NodeBatch batch)
    {
        // Handled off the runtime's turn for this object, so the lanes of a node's traffic run side by side.
        ThreadPool.UnsafeQueueUserWorkItem(static call => call.Node._order.Accept(call.Sender, call.Sequence, () => call.Node.Receive(call.Batch)),
            new TrafficCall(this, sender, sequence, batch), preferLocal: false);
        return Task.CompletedTask;
    }

    private sealed record TrafficCall(ClusterNode Node, string Sender, long Sequence, NodeBatch Batch);

    public Task Lobby(string sender, long sequence, string app, byte[] frame)
    {
        _order.Accept(sender, sequence, () => DeliverLobby(app, frame));
        return Task.CompletedTask;
    }

    public Task Chat(string sender, long sequence, long[] members, byte[] frame)
    {
        _order.Accept(sender, sequence, () => DeliverChat(members, frame));
        return Task.CompletedTask;
    }

    public Task SessionEnded(string sender, long sequence, string userId, string reason)
    {
        _order.Accept(sender, sequence, () => ClosePlayer(userId, DisconnectCause.SessionEnded, reason));
        return Task.CompletedTask;
    }

    public Task End(string sender, long sequence)
    {
        _order.End(sender, sequence);
        return Task.CompletedTask;
    }

    internal void SweepInbox() => _order.Sweep();

    /// <summary>
    /// Renews the lobby lines of this node's listed rooms, one call per app: the lobby forgets a line nobody
    /// renewed, so a lobby that had to start again on another node fills again.
    /// </summary>
    internal void RenewListings()
    {
        foreach (var app in _hosts.Values.Select(h => (h.App, Listing: h.Listing, h.Name)).Where(h => h.Listing is not null).GroupBy(h => h.App))
            _ = grains.GetGrain<ILobbyGrain>(app.Key).Renew([.. app.Select(h => new RoomLine(h.Name, h.Listing!))], Name);
    }

    /// <summary>Closes the player's rooms and chat connections on this node.</summary>
    private void ClosePlayer(string userId, DisconnectCause cause, string reason)
    {
        foreach (var member in _rooms.Values.Where(m => m.UserId == userId)) member.Close(cause, reason);
        foreach (var member in _chat.Values.Where(m => m.UserId == userId)) member.Close(cause, reason);
    }

    /// <summary>Players of this node seated in a room, wherever the room lives.</summary>
    public int SeatedPlayers => _rooms.Values.Count(m => m.Room is not null);

    /// <summary>Closes this node's rooms connections of players who sit in no room: they may go to another node.</summary>
    internal void CloseUnseated(string reason)
    {
        foreach (var member in _rooms.Values.Where(m => m.Room is null)) member.Close(DisconnectCause.ServerShutdown, reason);
    }

    private void Receive(NodeBatch batch)
    {
        foreach (var delivery in batch.Deliveries) DeliverRoomFrame(delivery.Member, delivery.Frame);
        foreach (var request in batch.Requests)
        {
            var host = Host(request.Room);
            if (request.Frame is null) host?.Drop(batch.From, request.Member);
            else if (host is null || !host.Handle(batch.From, request.Member, RoomsCodec.DecodeClient(request.Frame)))
                LinkTo(batch.From, batch.FromInbox).RoomGone(request.Member);
        }
        foreach (var gone in batch.RoomGone)
        {
            if (_rooms.TryGetValue(gone, out var member)) member.Close(DisconnectCause.ServerShutdown, RoomStopped);
        }
    }

    /// <summary>The reason a player hears when the node holding its room went.</summary>
    internal const string RoomStopped = "the server holding the room stopped";

    /// <summary>A frame from a room for one of this node's connections; one that ended meanwhile is skipped.</summary>
    internal void DeliverRoomFrame(long id, byte[] frame)
    {
        if (!_rooms.TryGetValue(id, out var member)) return;
        member.DeliverFrame(frame);
        if (frame[0] == (byte)RoomsOp.JoinedRoom) LeaveLobby(member);
        // A draining node closes each player whose match ended, once it heard so, so it comes back through another node.
        if (frame[0] == (byte)RoomsOp.LeftRoom && _draining) member.Close(DisconnectCause.ServerShutdown, ClusterDrain.Reason);
    }

    private void DeliverLobby(string app, byte[] frame)
    {
        if (!_lobbies.TryGetValue(app, out var watchers) || watchers.IsEmpty) return;
        var message = RoomsCodec.DecodeServer(frame);
        foreach (var member in watchers.Values) member.DeliverLobby(message);
    }

    private void DeliverChat(long[] members, byte[] frame)
    {
        var message = ChatCodec.DecodeServer(frame);
        foreach (var id in members)
        {
            if (_chat.TryGetValue(id, out var member)) member.Session.Deliver(message);
        }
    }

    /// <summary>Nodes were declared dead: close this node's players in rooms that lived there, and take the
    /// dead nodes' players out of this node's rooms and chat.</summary>
    internal async Task NodesDied(string[] dead)
    {
        NodesDiedLog(logger, string.Join(", ", dead));
        foreach (var member in _rooms.Values)
        {
            if (member.RoomNode is { } node && dead.Contains(node))
                member.Close(DisconnectCause.ServerShutdown, RoomStopped);
        }
        foreach (var node in dead) _links.TryRemove(node, out _);
        foreach (var host in _hosts.Values) host.NodesGone(dead);
        foreach (var member in _chat.Values) member.Register();
        var calls = _chatGrains.Keys.Select(k => grains.GetGrain<IChatUserGrain>(k).NodesGone(dead))
            .Concat(WatchedLobbies.ToList().Select(RefreshLobby));
        try
        {
            await Task.WhenAll(calls);
        }
        catch (Exception ex)
        {
            NodesGoneFailed(logger, ex);
        }
    }

    /// <summary>
    /// Sends this node's lobby members of the app the whole list again: a lobby that lived on a dead node
    /// starts empty elsewhere, and its watchers would never hear that the dead node's rooms went.
    /// </summary>
    private async Task RefreshLobby(string app)
    {
        var lobby = grains.GetGrain<ILobbyGrain>(app);
        await lobby.Watch(Inbox, Name);
        var frames = (await lobby.List()).Select(f => RoomsCodec.DecodeServer(f)).ToList();
        if (!_lobbies.TryGetValue(app, out var watchers)) return;
        LobbyRefreshed(logger, frames.Sum(f => ((RoomListMessage)f).Updated.Count), watchers.Count);
        foreach (var member in watchers.Values)
        {
            foreach (var frame in frames) member.DeliverLobby(frame);
        }
    }

    [LoggerMessage(1, LogLevel.Warning, "Cluster nodes died: {Nodes}")]
    private static partial void NodesDiedLog(ILogger logger, string nodes);

    [LoggerMessage(3, LogLevel.Information, "Lobby sent again after a node died: {Rooms} room(s) to {Watchers} watcher(s)")]
    private static partial void LobbyRefreshed(ILogger logger, int rooms, int watchers);

    [LoggerMessage(2, LogLevel.Warning, "Telling this node's rooms and chat of dead nodes failed")]
    private static partial void NodesGoneFailed(ILogger logger, Exception ex);
}
