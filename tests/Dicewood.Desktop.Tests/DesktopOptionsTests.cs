namespace Dicewood.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_open_the_offline_table_without_automation()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        Assert.NotNull(o!.LocalMatch);
        Assert.Equal(4, o.LocalMatch!.Seats);
        Assert.False(o.LocalMatch.Autoplay);
        Assert.Null(o.ScreenshotFile);
        Assert.Equal(2, o.ScreenshotAfter);
        Assert.Null(o.QuitAfter);
    }

    [Fact]
    public void Automation_flags_are_read_in_both_spellings()
    {
        var (o, error) = DesktopOptions.Parse(["--screenshot", "/tmp/a.png", "--scene", "Menu", "--after=0.5", "--quit-after", "4"]);
        Assert.Null(error);
        Assert.Equal("/tmp/a.png", o!.ScreenshotFile);
        Assert.Equal("Menu", o.Scene);
        Assert.Null(o.LocalMatch);
        Assert.Equal(0.5, o.ScreenshotAfter);
        Assert.Equal(4, o.QuitAfter);
    }

    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--screenshot", "needs a value")]
    [InlineData("--after abc", "not a number")]
    [InlineData("--quit-after -1", "not a number")]
    [InlineData("stray", "unknown option")]
    public void Wrong_arguments_give_an_error_and_no_options(string line, string expected)
    {
        var (o, error) = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o);
        Assert.Contains(expected, error);
    }
}
