using Dicewood.Services.Rooms;
using Microsoft.Extensions.Options;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Dicewood.Server.Cluster;

/// <summary>One room of the cluster, keyed by its app and name: whoever creates a name first owns it, so
/// names and private codes are unique cluster-wide, and a seat is claimed in one step of its one owner.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Creates, joins, or (as <paramref name="probe"/>) joins at random if the room matches. The
    /// answers go to the player's node; a probe that does not enter sends nothing. A create
    /// <paramref name="orJoin"/> joins the room when it exists already (a public table the lobby chose).</summary>
    Task<EnterAnswer> Enter(MemberAddress who, string userId, byte[] request, bool probe, bool orJoin);

    /// <summary>An event, flag or property change, or leaving; false when the player holds no seat here.</summary>
    Task<bool> Handle(string node, long member, byte[] request);

    /// <summary>The player's connection ended: its seat goes, the others are told.</summary>
    Task Drop(string node, long member);

    /// <summary>The room's answer to a find by name (a RoomByName frame).</summary>
    Task<byte[]> Find(string askedName);

    /// <summary>Nodes that died: their players' seats go.</summary>
    Task NodesGone(string[] nodes);

    /// <summary>The room as it stands if the player sits in it, else null.</summary>
    Task<RoomSnapshotWire?> SnapshotFor(string userId);
}

[GenerateSerializer, Immutable]
public sealed record EnterAnswer([property: Id(0)] bool Entered, [property: Id(1)] string Node);

/// <summary>
/// Runs the one-process <see cref="RoomsHub"/> for this room alone, so the rules are the same code as a lone
/// server's. Players are members of that hub whose sessions collect frames for their nodes; each call sends
/// one batch per node when it ends. Lives on the node that first asked for it (the creator's), so a room of
/// players on one node costs no hop between nodes.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain, IRoomsSession
{
    private static readonly TimeSpan AnnounceEvery = TimeSpan.FromSeconds(5);
    /// <summary>How long a grain that holds no room yet stays after a join or find that found none.</summary>
    private static readonly TimeSpan EmptyStay = TimeSpan.FromSeconds(30);

    private readonly RoomsHub _hub = new();
    private readonly Dictionary<(string Node, long Member), Seat> _seats = [];
    private readonly List<(MemberAddress To, byte[] Frame)> _outbox = [];
    private readonly ClusterNode _node;
    private readonly OutboxOrder _order = new();
    private readonly ClusterSettings _settings;
    private readonly RoomsHubMember _listingWatcher;
    private string _app = "";
    private string _name = "";
    private byte[]? _listing;
    private bool _listingChanged;
    private bool _counted;
    private bool _roomEnded;
    private IGrainTimer? _emptyCheck;
    private RoomsServerMessage? _lastMessage;
    private byte[]? _lastFrame;

    public RoomGrain(ClusterNode node, IOptions<ClusterSettings> settings)
    {
        _node = node;
        _settings = settings.Value;
        // A lobby member of the room's own hub hears every change of the room's listing.
        _listingWatcher = _hub.Connect(this, "room", "1", "");
        _hub.Handle(_listingWatcher, new JoinLobbyMessage());
        _listingChanged = false;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        (_app, _name) = ClusterKeys.Parse(this.GetPrimaryKeyString());
        _node.RoomGrainActive(this.GetPrimaryKeyString());
        // The announcements also keep the grain from the idle collection: a room waiting long for its
        // players must not go while they sit in it (an empty one lets itself go).
        this.RegisterGrainTimer(Announce, new GrainTimerCreationOptions(AnnounceEvery, AnnounceEvery) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _node.RoomGrainGone(this.GetPrimaryKeyString());
        SetCounted(false);
        _order.End();
        return Task.CompletedTask;
    }

    public Task<EnterAnswer> Enter(MemberAddress who, string userId, byte[] request, bool probe, bool orJoin)
    {
        var message = RoomsCodec.DecodeClient(request);
        if (orJoin && _hub.RoomCount > 0) message = new JoinRoomMessage(_name);
        if (message is CreateRoomMessage && _hub.RoomCount == 0 && !_node.MayHoldAnotherRoom(_settings))
        {
            Out(who, new OperationFailedMessage(RoomsRequest.Create, RoomErrorCode.InvalidOperation,
                _node.Draining ? "This server is shutting down" : "This server holds as many rooms as it may"));
            return Finish(new EnterAnswer(false, _node.Name));
        }
        var session = new SeatSession(this, who);
        var member = _hub.Connect(session, "room", "1", userId);
        session.Forwarding = true;
        _hub.Handle(member, message);
        var entered = member.InRoom;
        if (entered) _seats[(who.Node, who.Member)] = new Seat(member, who);
        else
        {
            _hub.Disconnect(member);
            if (probe) _outbox.RemoveAll(d => d.To == who);
        }
        return Finish(new EnterAnswer(entered, _node.Name));
    }

    public Task<bool> Handle(string node, long member, byte[] request)
    {
        if (!_seats.TryGetValue((node, member), out var seat)) return Finish(false);
        var message = RoomsCodec.DecodeClient(request);
        _hub.Handle(seat.Member, message);
        if (!seat.Member.InRoom)
        {
            _hub.Disconnect(seat.Member);
            _seats.Remove((node, member));
        }
        return Finish(true);
    }

    public Task Drop(string node, long member)
    {
        if (_seats.Remove((node, member), out var seat)) _hub.Disconnect(seat.Member);
        return Finish(true);
    }

    public Task<byte[]> Find(string askedName)
    {
        var answer = new FindAnswer();
        var member = _hub.Connect(answer, "room", "1", "");
        _hub.Handle(member, new FindRoomMessage(askedName));
        _hub.Disconnect(member);
        return Finish(RoomsCodec.Encode(answer.Message!));
    }

    public Task NodesGone(string[] nodes)
    {
        foreach (var key in _seats.Keys.Where(k => nodes.Contains(k.Node)).ToList())
        {
            _hub.Disconnect(_seats[key].Member);
            _seats.Remove(key);
        }
        return Finish(true);
    }

    public Task<RoomSnapshotWire?> SnapshotFor(string userId) =>
        Finish(_hub.FindRoomOf(userId, _name) is { } room ? RoomSnapshotWire.Of(room) : null);

    /// <summary>The listing watcher's notices: the room's line in the lobby changed or went.</summary>
    void IRoomsSession.Deliver(RoomsServerMessage message)
    {
        if (message is not RoomListMessage { Full: false } list) return;
        _listing = list.Updated.Count > 0 ? RoomsCodec.Encode(list) : null;
        _listingChanged = true;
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

    /// <summary>Sends this call's frames, one batch per node, tells the lobby of a change, and lets an empty room go.</summary>
    private Task<T> Finish<T>(T result)
    {
        _lastMessage = null;
        _lastFrame = null;
        if (_outbox.Count > 0)
        {
            foreach (var batch in _outbox.GroupBy(d => d.To.Node))
            {
                var inbox = batch.First().To.Inbox;
                _ = inbox.Rooms(_order.Sender, _order.Next(batch.Key, inbox), batch.Select(d => new Delivery(d.To.Member, d.Frame)).ToArray());
            }
            _outbox.Clear();
        }
        if (_listingChanged)
        {
            _listingChanged = false;
            _ = Lobby.Update(_name, _listing, _node.Name);
        }
        SetCounted(_hub.RoomCount > 0);
        if (_hub.RoomCount == 0) LetGoWhenUnused();
        return Task.FromResult(result);
    }

    /// <summary>
    /// A room that ended lets its grain go at once. A grain that a join or find woke before its room exists
    /// stays a while: joiners who ask before the creator (and a guess's retries) would otherwise each start
    /// and end an activation, and requests caught between two of them are rejected, closing their players.
    /// </summary>
    private void LetGoWhenUnused()
    {
        if (_roomEnded)
        {
            DeactivateOnIdle();
            return;
        }
        _emptyCheck ??= this.RegisterGrainTimer(() =>
        {
            _emptyCheck?.Dispose();
            _emptyCheck = null;
            if (_hub.RoomCount == 0) DeactivateOnIdle();
            return Task.CompletedTask;
        }, EmptyStay, Timeout.InfiniteTimeSpan);
    }

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(_app);

    // The lobby forgets a line nobody renewed, so a lobby that moved to another node fills again.
    private Task Announce(CancellationToken cancellationToken) =>
        _listing is null ? Task.CompletedTask : Lobby.Update(_name, _listing, _node.Name);

    private void SetCounted(bool holdsRoom)
    {
        if (holdsRoom == _counted) return;
        _roomEnded = _counted;
        _counted = holdsRoom;
        _node.RoomHeld(this.GetPrimaryKeyString(), holdsRoom ? _hub.RoomIds().Single() : null);
    }

    private sealed record Seat(RoomsHubMember Member, MemberAddress Address);

    /// <summary>A player's session in the room's hub: what the hub says to it goes to the player's node.</summary>
    private sealed class SeatSession(RoomGrain grain, MemberAddress address) : IRoomsSession
    {
        public bool Forwarding;

        public void Deliver(RoomsServerMessage message)
        {
            if (Forwarding) grain.Out(address, message);
        }
    }

    private sealed class FindAnswer : IRoomsSession
    {
        public RoomByNameMessage? Message;

        public void Deliver(RoomsServerMessage message)
        {
            if (message is RoomByNameMessage found) Message = found;
        }
    }
}
