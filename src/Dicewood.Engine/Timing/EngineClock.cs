namespace Dicewood.Engine.Timing;

/// <summary>
/// A device's engine clock as a <see cref="TimeProvider"/>, for code written against that type (the rooms
/// and chat clients). Timestamps are the device's unscaled seconds, so network keep-alives run in real time
/// even when the game runs faster; timers fire on the device's thread during its frames. Timers may be
/// made, changed and disposed from any thread. The calendar time is the device's
/// <see cref="Device.WallClock"/>. Make it on the device's thread.
/// </summary>
public sealed class EngineClock : TimeProvider
{
    private readonly Device _device;
    private readonly object _sync = new();
    private readonly List<Timer> _armed = new();
    private readonly List<Timer> _due = new();

    public EngineClock(Device device)
    {
        _device = device;
        device.AddVisualUpdate(this, FireDue);
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Ticks(_device.UnscaledTime);

    public override DateTimeOffset GetUtcNow() => _device.WallClock.GetUtcNow();

    public override TimeZoneInfo LocalTimeZone => _device.WallClock.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private static long Ticks(double seconds) => (long)(seconds * TimeSpan.TicksPerSecond);

    /// <summary>
    /// Runs every timer whose time has come, once per frame at most: a periodic timer that fell behind (a long
    /// frame) fires once and keeps its rhythm from now, as a thread-pool timer would after a stall. A timer
    /// armed by a callback fires in a later frame.
    /// </summary>
    private void FireDue()
    {
        var now = GetTimestamp();
        lock (_sync)
        {
            foreach (var t in _armed)
                if (t.Due <= now) _due.Add(t);
            if (_due.Count == 0) return;
            foreach (var t in _due)
            {
                if (t.Period == 0) _armed.Remove(t);
                else t.Due = t.Due + t.Period > now ? t.Due + t.Period : now + t.Period;
            }
        }
        // Callbacks run outside the lock: they may change or dispose timers.
        foreach (var t in _due)
        {
            try { t.Callback(t.State); }
            catch (Exception ex) { _device.Log.Error("Clock timer failed: " + ex); }
        }
        _due.Clear();
    }

    private sealed class Timer(EngineClock clock, TimerCallback callback, object? state) : ITimer
    {
        public readonly TimerCallback Callback = callback;
        public readonly object? State = state;
        public long Due;
        public long Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._sync)
            {
                clock._armed.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock.GetTimestamp() + Math.Max(0, dueTime.Ticks);
                Period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
                clock._armed.Add(this);
                return true;
            }
        }

        public void Dispose()
        {
            lock (clock._sync) clock._armed.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
