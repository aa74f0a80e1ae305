using System.Net;
using Dicewood.Server.Backend;
using Dicewood.Server.Rooms;
using Dicewood.Server.Storage;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Dicewood.Server.Cluster;

/// <summary>
/// Cluster mode: the node joins the others through Redis membership and shares the rooms, lobbies, chat
/// presence, per-player limits and login failures with them as grains; the backend's storage is the one
/// PostgreSQL of all nodes. Only called when <c>Cluster:Redis</c> is set, so a lone server loads none of it.
/// </summary>
public static class ClusterModule
{
    public static void AddCluster(WebApplicationBuilder builder)
    {
        var configuration = builder.Configuration;
        var section = configuration.GetSection(ClusterSettings.Section);
        var settings = section.Get<ClusterSettings>() ?? new ClusterSettings();
        if (string.IsNullOrWhiteSpace(configuration[StorageModule.PostgresSetting]))
            throw new InvalidOperationException($"Cluster mode keeps the backend in the nodes' one PostgreSQL: set {StorageModule.PostgresSetting}.");
        if (string.IsNullOrWhiteSpace(configuration["Backend:RoomsTokenKeyPem"]))
            throw new InvalidOperationException("Every node of a cluster signs and checks rooms tokens with one key: set Backend:RoomsTokenKeyPem on each.");
        if (!IPAddress.TryParse(settings.NodeAddress, out var address))
            throw new InvalidOperationException($"Cluster:NodeAddress must be an IP address, not \"{settings.NodeAddress}\".");

        var services = builder.Services;
        services.Configure<ClusterSettings>(section);
        // Another node may change any player's data: a copy kept here could be stale.
        services.PostConfigure<BackendOptions>(o => o.UserDataCacheEntries = 0);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(settings.Redis);
            // The default directory drops every activation whose entry a dead node held, so a node's death would
            // end rooms living elsewhere; this one rebuilds its entries from the activations that remain.
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            // After a node dies, no grain it may still hold is started elsewhere for this long; new rooms and a
            // lobby that lived there wait out the same time.
            silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = TimeSpan.FromSeconds(settings.DeadNodeLeaseSeconds));
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = settings.ServiceId;
            });
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = address;
                o.SiloPort = settings.NodePort;
                o.GatewayPort = 0;
                o.SiloListeningEndpoint = new IPEndPoint(address, settings.NodePort);
            });
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // A killed node is declared dead within seconds, so its players hear of it soon.
                o.ProbeTimeout = TimeSpan.FromSeconds(settings.ProbeTimeoutSeconds);
                o.NumMissedProbesLimit = settings.MissedProbesLimit;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            });
            // Counts of limits and rooms go only with their last use.
            silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromHours(2));
        });
        services.AddSingleton<ClusterNode>();
        services.AddSingleton<IRoomsService, ClusterRooms>();
        services.AddSingleton<IChatService, ClusterChat>();
        services.AddSingleton<IPlayerLimits, ClusterPlayerLimits>();
        services.AddSingleton<ILoginFailureCounts, ClusterLoginFailureCounts>();
        services.AddSingleton<IRoomsDirectory, ClusterRoomsDirectory>();
        services.AddSingleton<ISessionEnds, ClusterSessionEnds>();
        services.AddHostedService<ClusterWatch>();
        services.AddSingleton<IShutdownDrain, ClusterDrain>();
        // The host's time to stop covers the drain.
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.DrainSeconds + 10));
        services.AddHealthChecks().AddCheck<MembershipReadiness>("cluster", tags: [StorageModule.ReadyTag]);
    }
}

/// <summary>Ready once this node is an active member of the cluster, and no longer while it drains.</summary>
internal sealed class MembershipReadiness(IClusterMembershipService membership, ClusterNode node) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (node.Draining) return Task.FromResult(HealthCheckResult.Unhealthy("draining"));
        var active = ClusterNode.ActiveNodes(membership.CurrentSnapshot);
        var data = new Dictionary<string, object> { ["nodes"] = active.Count };
        return Task.FromResult(active.Contains(node.Name) ? HealthCheckResult.Healthy(data: data) : HealthCheckResult.Unhealthy("not an active cluster member", data: data));
    }
}

/// <summary>
/// A stopping node's drain: it turns unready and takes no new rooms, closes its players who sit in no room (they
/// may go to another node), each other player as its match ends, and waits for its rooms and seated players
/// to be gone, up to <see cref="ClusterSettings.DrainSeconds"/>; then the connections left are closed.
/// </summary>
internal sealed partial class ClusterDrain(ClusterNode node, IOptions<ClusterSettings> settings, TimeProvider clock, ILogger<ClusterDrain> logger) : IShutdownDrain
{
    public const string Reason = "the service is shutting down";

    public async Task DrainAsync(ConnectionRegistry connections, CancellationToken cancellationToken)
    {
        node.StartDraining();
        node.CloseUnseated(Reason);
        var started = clock.GetTimestamp();
        var limit = TimeSpan.FromSeconds(settings.Value.DrainSeconds);
        if (Busy) Draining(logger, node.RoomCount, node.SeatedPlayers, limit.TotalSeconds);
        while (Busy && clock.GetElapsedTime(started) < limit) await Task.Delay(TimeSpan.FromMilliseconds(200), clock, cancellationToken);
        Drained(logger, node.RoomCount, node.SeatedPlayers);
    }

    private bool Busy => node.RoomCount > 0 || node.SeatedPlayers > 0;

    [LoggerMessage(1, LogLevel.Information, "Draining: waiting up to {Seconds} s for {Rooms} room(s) and {Players} seated player(s) of this node")]
    private static partial void Draining(ILogger logger, int rooms, int players, double seconds);

    [LoggerMessage(2, LogLevel.Information, "Drained: {Rooms} room(s) and {Players} seated player(s) left, closing the connections")]
    private static partial void Drained(ILogger logger, int rooms, int players);
}

/// <summary>Follows the cluster's membership and tells the node of nodes that died; renews the node's lobby watches and lines.</summary>
internal sealed partial class ClusterWatch(ClusterNode node, IClusterMembershipService membership, TimeProvider clock, ILogger<ClusterWatch> logger)
    : BackgroundService
{
    private static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(5);

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(FollowMembership(stoppingToken), RenewLobbyWatches(stoppingToken));

    private async Task FollowMembership(CancellationToken stoppingToken)
    {
        var dead = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var newlyDead = snapshot.Members.Values
                    .Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress.ToParsableString()))
                    .Select(m => m.SiloAddress.ToParsableString()).ToArray();
                if (newlyDead.Length > 0) await node.NodesDied(newlyDead);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task RenewLobbyWatches(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(RenewEvery, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                node.SweepInbox();
                node.RenewListings();
                foreach (var app in node.WatchedLobbies.ToList())
                {
                    try
                    {
                        await node.Grains.GetGrain<ILobbyGrain>(app).Watch(node.Inbox, node.Name);
                    }
                    catch (Exception ex) when (ex is not OperationCanceledException)
                    {
                        RenewFailed(logger, ex);
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    [LoggerMessage(1, LogLevel.Warning, "Renewing a lobby watch failed")]
    private static partial void RenewFailed(ILogger logger, Exception ex);

}
