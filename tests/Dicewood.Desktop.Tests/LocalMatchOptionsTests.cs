/*
 * Parses command lines for a local match and checks the resulting table settings, or the refusal.
 * Parse returns options and an error, and in these tests one of the two is null.
 */
using Dicewood.Desktop;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Desktop.Tests;

public class LocalMatchOptionsTests
{
    [Fact]
    public void Local_match_flags_fill_the_table_and_defer_the_picture_to_the_exit()
    {
        var (o, error) = DesktopOptions.Parse(["--local-match", "4", "--mode", "master", "--autoplay", "--speed", "50",
            "--exit-when-finished", "--screenshot", "/tmp/f.png"]);
        Assert.Null(error);
        var table = o!.LocalMatch!;
        Assert.Equal((4, MyGameMode.Master, true, 50.0, true), (table.Seats, table.Mode, table.Autoplay, table.Speed, table.ExitWhenFinished));
        // With no --after given, an infinite delay means the clock never triggers the picture
        // during the match.
        Assert.True(double.IsPositiveInfinity(o.ScreenshotAfter));

        // An explicit --after still takes the mid-match picture.
        (o, _) = DesktopOptions.Parse(["--local-match", "2", "--exit-when-finished", "--after", "30", "--screenshot", "/tmp/m.png"]);
        Assert.Equal(30, o!.ScreenshotAfter);
    }

    /// <summary>
    /// Refused are three seats, an unknown mode, a mode given as a number, a speed of zero and a
    /// speed that is not a number.
    /// </summary>
    [Theory]
    [InlineData("--local-match 3")]
    [InlineData("--local-match 4 --mode Ludo")]
    [InlineData("--local-match 4 --mode 1")]
    [InlineData("--local-match 4 --speed 0")]
    [InlineData("--local-match 4 --speed fast")]
    public void Wrong_table_values_are_refused(string line)
    {
        var (o, error) = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o);
        Assert.NotNull(error);
    }
}
