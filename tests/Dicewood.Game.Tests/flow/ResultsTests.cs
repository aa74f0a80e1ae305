using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;


namespace Dicewood.Game.Tests.Flow;

public class ResultsTests
{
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
