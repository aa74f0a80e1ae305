using Dicewood.Desktop.Host;

namespace Dicewood.Desktop.Tests;

public sealed class ScreenChangeTests
{
    [Fact]
    public void A_sweep_falls_due_once_a_new_screen_has_settled_and_a_quick_change_waits_again()
    {
        double now = 0;
        var screens = new ScreenChange(() => now);
        Assert.False(screens.SweepDue()); // nothing changed yet

        screens.Changed();
        int first = screens.Current;
        now = ScreenChange.SettleSeconds - 0.1;
        Assert.False(screens.SweepDue());

        // Another scene before the first settled: the wait starts over, and the number moves on.
        screens.Changed();
        Assert.NotEqual(first, screens.Current);
        now += ScreenChange.SettleSeconds - 0.1;
        Assert.False(screens.SweepDue());
        now += 0.2;
        Assert.True(screens.SweepDue());
        Assert.False(screens.SweepDue()); // once per change
    }
}
