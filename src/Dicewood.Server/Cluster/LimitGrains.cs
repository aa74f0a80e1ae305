using Dicewood.Server.Backend;
using Dicewood.Server.Rooms;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Cluster;

/// <summary>One player's limits across the cluster (connections per service and node, joins by name that
/// missed, private messages sent and received), or one address's missed joins.</summary>
public interface IPlayerLimitsGrain : IGrainWithStringKey
{
    Task<bool> TryAdmit(string service, string node, INodeInbox inbox);

    Task Release(string service, string node);

    /// <summary>Counts a missed join; answers the misses within the window.</summary>
    Task<int> MissedJoin();

    Task<int> MissedJoins();

    Task<bool> TrySend();

    Task<bool> TryReceive();

    /// <summary>The player's session ended: the time is kept, and each node holding its connections closes them.</summary>
    Task EndSession(string reason);

    Task<DateTimeOffset?> SessionEndedAt();
}

internal sealed class PlayerLimitsGrain(IOptions<RoomsOptions> options, IClusterMembershipService membership, TimeProvider clock) : Grain, IPlayerLimitsGrain
{
    private const string Key = "";
    private readonly RoomsOptions _options = options.Value;
    // Longer than any rooms token lives (a day at most) and the verifier's clock skew.
    private static readonly TimeSpan EndKept = TimeSpan.FromDays(1) + TimeSpan.FromHours(1);
    private readonly Dictionary<(string Service, string Node), int> _connections = [];
    private readonly Dictionary<string, INodeInbox> _inboxes = new(StringComparer.Ordinal);
    private readonly OutboxOrder _order = new();
    private DateTimeOffset? _endedAt;
    private readonly WindowCounter _missedJoins = new(clock, TimeSpan.FromSeconds(options.Value.MissedJoinWindowSeconds));
    private readonly WindowCounter _sent = new(clock, TimeSpan.FromMinutes(1));
    private readonly WindowCounter _received = new(clock, TimeSpan.FromMinutes(1));

    public Task<bool> TryAdmit(string service, string node, INodeInbox inbox)
    {
        // A dead node's connections are gone with it.
        var active = ClusterNode.ActiveNodes(membership.CurrentSnapshot);
        foreach (var key in _connections.Keys.Where(k => !active.Contains(k.Node)).ToList()) _connections.Remove(key);
        foreach (var gone in _inboxes.Keys.Where(n => !active.Contains(n)).ToList()) _inboxes.Remove(gone);
        _inboxes[node] = inbox;
        var held = _connections.Where(c => c.Key.Service == service).Sum(c => c.Value);
        if (held >= _options.MaxConnectionsPerPlayer) return Task.FromResult(false);
        _connections[(service, node)] = _connections.GetValueOrDefault((service, node)) + 1;
        return Task.FromResult(true);
    }

    public Task Release(string service, string node)
    {
        if (_connections.TryGetValue((service, node), out var count))
        {
            if (count <= 1) _connections.Remove((service, node));
            else _connections[(service, node)] = count - 1;
        }
        return Task.CompletedTask;
    }

    public Task<int> MissedJoin() => Task.FromResult(_missedJoins.Add(Key));

    public Task<int> MissedJoins() => Task.FromResult(_missedJoins.Count(Key));

    public Task<bool> TrySend() => Task.FromResult(TryCount(_sent, _options.PrivateMessagesPerMinute));

    public Task<bool> TryReceive() => Task.FromResult(TryCount(_received, _options.PrivateMessagesPerTargetPerMinute));

    public Task EndSession(string reason)
    {
        // Recorded before the connections are closed: a connection admitted meanwhile sees the end when it checks.
        _endedAt = clock.GetUtcNow();
        DelayDeactivation(EndKept);
        foreach (var (node, inbox) in _inboxes) _ = inbox.SessionEnded(_order.Sender, _order.Next(node, inbox), this.GetPrimaryKeyString()["player:".Length..], reason);
        return Task.CompletedTask;
    }

    public Task<DateTimeOffset?> SessionEndedAt() =>
        Task.FromResult(_endedAt is { } at && clock.GetUtcNow() - at <= EndKept ? at : (DateTimeOffset?)null);

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _order.End();
        return Task.CompletedTask;
    }

    private static bool TryCount(WindowCounter counter, int limit)
    {
        if (counter.Count(Key) >= limit) return false;
        counter.Add(Key);
        return true;
    }
}

/// <summary>The per-player limits of a cluster node, counted by each player's <see cref="IPlayerLimitsGrain"/>.</summary>
public sealed class ClusterPlayerLimits(ClusterNode node, IOptions<RoomsOptions> options) : IPlayerLimits
{
    private readonly RoomsOptions _options = options.Value;

    private IPlayerLimitsGrain Player(string userId) => node.Grains.GetGrain<IPlayerLimitsGrain>("player:" + userId);

    private IPlayerLimitsGrain Address(string address) => node.Grains.GetGrain<IPlayerLimitsGrain>("address:" + address);

    public async ValueTask<bool> TryAdmitAsync(string service, string userId) => await Player(userId).TryAdmit(service, node.Name, node.Inbox);

    public void Release(string service, string userId) => _ = Player(userId).Release(service, node.Name);

    public async ValueTask<bool> MissedJoinAsync(string userId, string address)
    {
        var byPlayer = Player(userId).MissedJoin();
        var byAddress = Address(address).MissedJoin();
        return await byPlayer >= _options.MissedJoinsBeforeClose | await byAddress >= _options.MissedJoinsPerAddressBeforeClose;
    }

    public async ValueTask<TimeSpan> JoinDelayAsync(string userId, string address)
    {
        var byPlayer = Player(userId).MissedJoins();
        var byAddress = Address(address).MissedJoins();
        return await byPlayer >= _options.MissedJoinsBeforeSlowdown | await byAddress >= _options.MissedJoinsPerAddressBeforeSlowdown
            ? TimeSpan.FromSeconds(_options.SlowedJoinDelaySeconds)
            : TimeSpan.Zero;
    }

    /// <summary>The sender's rate is counted first; a message the target's rate then drops still counts for the sender.</summary>
    public async ValueTask<bool> TryPrivateMessageAsync(string senderId, string targetId) =>
        await Player(senderId).TrySend() && await Player(targetId).TryReceive();
}

/// <summary>The session ends of a cluster, kept by each player's <see cref="IPlayerLimitsGrain"/>, which knows the
/// nodes that hold the player's connections.</summary>
public sealed class ClusterSessionEnds(IGrainFactory grains) : ISessionEnds
{
    private IPlayerLimitsGrain Player(string playerId) => grains.GetGrain<IPlayerLimitsGrain>("player:" + playerId);

    public async ValueTask EndAsync(string playerId, string reason) => await Player(playerId).EndSession(reason);

    public async ValueTask<DateTimeOffset?> EndedAtAsync(string playerId) => await Player(playerId).SessionEndedAt();
}

/// <summary>Failed logins of one account key across the cluster.</summary>
public interface ILoginFailuresGrain : IGrainWithStringKey
{
    Task<TimeSpan?> LockedFor();

    Task Failed();

    Task Succeeded();
}

internal sealed class LoginFailuresGrain(IOptions<BackendOptions> options, TimeProvider clock) : Grain, ILoginFailuresGrain
{
    private const string Key = "";
    private readonly int _limit = options.Value.RateLimit.LoginFailuresPerAccount;
    private readonly WindowCounter _failures = new(clock, options.Value.RateLimit.LoginFailureWindow);

    public Task<TimeSpan?> LockedFor() =>
        Task.FromResult(_failures.Count(Key) < _limit ? null : (TimeSpan?)_failures.UntilOldestExpires(Key));

    public Task Failed()
    {
        _failures.Add(Key);
        return Task.CompletedTask;
    }

    public Task Succeeded()
    {
        _failures.Clear(Key);
        DeactivateOnIdle();
        return Task.CompletedTask;
    }
}

public sealed class ClusterLoginFailureCounts(IGrainFactory grains) : ILoginFailureCounts
{
    private ILoginFailuresGrain Account(string key) => grains.GetGrain<ILoginFailuresGrain>(key);

    public async ValueTask<TimeSpan?> LockedForAsync(string key) => await Account(key).LockedFor();

    public async ValueTask FailedAsync(string key) => await Account(key).Failed();

    public async ValueTask SucceededAsync(string key) => await Account(key).Succeeded();
}
