using Dicewood.Engine.Timing;

namespace Dicewood.Engine.Tests;

/// <summary><see cref="Device.RunUntil"/> runs many event times in one frame: it must end as jumping from event to event does.</summary>
public class RunTogetherTests
{
    /// <summary>
    /// Timers that chain: a pause, a zero-delay follow-up (start-of-frame work), two timers at one time,
    /// a re-armed slot, and a call whose due time lies inside the frame step after a zero-delay call.
    /// Every call writes "name@time" to the log.
    /// </summary>
    private static (Device Device, List<string> Log, Func<bool> Done) Scenario(string updates)
    {
        var device = new Device();
        var log = new List<string>();
        var owner = new object();
        var done = false;
        void Note(string what) => log.Add(what + "@" + device.Time.ToString("F4", System.Globalization.CultureInfo.InvariantCulture));
        var repeats = 0;
        TimerSlot? slot = null;
        slot = device.Timers.Slot(owner, "tick", () =>
        {
            Note("tick");
            if (++repeats < 4) slot!.Arm(0.13);
        });
        device.Timers.Arm(owner, "a", 0.5, () =>
        {
            Note("a");
            device.Timers.After(0, () =>
            {
                Note("zero");
                slot.Arm(0.13);
                // Armed at the start of a frame: runs in that frame's step, before the next zero-delay call.
                device.Timers.After(0.001, () => Note("soon"));
                device.Timers.After(0, () => Note("zero2"));
            });
            device.Timers.After(0.005, () => Note("inside-step"));
        });
        device.Timers.Arm(owner, "b", 0.5, () => Note("b"));
        device.Timers.After(2.0, () => { Note("end"); done = true; });
        device.Timers.After(3.0, () => Note("after-end"));
        if (updates.Contains("visual")) device.AddVisualUpdate(owner, () => log.Add("visual"));
        if (updates.Contains("rule")) device.AddUpdate(owner, () => Note("rule"));
        return (device, log, () => done);
    }

    private static List<string> Events(List<string> log) => log.Where(l => l != "visual").ToList();

    [Theory]
    [InlineData("none")]
    [InlineData("visual")]
    [InlineData("rule")]
    [InlineData("visual rule")]
    public void Running_events_together_ends_as_jumping_event_by_event(string updates)
    {
        var jumped = Scenario(updates);
        while (!jumped.Done() && jumped.Device.JumpToNextDue()) { }
        var together = Scenario(updates);

        Assert.True(together.Device.RunUntil(together.Done, 100));

        Assert.Equal(Events(jumped.Log), Events(together.Log));
        Assert.Equal(["zero@0.5000", "soon@0.5010", "inside-step@0.5050", "zero2@0.5050"],
            Events(together.Log).Where(l => l.StartsWith("zero") || l.StartsWith("soon") || l.StartsWith("inside")));
        Assert.Equal(jumped.Device.Time, together.Device.Time);
        if (updates.Contains("rule"))
            Assert.Equal(jumped.Device.FrameCount, together.Device.FrameCount);
        else
            Assert.True(together.Device.FrameCount < jumped.Device.FrameCount / 2,
                $"{together.Device.FrameCount} frames run together against {jumped.Device.FrameCount} jumped");
        // A frame update still runs at the end of each frame run.
        if (updates.Contains("visual")) Assert.Contains("visual", together.Log.TakeLast(2));
    }

    [Fact]
    public void A_routine_waiting_for_frames_is_resumed_every_frame_step_as_before()
    {
        var device = new Device();
        var frames = 0;
        IEnumerator<Wait> Watch()
        {
            while (true)
            {
                frames++;
                yield return Wait.NextFrame;
            }
        }
        device.Routines.Start(null, Watch());
        var fired = false;
        device.Timers.After(1.0, () => fired = true);

        Assert.True(device.RunUntil(() => fired, 10));

        Assert.InRange(frames, 60, 62);
    }
}
