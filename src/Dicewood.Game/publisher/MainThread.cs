using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Work handed to the main thread from any thread, over the device's posted work: each pass runs the
/// calls with a value first, then the plain calls, in the order they were queued, at the start of the
/// next frame. A callback that throws is logged and the others still run. Work queued before the
/// dispatcher starts is kept and runs in its first pass.
/// </summary>
public sealed class MainThread
{
    private readonly struct CallInfo(Action<object?> call, object? parameter)
    {
        public readonly Action<object?> Call = call;
        public readonly object? Parameter = parameter;
    }

    private readonly Device _device;
    private readonly Queue<CallInfo> calls = new();
    private readonly object callsLock = new();
    private readonly Queue<Action> functions = new();
    private readonly object functionsLock = new();
    private int _passPosted;
    private volatile bool _started;

    public MainThread(Device device)
    {
        _device = device;
        device.Register(this);
    }

    public static MainThread? Instance => Device.CurrentInstance<MainThread>();

    public bool IsRunning => _started;

    public void Start()
    {
        _started = true;
        PostPass();
    }

    public void Call(Action func)
    {
        lock (functionsLock) functions.Enqueue(func);
        PostPass();
    }

    public void Call<T>(Action<T> func, T parameter)
    {
        lock (callsLock) calls.Enqueue(new CallInfo(p => func((T)p!), parameter));
        PostPass();
    }

    // One pass is posted at a time; a callback queuing more work runs in the same pass.
    private void PostPass()
    {
        if (!_started || Interlocked.Exchange(ref _passPosted, 1) == 1) return;
        _device.Post(RunPass);
    }

    private void RunPass()
    {
        Volatile.Write(ref _passPosted, 0);
        while (TryTake(calls, callsLock, out var call))
            Guard(() => call.Call(call.Parameter));
        while (TryTake(functions, functionsLock, out var function))
            Guard(function);
    }

    private static bool TryTake<T>(Queue<T> queue, object gate, out T item)
    {
        lock (gate) return queue.TryDequeue(out item!);
    }

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception ex) { _device.Log.Error("Main-thread call failed: " + ex); }
    }
}
