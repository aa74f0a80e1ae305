/*
 * Drives the match economy from end to end on each storage engine: players sign in with 5000
 * coins, stake in a started room, report the finishing order, and the tests compare settlements
 * and balances. A match settles either at the report that completes the agreement or in
 * SweepAsync, which handles matches whose room is gone once the grace has passed. The sweep
 * returns how many matches it settled, so a result of 0 is used to prove that nothing was left or
 * touched. Time moves only through the rig's clock, so the order of advancing, restarting and
 * sweeping matters.
 */
using Dicewood.Server.Tests.Backend;
using Dicewood.Services.Backend;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Economy;

/// <summary>Stakes and results of matches: paid once by agreed places, refunded when they disagree or never come.</summary>
public sealed class MatchEconomyTests
{
    private const string TwoSeats500 = "m=ClassicTwoPlayer500";

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Agreeing_reports_pay_by_place_once_and_a_second_settlement_pays_nothing(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var a = await rig.SignInAsync();
        var b = await rig.SignInAsync();
        var room = rig.StartRoom(TwoSeats500, a, b);
        var staked = (await a.Stake(room, "stake-a")).Ok;
        // The stake is taken at once, 5000 - 500 = 4500, and the game counts as played from this
        // moment, not from the settlement.
        Assert.Equal((4500, 1, -500L), (staked.Coins, staked.GamesPlayed, staked.CoinsDelta));
        // Repeating the key "stake-a" returns the first answer again without a second charge.
        // Without that key the call is a new attempt, and it is refused because this player has
        // already staked.
        Assert.Equal(staked, (await a.Stake(room, "stake-a")).Ok);
        Assert.Equal(EconomyErrorCodes.MatchAlreadyStaked, (await a.Stake(room)).Code);
        Assert.Equal(4500, (await b.Stake(room)).Ok.Coins);

        var first = (await a.Report(room, a.Id, b.Id)).Ok;
        // One of two payers has reported, so no coins move yet.
        Assert.Equal(MatchSettlement.Pending, first.Settlement);
        Assert.Equal(4500, first.Coins);
        var second = (await b.Report(room, a.Id, b.Id)).Ok;
        // Second place at a two-seat table wins nothing, so b stays at 4500.
        Assert.Equal((MatchSettlement.Paid, 2, 0), (second.Settlement, second.Place, second.Prize));

        var record = await a.Record();
        // The winner has 4500 + 1000 = 5500 coins. The record holds its numbers as text.
        Assert.Equal(("5500", "1000", "1", "1"), (record["Coins"].Value, record["TotalEarnings"].Value, record["TwoPlayerWins"].Value, record["GamesPlayed"].Value));
        Assert.Equal(4500, await b.Coins());
        Assert.Equal(EconomyErrorCodes.MatchAlreadySettled, (await a.Report(room, a.Id, b.Id)).Code);
        // A settled match leaves no work for the sweep, and the balance read after it shows that
        // the prize was not paid twice.
        Assert.Equal(0, await rig.Economy.SweepAsync(default));
        Assert.Equal(5500, await a.Coins());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Disagreeing_reports_refund_every_stake(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var a = await rig.SignInAsync();
        var b = await rig.SignInAsync();
        var room = rig.StartRoom(TwoSeats500, a, b);
        await a.Stake(room);
        await b.Stake(room);
        Assert.Equal(MatchSettlement.Pending, (await a.Report(room, a.Id, b.Id)).Ok.Settlement);
        // Each player claims first place, so the two orders conflict. Both stakes of 500 go back,
        // and there is no place to give.
        var answer = (await b.Report(room, b.Id, a.Id)).Ok;
        Assert.Equal((MatchSettlement.Refunded, 5000, (int?)null), (answer.Settlement, answer.Coins, answer.Place));
        Assert.Equal(5000, await a.Coins());
        // A refunded match counts as a win for nobody.
        Assert.Equal("0", (await a.Record())["TwoPlayerWins"].Value);
    }

    /// <summary>
    /// Puts 24 players at six tables under load at the same time. It guards against lost updates,
    /// double payment and operations that block each other when a settlement touches four accounts
    /// while rewards are changing them.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Players_of_several_rooms_staking_and_reporting_at_the_same_moment_all_settle_once(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var tables = new List<(string Room, Client[] Players)>();
        for (var t = 0; t < 6; t++)
        {
            var players = new Client[4];
            for (var i = 0; i < players.Length; i++) players[i] = await rig.SignInAsync();
            tables.Add((rig.StartRoom("m=ClassicFourPlayer500", players), players));
        }
        // One entry per seat, each carrying its table's full finishing order, so the four reports
        // of a room agree. The list order also links seats to answers by index further down.
        var seats = tables.SelectMany(t => t.Players.Select(p => (t.Room, Player: p, Places: t.Players.Select(q => q.Id).ToArray()))).ToList();

        // Every seat's stake at once: the first of a room creates its match while the others wait on it.
        Assert.All(await Task.WhenAll(seats.Select(s => s.Player.Stake(s.Room))), a => Assert.Equal(4500, a.Ok.Coins));
        // Every report at once, each beside a reward of the same player: the last report of a room settles it
        // for all four, whose accounts other operations hold meanwhile.
        var answers = await Task.WhenAll(seats.Select(async s =>
        {
            var results = await Task.WhenAll(s.Player.Report(s.Room, s.Places), s.Player.Grant(GrantKind.VideoReward));
            return (results[0], results[1]);
        }));
        // Both the report and the reward must succeed; neither may fail because the other held the
        // account.
        Assert.All(answers, a => Assert.Equal((200, 200), (a.Item1.Status, a.Item2.Status)));
        foreach (var (room, players) in tables)
        {
            // The last report of the room settled it; the three before it waited.
            var settlements = seats.Select((s, i) => (s.Room, answers[i].Item1.Ok.Settlement)).Where(x => x.Room == room).Select(x => x.Settlement);
            // Any of the four reports may arrive last, so the settlements are sorted with Paid
            // first before comparing. Exactly one Paid is expected.
            Assert.Equal([MatchSettlement.Paid, MatchSettlement.Pending, MatchSettlement.Pending, MatchSettlement.Pending], settlements.OrderBy(x => x == MatchSettlement.Paid ? 0 : 1));
            // Prizes 3x and 1x the stake of 500 for the first two places, and every reward.
            var coins = await Task.WhenAll(players.Select(p => p.Coins()));
            // Everyone has 5000 - 500 + 250 = 4750 from the stake and the reward. First place adds
            // 1500 for 6250, second adds 500 for 5250.
            Assert.Equal([6250, 5250, 4750, 4750], coins);
        }
        Assert.Equal(0, await rig.Economy.SweepAsync(default));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_four_seat_table_with_computer_players_settles_at_the_one_humans_report(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var a = await rig.SignInAsync();
        var room = rig.StartRoom("m=QuickFourPlayer2000", a);
        await a.Stake(room);
        // The computer player has no stake and sends no report, so the only payer's report
        // completes the agreement. It still takes first place, which leaves a second: 5000 - 2000
        // + 2000 = 5000.
        var answer = (await a.Report(room, "_BOT1", a.Id)).Ok;
        Assert.Equal((MatchSettlement.Paid, 2, 2000, 5000), (answer.Settlement, answer.Place, answer.Prize, answer.Coins));
        // Getting the stake back for second place is a prize but not a win.
        Assert.Equal("0", (await a.Record())["FourPlayerWins"].Value);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Only_a_player_who_sat_in_the_started_room_stakes_and_only_at_its_stake(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var a = await rig.SignInAsync();
        var outsider = await rig.SignInAsync();
        var room = rig.StartRoom(TwoSeats500, a);
        // The outsider has an account and enough coins; the refusal comes from not having sat in
        // this room.
        Assert.Equal(EconomyErrorCodes.MatchNotKnown, (await outsider.Stake(room)).Code);
        Assert.Equal(EconomyErrorCodes.MatchNotKnown, (await outsider.Report(room, outsider.Id)).Code);
        // A room whose stake is not one of the table's, or that names none, is no match.
        Assert.Equal(EconomyErrorCodes.MatchNotKnown, (await a.Stake(rig.StartRoom("m=ClassicTwoPlayer7", a))).Code);
        Assert.Equal(EconomyErrorCodes.MatchNotKnown, (await a.Stake(rig.StartRoom("x=1", a))).Code);
        // The stake needs the coins.
        var poor = await rig.SignInAsync();
        // The stake of 10000 is twice what a new account holds.
        var big = rig.StartRoom(new Dictionary<string, WireValue> { ["pc"] = 10000 }, poor);
        Assert.Equal(EconomyErrorCodes.NotEnoughCoins, (await poor.Stake(big)).Code);
        // A refused stake takes nothing, not even part of the balance.
        Assert.Equal(5000, await poor.Coins());
        // The refusals above leave the real room usable, and its own player can still stake.
        Assert.Equal(4500, (await a.Stake(room)).Ok.Coins);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Matches_that_never_settle_are_refunded_once_after_a_restart(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var a = await rig.SignInAsync();
        var b = await rig.SignInAsync();
        var c = await rig.SignInAsync();
        var both = rig.StartRoom(TwoSeats500, a, b);
        await a.Stake(both);
        await b.Stake(both);
        // A stake taken from one player before the server went down: the other never paid.
        var half = rig.StartRoom(TwoSeats500, c, await rig.SignInAsync());
        // The second player of this room never stakes, so c's 500 is the only stake to give back.
        await c.Stake(half);
        // Rooms still held by the server are kept, however long they last.
        rig.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(0, await rig.Economy.SweepAsync(default));

        // After the restart the server no longer holds the rooms, while the stakes are still in
        // storage. That is what makes these matches candidates for the sweep.
        await rig.RestartAsync();
        // Losing the room is not enough: the grace has to pass before a match is refunded.
        Assert.Equal(0, await rig.Economy.SweepAsync(default));
        rig.Clock.Advance(rig.Economy.Options.MatchSettleGrace);
        // The count is of matches, not players: two matches, although three stakes are returned.
        // The next sweep finds neither of them again.
        Assert.Equal(2, await rig.Economy.SweepAsync(default));
        Assert.Equal(0, await rig.Economy.SweepAsync(default));
        Assert.Equal((5000, 5000, 5000), (await a.Coins(), await b.Coins(), await c.Coins()));
        // A refund is final as well, so a late report cannot turn it into a payout.
        Assert.Equal(EconomyErrorCodes.MatchAlreadySettled, (await a.Report(both, a.Id, b.Id)).Code);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_table_whose_players_left_settles_by_the_reports_it_has(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var a = await rig.SignInAsync();
        var b = await rig.SignInAsync();
        var room = rig.StartRoom(TwoSeats500, a, b);
        await a.Stake(room);
        await b.Stake(room);
        // This report alone leaves the match pending, since b has paid and not reported.
        await a.Report(room, a.Id, b.Id);
        // b left without reporting; once the room is gone and the grace is over, a's report decides.
        rig.EmptyRoom(a, b);
        rig.Clock.Advance(rig.Economy.Options.MatchSettleGrace);
        // The deadline replaces the missing report: a's order stands, and the match is paid rather
        // than refunded.
        Assert.Equal(1, await rig.Economy.SweepAsync(default));
        // a gets 4500 + 1000, and b, who left, does not get the stake back.
        Assert.Equal((5500, 4500), (await a.Coins(), await b.Coins()));
    }
}
