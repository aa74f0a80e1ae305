/*
 * Checks the clock and timers that EngineClock offers on top of a device, moved by device.Update
 * in unscaled seconds. Callbacks run inside Update, so a test changes or disposes a timer between
 * updates and then compares the recorded firings.
 */
using Dicewood.Engine.Timing;

namespace Dicewood.Engine.Tests;

public class EngineClockTests
{
    [Fact]
    public void Time_and_timers_follow_the_unscaled_engine_clock()
    {
        using var device = new Device();
        var clock = new EngineClock(device);
        device.TimeScale = 4; // the game running faster must not speed up network time
        var start = clock.GetTimestamp();
        var fired = new List<double>();
        using var periodic = clock.CreateTimer(_ => fired.Add(device.UnscaledTime), null, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1));
        // Logs the negated time so that its entry can be told from the periodic timer's; the
        // infinite period makes it fire once.
        var once = clock.CreateTimer(_ => fired.Add(-device.UnscaledTime), null, TimeSpan.FromSeconds(0.25), Timeout.InfiniteTimeSpan);

        for (int i = 0; i < 10; i++) device.Update(0.25);

        Assert.Equal(TimeSpan.FromSeconds(2.5), clock.GetElapsedTime(start));
        Assert.Equal([-0.25, 0.5, 1.5, 2.5], fired);
        once.Dispose();
    }

    [Fact]
    public void A_changed_or_disposed_timer_fires_on_its_new_terms_only()
    {
        using var device = new Device();
        var clock = new EngineClock(device);
        int fired = 0;
        var timer = clock.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        device.Update(0.5);
        // Changed at 0.5, so it is now due at 2.5. The update to 1.5 passes the old due time of 1
        // without firing.
        timer.Change(TimeSpan.FromSeconds(2), Timeout.InfiniteTimeSpan);
        device.Update(1);
        Assert.Equal(0, fired);
        device.Update(1);
        Assert.Equal(1, fired);
        device.Update(5);
        Assert.Equal(1, fired);

        // A zero due time fires on the next update, even one of length 0; disposing then cancels
        // the period that follows.
        timer.Change(TimeSpan.Zero, TimeSpan.FromSeconds(1));
        device.Update(0);
        timer.Dispose();
        device.Update(5);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_periodic_timer_behind_after_a_long_frame_fires_once_and_keeps_its_period()
    {
        using var device = new Device();
        var clock = new EngineClock(device);
        var fired = new List<double>();
        using var timer = clock.CreateTimer(_ => fired.Add(device.UnscaledTime), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        device.Update(5.5);
        device.Update(0.5);
        device.Update(0.5);
        device.Update(0.5);
        // The jump to 5.5 passes five due times but gives one call. The next comes a full period
        // after that late call, at 6.5, and not at 6.
        Assert.Equal([5.5, 6.5], fired);
    }
}
