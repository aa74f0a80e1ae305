namespace Dicewood.Engine.Timing;

/// <summary>
/// Single-shot delayed calls on engine time. Named timers are keyed by (owner, name): arming a name
/// again replaces the pending call. A delay of zero or less runs the call at the start of the next frame.
/// Code that re-arms the same timer often keeps a <see cref="TimerSlot"/> (<see cref="Slot"/>): the same
/// named timer, armed without a lookup.
/// </summary>
public sealed class Timers
{
    private readonly Device _device;
    // Armed one-off named timers, and every slot (armed or not) whose owner is alive.
    private readonly Dictionary<(object Owner, string Name), TimerSlot> _named = new(OwnerNameComparer.Instance);
    private readonly List<TimerSlot> _free = new();
    private readonly HashSet<TimerSlot> _ownedCalls = new();

    internal Timers(Device device) => _device = device;

    internal double Now => _device.Time;

    internal Device Device => _device;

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
        timer.Action = action;
        Start(timer, delaySeconds);
    }

    public bool Cancel(object owner, string name)
    {
        if (!_named.TryGetValue((owner, name), out var timer) || !timer.Armed) return false;
        Disarm(timer);
        return true;
    }

    public bool IsArmed(object owner, string name) => _named.TryGetValue((owner, name), out var t) && t.Armed;

    /// <summary>Seconds of engine time until the named timer fires, or null when it is not armed.</summary>
    public double? RemainingSeconds(object owner, string name) =>
        _named.TryGetValue((owner, name), out var t) ? t.RemainingSeconds : null;

    /// <summary>
    /// The named timer (owner, name) as an object to arm again and again without a lookup. It stays the
    /// same timer for the name API (<see cref="Arm"/>, <see cref="Cancel(object, string)"/>,
    /// <see cref="IsArmed"/>) and is cancelled with its owner. Asking again returns the same slot.
    /// </summary>
    public TimerSlot Slot(object owner, string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        if (_named.TryGetValue((owner, name), out var timer))
        {
            // A one-off timer of that name already armed becomes the slot, still armed.
            timer.Persistent = true;
            if (!timer.Armed) timer.Action = action;
            timer.SlotAction = action;
            return timer;
        }
        timer = new TimerSlot(this) { Owner = owner, Name = name, Action = action, SlotAction = action, Persistent = true };
        _named[(owner, name)] = timer;
        return timer;
    }

    /// <summary>A plain delayed call. The handle cancels it; the owner (if any) stops it with <see cref="CancelAll"/>.</summary>
    public TimerHandle After(double delaySeconds, Action action, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var timer = new TimerSlot(this) { Owner = owner, Action = action };
        Start(timer, delaySeconds);
        if (owner != null) _ownedCalls.Add(timer);
        return new TimerHandle(this, timer, timer.Stamp);
    }

    /// <summary>Cancels every named timer and delayed call of an owner.</summary>
    public void CancelAll(object owner) => CancelWhere(null, owner);

    internal void CancelWhere(Func<object, bool> dies) => CancelWhere(dies, null);

    // Timers hit by a cancel, gathered before any is touched (a scratch list, so a reset allocates nothing).
    private readonly List<TimerSlot> _hit = new();

    /// <summary>Cancels the timers of one living owner, or of every owner that <paramref name="dies"/> (their slots are forgotten).</summary>
    private void CancelWhere(Func<object, bool>? dies, object? owner)
    {
        var hit = _hit;
        hit.Clear();
        foreach (var pair in _named)
            if (dies != null ? dies(pair.Key.Owner) : ReferenceEquals(pair.Key.Owner, owner)) hit.Add(pair.Value);
        foreach (var t in hit)
        {
            if (t.Persistent)
            {
                // A slot of a living owner stays known by its name; a dead owner's slot is forgotten.
                if (t.Armed) Disarm(t);
                if (dies != null) ForgetSlot(t);
            }
            else Disarm(t);
        }
        hit.Clear();
        if (_ownedCalls.Count == 0) return;
        foreach (var t in _ownedCalls)
            if (dies != null ? dies(t.Owner!) : ReferenceEquals(t.Owner, owner)) hit.Add(t);
        foreach (var t in hit) Disarm(t);
        hit.Clear();
    }

    internal bool Cancel(TimerHandle handle)
    {
        var timer = handle.Timer;
        if (timer.Stamp != handle.Stamp || !timer.Armed) return false;
        Disarm(timer);
        return true;
    }

    internal bool IsPending(TimerHandle handle) => handle.Timer.Stamp == handle.Stamp && handle.Timer.Armed;

    // Not inlined: every handler that arms a timer would carry its own copy of the heap insert, and one
    // shared copy keeps the code a throw runs through smaller.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static void Start(TimerSlot timer, double delay)
    {
        // The slot's own device reference: one load less on every arm than going through this object.
        var device = timer.Device;
        var stamp = ++timer.Stamp;
        timer.Armed = true;
        // Zero, negative and NaN delays (one compare for all three) run at the next frame.
        if (!(delay > 0))
        {
            timer.Due = device.Time;
            device.RunNextFrame(timer, stamp);
        }
        else
        {
            var due = device.Time + delay;
            timer.Due = due;
            device.Schedule(due, timer, stamp);
        }
    }

    /// <summary>Slot re-armed after its owner died: known by its name again.</summary>
    internal void Remember(TimerSlot slot)
    {
        if (!slot.Forgotten) return;
        slot.Forgotten = false;
        if (_named.TryGetValue((slot.Owner!, slot.Name!), out var other) && other.Armed) Disarm(other);
        _named[(slot.Owner!, slot.Name!)] = slot;
    }

    private void ForgetSlot(TimerSlot slot)
    {
        _named.Remove((slot.Owner!, slot.Name!));
        slot.Forgotten = true;
    }

    private TimerSlot Rent()
    {
        if (_free.Count == 0) return new TimerSlot(this);
        var t = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        return t;
    }

    /// <summary>Takes an armed timer off: a slot stays, a one-off named timer goes back to the pool.</summary>
    internal void Disarm(TimerSlot timer)
    {
        timer.Stamp++;
        timer.Armed = false;
        if (timer.Persistent)
        {
            // Written only when a name call lent the slot another action: a reference store costs a barrier.
            if (!ReferenceEquals(timer.Action, timer.SlotAction)) timer.Action = timer.SlotAction;
            return;
        }
        timer.Action = null;
        if (timer.Name == null)
        {
            // Plain calls are not recycled: a handle keeps a reference and must stay stale.
            if (timer.Owner != null) _ownedCalls.Remove(timer);
            timer.Owner = null;
            return;
        }
        _named.Remove((timer.Owner!, timer.Name));
        timer.Owner = null;
        timer.Name = null;
        _free.Add(timer);
    }

    internal void Fired(TimerSlot timer)
    {
        var action = timer.Action!;
        Disarm(timer);
        try { action(); }
        catch (Exception ex) { _device.Log.Error("Timer call failed: " + ex); }
    }
}

/// <summary>
/// One named timer of an owner, kept by the code that arms it (<see cref="Timers.Slot"/>). Arming it
/// again replaces the pending call, as arming its name does.
/// </summary>
public sealed class TimerSlot : Scheduled
{
    private readonly Timers _timers;
    internal readonly Device Device;
    internal object? Owner;
    internal string? Name;
    internal Action? Action;
    internal Action? SlotAction;
    internal double Due;
    // Armed exactly while the stamp of its pending entry is current: arming and disarming both move the stamp.
    internal bool Armed;
    internal bool Persistent;
    internal bool Forgotten;

    internal TimerSlot(Timers timers)
    {
        _timers = timers;
        Device = timers.Device;
    }

    public bool IsArmed => Armed;

    /// <summary>Seconds of engine time until it fires, or null when it is not armed.</summary>
    public double? RemainingSeconds => Armed ? Math.Max(0, Due - _timers.Now) : null;

    /// <summary>Arms (or re-arms) the slot's call after <paramref name="delaySeconds"/>.</summary>
    public void Arm(double delaySeconds)
    {
        if (Forgotten) _timers.Remember(this);
        if (!ReferenceEquals(Action, SlotAction)) Action = SlotAction;
        Timers.Start(this, delaySeconds);
    }

    /// <summary>Arms the slot for an exact engine time (now or earlier: the next frame).</summary>
    public void ArmAt(double dueTime) => Arm(dueTime - _timers.Now);

    public bool Cancel()
    {
        if (!Armed) return false;
        _timers.Disarm(this);
        return true;
    }

    internal override void Fire() => _timers.Fired(this);
}

/// <summary>Owners are told apart by identity (two equal records are two owners); names are ordinal.</summary>
internal sealed class OwnerNameComparer : IEqualityComparer<(object Owner, string Name)>
{
    public static readonly OwnerNameComparer Instance = new();

    public bool Equals((object Owner, string Name) a, (object Owner, string Name) b) =>
        ReferenceEquals(a.Owner, b.Owner) && (ReferenceEquals(a.Name, b.Name) || string.Equals(a.Name, b.Name, StringComparison.Ordinal));

    // Timer names are short constants: a plain hash of their characters is enough and much cheaper than
    // the randomized string hash.
    public int GetHashCode((object Owner, string Name) key)
    {
        var h = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Owner);
        foreach (var c in key.Name) h = h * 31 + c;
        return h;
    }
}

/// <summary>Handle of a plain delayed call.</summary>
public readonly struct TimerHandle
{
    private readonly Timers? _timers;
    internal readonly TimerSlot Timer;
    internal readonly int Stamp;

    internal TimerHandle(Timers timers, TimerSlot timer, int stamp)
    {
        _timers = timers;
        Timer = timer;
        Stamp = stamp;
    }

    public bool IsPending => _timers != null && _timers.IsPending(this);

    public bool Cancel() => _timers != null && _timers.Cancel(this);
}
