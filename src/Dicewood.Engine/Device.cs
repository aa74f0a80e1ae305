using System.Collections.Concurrent;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Storage;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Ui;
using Dicewood.Engine.Web;

namespace Dicewood.Engine;

/// <summary>
/// One running copy of the app: its clock, scheduler, scenes, screen tree, input, preferences, random
/// source and log. Several devices can run side by side in one process; nothing is shared between them.
/// All game state is touched on the thread that calls <see cref="Update"/>; other threads hand work over
/// with <see cref="Post"/>.
/// </summary>
public sealed partial class Device : IDisposable
{
    [ThreadStatic] private static Device? _current;

    // A struct held in place: every arm and wake reaches the heap one load sooner.
    private Scheduler _scheduler = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly SemaphoreSlim _postedSignal = new(0);
    // Calls posted and not yet taken: a plain read tells the runner whether any wait, on every event.
    private int _postedCount;
    private FrameQueue _nextFrame = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<FrameUpdate> _updates = new();
    // Live frame updates that are not visual-only: while there is one, every event time ends a frame.
    private int _ruleUpdates;
    private bool _updatesDirty;
    private bool _inFrame;
    private bool _disposed;

    public Device(DeviceOptions? options = null)
    {
        Options = options ?? new DeviceOptions();
        App = Options.App ?? AppInfo.FromEnvironment();
        Log = new PlatformLog(Options.LogCapacity, Options.LogFile, Options.LogEcho);
        Random = new RandomSource(Options.Seed);
        Timers = new Timers(this);
        Routines = new Routines(this);
        Tweens = new Tweens(this);
        Animations = new AnimationStates(this);
        Screen = new Node("Screen");
        Screen.SetRect(0, 0, Node.CanvasWidth, Node.CanvasHeight);
        Scenes = new SceneManager(this);
        Input = new InputRouter(this);
        Audio = new AudioService { Recording = Options.RecordSounds };
        Platform = new PlatformServices(this);
        Prefs = new Preferences(Options.PreferencesFolder, Log);
        Web = new WebClient(this);
        WallClock = Options.WallClock;
    }

    /// <summary>The device whose code runs on this thread, or null outside any device.</summary>
    public static Device? Current => _current;

    /// <summary>The instance of T registered on the current device, or null (backs the game's static Instance accessors).</summary>
    public static T? CurrentInstance<T>() where T : class => _current?.Find<T>();

    public DeviceOptions Options { get; }
    public AppInfo App { get; }
    public PlatformLog Log { get; }
    public RandomSource Random { get; }
    public Timers Timers { get; }
    public Routines Routines { get; }
    public Tweens Tweens { get; }
    public AnimationStates Animations { get; }
    public SceneManager Scenes { get; }
    public InputRouter Input { get; }
    public AudioService Audio { get; }
    public PlatformServices Platform { get; }
    public Preferences Prefs { get; }
    public WebClient Web { get; }

    /// <summary>The calendar clock of this device, from <see cref="DeviceOptions.WallClock"/>; tests may swap it.</summary>
    public TimeProvider WallClock { get; set; }

    /// <summary>
    /// Width on the canvas of a text in the regular face at a font size, as the host draws it; null on a
    /// headless device. Input fields use it to put the caret where the pointer presses.
    /// </summary>
    public Func<string, float, float>? MeasureText { get; set; }

    /// <summary>The root of everything drawn: the active scene's root, then the persistent layer on top.</summary>
    public Node Screen { get; }

    /// <summary>True while <see cref="Update"/> runs this device's frame.</summary>
    public bool IsInFrame => _inFrame;

    // ---- clock -----------------------------------------------------------------------------------

    /// <summary>Engine time in seconds, scaled by <see cref="TimeScale"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds fed to the device, unscaled.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>
    /// Engine seconds that pass in <paramref name="realSeconds"/> of real time at the current
    /// <see cref="TimeScale"/> (a paused clock counts as running at 1), for waits on what comes from outside
    /// the device at its own pace, such as another player.
    /// </summary>
    public double EngineSecondsIn(double realSeconds) => realSeconds * (TimeScale > 0 ? TimeScale : 1);

    public long FrameCount { get; private set; }

    // ---- context ---------------------------------------------------------------------------------

    /// <summary>Makes this device <see cref="Current"/> on this thread until the scope is disposed.</summary>
    public DeviceScope Enter()
    {
        var previous = _current;
        // Only a change is written (a scope of the device already current, as every frame of a run
        // inside one, writes nothing): a thread-static reference store costs a barrier.
        if (!ReferenceEquals(previous, this)) _current = this;
        return new DeviceScope(previous);
    }

    public readonly struct DeviceScope : IDisposable
    {
        private readonly Device? _previous;
        internal DeviceScope(Device? previous) => _previous = previous;

        public void Dispose()
        {
            if (!ReferenceEquals(_current, _previous)) _current = _previous;
        }
    }

    /// <summary>Registers the single instance of a component type; a later registration replaces it.</summary>
    public T Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        _services[typeof(T)] = instance;
        RegistrationChanges++;
        return instance;
    }

    /// <summary>Moves on with every registration and removal, so a caller may keep what <see cref="Find{T}"/> found until then.</summary>
    public int RegistrationChanges { get; private set; }

    /// <summary>Removes the registration of T, only if it is still <paramref name="instance"/> (when given).</summary>
    public bool Unregister<T>(T? instance = null) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var current)) return false;
        if (instance != null && !ReferenceEquals(current, instance)) return false;
        RegistrationChanges++;
        return _services.Remove(typeof(T));
    }

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} is registered on this device.");

    public bool TryGet<T>(out T instance) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) { instance = (T)s; return true; }
        instance = null!;
        return false;
    }

    /// <summary>The registered instance of T, or null.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void UnregisterWhere(Func<object, bool> dies)
    {
        List<Type>? gone = null;
        foreach (var pair in _services)
            if (dies(pair.Value)) (gone ??= new()).Add(pair.Key);
        if (gone == null) return;
        foreach (var t in gone) _services.Remove(t);
        RegistrationChanges++;
    }

    // ---- per-frame callbacks ---------------------------------------------------------------------

    /// <summary>
    /// Calls <paramref name="update"/> once a frame (after due timers and routines of the frame) until
    /// removed or the owner dies with its scene. For visuals: rules arm timers, so jumps keep them exact.
    /// </summary>
    public void AddUpdate(object owner, Action update) => AddUpdate(owner, update, visual: false);

    /// <summary>
    /// Like <see cref="AddUpdate(object, Action)"/> for an update that only moves pictures (it decides
    /// nothing). <see cref="RunUntil"/> may then run many due events in one frame and call it once at the
    /// end, where an ordinary frame update makes it end a frame at every event time.
    /// </summary>
    public void AddVisualUpdate(object owner, Action update) => AddUpdate(owner, update, visual: true);

    private void AddUpdate(object owner, Action update, bool visual)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(update);
        _updates.Add(new FrameUpdate(owner, update, visual));
        if (!visual) _ruleUpdates++;
    }

    public void RemoveUpdates(object owner)
    {
        foreach (var u in _updates)
            if (ReferenceEquals(u.Owner, owner)) MarkRemoved(u);
    }

    private void MarkRemoved(FrameUpdate u)
    {
        if (u.Removed) return;
        u.Removed = true;
        _updatesDirty = true;
        if (!u.Visual) _ruleUpdates--;
    }

    private sealed class FrameUpdate(object owner, Action action, bool visual)
    {
        public readonly object Owner = owner;
        public readonly Action Action = action;
        public readonly bool Visual = visual;
        public bool Removed;
    }

    /// <summary>Stops everything timed that belongs to an owner: routines, timers, tweens, frame updates.</summary>
    public void StopAllOf(object owner)
    {
        Routines.StopAll(owner);
        Timers.CancelAll(owner);
        Tweens.Cancel(owner);
        RemoveUpdates(owner);
    }

    /// <summary>
    /// Destroys a node: detaches it and stops the timed work of it and of every node below it, as a
    /// scene unload would. Other owners' work is untouched.
    /// </summary>
    public void Destroy(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var dying = new HashSet<object>(ReferenceEqualityComparer.Instance);
        node.Walk(n => dying.Add(n));
        node.Remove();
        StopWhere(dying.Contains);
        Input.Forget(dying.Contains);
    }

    internal void StopWhere(Func<object, bool> dies)
    {
        Routines.StopWhere(dies);
        Timers.CancelWhere(dies);
        Tweens.CancelWhere(dies);
        foreach (var u in _updates)
            if (dies(u.Owner)) MarkRemoved(u);
    }

    // ---- scheduling ------------------------------------------------------------------------------

    internal void Schedule(double due, Scheduled target, int stamp) => _scheduler.Schedule(due, target, stamp);

    internal void RunNextFrame(Scheduled target, int stamp) => _nextFrame.Add(target, stamp);

    /// <summary>Queues work from any thread; it runs on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
        Interlocked.Increment(ref _postedCount);
        _postedSignal.Release();
    }

    /// <summary>Runs one frame: <paramref name="realDeltaSeconds"/> of real time, scaled by <see cref="TimeScale"/>.</summary>
    public void Update(double realDeltaSeconds)
    {
        if (double.IsNaN(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        RunFrame(realDeltaSeconds, Time + realDeltaSeconds * TimeScale);
    }

    private void RunFrame(double unscaledDelta, double target) => RunFrame(unscaledDelta, target, null, 0);

    /// <param name="until">
    /// Null: the frame ends at <paramref name="target"/>. Otherwise the frame runs at least to
    /// <paramref name="window"/> as a plain frame would, then goes on through the due events up to the
    /// target and ends at the last event time after which something other than visual work waits for a
    /// frame end, or <paramref name="until"/> holds (see <see cref="RunUntil"/>).
    /// </param>
    private void RunFrame(double unscaledDelta, double target, Func<bool>? until, double window)
    {
        if (_inFrame) throw new InvalidOperationException("Device.Update was called from inside a frame.");
        ObjectDisposedException.ThrowIf(_disposed, this);
        _inFrame = true;
        using var scope = Enter();
        try
        {
            FrameCount++;
            var start = Time;
            if (until == null) SetFrameLength(unscaledDelta, target - start);

            // Phases with nothing to do are passed over here rather than called: once a frame, a call
            // into each one's code costs more than its test.
            if (Scenes.HasPendingLoad) Scenes.ApplyPendingLoad();
            if (Input.HasQueued) Input.RouteQueued();
            if (Volatile.Read(ref _postedCount) != 0) RunPosted();
            if (_nextFrame.Count != 0) _nextFrame.RunBatch();

            if (until == null)
            {
                // Due events fire in time order, each at its exact due time, including ones they schedule.
                while (_scheduler.TryPopDue(target, out var due, out var what, out var stamp))
                {
                    if (what.Stamp != stamp) continue;
                    Time = due;
                    what.Fire();
                }
            }
            else
            {
                target = FireTogether(window, target, until);
                var scale = TimeScale > 0 ? TimeScale : 1;
                SetFrameLength((target - start) / scale, target - start);
            }
            Time = target;

            RunFrameUpdates();
            if (Routines.HasFrameWaiters) Routines.RunFramePhase();
            if (Tweens.Count != 0) Tweens.Sample();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void SetFrameLength(double unscaled, double scaled)
    {
        UnscaledDeltaTime = (float)unscaled;
        UnscaledTime += unscaled;
        DeltaTime = (float)scaled;
    }

    /// <summary>
    /// Fires the due events up to <paramref name="window"/> as a frame ending there would, then those up
    /// to <paramref name="limit"/> in time order. Moving on to a later time than the frame has reached is
    /// allowed only while a frame end would run nothing but visual work and <paramref name="until"/> is
    /// false; otherwise the frame ends there, exactly where a jump from event to event would have ended
    /// it. Returns the frame's end time.
    /// </summary>
    // Not inlined into the runner: on its own it keeps the device and the loop's state in registers,
    // where inside the runner's much larger body they are spilled and reloaded on every event.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private double FireTogether(double window, double limit, Func<bool> until)
    {
        var at = Math.Max(Time, window);
        while (_scheduler.TryPeek(out var next) && next <= limit)
        {
            if (next > at)
            {
                if (!MayRunOn(until)) return at;
                at = next;
            }
            var what = _scheduler.PopPeeked(out var stamp);
            Time = next;
            // The condition checked on the way may have cancelled it.
            if (what.Stamp == stamp) what.Fire();
        }
        return MayRunOn(until) ? limit : at;
    }

    // Routines waiting on frames cover the next-frame waiters of HasFrameWork.
    private bool MayRunOn(Func<bool> until) =>
        _ruleUpdates == 0 && _nextFrame.Count == 0 && !Routines.HasFrameWaiters && Volatile.Read(ref _postedCount) == 0
        && !Scenes.HasPendingLoad && !until();

    private void RunPosted()
    {
        if (Volatile.Read(ref _postedCount) == 0) return;
        var n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var action))
        {
            Interlocked.Decrement(ref _postedCount);
            try { action(); }
            catch (Exception ex) { Log.Error("Posted call failed: " + ex); }
        }
    }

    private void RunFrameUpdates()
    {
        var count = _updates.Count;
        for (var i = 0; i < count; i++)
        {
            var u = _updates[i];
            if (u.Removed) continue;
            try { u.Action(); }
            catch (Exception ex) { Log.Error("Frame update failed: " + ex); }
        }
        if (_updatesDirty)
        {
            _updates.RemoveAll(static u => u.Removed);
            _updatesDirty = false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        using (Enter()) Platform.NotifyQuit();
        _disposed = true;
        Web.Dispose();
        Log.Dispose();
    }
}
