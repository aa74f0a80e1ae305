namespace Dicewood.Engine.Ui;

/// <summary>
/// A listener list in the style of widget events: listeners can be added, removed or all cleared and
/// replaced. Invoking takes a snapshot, so a listener may change the list while it runs. Inside a device
/// a failing listener is logged and the others still run; outside one the failure propagates.
/// </summary>
public sealed class Signal
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception ex) when (Signals.Logged(ex)) { }
        }
    }
}

/// <inheritdoc cref="Signal"/>
public sealed class Signal<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception ex) when (Signals.Logged(ex)) { }
        }
    }
}

internal static class Signals
{
    /// <summary>Logs a listener's failure on the current device; false (so it propagates) outside any device.</summary>
    public static bool Logged(Exception ex)
    {
        if (Device.Current is not { } device) return false;
        device.Log.Error("Listener failed: " + ex);
        return true;
    }
}
