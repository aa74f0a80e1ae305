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

    /// <summary>The room came or went through a request that reached it without the grain: count it, or let it go.</summary>
    [OneWay]
    Task Settle();
}

[GenerateSerializer, Immutable]
public sealed record EnterAnswer([property: Id(0)] bool Entered, [property: Id(1)] string Node, [property: Id(2)] INodeInbox? Inbox);

/// <summary>
/// The owner of one room's name in the cluster, holding the room itself (<see cref="RoomHost"/>) on its node.
/// Joins, finds and dead nodes come through the grain; the seated players' requests reach the host directly.
/// Lives on the node that first asked for it (the creator's), so a room of players on one node costs no hop
/// between nodes.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(ClusterNode node, IOptions<ClusterSettings> settings) : Grain, IRoomGrain
{
    /// <summary>How often the grain's idle timer runs; it only keeps a room with players from the idle collection.</summary>
    private static readonly TimeSpan KeepEvery = TimeSpan.FromMinutes(1);
    /// <summary>How long a grain that holds no room yet stays after a join or find that found none.</summary>
    private static readonly TimeSpan EmptyStay = TimeSpan.FromSeconds(30);

    private readonly ClusterSettings _settings = settings.Value;
    private RoomHost _host = null!;
    private bool _counted;
    private bool _roomEnded;
    private IGrainTimer? _emptyCheck;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _host = new RoomHost(node, this.GetPrimaryKeyString());
        node.RoomGrainActive(_host);
        // The players' requests reach the room without the grain, so the runtime would take it for idle: a room
        // must not go while players sit in it (an empty one lets itself go).
        this.RegisterGrainTimer(() => Task.CompletedTask, new GrainTimerCreationOptions(KeepEvery, KeepEvery) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        node.RoomGrainGone(_host);
        SetCounted(false);
        return Task.CompletedTask;
    }

    public Task<EnterAnswer> Enter(MemberAddress who, string userId, byte[] request, bool probe, bool orJoin)
    {
        var message = RoomsCodec.DecodeClient(request);
        var holds = _host.HoldsRoom;
        if (orJoin && holds) message = new JoinRoomMessage(_host.Name);
        if (message is CreateRoomMessage && !holds && !node.MayHoldAnotherRoom(_settings))
        {
            node.Send(who, RoomsCodec.Encode(new OperationFailedMessage(RoomsRequest.Create, RoomErrorCode.InvalidOperation,
                node.Draining ? "This server is shutting down" : "This server holds as many rooms as it may")));
            return Finish(new EnterAnswer(false, node.Name, node.Inbox));
        }
        var entered = _host.Enter(who, userId, message, probe);
        return Finish(new EnterAnswer(entered, node.Name, node.Inbox));
    }

    public Task<bool> Handle(string from, long member, byte[] request) =>
        Finish(_host.Handle(from, member, RoomsCodec.DecodeClient(request)));

    public Task Drop(string from, long member)
    {
        _host.Drop(from, member);
        return Finish(true);
    }

    public Task<byte[]> Find(string askedName) => Finish(RoomsCodec.Encode(_host.Find(askedName)));

    public Task NodesGone(string[] nodes)
    {
        _host.NodesGone(nodes);
        return Finish(true);
    }

    public Task<RoomSnapshotWire?> SnapshotFor(string userId) => Finish(_host.SnapshotFor(userId));

    public Task Settle() => Finish(true);

    /// <summary>Counts the room on this node while it holds one, and lets an empty grain go.</summary>
    private Task<T> Finish<T>(T result)
    {
        var holds = _host.HoldsRoom;
        SetCounted(holds);
        if (!holds) LetGoWhenUnused();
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
            if (!_host.HoldsRoom) DeactivateOnIdle();
            return Task.CompletedTask;
        }, EmptyStay, Timeout.InfiniteTimeSpan);
    }

    private void SetCounted(bool holdsRoom)
    {
        if (holdsRoom == _counted) return;
        _roomEnded = _counted;
        _counted = holdsRoom;
        node.RoomHeld(_host.Key, holdsRoom ? _host.RoomId : null);
    }
}
