namespace Dicewood.Engine.Tests;

public class TimerTests
{
    [Fact]
    public void Rearmed_named_timer_fires_once_at_the_new_time()
    {
        var device = new Device();
        var owner = new object();
        var fired = new List<double>();
        device.Timers.Arm(owner, "StartGameWithBots", 5, () => fired.Add(device.Time));
        device.AdvanceTo(2);
        device.Timers.Cancel(owner, "StartGameWithBots");
        device.Timers.Arm(owner, "StartGameWithBots", 5, () => fired.Add(device.Time));
        device.Timers.Arm(owner, "StartGameWithBots", 5, () => fired.Add(device.Time));
        Assert.True(device.Timers.IsArmed(owner, "StartGameWithBots"));

        device.AdvanceTo(20);

        Assert.Equal([7.0], fired);
        Assert.False(device.Timers.IsArmed(owner, "StartGameWithBots"));
    }

    [Fact]
    public void Same_name_on_two_owners_are_separate_timers_and_handles_cancel()
    {
        var device = new Device();
        var a = new object();
        var b = new object();
        var log = new List<string>();
        device.Timers.Arm(a, "t", 1, () => log.Add("a"));
        device.Timers.Arm(b, "t", 2, () => log.Add("b"));
        var plain = device.Timers.After(1.5, () => log.Add("plain"));
        var owned = device.Timers.After(1.5, () => log.Add("owned"), a);
        Assert.True(plain.Cancel());
        Assert.False(plain.Cancel());
        device.Timers.CancelAll(a);
        Assert.False(owned.IsPending);

        device.AdvanceTo(3);
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void Idle_time_is_jumped_and_failing_call_is_logged()
    {
        var device = new Device();
        var fired = false;
        device.Timers.After(3600, () => throw new InvalidOperationException("bad call"));
        device.Timers.After(7200, () => fired = true);

        Assert.True(device.RunUntil(() => fired, 10_000));
        Assert.Equal(7200, device.Time, 9);
        Assert.True(device.FrameCount <= 3);
        Assert.True(device.Log.Contains("bad call"));
    }
}
