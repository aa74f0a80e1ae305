using System.Numerics;
using Dicewood.Engine.Ui;

namespace Dicewood.Engine.Timing;

public enum TweenProperty : byte { Value, Position, Scale, Rotation, Alpha }

/// <summary>
/// Eased changes over engine time. Values are applied once a frame; the end value and the completion
/// callback come at the exact end time, so a run that jumps from event to event ends the same way as
/// one that steps every frame. A node property tween replaces a running tween of the same node and
/// property. Per-frame sampling does not allocate.
/// </summary>
public sealed class Tweens
{
    private readonly Device _device;
    private readonly List<Tween> _active = new();
    private bool _dirty;

    internal Tweens(Device device) => _device = device;

    public int Count => _active.Count;

    public Tween Move(Node node, Vector2 to, double duration, Ease ease = Ease.Linear) =>
        StartNode(node, TweenProperty.Position, node.Position, to, duration, ease);

    public Tween ScaleTo(Node node, Vector2 to, double duration, Ease ease = Ease.Linear) =>
        StartNode(node, TweenProperty.Scale, node.Scale, to, duration, ease);

    public Tween ScaleTo(Node node, float to, double duration, Ease ease = Ease.Linear) =>
        ScaleTo(node, new Vector2(to, to), duration, ease);

    public Tween RotateTo(Node node, float degrees, double duration, Ease ease = Ease.Linear) =>
        StartNode(node, TweenProperty.Rotation, new Vector2(node.Rotation, 0), new Vector2(degrees, 0), duration, ease);

    public Tween FadeTo(Node node, float alpha, double duration, Ease ease = Ease.Linear) =>
        StartNode(node, TweenProperty.Alpha, new Vector2(node.Alpha, 0), new Vector2(alpha, 0), duration, ease);

    /// <summary>A float from one value to another; <paramref name="onValue"/> gets each sampled value.</summary>
    public Tween Value(object? owner, float from, float to, double duration, Action<float> onValue, Ease ease = Ease.Linear)
    {
        var t = Create(owner, TweenProperty.Value, new Vector2(from, 0), new Vector2(to, 0), duration, ease);
        t.FloatSink = onValue;
        return Begin(t);
    }

    /// <summary>A 2D value from one point to another; <paramref name="onValue"/> gets each sampled value.</summary>
    public Tween Value(object? owner, Vector2 from, Vector2 to, double duration, Action<Vector2> onValue, Ease ease = Ease.Linear)
    {
        var t = Create(owner, TweenProperty.Value, from, to, duration, ease);
        t.VectorSink = onValue;
        return Begin(t);
    }

    /// <summary>Stops every tween of a target (node or owner) without completing them.</summary>
    public int Cancel(object target)
    {
        var n = 0;
        foreach (var t in _active)
            if (t.IsRunning && ReferenceEquals(t.Target, target)) { Kill(t); n++; }
        return n;
    }

    public bool Cancel(Node node, TweenProperty property)
    {
        foreach (var t in _active)
            if (t.IsRunning && ReferenceEquals(t.Target, node) && t.Property == property) { Kill(t); return true; }
        return false;
    }

    /// <summary>Jumps every tween of a target to its end value and fires the completions.</summary>
    public void Complete(object target)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsRunning && ReferenceEquals(t.Target, target)) Finish(t);
        }
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active)
            if (t.IsRunning && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal void CancelWhere(Func<object, bool> dies)
    {
        foreach (var t in _active)
            if (t.IsRunning && t.Target != null && dies(t.Target)) Kill(t);
    }

    private Tween StartNode(Node node, TweenProperty property, Vector2 from, Vector2 to, double duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(node);
        Cancel(node, property);
        return Begin(Create(node, property, from, to, duration, ease));
    }

    private Tween Create(object? target, TweenProperty property, Vector2 from, Vector2 to, double duration, Ease ease) =>
        new(this)
        {
            Target = target,
            Property = property,
            From = from,
            To = to,
            Duration = Math.Max(0, duration),
            Ease = ease,
            StartTime = _device.Time,
        };

    private Tween Begin(Tween t)
    {
        t.IsRunning = true;
        _active.Add(t);
        Reschedule(t);
        return t;
    }

    internal void Reschedule(Tween t)
    {
        t.Stamp++;
        var end = t.StartTime + t.Duration;
        if (end > _device.Time) _device.Schedule(end, t, t.Stamp);
        else _device.RunNextFrame(t, t.Stamp);
    }

    internal double Now => _device.Time;

    private void Kill(Tween t)
    {
        t.IsRunning = false;
        t.Stamp++;
        _dirty = true;
    }

    internal void Finish(Tween t)
    {
        if (!t.IsRunning) return;
        Kill(t);
        try
        {
            t.Apply(1f);
            t.Completed?.Invoke();
        }
        catch (Exception ex) { _device.Log.Error("Tween callback failed: " + ex); }
    }

    /// <summary>Applies the current value of every started tween.</summary>
    internal void Sample()
    {
        if (_active.Count == 0) return;
        var now = _device.Time;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.IsRunning || now < t.StartTime || t.Duration <= 0) continue;
            var p = (float)Math.Clamp((now - t.StartTime) / t.Duration, 0, 1);
            try { t.Apply(Easing.Apply(t.Ease, p)); }
            catch (Exception ex)
            {
                _device.Log.Error("Tween callback failed: " + ex);
                Kill(t);
            }
        }
        if (_dirty)
        {
            _active.RemoveAll(static t => !t.IsRunning);
            _dirty = false;
        }
    }
}

/// <summary>A running tween; the fluent setters adjust it right after it starts.</summary>
public sealed class Tween : Scheduled, IWaitable
{
    private readonly Tweens _tweens;
    internal Action<float>? FloatSink;
    internal Action<Vector2>? VectorSink;
    internal Action? Completed;
    internal Action<float>? Progress;

    internal Tween(Tweens tweens) => _tweens = tweens;

    public object? Target { get; internal set; }
    public TweenProperty Property { get; internal set; }
    public Vector2 From { get; internal set; }
    public Vector2 To { get; internal set; }
    public double Duration { get; internal set; }
    public double StartTime { get; internal set; }
    public Ease Ease { get; internal set; }
    public bool IsRunning { get; internal set; }

    bool IWaitable.IsDone => !IsRunning;

    /// <summary>Starts from this value instead of the current one.</summary>
    public Tween SetFrom(Vector2 from)
    {
        From = from;
        return this;
    }

    public Tween SetFrom(float from) => SetFrom(new Vector2(from, from));

    /// <summary>Holds for a delay before moving; the end time moves with it.</summary>
    public Tween SetDelay(double seconds)
    {
        StartTime = _tweens.Now + Math.Max(0, seconds);
        if (IsRunning) _tweens.Reschedule(this);
        return this;
    }

    /// <summary>Called each frame with the eased progress 0..1.</summary>
    public Tween OnUpdate(Action<float> progress)
    {
        Progress += progress;
        return this;
    }

    public Tween OnComplete(Action? done)
    {
        Completed += done;
        return this;
    }

    internal void Apply(float k)
    {
        var v = From + (To - From) * k;
        if (Target is Node node)
        {
            switch (Property)
            {
                case TweenProperty.Position: node.Position = v; break;
                case TweenProperty.Scale: node.Scale = v; break;
                case TweenProperty.Rotation: node.Rotation = v.X; break;
                case TweenProperty.Alpha: node.Alpha = v.X; break;
            }
        }
        FloatSink?.Invoke(v.X);
        VectorSink?.Invoke(v);
        Progress?.Invoke(k);
    }

    // Stopping moves the stamp, so a current wake is one of a running tween.
    internal override void Fire() => _tweens.Finish(this);
}
