using Dicewood.Services.Rooms;

namespace Dicewood.Server.Cluster;

/// <summary>
/// One room on the node it lives on: the one-process <see cref="RoomsHub"/> for this room alone, so the rules
/// are the same code as a lone server's, and its players' seats. Its grain (<see cref="RoomGrain"/>) owns the
/// name cluster-wide and takes the joins; the players' own requests reach the room here directly, from this
/// node's connections and from other nodes' batches, without a grain call. Each call is handled whole under
/// the room's lock, and its frames leave in order: to this node's players at once, to another node's through
/// that node's link.
/// </summary>
public sealed class RoomHost : IRoomsSession
{
    private readonly RoomsHub _hub = new();
    private readonly Dictionary<(string Node, long Member), RoomsHubMember> _seats = [];
    private readonly List<(MemberAddress To, byte[] Frame)> _outbox = [];
    private readonly ClusterNode _node;
    private readonly ILobbyGrain _lobby;
    private readonly IRoomGrain _grain;
    private RoomsServerMessage? _lastMessage;
    private byte[]? _lastFrame;
    private bool _held;

    public RoomHost(ClusterNode node, string key)
    {
        _node = node;
        Key = key;
        (App, Name) = ClusterKeys.Parse(key);
        _lobby = node.Grains.GetGrain<ILobbyGrain>(App);
        _grain = node.Grains.GetGrain<IRoomGrain>(key);
        // A lobby member of the room's own hub hears every change of the room's listing.
        var watcher = _hub.Connect(this, "room", "1", "");
        _hub.Handle(watcher, new JoinLobbyMessage());
        ListingChanged = false;
    }

    public string Key { get; }
    public string App { get; }
    public string Name { get; }

    /// <summary>The room's lobby line (a one-room RoomList frame), or null while it is not listed.</summary>
    public byte[]? Listing { get; private set; }

    private bool ListingChanged { get; set; }

    public bool HoldsRoom
    {
        get
        {
            lock (this) return _hub.RoomCount > 0;
        }
    }

    public string? RoomId
    {
        get
        {
            lock (this) return _hub.RoomCount > 0 ? _hub.RoomIds().Single() : null;
        }
    }

    /// <summary>Creates or joins (a probe enters only if the room matches, and sends nothing if not).</summary>
    public bool Enter(MemberAddress who, string userId, RoomsClientMessage message, bool probe)
    {
        lock (this)
        {
            var session = new SeatSession(this, who);
            var member = _hub.Connect(session, "room", "1", userId);
            session.Forwarding = true;
            _hub.Handle(member, message);
            var entered = member.InRoom;
            if (entered) _seats[(who.Node, who.Member)] = member;
            else
            {
                _hub.Disconnect(member);
                if (probe) _outbox.RemoveAll(d => d.To == who);
            }
            Finish();
            return entered;
        }
    }

    /// <summary>An event, flag or property change, or leaving; false when the player holds no seat here.</summary>
    public bool Handle(string node, long member, RoomsClientMessage message)
    {
        lock (this)
        {
            if (!_seats.TryGetValue((node, member), out var seat)) return false;
            _hub.Handle(seat, message);
            if (!seat.InRoom)
            {
                _hub.Disconnect(seat);
                _seats.Remove((node, member));
            }
            Finish();
            return true;
        }
    }

    /// <summary>The player's connection ended: its seat goes, the others are told.</summary>
    public void Drop(string node, long member)
    {
        lock (this)
        {
            if (_seats.Remove((node, member), out var seat)) _hub.Disconnect(seat);
            Finish();
        }
    }

    /// <summary>Nodes that died: their players' seats go.</summary>
    public void NodesGone(string[] nodes)
    {
        lock (this)
        {
            foreach (var key in _seats.Keys.Where(k => nodes.Contains(k.Node)).ToList())
            {
                _hub.Disconnect(_seats[key]);
                _seats.Remove(key);
            }
            Finish();
        }
    }

    public RoomsServerMessage Find(string askedName)
    {
        var answer = new FindAnswer();
        lock (this)
        {
            var member = _hub.Connect(answer, "room", "1", "");
            _hub.Handle(member, new FindRoomMessage(askedName));
            _hub.Disconnect(member);
        }
        return answer.Message!;
    }

    public RoomSnapshotWire? SnapshotFor(string userId)
    {
        lock (this) return _hub.FindRoomOf(userId, Name) is { } room ? RoomSnapshotWire.Of(room) : null;
    }

    /// <summary>The listing watcher's notices: the room's line in the lobby changed or went.</summary>
    void IRoomsSession.Deliver(RoomsServerMessage message)
    {
        if (message is not RoomListMessage { Full: false } list) return;
        Listing = list.Updated.Count > 0 ? RoomsCodec.Encode(list) : null;
        ListingChanged = true;
    }

    private void Out(MemberAddress to, RoomsServerMessage message)
    {
        // Most frames go to several players at once: encode each message once.
        if (!ReferenceEquals(message, _lastMessage))
        {
            _lastMessage = message;
            _lastFrame = RoomsCodec.Encode(message);
        }
        _outbox.Add((to, _lastFrame!));
    }

    /// <summary>Sends the call's frames, tells the lobby of a change, and tells the grain when the room came or went.</summary>
    private void Finish()
    {
        _lastMessage = null;
        _lastFrame = null;
        foreach (var (to, frame) in _outbox)
        {
            if (to.Node == _node.Name) _node.DeliverRoomFrame(to.Member, frame);
            else _node.LinkTo(to.Node, to.Inbox).Deliver(to.Member, frame);
        }
        _outbox.Clear();
        if (ListingChanged)
        {
            ListingChanged = false;
            _ = _lobby.Update(Name, Listing, _node.Name);
        }
        var held = _hub.RoomCount > 0;
        if (held == _held) return;
        _held = held;
        // The grain counts the node's rooms and lets an ended room's activation go, in its own turn.
        _ = _grain.Settle();
    }

    /// <summary>A player's session in the room's hub: what the hub says to it goes to the player.</summary>
    private sealed class SeatSession(RoomHost host, MemberAddress address) : IRoomsSession
    {
        public bool Forwarding;

        public void Deliver(RoomsServerMessage message)
        {
            if (Forwarding) host.Out(address, message);
        }
    }

    private sealed class FindAnswer : IRoomsSession
    {
        public RoomsServerMessage? Message;

        public void Deliver(RoomsServerMessage message)
        {
            if (message is RoomByNameMessage found) Message = found;
        }
    }
}
