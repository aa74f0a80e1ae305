/*
 * Keeps install counters and analytics events, letting primary keys and ON CONFLICT settle repeats
 * instead of reading first. Writes run inside InTransactionAsync, reads on a connection of their
 * own. The analytics report takes two queries: one picks the days, the next counts from the oldest
 * of them.
 */
using System.Data.Common;
using System.Globalization;

namespace Dicewood.Server.Storage;

public sealed partial class SqlStore : IPublisherStore
{
    public Task<long> CountInstallAsync(string packageId, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO install_counts (package_id, installs) VALUES (@p, 1) ON CONFLICT (package_id) DO UPDATE SET installs = install_counts.installs + 1",
                ct, ("@p", packageId));
            // Read in the same transaction as the increment, so the result includes this install;
            // a package's first gives 1.
            return Convert.ToInt64(await Sql.ScalarAsync(c, tx, "SELECT installs FROM install_counts WHERE package_id = @p", ct, ("@p", packageId)),
                CultureInfo.InvariantCulture);
        }, ct);

    public async Task<long> InstallCountAsync(string packageId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var value = await Sql.ScalarAsync(c, null, "SELECT installs FROM install_counts WHERE package_id = @p", ct, ("@p", packageId));
        // A package never counted has no row, which reads as 0.
        return value is null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public Task<int> AddAnalyticsEventsAsync(string playerId, IReadOnlyList<AnalyticsEventRow> events, DateTimeOffset now, CancellationToken ct = default,
        string source = "game") =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            var added = 0;
            // An insert reports 1 row when new and 0 on conflict, so the sum counts new events:
            // e1, e1, e2 gives 2. The first stored version of an event stays.
            foreach (var e in events)
                added += await Sql.ExecuteAsync(c, tx,
                    "INSERT INTO analytics_events (player_id, event_id, event_name, level_number, event_day, received_at, source) VALUES (@p, @id, @n, @l, @d, @t, @s) ON CONFLICT (player_id, event_id) DO NOTHING",
                    ct, ("@s", source), ("@p", playerId), ("@id", e.EventId), ("@n", e.Name), ("@l", e.LevelNumber is { } l ? (long)l : null), ("@d", e.Day), ("@t", Sql.Ms(now)));
            return added;
        }, ct);

    public async Task<List<AnalyticsCount>> AnalyticsCountsAsync(int maxDays, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The limit counts days that have events, not calendar days: with events on days 1, 3 and
        // 5, a maxDays of 2 picks 5 and 3.
        var days = await Sql.QueryAsync(c, null, "SELECT DISTINCT event_day FROM analytics_events ORDER BY event_day DESC LIMIT @n", r => r.GetString(0), ct,
            ("@n", (long)maxDays));
        // Guards days[^1] below, which is the oldest picked day because the list runs newest
        // first. Days compare as text, so their format must sort chronologically.
        if (days.Count == 0) return [];
        return await Sql.QueryAsync(c, null,
            "SELECT event_day, source, event_name, COUNT(*) FROM analytics_events WHERE event_day >= @from GROUP BY event_day, source, event_name ORDER BY event_day DESC, source, event_name",
            r => new AnalyticsCount(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ct, ("@from", days[^1]));
    }
}
