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
/// The traffic from this node to one other node, in a few lanes chosen by the player (its connection's number
/// on whichever node holds it), so the receiver can handle different players' traffic on several threads while
/// each player's stays in order. What is added to a lane while its send waits for a thread goes in the same
/// batch, so a busy node sends few large calls instead of one per frame; each lane numbers its batches, and
/// the receiver puts them back in order (<see cref="InboxOrder"/>). Adding never blocks on the network.
/// </summary>
public sealed class NodeLink
{
    public const int Lanes = 4;
    private readonly Lane[] _lanes;

    public NodeLink(string sender, string from, INodeInbox fromInbox, INodeInbox to)
    {
        To = to;
        _lanes = [.. Enumerable.Range(0, Lanes).Select(i => new Lane($"{sender}/{i}", from, fromInbox, to))];
    }

    public INodeInbox To { get; }

    public void Deliver(long member, byte[] frame) => LaneOf(member).Add(new Delivery(member, frame), null, null);

    public void Request(string room, long member, byte[]? frame) => LaneOf(member).Add(null, new RoomRequest(room, member, frame), null);

    /// <summary>The receiver's player asked a room that is not here (any more).</summary>
    public void RoomGone(long member) => LaneOf(member).Add(null, null, member);

    private Lane LaneOf(long member) => _lanes[(int)((ulong)member % Lanes)];

    private sealed class Lane(string sender, string from, INodeInbox fromInbox, INodeInbox to)
    {
        private readonly object _gate = new();
        private List<Delivery> _deliveries = [];
        private List<RoomRequest> _requests = [];
        private List<long> _gone = [];
        private long _sequence;
        private bool _scheduled;

        public void Add(Delivery? delivery, RoomRequest? request, long? gone)
        {
            lock (_gate)
            {
                if (delivery is not null) _deliveries.Add(delivery);
                if (request is not null) _requests.Add(request);
                if (gone is { } member) _gone.Add(member);
                if (_scheduled) return;
                _scheduled = true;
            }
            ThreadPool.UnsafeQueueUserWorkItem(static lane => lane.Send(), this, preferLocal: false);
        }

        private void Send()
        {
            NodeBatch batch;
            long sequence;
            lock (_gate)
            {
                _scheduled = false;
                batch = new NodeBatch(from, fromInbox, [.. _deliveries], [.. _requests], [.. _gone]);
                _deliveries = [];
                _requests = [];
                _gone = [];
                // Numbered under the lock, so the numbers follow the order things were added in.
                sequence = ++_sequence;
            }
            // One way: a node that went away loses the batch, and its players are closed when it is declared dead.
            _ = to.Traffic(sender, sequence, batch);
        }
    }
}
