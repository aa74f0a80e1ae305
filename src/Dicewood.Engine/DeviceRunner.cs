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
        Volatile.Read(ref _postedCount) != 0 || _nextFrame.Count > 0 || Scenes.HasPendingLoad || Routines.HasNextFrameWaiters || Input.HasQueued;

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
    /// Runs until the condition holds, jumping over idle time; gives up when engine time passes
    /// <paramref name="maxTime"/> seconds from now. The condition is checked after every event time, so
    /// state changed by events is seen at the moment it changes. While nothing but visual frame updates
    /// (<see cref="AddVisualUpdate"/>) and tween sampling would run between events, many event times run
    /// in one frame; the outcome is that of jumping from event to event, which ends a frame at each.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxTime)
    {
        var deadline = Time + maxTime;
        while (true)
        {
            if (condition()) return true;
            if (Time >= deadline) return false;
            var next = NextDueTime;
            if (_ruleUpdates == 0 && !Routines.HasFrameWaiters)
            {
                // Work for the start of a frame (posted calls, zero-delay timers, a scene load) runs in a
                // first stretch of one frame step, as a stepped frame would run it.
                var window = Time;
                if (HasFrameWork) window = next is { } d && d < Time + Options.FrameStep ? d : Time + Options.FrameStep;
                RunFrame(0, deadline, condition, Math.Min(window, deadline));
                continue;
            }
            var step = HasFrameWork || Routines.HasFrameWaiters && next is null
                ? Time + Options.FrameStep
                : next ?? deadline;
            if (next is { } n && n < step) step = n;
            StepTo(Math.Min(step, deadline));
        }
    }

    private int _external;

    /// <summary>
    /// Marks real outside work in flight (a request, a connection attempt) until the token is disposed;
    /// web requests count themselves. While any is pending, <see cref="RunUntilAsync"/> holds engine time
    /// and waits for the work to post its result, so outside replies take no engine time.
    /// </summary>
    public IDisposable BeginExternalWork()
    {
        Interlocked.Increment(ref _external);
        return new ExternalWork(this);
    }

    /// <summary>Outside work in flight: web requests plus <see cref="BeginExternalWork"/> tokens.</summary>
    public int ExternalPending => Volatile.Read(ref _external) + Web.InFlight;

    private sealed class ExternalWork(Device device) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                Interlocked.Decrement(ref device._external);
                device._postedSignal.Release();
            }
        }
    }

    /// <summary>
    /// Like <see cref="RunUntil"/> for runs that wait on real I/O (web requests, sockets). While outside
    /// work is pending (<see cref="ExternalPending"/>) engine time stands still: work queued for the next
    /// frame runs in a frame of no length, and the runner awaits what the outside work posts; otherwise it jumps over scheduled waits as usual, and when nothing at all is
    /// scheduled it awaits posted work. Gives up after <paramref name="realTimeout"/> of real time in total
    /// or <paramref name="maxTime"/> of engine time.
    /// </summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan realTimeout, double maxTime = 3600)
    {
        var deadline = Time + maxTime;
        using var cts = new CancellationTokenSource(realTimeout);
        var heldFrameRan = false;
        while (true)
        {
            if (condition()) return true;
            if (Time >= deadline || cts.IsCancellationRequested) return false;
            var next = NextDueTime;
            if (ExternalPending > 0)
            {
                // Time stands still: what waits for a frame runs in a frame of no length, once per wake-up,
                // so a routine that waits frame after frame cannot spin the runner while the reply is out.
                if (HasFrameWork && !heldFrameRan)
                {
                    heldFrameRan = true;
                    StepTo(Time);
                    continue;
                }
            }
            else if (HasFrameWork)
            {
                var step = Time + Options.FrameStep;
                StepTo(Math.Min(next is { } n && n < step ? n : step, deadline));
                continue;
            }
            else if (next is { } due)
            {
                StepTo(Math.Min(due, deadline));
                continue;
            }
            heldFrameRan = false;
            try { await _postedSignal.WaitAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return condition(); }
        }
    }
}
