using System.Collections.Concurrent;

namespace Dicewood.Services;

/// <summary>
/// Completions of network work arrive on pool threads; the game reads and writes its state on the main
/// thread only. Clients post their callbacks here and the game drains the queue once a frame with
/// <see cref="Service"/>, so every callback runs on the main thread, in the order it was posted.
/// </summary>
public sealed class CallbackQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly Action? _onPosted;

    /// <param name="onPosted">Called on the posting thread after each post, so a host that sleeps while
    /// idle can wake up for the new callback.</param>
    public CallbackQueue(Action? onPosted = null) => _onPosted = onPosted;

    public void Post(Action callback)
    {
        _pending.Enqueue(callback);
        _onPosted?.Invoke();
    }

    public int PendingCount => _pending.Count;

    /// <summary>Runs what was posted before this call; callbacks posted while it runs wait for the next frame.</summary>
    public int Service(Action<Exception>? onError = null)
    {
        var count = _pending.Count;
        var ran = 0;
        while (ran < count && _pending.TryDequeue(out var callback))
        {
            ran++;
            try { callback(); }
            catch (Exception ex) when (onError is not null) { onError(ex); }
        }
        return ran;
    }
}
