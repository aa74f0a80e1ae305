/*
 * Checks the coin rules from outside: starting record, guarded keys, repeated requests, parallel
 * grants, purchases, wheel spins and clamping. Each storage test starts its own EconomyRig, signs
 * a player in, calls operations through Client and compares both the answer and the stored record.
 * The clock moves only when a test advances it, so operations in a row share one server time. The
 * two wheel draw tests need no server and call WheelTable directly.
 */
using Dicewood.Server.Backend;
using Dicewood.Server.Economy;
using Dicewood.Server.Storage;
using Dicewood.Server.Tests.Backend;
using Dicewood.Services.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Economy;

/// <summary>The coin operations against the real server, on SQLite and PostgreSQL.</summary>
public sealed class EconomyTests
{
    /// <summary>
    /// Writes to the store directly, because over HTTP a player may not set coins. The cached
    /// record must be dropped afterwards, or the server could go on answering with the old balance.
    /// </summary>
    private static async Task SetCoins(EconomyRig rig, Client player, long coins)
    {
        await rig.Server.Services.GetRequiredService<IBackendStore>().UpdateUserDataAsync(player.Id,
            new Dictionary<string, string> { ["Coins"] = coins.ToString() }, UserDataPermission.Public, rig.Clock.GetUtcNow(), 100);
        rig.Server.Services.GetRequiredService<UserDataCache>().Invalidate(player.Id);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Sign_in_writes_the_starting_record_once_and_plain_writes_of_its_economy_keys_are_refused(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var customId = Guid.NewGuid().ToString();
        var player = await rig.SignInAsync(customId);
        var record = await player.Record();
        Assert.Equal(("5000", "0", "1", ""), (record["Coins"].Value, record["GamesPlayed"].Value, record["TitleFirstLogin"].Value, record["Chats"].Value));

        // Each request mixes one guarded key with the harmless PlayerName, which shows that an
        // allowed key does not carry a guarded one through. PlayerName alone is accepted just
        // below.
        foreach (var key in new[] { "Coins", "TotalEarnings", "TwoPlayerWins", "FourPlayerWins", "GamesPlayed", "Chats", "Emoji" })
            Assert.Equal(403, await player.Status(new() { [key] = "2147483647", ["PlayerName"] = "x" }));
        Assert.Equal(200, await player.Status(new() { ["PlayerName"] = "Guest123456" }));
        // A second sign-in leaves the record as it is.
        await player.Grant(GrantKind.VideoReward);
        await rig.SignInAsync(customId);
        // 5000 at the start plus 250 for the video. Had the second sign-in written the starting
        // record again, this would be 5000.
        Assert.Equal(5250, await player.Coins());
        Assert.False((await player.Record()).ContainsKey("banana"));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task The_open_write_setting_brings_back_plain_writes_of_coins(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine, new Dictionary<string, string?> { ["Economy:OpenRecordWrites"] = "true" });
        var player = await rig.SignInAsync();
        Assert.Equal(200, await player.Status(new() { ["Coins"] = "700" }));
        Assert.Equal(700, await player.Coins());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_stale_precondition_gets_409_and_changes_nothing(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var player = await rig.SignInAsync();
        // Keys carry their own times, so the latest of them stands for the time of the whole
        // record.
        var read = (await player.Record()).Values.Max(r => r.LastUpdated);
        // A coin operation in between (same millisecond on the server's clock) still moves the record's time on.
        await player.Grant(GrantKind.VideoReward);
        // The time was read before the grant, so it is out of date even though the name itself was
        // not touched in between.
        Assert.Equal(409, await player.Status(new() { ["PlayerName"] = "stale" }, read));
        Assert.False((await player.Record()).ContainsKey("PlayerName"));
        // Reading again gives the time left by the grant, and the same kind of write then passes.
        var fresh = (await player.Record()).Values.Max(r => r.LastUpdated);
        Assert.Equal(200, await player.Status(new() { ["PlayerName"] = "fresh" }, fresh));
        Assert.Equal("fresh", (await player.Record())["PlayerName"].Value);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task An_operation_is_timed_after_the_latest_change_of_any_key_of_the_record(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var player = await rig.SignInAsync();
        // Same millisecond on the server's clock: the name is written after the starting record, the grant after the name.
        Assert.Equal(200, await player.Status(new() { ["PlayerName"] = "later" }));
        var named = (await player.Record())["PlayerName"].LastUpdated;
        var grant = await player.Grant(GrantKind.VideoReward);
        // Strictly later although the clock has stood still: the server's time alone would give
        // equal values, and a client could not tell the two states apart.
        Assert.True(grant.Ok.LastUpdated > named, $"{grant.Ok.LastUpdated:O} is not after {named:O}");
        // The answer carries the record's newest time, so a client can use it as its next
        // precondition without reading the record again.
        Assert.Equal(grant.Ok.LastUpdated, (await player.Record()).Values.Max(r => r.LastUpdated));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task An_operation_sent_twice_with_one_key_is_applied_once_and_answered_the_same(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var player = await rig.SignInAsync();
        var first = await player.Grant(GrantKind.VideoReward, "reward-1");
        var again = await player.Grant(GrantKind.VideoReward, "reward-1");
        Assert.Equal((5250, 250L), (first.Ok.Coins, first.Ok.CoinsDelta));
        Assert.Equal(first.Ok, again.Ok);
        // One reward of 250 on top of 5000; applying the repeat too would give 5500.
        Assert.Equal(5250, await player.Coins());
        // The key names one request: another request under it is refused, and a refusal is repeated as it was.
        Assert.Equal(EconomyErrorCodes.IdempotencyKeyReused, (await player.Grant(GrantKind.InviteReward, "reward-1")).Code);
        Assert.Equal(EconomyErrorCodes.NotEnoughCoins, (await player.Buy(PackKind.ChatPack, 5, "buy-1")).Code);
        // The balance changes between two identical requests, so the second refusal can only match
        // the first if it is repeated from the key. A check against the new balance would start
        // from 300,000 instead of 5000.
        await SetCoins(rig, player, 300_000);
        Assert.Equal(EconomyErrorCodes.NotEnoughCoins, (await player.Buy(PackKind.ChatPack, 5, "buy-1")).Code);
        Assert.Equal(300_000, await player.Coins());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_hundred_parallel_rewards_all_count(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var player = await rig.SignInAsync();
        // Each grant makes its own key, so none counts as a repeat of another. Task.Run sends them
        // from several threads so that they overlap on the one record.
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => Task.Run(() => player.Grant(GrantKind.VideoReward))));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        // 5000 + 100 * 250 = 30,000. Two grants working from the same old balance would lose one
        // reward and end lower.
        Assert.Equal(5000 + 100 * EconomyTable.VideoReward, await player.Coins());
        // The grant applied last must have seen the other 99, so the highest balance answered is
        // the final one.
        Assert.Equal(5000 + 100 * EconomyTable.VideoReward, answers.Max(a => a.Ok.Coins));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Purchases_charge_the_table_price_once_and_refuse_without_changing_anything(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var player = await rig.SignInAsync();
        var before = await player.Record();
        // Three refusals in a row: a pack that exists but costs more than 5000, an index past the
        // emoji packs and a negative index.
        Assert.Equal(EconomyErrorCodes.NotEnoughCoins, (await player.Buy(PackKind.ChatPack, 5)).Code);
        Assert.Equal(EconomyErrorCodes.UnknownPack, (await player.Buy(PackKind.EmojiPack, 5)).Code);
        Assert.Equal(EconomyErrorCodes.UnknownPack, (await player.Buy(PackKind.ChatPack, -1)).Code);
        // Compares the values alone, leaving out the times of the keys.
        Assert.Equal(before.ToDictionary(p => p.Key, p => p.Value.Value), (await player.Record()).ToDictionary(p => p.Key, p => p.Value.Value));

        var chat = (await player.Buy(PackKind.ChatPack, 0)).Ok;
        // 5000 - 1000 = 4000. An owned pack is stored as its index in quotes behind a semicolon,
        // and the delta is negative for a charge.
        Assert.Equal((4000, ";'0'", -1000L), (chat.Coins, chat.Chats, chat.CoinsDelta));
        Assert.Equal(EconomyErrorCodes.AlreadyOwned, (await player.Buy(PackKind.ChatPack, 0)).Code);
        // Exactly the price is enough and leaves 0.
        await SetCoins(rig, player, 5000);
        // The second emoji pack costs 5000, the whole balance just set.
        var emoji = (await player.Buy(PackKind.EmojiPack, 1)).Ok;
        Assert.Equal((0, ";'1'"), (emoji.Coins, emoji.Emoji));
        var record = await player.Record();
        // The chat pack bought earlier is still there, so neither the emoji purchase nor setting
        // the coins disturbed the other keys.
        Assert.Equal(("0", ";'0'", ";'1'"), (record["Coins"].Value, record["Chats"].Value, record["Emoji"].Value));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_free_spin_waits_for_the_servers_cooldown_whatever_the_client_writes(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var player = await rig.SignInAsync();
        // A new account waits one cool-down from its start; the client moving its own time back changes nothing.
        Assert.Equal(200, await player.Status(new() { ["FortuneWheelLastFreeTime"] = "1" }));
        // The write above is accepted, yet the spin is still refused: the cool-down does not
        // follow the time the player stored.
        Assert.Equal(EconomyErrorCodes.CooldownNotOver, (await player.Spin(paid: false)).Code);
        // Moving on by exactly one cool-down is enough, so the end of the wait counts as over.
        rig.Clock.Advance(rig.Economy.Options.WheelCooldown);
        var spin = (await player.Spin(paid: false)).Ok;
        var sector = WheelTable.Sectors[spin.Sector!.Value];
        Assert.Equal((5000 + sector.Coins, rig.Clock.GetUtcNow() + rig.Economy.Options.WheelCooldown), (spin.Coins, spin.NextFreeSpinAt));
        // The free spin puts the server's time, in ticks, over the "1" the client wrote.
        Assert.Equal(rig.Clock.GetUtcNow().UtcTicks.ToString(), (await player.Record())["FortuneWheelLastFreeTime"].Value);
        // One second short of the next free spin, which tests the other side of the limit.
        rig.Clock.Advance(rig.Economy.Options.WheelCooldown - TimeSpan.FromSeconds(1));
        Assert.Equal(EconomyErrorCodes.CooldownNotOver, (await player.Spin(paid: false)).Code);

        // A paid spin needs its price, which may be the whole balance.
        await SetCoins(rig, player, 299);
        Assert.Equal(EconomyErrorCodes.NotEnoughCoins, (await player.Spin(paid: true)).Code);
        await SetCoins(rig, player, 300);
        var paid = (await player.Spin(paid: true)).Ok;
        // The 300 coins pay for the spin and leave 0, so the balance afterwards is just what the
        // sector gives.
        Assert.Equal(WheelTable.Sectors[paid.Sector!.Value].Coins, paid.Coins);
    }

    /// <summary>
    /// Draws count from 1 up to the sum of the weights, and the cases sit on the borders. Weights
    /// 5, 1, 5 have running sums 5, 6, 11: draw 6 reaches the second sum and gives sector 1, while
    /// 7 needs the third and gives sector 2.
    /// </summary>
    public static TheoryData<int[], long, int> Draws => new()
    {
        // weights, draw, sector
        { [100, 100], 1, 0 },
        { [100, 100], 100, 0 },
        { [100, 100], 101, 1 },
        { [100, 100], 200, 1 },
        { [1], 1, 0 },
        { [5, 1, 5], 6, 1 },
        { [5, 1, 5], 7, 2 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_picks_the_first_sector_whose_running_weight_reaches_it(int[] weights, long draw, int sector) =>
        Assert.Equal(sector, WheelTable.SectorFor(weights.Select(w => new WheelSectorInfo("", 0, w)).ToList(), draw));

    /// <summary>
    /// The seed is fixed, so the counts are the same on each run and the limits cannot fail by
    /// chance.
    /// </summary>
    [Fact]
    public void Seeded_draws_follow_the_weights_with_the_last_sector_at_its_full_weight()
    {
        var random = new EconomyRandom(7);
        var sectors = WheelTable.Sectors;
        var total = WheelTable.TotalWeight(sectors);
        var counts = new int[sectors.Count];
        const int draws = 200_000;
        for (var i = 0; i < draws; i++) counts[WheelTable.SectorFor(sectors, random.Between(1, total))]++;
        // Each share may be off by 15 percent of itself plus 0.0005, which gives rare sectors some
        // room. A sector with a tenth of the weight must land between 0.0845 and 0.1155, or 16,900
        // to 23,100 of the 200,000 draws.
        for (var s = 0; s < sectors.Count; s++)
            Assert.InRange(counts[s] / (double)draws, sectors[s].Weight / (double)total * 0.85 - 0.0005, sectors[s].Weight / (double)total * 1.15 + 0.0005);
        // For a very small weight the lower limit above can fall below zero and would accept no
        // hits, so the last sector is checked on its own.
        Assert.True(counts[^1] > 0);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_sum_over_the_integer_range_is_clamped_and_says_so(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var player = await rig.SignInAsync();
        await SetCoins(rig, player, int.MaxValue - 10);
        var grant = (await player.Grant(GrantKind.VideoReward)).Ok;
        // Adding 250 would pass the largest int by 240, so the balance stops there and the delta
        // reports the 10 coins really added, not the size of the reward.
        Assert.Equal((int.MaxValue, true, 10L), (grant.Coins, grant.Clamped, grant.CoinsDelta));
        Assert.Equal(int.MaxValue, await player.Coins());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Grants_the_server_does_not_allow_are_refused(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine, new Dictionary<string, string?> { ["Economy:RenameCheatPhrase"] = "magic:phrase" });
        var player = await rig.SignInAsync();
        // A wrong phrase and a grant kind the server does not allow are refused alike. The sums
        // that follow start from 5000, so neither added coins.
        Assert.Equal(EconomyErrorCodes.GrantNotAllowed, (await player.Grant(GrantKind.RenameCheat, phrase: "wrong")).Code);
        Assert.Equal(EconomyErrorCodes.GrantNotAllowed, (await player.Grant(GrantKind.SocialLinkBonus)).Code);
        Assert.Equal(EconomyTable.RenameCheatCoins + 5000, (await player.Grant(GrantKind.RenameCheat, phrase: "magic:phrase")).Ok.Coins);
        Assert.Equal(5000 + EconomyTable.RenameCheatCoins + EconomyTable.ShareReward, (await player.Grant(GrantKind.ShareReward)).Ok.Coins);
        // This client never signed in and sends no ticket, so it gets 401 instead of an economy
        // refusal.
        Assert.Equal(401, (await new Client("x", rig.Server.Http()).Grant(GrantKind.VideoReward)).Status);
    }
}
