/*
 * Checks table arithmetic without running a match: prizes per seat count, board rotation with its
 * slot colours, and the mapping between seats and screen slots. The tests call MatchPrizes and
 * TableLayout directly, with no device or table to set up. The seat mapping is tried in both
 * directions, so each slot must lead back to its seat.
 */
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Payout;


namespace Dicewood.Game.Tests.Flow;

public class TableRulesTests
{
    [Theory]
    [InlineData(2, 2000, 4000, 0)]
    [InlineData(3, 500, 1000, 500)]
    [InlineData(4, 500, 1500, 500)]
    [InlineData(1, 500, 500, 0)]
    [InlineData(5, 500, 500, 0)]
    public void Prizes_follow_the_seat_count(int seats, int stake, int first, int second)
    {
        // For 2 to 4 seats the prizes add up to the stakes paid in, as 3 x 500 = 1000 + 500; for 1
        // or 5 seats the first prize is a single stake.
        var prizes = MatchPrizes.For(seats, stake);
        Assert.Equal((first, second), (prizes.First, prizes.Second));
        Assert.Equal(0, prizes.ForPlace(3));
    }

    [Fact]
    public void Colour_draw_turns_the_board_a_quarter_per_step_and_keeps_the_cycle()
    {
        for (var r = 0; r < 4; r++)
        {
            Assert.Equal(-90f * r, TableLayout.BoardRotation(r));
            // Turning the board one more quarter moves each colour one slot further round.
            var now = TableLayout.SlotColours(r);
            var next = TableLayout.SlotColours((r + 1) % 4);
            for (var slot = 0; slot < 4; slot++) Assert.Equal(now[slot], next[(slot + 1) % 4]);
        }
        Assert.Equal([SeatColour.Yellow, SeatColour.Green, SeatColour.Red, SeatColour.Blue], TableLayout.SlotColours(0));
    }

    [Theory]
    // seats, myIndex, diagonal, slot of seat 0..n-1
    [InlineData(2, 0, true, new[] { 0, 2 })]
    [InlineData(2, 1, true, new[] { 2, 0 })]
    [InlineData(2, 1, false, new[] { 1, 0 })]
    [InlineData(4, 2, true, new[] { 2, 3, 0, 1 })]
    [InlineData(3, 1, true, new[] { 2, 0, 1 })]
    public void Each_device_sees_itself_in_slot_0_and_the_others_in_seat_order(int seats, int me, bool diagonal, int[] slots)
    {
        for (var seat = 0; seat < seats; seat++)
        {
            // The expected slots count on from the device's own seat: for me = 1 of 3, seat 0 gets
            // (0 - 1 + 3) % 3 = 2.
            Assert.Equal(slots[seat], TableLayout.SlotOfSeat(seat, me, seats, diagonal));
            Assert.Equal(seat, TableLayout.SeatOfSlot(slots[seat], me, seats, diagonal));
        }
        if (seats == 2 && diagonal) Assert.Equal(-1, TableLayout.SeatOfSlot(1, me, seats, diagonal));
        if (seats == 3) Assert.Equal(-1, TableLayout.SeatOfSlot(3, me, seats, diagonal));
    }
}
