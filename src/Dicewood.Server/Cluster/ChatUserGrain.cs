using Dicewood.Services.Chat;
using Orleans.Concurrency;

namespace Dicewood.Server.Cluster;

/// <summary>One chat user of one app across the cluster: the connections it holds on any node, its status, and
/// who watches it. Private messages to the user and its status changes go out from here.</summary>
public interface IChatUserGrain : IGrainWithStringKey
{
    Task Connect(MemberAddress connection);

    Task Disconnect(string node, long member);

    Task SetStatus(int status, string? message);

    /// <summary>Starts telling the watcher of every status change; answers the status now.</summary>
    Task<ChatStatus> Watch(MemberAddress watcher);

    Task Unwatch(string node, long member);

    /// <summary>A chat frame (a private message) for every connection of the user.</summary>
    Task Send(byte[] frame);

    Task NodesGone(string[] nodes);
}

[GenerateSerializer, Immutable]
public sealed record ChatStatus([property: Id(0)] int Status, [property: Id(1)] string? Message);

/// <summary>Lives where it was first asked for, usually the user's own node.</summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed class ChatUserGrain(ClusterNode node) : Grain, IChatUserGrain
{
    private readonly List<MemberAddress> _connections = [];
    private readonly Dictionary<(string Node, long Member), MemberAddress> _watchers = [];
    private ChatStatus _status = new(ChatUserStatus.Offline, null);
    private readonly OutboxOrder _order = new();
    private string _user = "";
    private IGrainTimer? _keepAlive;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _user = ClusterKeys.Parse(this.GetPrimaryKeyString()).Name;
        node.ChatGrainActive(this.GetPrimaryKeyString());
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        node.ChatGrainGone(this.GetPrimaryKeyString());
        _order.End();
        return Task.CompletedTask;
    }

    public Task Connect(MemberAddress connection)
    {
        // Nodes register their connections again after a node died, in case this user lived there.
        if (!_connections.Any(c => c.Node == connection.Node && c.Member == connection.Member)) _connections.Add(connection);
        KeepAlive();
        return Task.CompletedTask;
    }

    /// <summary>A user with connections or watchers must not go with the idle collection, however quiet it is.</summary>
    private void KeepAlive() => _keepAlive ??= this.RegisterGrainTimer(() => Task.CompletedTask,
        new GrainTimerCreationOptions(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(5)) { KeepAlive = true });

    public Task Disconnect(string node, long member)
    {
        _connections.RemoveAll(c => c.Node == node && c.Member == member);
        return Done();
    }

    public Task SetStatus(int status, string? message)
    {
        var next = new ChatStatus(status, message);
        if (next == _status) return Task.CompletedTask;
        _status = next;
        Notify();
        return Task.CompletedTask;
    }

    public Task<ChatStatus> Watch(MemberAddress watcher)
    {
        _watchers[(watcher.Node, watcher.Member)] = watcher;
        KeepAlive();
        return Task.FromResult(_status);
    }

    public Task Unwatch(string node, long member)
    {
        _watchers.Remove((node, member));
        return Done();
    }

    public Task Send(byte[] frame)
    {
        Tell(_connections, frame);
        return Task.CompletedTask;
    }

    public Task NodesGone(string[] nodes)
    {
        foreach (var key in _watchers.Keys.Where(k => nodes.Contains(k.Node)).ToList()) _watchers.Remove(key);
        _connections.RemoveAll(c => nodes.Contains(c.Node));
        return Done();
    }

    /// <summary>With its last connection gone the user is offline again; with nobody left to tell it may go.</summary>
    private Task Done()
    {
        if (_connections.Count > 0) return Task.CompletedTask;
        var wasOnline = _status.Status != ChatUserStatus.Offline;
        _status = new ChatStatus(ChatUserStatus.Offline, null);
        if (wasOnline) Notify();
        if (_watchers.Count > 0) return Task.CompletedTask;
        _keepAlive?.Dispose();
        _keepAlive = null;
        DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private void Notify() => Tell(_watchers.Values, ChatCodec.Encode(new ChatStatusUpdate(_user, _status.Status, _status.Message)));

    private void Tell(IEnumerable<MemberAddress> to, byte[] frame)
    {
        foreach (var batch in to.GroupBy(a => a.Node))
        {
            var inbox = batch.First().Inbox;
            _ = inbox.Chat(_order.Sender, _order.Next(batch.Key, inbox), batch.Select(a => a.Member).ToArray(), frame);
        }
    }
}
