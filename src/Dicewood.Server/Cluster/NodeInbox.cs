using System.Collections.Concurrent;
using Orleans.Concurrency;

namespace Dicewood.Server.Cluster;

/// <summary>
/// Where a node's own connections are reached from the cluster: one per node. One-way calls may arrive out
/// of order, so each carries its sender (a grain activation) and that sender's count of calls to this node,
/// and the node hands them on in that order (<see cref="InboxOrder"/>).
/// </summary>
public interface INodeInbox : IGrainObserver
{
    /// <summary>Another node's rooms traffic: frames for players connected here, requests for rooms living here.</summary>
    [OneWay]
    Task Traffic(string sender, long sequence, NodeBatch batch);

    /// <summary>A room list change for this node's lobby members of the app.</summary>
    [OneWay]
    Task Lobby(string sender, long sequence, string app, byte[] frame);

    /// <summary>A chat frame for some of this node's chat connections.</summary>
    [OneWay]
    Task Chat(string sender, long sequence, long[] members, byte[] frame);

    /// <summary>The player's session ended: close its connections on this node with that reason.</summary>
    [OneWay]
    Task SessionEnded(string sender, long sequence, string userId, string reason);

    /// <summary>The sender sent its last call to this node before that number and went away.</summary>
    [OneWay]
    Task End(string sender, long sequence);
}

/// <summary>One encoded frame for one connection of a node.</summary>
[GenerateSerializer, Immutable]
public sealed record Delivery([property: Id(0)] long Member, [property: Id(1)] byte[] Frame);

/// <summary>A connection as the cluster addresses it: its node's inbox, the node's name and its number there.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberAddress([property: Id(0)] INodeInbox Inbox, [property: Id(1)] string Node, [property: Id(2)] long Member);

/// <summary>A grain's numbering of its one-way calls, per node it calls.</summary>
public sealed class OutboxOrder
{
    private readonly Dictionary<string, (INodeInbox Inbox, long Last)> _nodes = new(StringComparer.Ordinal);

    public string Sender { get; } = Guid.NewGuid().ToString("N");

    public long Next(string node, INodeInbox inbox)
    {
        var last = _nodes.TryGetValue(node, out var known) ? known.Last : 0;
        _nodes[node] = (inbox, last + 1);
        return last + 1;
    }

    /// <summary>Tells every node called that no more calls come from this sender.</summary>
    public void End()
    {
        foreach (var (inbox, last) in _nodes.Values) _ = inbox.End(Sender, last + 1);
        _nodes.Clear();
    }
}

/// <summary>
/// Puts each sender's calls to this node back in the order they were sent: a call that overtook an earlier
/// one waits for it. A sender's count is forgotten at its end, or after long silence from a sender that went
/// with its node.
/// </summary>
public sealed class InboxOrder(TimeProvider clock)
{
    private static readonly TimeSpan Forget = TimeSpan.FromHours(3);
    private readonly ConcurrentDictionary<string, Stream> _streams = new(StringComparer.Ordinal);

    public void Accept(string sender, long sequence, Action deliver)
    {
        var stream = _streams.GetOrAdd(sender, _ => new Stream());
        lock (stream)
        {
            stream.LastUsed = clock.GetTimestamp();
            if (sequence < stream.Next) return;
            if (sequence > stream.Next)
            {
                stream.Held[sequence] = deliver;
                return;
            }
            deliver();
            stream.Next++;
            while (stream.Held.Remove(stream.Next, out var held))
            {
                held();
                stream.Next++;
            }
            if (stream.EndAt == stream.Next) _streams.TryRemove(sender, out _);
        }
    }

    public void End(string sender, long sequence)
    {
        if (!_streams.TryGetValue(sender, out var stream)) return;
        lock (stream)
        {
            stream.EndAt = sequence;
            if (stream.Next >= sequence) _streams.TryRemove(sender, out _);
        }
    }

    public void Sweep()
    {
        var now = clock.GetTimestamp();
        foreach (var (sender, stream) in _streams)
        {
            if (clock.GetElapsedTime(stream.LastUsed, now) > Forget) _streams.TryRemove(sender, out _);
        }
    }

    public int Count => _streams.Count;

    private sealed class Stream
    {
        public long Next = 1;
        public long EndAt = long.MaxValue;
        public long LastUsed;
        public readonly Dictionary<long, Action> Held = [];
    }
}
