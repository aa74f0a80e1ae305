/*
 * Checks that a match state survives being written as text and read again, and that TryParse turns
 * down text which no board could hold. No server or device is involved.
 */
using Dicewood.Game.Match.Room;

namespace Dicewood.Game.Tests.Online;

public sealed class MatchSnapshotTests
{
    /// <summary>
    /// Builds a seat with no partners and no main pawns, so a test states just the id and pawn
    /// positions.
    /// </summary>
    private static MatchSnapshot.SeatState Seat(string id, params int[] pawns) => new()
    {
        Id = id, Name = id, Active = true, Pawns = pawns, Partners = [-1, -1, -1, -1], Main = [false, false, false, false],
    };

    [Fact]
    public void A_snapshot_reads_back_as_it_was_written()
    {
        var snapshot = new MatchSnapshot
        {
            Mode = "Master", Type = 0, Stake = 500, Current = 1, BotCursor = 17,
            Seats = [Seat("a", -1, 3, 12, 56), Seat("b", 0, -1, -1, -1) with { Chat = "hi ;D", Emoji = -1 }], Finishers = [],
        };
        Assert.True(MatchSnapshot.TryParse(snapshot.Format(), out var read));
        // Compares the texts, which covers whatever Format writes; arrays would compare by
        // reference.
        Assert.Equal(snapshot.Format(), read.Format());
        Assert.Equal([-1, 3, 12, 56], read.Seats[0].Pawns);
        Assert.Equal("hi ;D", read.Seats[1].Chat);
    }

    /// <summary>
    /// The cases in order: text that is not JSON, an unknown mode without seats, a current seat of
    /// 5 among two, a pawn at 99, and a seat with three pawns instead of four.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Mode\":\"Blitz\",\"Current\":0,\"Seats\":[]}")]
    [InlineData("{\"Mode\":\"Classic\",\"Current\":5,\"Seats\":[{\"Pawns\":[-1,-1,-1,-1],\"Partners\":[-1,-1,-1,-1],\"Main\":[false,false,false,false]},{\"Pawns\":[-1,-1,-1,-1],\"Partners\":[-1,-1,-1,-1],\"Main\":[false,false,false,false]}]}")]
    [InlineData("{\"Mode\":\"Classic\",\"Current\":0,\"Seats\":[{\"Pawns\":[99,-1,-1,-1],\"Partners\":[-1,-1,-1,-1],\"Main\":[false,false,false,false]},{\"Pawns\":[-1,-1,-1,-1],\"Partners\":[-1,-1,-1,-1],\"Main\":[false,false,false,false]}]}")]
    [InlineData("{\"Mode\":\"Classic\",\"Current\":0,\"Seats\":[{\"Pawns\":[-1,-1,-1],\"Partners\":[-1,-1,-1,-1],\"Main\":[false,false,false,false]},{\"Pawns\":[-1,-1,-1,-1],\"Partners\":[-1,-1,-1,-1],\"Main\":[false,false,false,false]}]}")]
    public void A_state_that_does_not_fit_a_board_is_refused(string text) => Assert.False(MatchSnapshot.TryParse(text, out _));
}
