namespace Dicewood.Server.Storage;

/// <summary>One analytics event as a client reports it; <see cref="EventId"/> is unique per player, so a
/// batch sent twice is stored once.</summary>
public sealed record AnalyticsEventRow(string EventId, string Name, int? LevelNumber, string Day);

/// <summary>Events of one page from one source ("game" or "social") on one day.</summary>
public sealed record AnalyticsCount(string Day, string Source, string Name, long Count);

/// <summary>What the publisher's side of the server keeps: install counts and analytics events (promotion codes
/// are coin operations).</summary>
public interface IPublisherStore
{
    /// <summary>Counts one more install of a package; returns the new count.</summary>
    Task<long> CountInstallAsync(string packageId, CancellationToken ct = default);

    Task<long> InstallCountAsync(string packageId, CancellationToken ct = default);

    /// <summary>Stores the events not stored before; returns how many were new. <paramref name="source"/> is "game" or "social".</summary>
    Task<int> AddAnalyticsEventsAsync(string playerId, IReadOnlyList<AnalyticsEventRow> events, DateTimeOffset now, CancellationToken ct = default,
        string source = "game");

    /// <summary>Events per day and name, newest day first.</summary>
    Task<List<AnalyticsCount>> AnalyticsCountsAsync(int maxDays, CancellationToken ct = default);
}
