/*
 * Pins down when timers fire, in which order, and what cancels or replaces them. No test waits in
 * real time: AdvanceTo, Update and RunUntil move the device's clock, and the callbacks run during
 * those calls, noting the time, frame or an id for the test to compare. A named timer is
 * identified by its owner and name together. A slot is a reusable handle to that same timer, so
 * calls by name and calls through the slot affect each other.
 */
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
        // Armed at time 2 with a delay of 5, the timer is due at 7. The second Arm replaces the
        // first, so one entry is expected, and a leftover of the cancelled timer would show up as
        // 5.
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
        // This drops the "t" timer of a and the unnamed call that was given a as owner. The plain
        // call was already cancelled by its handle, so b's timer at 2 is the one left.
        device.Timers.CancelAll(a);
        Assert.False(owned.IsPending);

        device.AdvanceTo(3);
        Assert.Equal(["b"], log);
    }

    // Forty slots on the heap at once, delays with many ties, some re-armed (the first arm goes stale)
    // and some cancelled: they fire by due time, ties in the order they were last armed, whether the
    // runner jumps frame by frame or runs the events together.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Many_pending_timers_fire_by_due_time_and_ties_in_arming_order(bool runTogether)
    {
        var device = new Device();
        var owner = new object();
        // The fixed seed gives both theory cases the same steps, so a failure can be repeated.
        var random = new Random(7);
        var fired = new List<int>();
        var slots = new Engine.Timing.TimerSlot[40];
        for (var i = 0; i < slots.Length; i++)
        {
            var id = i;
            slots[i] = device.Timers.Slot(owner, "t" + i, () => fired.Add(id));
        }
        // A simple model of what should be pending, kept beside the real timers: the due time and
        // the arming number for each slot id.
        var pending = new Dictionary<int, (double Due, int Order)>();
        var order = 0;
        for (var step = 0; step < 80; step++)
        {
            var id = random.Next(slots.Length);
            if (random.Next(6) == 0)
            {
                slots[id].Cancel();
                pending.Remove(id);
                continue;
            }
            double delay = random.Next(1, 6);
            slots[id].Arm(delay);
            // The clock stays at 0 while arming, so the delay is also the due time. Overwriting
            // the entry gives a re-armed slot a new place among its ties.
            pending[id] = (delay, order++);
        }
        var expected = pending.OrderBy(p => p.Value.Due).ThenBy(p => p.Value.Order).Select(p => p.Key).ToList();

        // Delays run from 1 to 5, so by time 10 every pending timer has fired; the condition that
        // is never true makes RunUntil go on to its limit.
        if (runTogether) device.RunUntil(() => false, 10);
        else device.AdvanceTo(10);

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Idle_time_is_jumped_and_failing_call_is_logged()
    {
        var device = new Device();
        var fired = false;
        // The exception must end up in the log without stopping the run, or the call due at 7200
        // would never set the flag.
        device.Timers.After(3600, () => throw new InvalidOperationException("bad call"));
        device.Timers.After(7200, () => fired = true);

        Assert.True(device.RunUntil(() => fired, 10_000));
        Assert.Equal(7200, device.Time, 9);
        // Two due times need about one frame each, so a count this low shows that the clock leaps
        // over the two idle hours.
        Assert.True(device.FrameCount <= 3);
        Assert.True(device.Log.Contains("bad call"));
    }

    [Fact]
    public void Zero_delay_calls_run_next_frame_in_order_and_ones_armed_meanwhile_wait_a_frame()
    {
        var device = new Device();
        var ran = new List<(long Frame, int Call)>();
        var handles = new List<Dicewood.Engine.Timing.TimerHandle>();
        // More calls than the queue first holds, some armed while the batch runs, two cancelled.
        for (var i = 0; i < 20; i++)
        {
            // The closures need a copy of their own: a for loop has a single i, which would be 20
            // by the time they run.
            var call = i;
            handles.Add(device.Timers.After(0, () =>
            {
                ran.Add((device.FrameCount, call));
                // Calls 0, 5, 10 and 15 arm another call during frame 1; those are recorded as
                // 100, 105, 110 and 115 in frame 2.
                if (call % 5 == 0) device.Timers.After(0, () => ran.Add((device.FrameCount, 100 + call)));
            }));
        }
        handles[3].Cancel();
        handles[17].Cancel();

        device.Update(0.01);
        device.Update(0.01);
        // By now nothing is left to run, so a call that wrongly repeated would add an extra entry.
        device.Update(0.01);

        var first = Enumerable.Range(0, 20).Where(i => i != 3 && i != 17).Select(i => (1L, i));
        var second = new[] { 0, 5, 10, 15 }.Select(i => (2L, 100 + i));
        Assert.Equal(first.Concat(second), ran);
    }
}

public class TimerSlotTests
{
    [Fact]
    public void A_slot_is_its_named_timer_and_rearming_replaces_the_pending_call()
    {
        var device = new Device();
        var owner = new object();
        var fired = new List<double>();
        Action note = () => fired.Add(device.Time);
        var slot = device.Timers.Slot(owner, "step", note);
        Assert.Same(slot, device.Timers.Slot(owner, "step", note));

        slot.Arm(1);
        slot.Arm(2);
        Assert.True(device.Timers.IsArmed(owner, "step"));
        // The second Arm counts from now and does not add to the first, so 2 seconds remain, not
        // 3.
        Assert.Equal(2, device.Timers.RemainingSeconds(owner, "step")!.Value, 9);
        device.AdvanceTo(5);
        Assert.Equal([2.0], fired);
        Assert.False(slot.IsArmed);

        // The name API arms, cancels and asks the same timer.
        device.Timers.Arm(owner, "step", 1, () => fired.Add(100 + device.Time));
        Assert.True(slot.IsArmed);
        device.AdvanceTo(7);
        Assert.Equal([2.0, 106.0], fired);
        slot.ArmAt(9);
        Assert.True(device.Timers.Cancel(owner, "step"));
        // The cancel by name already removed the pending call, so the slot has nothing left to
        // cancel and returns false.
        Assert.False(slot.Cancel());
        device.AdvanceTo(10);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void A_slot_stops_with_its_owner_and_works_again_when_rearmed()
    {
        var device = new Device();
        var owner = new Ui.Node("pawn");
        device.Screen.Add(owner);
        var fired = 0;
        var slot = device.Timers.Slot(owner, "step", () => fired++);
        var oneOff = new object();
        // A timer of the same name on another owner; its 10 in the total shows that stopping the
        // node's timers left it alone.
        device.Timers.Arm(oneOff, "step", 1, () => fired += 10);

        slot.Arm(1);
        device.Timers.CancelAll(owner);
        Assert.False(slot.IsArmed);
        slot.Arm(1);
        device.Destroy(owner);
        Assert.False(device.Timers.IsArmed(owner, "step"));
        device.AdvanceTo(2);
        Assert.Equal(10, fired);

        // Destroying the owner clears the pending call but does not retire the slot: armed at 2,
        // it fires at 3 and brings the total to 11.
        slot.Arm(1);
        Assert.True(device.Timers.IsArmed(owner, "step"));
        device.AdvanceTo(4);
        Assert.Equal(11, fired);
    }
}
