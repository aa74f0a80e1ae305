namespace Dicewood.Engine;

// The headless runner: steps frame by frame or jumps straight to the next due event.
public sealed partial class Device
{
    /// <summary>Engine time of the next timer, routine wait or tween end, or null when nothing is scheduled.</summary>
    public double? NextDueTime => _scheduler.TryPeek(out var due) ? due : null;

    /// <summary>
    /// True when something needs the very next frame regardless of time: a posted call, a zero-delay
    /// timer, a pending scene load or a routine waiting for the next frame.
    /// </summary>
    public bool HasFrameWork =>
        !_posted.IsEmpty || _nextFrame.Count > 0 || Scenes.HasPendingLoad || Routines.HasNextFrameWaiters;

    /// <summary>Runs one frame that ends exactly at engine time <paramref name="time"/> (or now, if it is past).</summary>
    public void StepTo(double time)
    {
        var target = Math.Max(time, Time);
        var scale = TimeScale > 0 ? TimeScale : 1;
        RunFrame((target - Time) / scale, target);
    }

    /// <summary>
    /// Moves time forward to the next due event (or by one frame step when frame work is pending) and
    /// runs that frame; false when nothing is scheduled and nothing waits for a frame.
    /// </summary>
    public bool JumpToNextDue()
    {
        var next = NextDueTime;
        if (HasFrameWork)
        {
            var step = Time + Options.FrameStep;
            StepTo(next is { } n && n < step ? n : step);
            return true;
        }
        if (next is not { } due) return false;
        StepTo(due);
        return true;
    }

    /// <summary>Jumps from event to event until engine time reaches <paramref name="time"/>, ending on it exactly.</summary>
    public void AdvanceTo(double time)
    {
        while (Time < time)
        {
            var next = NextDueTime;
            var step = HasFrameWork ? Time + Options.FrameStep : double.PositiveInfinity;
            if (next is { } n && n < step) step = n;
            StepTo(Math.Min(step, time));
        }
    }

    public void AdvanceBy(double seconds) => AdvanceTo(Time + seconds);

    /// <summary>Steps fixed frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void StepFrames(double seconds, double frameSeconds)
    {
        var end = Time + seconds;
        while (Time < end) StepTo(Math.Min(end, Time + frameSeconds));
    }

    /// <summary>
    /// Runs until the condition holds (checked before each frame), jumping over idle time; gives up when
    /// engine time passes <paramref name="maxTime"/> seconds from now. Conditions are checked after every
    /// event, so state changed by events is seen at the moment it changes.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxTime)
    {
        var deadline = Time + maxTime;
        while (true)
        {
            if (condition()) return true;
            if (Time >= deadline) return false;
            var next = NextDueTime;
            var step = HasFrameWork || Routines.HasFrameWaiters && next is null
                ? Time + Options.FrameStep
                : next ?? deadline;
            if (next is { } n && n < step) step = n;
            StepTo(Math.Min(step, deadline));
        }
    }

    /// <summary>
    /// Like <see cref="RunUntil"/> for runs that wait on real I/O (web requests, sockets): when nothing is
    /// due, it awaits work posted from other threads for up to <paramref name="realTimeout"/> in total
    /// before it gives up. Engine time still jumps over scheduled waits.
    /// </summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan realTimeout, double maxTime = 3600)
    {
        var deadline = Time + maxTime;
        using var cts = new CancellationTokenSource(realTimeout);
        while (true)
        {
            if (condition()) return true;
            if (Time >= deadline || cts.IsCancellationRequested) return false;
            if (HasFrameWork || NextDueTime is not null)
            {
                var next = NextDueTime;
                var step = HasFrameWork ? Time + Options.FrameStep : next!.Value;
                if (next is { } n && n < step) step = n;
                StepTo(Math.Min(step, deadline));
                continue;
            }
            try { await _postedSignal.WaitAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return condition(); }
            StepTo(Time + Options.FrameStep);
        }
    }
}
