/*
 * Queues one kind of next-frame work while a reply is held open, then lets RunUntilAsync run until
 * that work has set a flag.
 */
using Dicewood.Engine.Timing;

namespace Dicewood.Engine.Tests;

/// <summary><see cref="Device.RunUntilAsync"/> holds engine time while outside work is out, also for work queued for the next frame.</summary>
public class OutsideWorkTests
{
    [Theory]
    [InlineData("posted call")]
    [InlineData("zero-delay timer")]
    [InlineData("routine waiting a frame")]
    public async Task Frame_work_queued_while_a_reply_is_out_runs_without_moving_engine_time(string work)
    {
        using var device = new Device();
        // Held open until the test ends, so the work has to run while the reply is still missing.
        using var reply = device.BeginExternalWork();
        var ran = false;
        IEnumerator<Wait> Routine()
        {
            yield return Wait.NextFrame;
            ran = true;
        }
        switch (work)
        {
            case "posted call": device.Post(() => ran = true); break;
            case "zero-delay timer": device.Timers.After(0, () => ran = true); break;
            default: device.Routines.Start(null, Routine()); break;
        }
        var start = device.Time;
        var late = false;
        // Due just ahead of the current time, so even a very small step of the engine clock would
        // set the flag.
        device.Timers.After(0.001, () => late = true);

        // True means the condition was met; the ten seconds limit the wait if the queued work does
        // not run.
        Assert.True(await device.RunUntilAsync(() => ran, TimeSpan.FromSeconds(10)));

        Assert.Equal(start, device.Time);
        Assert.False(late);
    }
}
