/*
 * Scripted runs describe tables as text, and these tests fix which texts ScriptedTable accepts,
 * that it refuses the rest with a FormatException, and how it words the result line.
 */
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;

namespace Dicewood.Game.Tests.Online;

public sealed class ScriptedTableTests
{
    /// <summary>
    /// "quick" in lower case shows that the mode name is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("Classic:2:500", MyGameMode.Classic, MyGameType.TwoPlayer, 500)]
    [InlineData("quick:4:2000", MyGameMode.Quick, MyGameType.FourPlayer, 2000)]
    public void A_table_reads_as_mode_seats_and_stake(string text, MyGameMode mode, MyGameType type, int stake)
    {
        var table = ScriptedTable.ParsePublic(text);
        Assert.Equal((mode, type, stake), (table.Mode, table.Type, table.Stake));
    }

    /// <summary>
    /// "1:2:500" matters because .NET enum parsing accepts numbers by itself, yet a mode must be
    /// given by name.
    /// </summary>
    [Theory]
    [InlineData("Classic:3:500")]
    [InlineData("Classic:2:-5")]
    [InlineData("1:2:500")]
    [InlineData("Classic:2")]
    [InlineData("Blitz:2:500")]
    public void A_table_that_does_not_read_is_refused(string text) =>
        Assert.Throws<FormatException>(() => ScriptedTable.ParsePublic(text));

    /// <summary>
    /// One code is too short and the other has the right length but ends in a letter.
    /// </summary>
    [Theory]
    [InlineData("1234567")]
    [InlineData("1234567a")]
    public void A_private_code_has_eight_digits(string code) =>
        Assert.Throws<FormatException>(() => ScriptedTable.PrivateJoin(code));

    [Fact]
    public void The_finish_line_names_the_room_and_the_places_in_order() =>
        Assert.Equal("finished room=r1 places=B,_BOT0,A", ScriptedTable.FinishedLine("r1", ["B", "_BOT0", "A"]));
}
