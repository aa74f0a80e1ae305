namespace Dicewood.Server;

/// <summary>
/// Counts what each key did within a sliding window of the server's clock (missed joins, private messages,
/// failed logins).
/// Thread-safe. Keys whose window emptied are dropped when next seen and in a sweep every few thousand
/// additions, so keys made up by a client do not pile up.
/// </summary>
public sealed class WindowCounter(TimeProvider clock, TimeSpan window)
{
    private const int SweepEvery = 4096;
    private readonly Dictionary<string, Queue<long>> _entries = new(StringComparer.Ordinal);
    private int _sinceSweep;

    /// <summary>Counts one more for the key; returns the count within the window, this one included.</summary>
    public int Add(string key)
    {
        lock (_entries)
        {
            var now = clock.GetTimestamp();
            if (++_sinceSweep >= SweepEvery) Sweep(now);
            if (!_entries.TryGetValue(key, out var times)) _entries[key] = times = new Queue<long>();
            times.Enqueue(now);
            return Trim(times, now);
        }
    }

    /// <summary>How long until the key's oldest count leaves the window (zero when it has none).</summary>
    public TimeSpan UntilOldestExpires(string key)
    {
        lock (_entries)
        {
            if (Count(key) == 0) return TimeSpan.Zero;
            var age = clock.GetElapsedTime(_entries[key].Peek(), clock.GetTimestamp());
            return age >= window ? TimeSpan.Zero : window - age;
        }
    }

    public void Clear(string key)
    {
        lock (_entries) _entries.Remove(key);
    }

    public int Count(string key)
    {
        lock (_entries)
        {
            if (!_entries.TryGetValue(key, out var times)) return 0;
            var count = Trim(times, clock.GetTimestamp());
            if (count == 0) _entries.Remove(key);
            return count;
        }
    }

    private int Trim(Queue<long> times, long now)
    {
        while (times.Count > 0 && clock.GetElapsedTime(times.Peek(), now) >= window) times.Dequeue();
        return times.Count;
    }

    private void Sweep(long now)
    {
        _sinceSweep = 0;
        foreach (var (key, times) in _entries.ToArray())
        {
            if (Trim(times, now) == 0) _entries.Remove(key);
        }
    }
}
