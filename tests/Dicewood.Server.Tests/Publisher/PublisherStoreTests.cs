/*
 * Runs one scenario on a store opened for the given engine: a batch of events is added, repeated,
 * then partly added for a second player, before the daily counts and the install counter are read
 * back.
 */
using Dicewood.Server.Storage;
using Dicewood.Server.Tests.Backend;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Publisher;

/// <summary>The publisher's storage, the same on SQLite and PostgreSQL.</summary>
public class PublisherStoreTests
{
    private static readonly DateTimeOffset Now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Events_are_stored_once_per_player_and_id_and_counted_per_day_source_and_name(string engine)
    {
        await using var test = await TestStore.OpenAsync(engine);
        AnalyticsEventRow[] batch = [new("1", "a", null, "2030-01-01"), new("2", "a", 3, "2030-01-01"), new("3", "b", null, "2030-01-02")];
        Assert.Equal(3, await test.Store.AddAnalyticsEventsAsync("p1", batch, Now));
        // The same player and ids again add nothing: the result counts newly stored rows, not rows
        // passed in.
        Assert.Equal(0, await test.Store.AddAnalyticsEventsAsync("p1", batch, Now));
        Assert.Equal(1, await test.Store.AddAnalyticsEventsAsync("p2", [batch[0]], Now, source: "social"));
        // Newest day first. Ids 1 and 2 of p1 merge into one row of 2, while p2's event keeps its
        // own row because its source differs from the default "game".
        Assert.Equal(
            [new("2030-01-02", "game", "b", 1), new("2030-01-01", "game", "a", 2), new AnalyticsCount("2030-01-01", "social", "a", 1)],
            await test.Store.AnalyticsCountsAsync(14));
        Assert.Equal([new AnalyticsCount("2030-01-02", "game", "b", 1)], await test.Store.AnalyticsCountsAsync(1));
        Assert.Equal(1, await test.Store.CountInstallAsync("com.x.y"));
        Assert.Equal(2, await test.Store.CountInstallAsync("com.x.y"));
        Assert.Equal(2, await test.Store.InstallCountAsync("com.x.y"));
        Assert.Equal(0, await test.Store.InstallCountAsync("com.x.z"));
    }
}
