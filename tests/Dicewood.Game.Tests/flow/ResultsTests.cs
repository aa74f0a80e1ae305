using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;


namespace Dicewood.Game.Tests.Flow;

public class ResultsTests
{
    [Fact]
    public void The_stake_is_taken_from_the_coins_and_counts_a_game()
    {
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "9500", ["GamesPlayed"] = "4" },
            MatchPayout.Stake(10000, 3, 500));
    }

    // place, table type, seats, stake, coins after the stake, total earnings, two-seat wins, four-seat wins,
    // then the record update ("" for none): only the first two places write the own record.
    public static readonly TheoryData<int, MyGameType, int, int, int, int, int, int, string> Payouts = new()
    {
        { 1, MyGameType.FourPlayer, 4, 500, 9500, 200, 7, 2, "Coins=11000 FourPlayerWins=3 TotalEarnings=1700" },
        { 2, MyGameType.FourPlayer, 4, 500, 9500, 200, 7, 2, "Coins=10000 TotalEarnings=700" },
        { 3, MyGameType.FourPlayer, 4, 500, 9500, 200, 7, 2, "" },
        { 4, MyGameType.FourPlayer, 4, 500, 9500, 200, 7, 2, "" },
        { 1, MyGameType.TwoPlayer, 2, 2000, 0, 0, 0, 0, "Coins=4000 TotalEarnings=4000 TwoPlayerWins=1" },
        // A private room's win counts no win.
        { 1, MyGameType.Private, 2, 2000, 0, 0, 0, 0, "Coins=4000 TotalEarnings=4000" },
        // Saturates instead of wrapping.
        { 1, MyGameType.Private, 4, 5_000_000, int.MaxValue - 10, 0, 0, 0, "Coins=2147483647 TotalEarnings=15000000" },
    };

    [Theory, MemberData(nameof(Payouts))]
    public void Payout_by_place(int place, MyGameType type, int seats, int stake, int coins, int earnings, int twoWins, int fourWins, string expected)
    {
        var update = MatchPayout.ForPlace(place, type, MatchPrizes.For(seats, stake), coins, earnings, twoWins, fourWins);
        Assert.Equal(expected, update is null ? "" : string.Join(" ", update.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value}")));
    }

    [Fact]
    public void Finish_window_lists_finishers_then_undecided_seats()
    {
        // A and B finished, C and D still playing: both undecided, no marker.
        var plan = FinishWindowPlan.Make(["A", "B"], ["C", "D"], "B", 1500, 500);
        Assert.Equal(
            [new(0, "A", false, true), new(1, "B", true, true), new(2, "C", false, false), new(3, "D", false, false)],
            plan.Rows);
        Assert.True(plan.ShowSecondPrize);

        // Only one finisher and a remaining seat on row 1: nobody earned the second prize.
        var early = FinishWindowPlan.Make(["A"], ["C"], "A", 1500, 500);
        Assert.False(early.ShowSecondPrize);
        Assert.True(early.Rows[1].ShowPlace);

        Assert.False(FinishWindowPlan.Make(["A", "B"], [], "A", 4000, 0).ShowSecondPrize);
    }
}
