namespace Dicewood.Engine.Timing;

/// <summary>
/// Single-shot delayed calls on engine time. Named timers are keyed by (owner, name): arming a name
/// again replaces the pending call. A delay of zero or less runs the call at the start of the next frame.
/// </summary>
public sealed class Timers
{
    private readonly Device _device;
    private readonly Dictionary<(object Owner, string Name), Timer> _named = new(OwnerNameComparer.Instance);
    private readonly List<Timer> _free = new();
    private readonly HashSet<Timer> _ownedCalls = new();

    internal Timers(Device device) => _device = device;

    /// <summary>Arms (or re-arms) the named timer of an owner.</summary>
    public void Arm(object owner, string name, double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        if (!_named.TryGetValue((owner, name), out var timer))
        {
            timer = Rent();
            timer.Owner = owner;
            timer.Name = name;
            _named[(owner, name)] = timer;
        }
        Start(timer, delaySeconds, action);
    }

    public bool Cancel(object owner, string name)
    {
        if (!_named.Remove((owner, name), out var timer)) return false;
        Retire(timer);
        return true;
    }

    public bool IsArmed(object owner, string name) => _named.ContainsKey((owner, name));

    /// <summary>Seconds of engine time until the named timer fires, or null when it is not armed.</summary>
    public double? RemainingSeconds(object owner, string name) =>
        _named.TryGetValue((owner, name), out var t) ? Math.Max(0, t.Due - _device.Time) : null;

    /// <summary>A plain delayed call. The handle cancels it; the owner (if any) stops it with <see cref="CancelAll"/>.</summary>
    public TimerHandle After(double delaySeconds, Action action, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var timer = new Timer(this) { Owner = owner };
        Start(timer, delaySeconds, action);
        return new TimerHandle(this, timer, timer.Stamp);
    }

    /// <summary>Cancels every named timer and delayed call of an owner.</summary>
    public void CancelAll(object owner)
    {
        List<(object, string)>? names = null;
        foreach (var pair in _named)
            if (ReferenceEquals(pair.Key.Owner, owner)) (names ??= new()).Add(pair.Key);
        if (names != null)
            foreach (var key in names) Cancel(key.Item1, key.Item2);
        List<Timer>? calls = null;
        foreach (var t in _ownedCalls)
            if (ReferenceEquals(t.Owner, owner)) (calls ??= new()).Add(t);
        if (calls != null)
            foreach (var t in calls) Retire(t);
    }

    internal void CancelWhere(Func<object, bool> dies)
    {
        List<(object, string)>? names = null;
        foreach (var pair in _named)
            if (dies(pair.Key.Owner)) (names ??= new()).Add(pair.Key);
        if (names != null)
            foreach (var key in names) Cancel(key.Item1, key.Item2);
        List<Timer>? calls = null;
        foreach (var t in _ownedCalls)
            if (dies(t.Owner!)) (calls ??= new()).Add(t);
        if (calls != null)
            foreach (var t in calls) Retire(t);
    }

    internal bool Cancel(TimerHandle handle)
    {
        var timer = handle.Timer;
        if (timer.Stamp != handle.Stamp || !timer.Armed) return false;
        Retire(timer);
        return true;
    }

    internal bool IsPending(TimerHandle handle) => handle.Timer.Stamp == handle.Stamp && handle.Timer.Armed;

    private void Start(Timer timer, double delay, Action action)
    {
        timer.Stamp++;
        timer.Action = action;
        timer.Armed = true;
        if (delay <= 0 || double.IsNaN(delay))
        {
            timer.Due = _device.Time;
            _device.RunNextFrame(timer, timer.Stamp);
        }
        else
        {
            timer.Due = _device.Time + delay;
            _device.Schedule(timer.Due, timer, timer.Stamp);
        }
        if (timer.Name == null && timer.Owner != null) _ownedCalls.Add(timer);
    }

    private Timer Rent()
    {
        if (_free.Count == 0) return new Timer(this);
        var t = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        return t;
    }

    private void Retire(Timer timer)
    {
        timer.Stamp++;
        timer.Armed = false;
        timer.Action = null;
        if (timer.Name == null)
        {
            // Plain calls are not recycled: a handle keeps a reference and must stay stale.
            if (timer.Owner != null) _ownedCalls.Remove(timer);
            timer.Owner = null;
            return;
        }
        timer.Owner = null;
        timer.Name = null;
        _free.Add(timer);
    }

    private void Fired(Timer timer)
    {
        var action = timer.Action!;
        if (timer.Name != null) _named.Remove((timer.Owner!, timer.Name));
        Retire(timer);
        try { action(); }
        catch (Exception ex) { _device.Log.Error("Timer call failed: " + ex); }
    }

    internal sealed class Timer : IScheduled
    {
        private readonly Timers _timers;
        public object? Owner;
        public string? Name;
        public Action? Action;
        public double Due;
        public int Stamp;
        public bool Armed;

        public Timer(Timers timers) => _timers = timers;

        public bool IsCurrent(int stamp) => Armed && stamp == Stamp;

        public void Fire(int stamp)
        {
            if (IsCurrent(stamp)) _timers.Fired(this);
        }
    }
}

/// <summary>Owners are told apart by identity (two equal records are two owners); names are ordinal.</summary>
internal sealed class OwnerNameComparer : IEqualityComparer<(object Owner, string Name)>
{
    public static readonly OwnerNameComparer Instance = new();

    public bool Equals((object Owner, string Name) a, (object Owner, string Name) b) =>
        ReferenceEquals(a.Owner, b.Owner) && string.Equals(a.Name, b.Name, StringComparison.Ordinal);

    public int GetHashCode((object Owner, string Name) key) =>
        HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Owner), StringComparer.Ordinal.GetHashCode(key.Name));
}

/// <summary>Handle of a plain delayed call.</summary>
public readonly struct TimerHandle
{
    private readonly Timers? _timers;
    internal readonly Timers.Timer Timer;
    internal readonly int Stamp;

    internal TimerHandle(Timers timers, Timers.Timer timer, int stamp)
    {
        _timers = timers;
        Timer = timer;
        Stamp = stamp;
    }

    public bool IsPending => _timers != null && _timers.IsPending(this);

    public bool Cancel() => _timers != null && _timers.Cancel(this);
}
