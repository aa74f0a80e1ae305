namespace Dicewood.Engine.Timing;

/// <summary>Something the scheduler wakes at an exact engine time.</summary>
internal interface IScheduled
{
    /// <param name="stamp">The stamp it was scheduled with; a stale stamp means it was cancelled or re-armed.</param>
    void Fire(int stamp);

    bool IsCurrent(int stamp);
}

/// <summary>
/// Min-heap of (due time, order) entries. Cancellation is lazy: an entry carries the stamp of its owner
/// at scheduling time, and the owner ignores a wake whose stamp is stale. Entries are structs in one
/// array, so scheduling in steady state does not allocate.
/// </summary>
internal sealed class Scheduler
{
    private struct Entry
    {
        public double Due;
        public long Order;
        public IScheduled Target;
        public int Stamp;
    }

    private Entry[] _heap = new Entry[64];
    private int _count;
    private long _order;

    public int Count => _count;

    public void Schedule(double due, IScheduled target, int stamp)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var i = _count++;
        _heap[i] = new Entry { Due = due, Order = _order++, Target = target, Stamp = stamp };
        SiftUp(i);
    }

    /// <summary>The earliest due time of a live entry; stale entries on top are dropped on the way.</summary>
    public bool TryPeek(out double due)
    {
        while (_count > 0 && !_heap[0].Target.IsCurrent(_heap[0].Stamp)) PopTop();
        if (_count == 0) { due = 0; return false; }
        due = _heap[0].Due;
        return true;
    }

    private void PopTop()
    {
        _count--;
        if (_count > 0)
        {
            _heap[0] = _heap[_count];
            SiftDown(0);
        }
        _heap[_count] = default;
    }

    public bool TryPopDue(double until, out double due, out IScheduled target, out int stamp)
    {
        if (_count == 0 || _heap[0].Due > until)
        {
            due = 0; target = null!; stamp = 0;
            return false;
        }
        var top = _heap[0];
        PopTop();
        due = top.Due; target = top.Target; stamp = top.Stamp;
        return true;
    }

    private static bool Less(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (!Less(_heap[i], _heap[parent])) break;
            (_heap[i], _heap[parent]) = (_heap[parent], _heap[i]);
            i = parent;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            var left = 2 * i + 1;
            if (left >= _count) break;
            var smallest = left;
            var right = left + 1;
            if (right < _count && Less(_heap[right], _heap[left])) smallest = right;
            if (!Less(_heap[smallest], _heap[i])) break;
            (_heap[i], _heap[smallest]) = (_heap[smallest], _heap[i]);
            i = smallest;
        }
    }
}
