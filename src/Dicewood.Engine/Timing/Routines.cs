using System.Collections;

namespace Dicewood.Engine.Timing;

/// <summary>
/// Resumable routines: iterators that yield <see cref="Wait"/> values (or, from a plain
/// <see cref="IEnumerator"/>: a boxed Wait, null for the next frame, a nested IEnumerator or an IWaitable).
/// A routine runs to its first yield inside <see cref="Start(object?, IEnumerator{Wait})"/>. An exception
/// inside a routine is logged and ends that routine only.
/// </summary>
public sealed class Routines
{
    private readonly Device _device;
    private readonly List<Routine> _running = new();
    // Routines waiting on a frame (next frame, a condition or a waitable), resumed in the frame phase.
    private List<Routine> _frameWaiters = new();
    private List<Routine> _frameWaitersNext = new();

    internal Routines(Device device) => _device = device;

    public int Count => _running.Count;

    internal bool HasFrameWaiters => _frameWaiters.Count > 0;

    /// <summary>True when some routine waits for the very next frame (not on a condition).</summary>
    internal bool HasNextFrameWaiters
    {
        get
        {
            foreach (var r in _frameWaiters)
                if (r.Waiting == WaitKind.NextFrame) return true;
            return false;
        }
    }

    public Routine Start(object? owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Begin(new Routine(this, owner, routine));
    }

    public Routine Start(object? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine is IEnumerator<Wait> typed) return Start(owner, typed);
        return Begin(new Routine(this, owner, routine));
    }

    public bool Stop(Routine? handle)
    {
        if (handle == null || !handle.IsRunning) return false;
        End(handle);
        return true;
    }

    public int StopAll(object owner)
    {
        var stopped = 0;
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (i >= _running.Count) continue;
            var r = _running[i];
            if (ReferenceEquals(r.Owner, owner))
            {
                End(r);
                stopped++;
            }
        }
        return stopped;
    }

    internal void StopWhere(Func<object, bool> dies)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (i >= _running.Count) continue;
            var r = _running[i];
            if (r.Owner != null && dies(r.Owner)) End(r);
        }
    }

    public bool IsRunningFor(object owner)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Owner, owner)) return true;
        return false;
    }

    private Routine Begin(Routine r)
    {
        _running.Add(r);
        Advance(r);
        return r;
    }

    private void End(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Stamp++;
        _running.Remove(r);
        if (!r.Advancing) r.DisposeStack(); // an iterator that stops itself is disposed once it yields
    }

    /// <summary>Runs every routine that waits on a frame and was waiting before this phase began.</summary>
    internal void RunFramePhase()
    {
        if (_frameWaiters.Count == 0) return;
        (_frameWaiters, _frameWaitersNext) = (_frameWaitersNext, _frameWaiters);
        _frameWaiters.Clear();
        var batch = _frameWaitersNext;
        for (var i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (!r.IsRunning || r.FrameStamp != r.Stamp) continue;
            if (r.YieldFrame >= _device.FrameCount)
            {
                _frameWaiters.Add(r); // yielded during this frame: its next frame is the following one
                continue;
            }
            bool over;
            try { over = r.FrameWaitIsOver(); }
            catch (Exception ex)
            {
                _device.Log.Error("Routine failed: " + ex);
                End(r);
                continue;
            }
            if (!over)
            {
                _frameWaiters.Add(r);
                continue;
            }
            Advance(r);
        }
        batch.Clear();
    }

    internal void Woken(Routine r) => Advance(r);

    /// <summary>Steps the routine until it yields a wait that is not over yet, or ends.</summary>
    private void Advance(Routine r)
    {
        r.Stamp++;
        using var scope = _device.Enter();
        while (true)
        {
            Wait wait;
            bool more;
            r.Advancing = true;
            try
            {
                more = r.MoveNext(out wait);
            }
            catch (Exception ex)
            {
                r.Advancing = false;
                _device.Log.Error("Routine failed: " + ex);
                End(r);
                r.DisposeStack();
                return;
            }
            r.Advancing = false;
            if (!r.IsRunning)
            {
                r.DisposeStack(); // stopped itself (or its owner) from inside
                return;
            }
            if (!more)
            {
                End(r);
                return;
            }
            switch (wait.Kind)
            {
                case WaitKind.Routine:
                    r.Push((IEnumerator)wait.Payload!);
                    continue;
                case WaitKind.Seconds:
                    r.Waiting = WaitKind.Seconds;
                    _device.Schedule(_device.Time + wait.Duration, r, r.Stamp);
                    return;
                case WaitKind.Done when ((IWaitable)wait.Payload!).IsDone:
                    continue;
                default:
                    r.Waiting = wait.Kind;
                    r.Condition = wait.Payload;
                    r.FrameStamp = r.Stamp;
                    r.YieldFrame = _device.FrameCount;
                    _frameWaiters.Add(r);
                    return;
            }
        }
    }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine : Scheduled, IWaitable
{
    private readonly Routines _routines;
    private IEnumerator<Wait>? _typed;
    private IEnumerator? _untyped;
    private List<IEnumerator>? _stack;
    internal int FrameStamp;
    internal WaitKind Waiting;
    internal bool Advancing;
    internal long YieldFrame;
    internal object? Condition;

    internal Routine(Routines routines, object? owner, IEnumerator<Wait> body)
    {
        _routines = routines;
        Owner = owner;
        _typed = body;
        IsRunning = true;
    }

    internal Routine(Routines routines, object? owner, IEnumerator body)
    {
        _routines = routines;
        Owner = owner;
        _untyped = body;
        IsRunning = true;
    }

    public object? Owner { get; }

    public bool IsRunning { get; internal set; }

    bool IWaitable.IsDone => !IsRunning;

    internal void Push(IEnumerator nested)
    {
        _stack ??= new List<IEnumerator>(4);
        _stack.Add((IEnumerator?)_typed ?? _untyped!);
        if (nested is IEnumerator<Wait> typed) { _typed = typed; _untyped = null; }
        else { _untyped = nested; _typed = null; }
    }

    /// <summary>Moves the innermost iterator; when a nested one ends, the outer one continues.</summary>
    internal bool MoveNext(out Wait wait)
    {
        while (true)
        {
            if (_typed != null)
            {
                if (_typed.MoveNext()) { wait = _typed.Current; return true; }
            }
            else if (_untyped!.MoveNext())
            {
                wait = FromObject(_untyped.Current);
                return true;
            }
            if (_stack == null || _stack.Count == 0) { wait = default; return false; }
            var outer = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (outer is IEnumerator<Wait> t) { _typed = t; _untyped = null; }
            else { _untyped = outer; _typed = null; }
        }
    }

    private static Wait FromObject(object? item) => item switch
    {
        null => Wait.NextFrame,
        Wait w => w,
        IEnumerator nested => Wait.For(nested),
        IWaitable waitable => Wait.For(waitable),
        double s => Wait.Seconds(s),
        float s => Wait.Seconds(s),
        int s => Wait.Seconds(s),
        _ => Wait.NextFrame,
    };

    internal bool FrameWaitIsOver() => Waiting switch
    {
        WaitKind.Until => ((Func<bool>)Condition!)(),
        WaitKind.While => !((Func<bool>)Condition!)(),
        WaitKind.Done => ((IWaitable)Condition!).IsDone,
        _ => true,
    };

    internal void DisposeStack()
    {
        (_typed as IDisposable)?.Dispose();
        (_untyped as IDisposable)?.Dispose();
        if (_stack != null)
            foreach (var e in _stack) (e as IDisposable)?.Dispose();
        _stack = null;
        Condition = null;
    }

    // Stopping moves the stamp, so a current wake is one of a running routine.
    internal override void Fire() => _routines.Woken(this);
}
