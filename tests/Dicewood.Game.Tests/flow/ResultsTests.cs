using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;


namespace Dicewood.Game.Tests.Flow;

public class ResultsTests
{
    [Fact]
    public void Stake_and_payout_write_the_own_record_only_for_the_first_two_places()
    {
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "9500", ["GamesPlayed"] = "4" },
            MatchPayout.Stake(10000, 3, 500));

        var four = MatchPrizes.For(4, 500);
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "11000", ["TotalEarnings"] = "1700", ["FourPlayerWins"] = "3" },
            MatchPayout.ForPlace(1, MyGameType.FourPlayer, four, 9500, 200, 7, 2));
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "10000", ["TotalEarnings"] = "700" },
            MatchPayout.ForPlace(2, MyGameType.FourPlayer, four, 9500, 200, 7, 2));
        Assert.Null(MatchPayout.ForPlace(3, MyGameType.FourPlayer, four, 9500, 200, 7, 2));
        Assert.Null(MatchPayout.ForPlace(4, MyGameType.FourPlayer, four, 9500, 200, 7, 2));

        var two = MatchPrizes.For(2, 2000);
        Assert.Equal("1", MatchPayout.ForPlace(1, MyGameType.TwoPlayer, two, 0, 0, 0, 0)!["TwoPlayerWins"]);
        var privateWin = MatchPayout.ForPlace(1, MyGameType.Private, two, 0, 0, 0, 0)!;
        Assert.Equal(["Coins", "TotalEarnings"], privateWin.Keys.Order());
        Assert.Equal("4000", privateWin["Coins"]);
    }

    [Fact]
    public void Payout_saturates_instead_of_wrapping()
    {
        var update = MatchPayout.ForPlace(1, MyGameType.Private, MatchPrizes.For(4, 5_000_000), int.MaxValue - 10, 0, 0, 0)!;
        Assert.Equal(int.MaxValue.ToString(), update["Coins"]);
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
