using Dicewood.Services.Rooms;
using Orleans.Concurrency;

namespace Dicewood.Server.Cluster;

/// <summary>
/// The lobby of one app across the cluster: the listed rooms with their lobby lines, in the order they were
/// first listed, and the nodes whose players watch it. Rooms renew their lines and nodes their watch, so a
/// lobby that had to start again on another node fills again within seconds; a dead node's rooms leave it.
/// </summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A room's lobby line (a one-room RoomList frame), or null when it left the list.</summary>
    [OneWay]
    Task Update(string room, byte[]? listing, string node);

    /// <summary>A node's listed rooms of this app renew their lines (one-room RoomList frames), all in one call.</summary>
    [OneWay]
    Task Renew(RoomLine[] lines, string node);

    /// <summary>The whole list as the RoomList frames a joining lobby member gets.</summary>
    Task<byte[][]> List();

    /// <summary>Rooms that may take a join at random (a JoinRandom frame), oldest first; each room decides.</summary>
    Task<string[]> Candidates(byte[] joinRandom);

    /// <summary>
    /// The name of the public table a create without a name should take (a CreateRoom frame): an open table of
    /// the same size and listed values that was opened this way, or a new name that the next such create gets
    /// too. One lobby answers one call at a time, so players who ask together meet at one table.
    /// </summary>
    Task<string> TableFor(byte[] create);

    /// <summary>The node's players watch the lobby; renewed while they do.</summary>
    Task Watch(INodeInbox inbox, string node);
}

/// <summary>A listed room's line in the lobby, as a one-room RoomList frame.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomLine([property: Id(0)] string Room, [property: Id(1)] byte[] Listing);

internal sealed class LobbyGrain(IClusterMembershipService membership, TimeProvider clock) : Grain, ILobbyGrain
{
    private const int RoomListChunk = 32;
    private const int MaxCandidates = 8;
    private static readonly TimeSpan Forget = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan PromiseKept = TimeSpan.FromSeconds(3);

    private readonly Dictionary<string, LinkedListNode<Entry>> _rooms = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _listed = new();
    private readonly Dictionary<string, (INodeInbox Inbox, long Seen)> _watchers = new(StringComparer.Ordinal);
    private readonly OutboxOrder _order = new();
    private readonly Dictionary<string, Table> _tables = new(StringComparer.Ordinal);
    private string _app = "";

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _app = this.GetPrimaryKeyString();
        this.RegisterGrainTimer(Sweep, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _order.End();
        return Task.CompletedTask;
    }

    public Task Update(string room, byte[]? listing, string node)
    {
        var now = clock.GetTimestamp();
        if (listing is null)
        {
            Remove(room);
            return Task.CompletedTask;
        }
        var info = ((RoomListMessage)RoomsCodec.DecodeServer(listing)).Updated[0];
        // A promise its line has not shown for a while went elsewhere: the line holds the truth again.
        if (_tables.TryGetValue(room, out var table) && (info.PlayerCount >= table.Promised || clock.GetElapsedTime(table.PromisedAt, now) > PromiseKept))
            table.Promised = info.PlayerCount;
        if (_rooms.TryGetValue(room, out var line))
        {
            var same = Same(line.Value.Info, info) && line.Value.Node == node;
            line.Value = new Entry(info, node, now);
            if (same) return Task.CompletedTask;
        }
        else _rooms[room] = _listed.AddLast(new Entry(info, node, now));
        Tell(listing);
        return Task.CompletedTask;
    }

    public Task Renew(RoomLine[] lines, string node)
    {
        foreach (var line in lines) Update(line.Room, line.Listing, node);
        return Task.CompletedTask;
    }

    public Task<byte[][]> List()
    {
        var infos = _listed.Select(e => e.Info).ToList();
        var frames = new List<byte[]>();
        for (var i = 0; i == 0 || i < infos.Count; i += RoomListChunk)
            frames.Add(RoomsCodec.Encode(new RoomListMessage(i == 0, infos.Skip(i).Take(RoomListChunk).ToArray(), [])));
        return Task.FromResult(frames.ToArray());
    }

    public Task<string[]> Candidates(byte[] joinRandom)
    {
        var wanted = (JoinRandomMessage)RoomsCodec.DecodeClient(joinRandom);
        var found = new List<string>();
        foreach (var entry in _listed)
        {
            var info = entry.Info;
            if (info.MaxPlayers > 0 && info.PlayerCount >= info.MaxPlayers) continue;
            if (wanted.MaxPlayers != 0 && info.MaxPlayers != wanted.MaxPlayers) continue;
            // Only listed properties are known here; the room checks the others itself.
            if (wanted.Expected.Any(e => info.Properties.TryGetValue(e.Key, out var value) && value != e.Value)) continue;
            found.Add(info.Name);
            if (found.Count == MaxCandidates) break;
        }
        return Task.FromResult(found.ToArray());
    }

    public Task<string> TableFor(byte[] create)
    {
        var options = ((CreateRoomMessage)RoomsCodec.DecodeClient(create)).Options;
        var keys = options.LobbyListedKeys.Distinct().Order(StringComparer.Ordinal).ToArray();
        var values = keys.Select(k => options.CustomProperties.TryGetValue(k, out var v) ? v : WireValue.None).ToArray();
        var now = clock.GetTimestamp();
        foreach (var (name, table) in _tables)
        {
            if (table.MaxPlayers != options.MaxPlayers || !table.Keys.SequenceEqual(keys) || !table.Values.SequenceEqual(values)) continue;
            // Seats already handed out count until the room's own line shows them: its lines arrive a little late.
            var seated = _rooms.TryGetValue(name, out var line) ? line.Value.Info.PlayerCount : 0;
            if (Math.Max(seated, table.Promised) >= table.MaxPlayers) continue;
            if (!_rooms.ContainsKey(name) && clock.GetElapsedTime(table.Reserved, now) >= Forget) continue;
            table.Promised = Math.Max(seated, table.Promised) + 1;
            table.PromisedAt = now;
            return Task.FromResult(name);
        }
        var fresh = Guid.NewGuid().ToString("N");
        _tables[fresh] = new Table(options.MaxPlayers, keys, values, now) { Promised = 1, PromisedAt = now };
        return Task.FromResult(fresh);
    }

    public Task Watch(INodeInbox inbox, string node)
    {
        _watchers[node] = (inbox, clock.GetTimestamp());
        return Task.CompletedTask;
    }

    private void Remove(string room)
    {
        _tables.Remove(room);
        if (!_rooms.Remove(room, out var line)) return;
        _listed.Remove(line);
        Tell(RoomsCodec.Encode(new RoomListMessage(false, [], [room])));
    }

    private void Tell(byte[] frame)
    {
        foreach (var (node, (inbox, _)) in _watchers) _ = inbox.Lobby(_order.Sender, _order.Next(node, inbox), _app, frame);
    }

    /// <summary>Drops the rooms and watchers of nodes that are no longer active, and lines nobody renewed.</summary>
    private Task Sweep(CancellationToken cancellationToken)
    {
        var active = ClusterNode.ActiveNodes(membership.CurrentSnapshot);
        var now = clock.GetTimestamp();
        foreach (var entry in _listed.Where(e => !active.Contains(e.Node) || clock.GetElapsedTime(e.Seen, now) > Forget).ToList())
            Remove(entry.Info.Name);
        foreach (var (name, table) in _tables.ToList())
        {
            if (!_rooms.ContainsKey(name) && clock.GetElapsedTime(table.Reserved, now) > Forget) _tables.Remove(name);
        }
        foreach (var (node, watcher) in _watchers.ToList())
        {
            if (!active.Contains(node) || clock.GetElapsedTime(watcher.Seen, now) > Forget) _watchers.Remove(node);
        }
        if (_rooms.Count == 0 && _watchers.Count == 0 && _tables.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private static bool Same(RoomInfo a, RoomInfo b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.Properties.Count == b.Properties.Count
        && a.Properties.All(p => b.Properties.TryGetValue(p.Key, out var v) && v == p.Value);

    private sealed record Entry(RoomInfo Info, string Node, long Seen);

    /// <summary>A public table opened by a create without a name: its size, listed keys and their values.</summary>
    private sealed record Table(int MaxPlayers, string[] Keys, WireValue[] Values, long Reserved)
    {
        /// <summary>Seats handed out, and when the last one was.</summary>
        public int Promised;
        public long PromisedAt;
    }
}
