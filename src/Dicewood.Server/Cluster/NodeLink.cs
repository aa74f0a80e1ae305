using Orleans.Concurrency;

namespace Dicewood.Server.Cluster;

/// <summary>
/// What one node sends another in one call: frames for the receiver's players, and its own players' requests
/// and disconnects for rooms living on the receiver, each in the order they were made.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record NodeBatch(
    [property: Id(0)] string From,
    [property: Id(1)] INodeInbox FromInbox,
    [property: Id(2)] Delivery[] Deliveries,
    [property: Id(3)] RoomRequest[] Requests,
    [property: Id(4)] long[] RoomGone);

/// <summary>A player's request to its room (an encoded client frame), or its disconnect (no frame).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomRequest([property: Id(0)] string Room, [property: Id(1)] long Member, [property: Id(2)] byte[]? Frame);

/// <summary>
/// The traffic from this node to one other node. What is added while a send waits for a thread goes in the
/// same batch, so a busy node sends few large calls instead of one per frame; each batch is numbered, and the
/// receiver puts them back in order (<see cref="InboxOrder"/>). Adding never blocks on the network.
/// </summary>
public sealed class NodeLink
{
    private readonly object _gate = new();
    private readonly string _sender;
    private readonly string _from;
    private readonly INodeInbox _fromInbox;
    private List<Delivery> _deliveries = [];
    private List<RoomRequest> _requests = [];
    private List<long> _gone = [];
    private long _sequence;
    private bool _scheduled;

    public NodeLink(string sender, string from, INodeInbox fromInbox, INodeInbox to)
    {
        _sender = sender;
        _from = from;
        _fromInbox = fromInbox;
        To = to;
    }

    public INodeInbox To { get; }

    public void Deliver(long member, byte[] frame)
    {
        lock (_gate)
        {
            _deliveries.Add(new Delivery(member, frame));
            Schedule();
        }
    }

    public void Request(string room, long member, byte[]? frame)
    {
        lock (_gate)
        {
            _requests.Add(new RoomRequest(room, member, frame));
            Schedule();
        }
    }

    /// <summary>The receiver's player asked a room that is not here (any more).</summary>
    public void RoomGone(long member)
    {
        lock (_gate)
        {
            _gone.Add(member);
            Schedule();
        }
    }

    private void Schedule()
    {
        if (_scheduled) return;
        _scheduled = true;
        ThreadPool.UnsafeQueueUserWorkItem(static link => link.Send(), this, preferLocal: false);
    }

    private void Send()
    {
        NodeBatch batch;
        long sequence;
        lock (_gate)
        {
            _scheduled = false;
            batch = new NodeBatch(_from, _fromInbox, [.. _deliveries], [.. _requests], [.. _gone]);
            _deliveries = [];
            _requests = [];
            _gone = [];
            // Numbered under the lock, so the numbers follow the order things were added in.
            sequence = ++_sequence;
        }
        // One way: a node that went away loses the batch, and its players are closed when it is declared dead.
        _ = To.Traffic(_sender, sequence, batch);
    }
}
