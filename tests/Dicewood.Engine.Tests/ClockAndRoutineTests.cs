/*
 * Drives a Device by hand and checks its clock, timers and routines without real time passing.
 * Update advances by one frame, AdvanceTo runs up to a given time, and JumpToNextDue skips
 * straight to the next thing waiting. Routines are iterators that yield a Wait and are resumed
 * when it is over. The tests record times, counts or traces inside the routines and compare them
 * afterwards.
 */
using Dicewood.Engine.Timing;

namespace Dicewood.Engine.Tests;

public class ClockAndRoutineTests
{
    /// <summary>
    /// Notes the device's time at each resumption, which shows when the routine was woken and not
    /// merely that it was.
    /// </summary>
    private static IEnumerator<Wait> Walk(Device device, int steps, double stepSeconds, List<double> arrivals)
    {
        for (var i = 0; i < steps; i++)
        {
            yield return Wait.Seconds(stepSeconds);
            arrivals.Add(device.Time);
        }
    }

    [Theory]
    [InlineData("stepped 60 fps")]
    [InlineData("stepped 7 fps")]
    [InlineData("jumped")]
    public void Six_step_walk_ends_at_the_same_time_whether_stepped_or_jumped(string mode)
    {
        var device = new Device();
        var arrivals = new List<double>();
        var walk = device.Routines.Start(null, Walk(device, 6, 0.13, arrivals));

        switch (mode)
        {
            case "stepped 60 fps": while (walk.IsRunning) device.Update(1.0 / 60); break;
            case "stepped 7 fps": while (walk.IsRunning) device.Update(1.0 / 7); break;
            // The jump returns false when nothing is waiting, which ends the loop even if the walk
            // were stuck.
            default: while (walk.IsRunning && device.JumpToNextDue()) { } break;
        }

        Assert.Equal(6, arrivals.Count);
        Assert.Equal(0.78, arrivals[^1], 9);
        // Arrivals fall on the due times, not on frame ends. At 7 frames a second the first frame
        // ends at about 0.143, yet the first arrival must read 0.13, and no error may build up
        // over the steps.
        for (var i = 0; i < 6; i++) Assert.Equal(0.13 * (i + 1), arrivals[i], 9);
    }

    [Fact]
    public void Failing_routine_is_logged_and_ends_alone()
    {
        var device = new Device();
        var ticks = 0;
        IEnumerator<Wait> Faulty()
        {
            yield return Wait.Seconds(0.5);
            throw new InvalidOperationException("boom");
        }
        IEnumerator<Wait> Healthy()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25);
                ticks++;
            }
        }
        var bad = device.Routines.Start(this, Faulty());
        var good = device.Routines.Start(this, Healthy());

        device.AdvanceTo(2);

        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // One tick every 0.25 up to and including time 2 makes 8, so the failure at 0.5 cost the
        // other routine nothing, although both have the same owner.
        Assert.Equal(8, ticks);
        Assert.True(device.Log.Contains("boom"));
    }

    [Fact]
    public void Nested_routines_conditions_and_stop_by_owner()
    {
        var device = new Device();
        var trace = new List<string>();
        var gate = false;
        IEnumerator<Wait> Inner()
        {
            trace.Add("inner start");
            yield return Wait.Seconds(1);
            trace.Add("inner end " + device.Time);
        }
        IEnumerator<Wait> Outer()
        {
            yield return Wait.For(Inner());
            trace.Add("outer after inner " + device.Time);
            yield return Wait.Until(() => gate);
            trace.Add("gate open");
        }
        var owner = new object();
        var r = device.Routines.Start(owner, Outer());
        Assert.Equal(["inner start"], trace); // runs to its first wait at once

        device.AdvanceTo(3);
        Assert.Equal(["inner start", "inner end 1", "outer after inner 1"], trace);

        gate = true;
        // A condition has no due time, so a frame has to run before the opened gate is noticed.
        device.Update(0.01);
        Assert.Equal("gate open", trace[^1]);
        Assert.False(r.IsRunning);

        var stopped = device.Routines.Start(owner, Outer());
        // The count is 1 because the first routine has already ended and the nested Inner is not
        // counted separately.
        Assert.Equal(1, device.Routines.StopAll(owner));
        device.AdvanceTo(10);
        Assert.False(stopped.IsRunning);
        // Four entries came from the first run. The gate is still open, so a routine that survived
        // the stop would have added more by time 10.
        Assert.Equal(5, trace.Count); // only the second "inner start" was added
    }

    [Fact]
    public void Time_scale_slows_engine_time_and_zero_waits_take_a_frame()
    {
        var device = new Device();
        var fired = 0;
        device.TimeScale = 0.5f;
        device.Timers.After(1, () => fired++);
        device.Update(1.5);
        Assert.Equal(0, fired);
        // 1.5 seconds at half speed is 0.75, short of the timer's 1; the next 0.5 adds 0.25 and
        // reaches it exactly.
        Assert.Equal(0.75, device.Time, 9);
        device.Update(0.5);
        Assert.Equal(1, fired);
        Assert.Equal(2, device.FrameCount);

        var spins = 0;
        IEnumerator<Wait> Spinner()
        {
            while (true) { spins++; yield return Wait.Seconds(0); }
        }
        device.Routines.Start(null, Spinner());
        device.Update(0.1);
        device.Update(0.1);
        Assert.Equal(3, spins); // once on start, then once per frame, never a busy loop
    }

    [Fact]
    public void Next_frame_is_the_following_frame_even_for_a_routine_started_mid_frame()
    {
        var device = new Device();
        var resumedInFrame = new List<long>();
        IEnumerator<Wait> Blink()
        {
            yield return Wait.NextFrame;
            resumedInFrame.Add(device.FrameCount);
        }
        // Starts one routine from a timer and one from an update callback, both within the first
        // frame. Neither may resume in that frame, so each records frame 2.
        device.Timers.After(0.01, () => device.Routines.Start(null, Blink()));
        device.AddUpdate(this, () => { if (device.FrameCount == 1) device.Routines.Start(null, Blink()); });

        device.Update(0.02);
        Assert.Empty(resumedInFrame);
        device.Update(0.02);
        Assert.Equal([2L, 2L], resumedInFrame);
    }
}
