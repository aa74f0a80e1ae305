namespace Dicewood.Engine.Timing;

/// <summary>
/// Something the scheduler wakes at an exact engine time: a timer, a routine waiting on time, a tween's
/// end. Its stamp changes whenever it is scheduled again or cancelled, so an entry carrying an older
/// stamp is inert. The check is a plain field compare, with no call, on every wake.
/// </summary>
public abstract class Scheduled
{
    private protected Scheduled() { }

    internal int Stamp;

    /// <summary>Runs the wake of an entry whose stamp is still current.</summary>
    internal abstract void Fire();
}

/// <summary>
/// Min-heap of (due time, order) entries. Cancellation is lazy: an entry carries the stamp of its owner
/// at scheduling time, and a wake whose stamp is stale is skipped. Entries are structs in one
/// array, so scheduling in steady state does not allocate. The earliest entry is kept apart, in the
/// scheduler itself (held in place in the device): at almost every arm nothing else waits, and the
/// wake that follows reads its entry without going through the array first.
/// </summary>
internal struct Scheduler
{
    private struct Entry
    {
        public double Due;
        public long Order;
        public Scheduled Target;
        public int Stamp;
    }

    // The earliest entry (no target: nothing is scheduled), then the others as a heap; every entry in
    // the heap comes after it.
    private Entry _first;
    private Entry[] _heap;
    private int _count;
    private long _order;

    public Scheduler() => _heap = new Entry[64];

    public int Count => _first.Target == null ? 0 : 1 + _count;

    public void Schedule(double due, Scheduled target, int stamp)
    {
        var order = _order++;
        if (_first.Target == null)
        {
            _first.Due = due;
            _first.Order = order;
            _first.Target = target;
            _first.Stamp = stamp;
            return;
        }
        ScheduleBehindFirst(due, order, target, stamp);
    }

    // Out of line, with the heap's insert: two entries rarely wait at once, and the common arm above
    // then needs no entry of its own on the stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ScheduleBehindFirst(double due, long order, Scheduled target, int stamp)
    {
        // The new entry is the latest in order, so it goes first only when due strictly earlier.
        var entry = new Entry { Due = due, Order = order, Target = target, Stamp = stamp };
        if (due < _first.Due) (entry, _first) = (_first, entry);
        Push(entry);
    }

    /// <summary>The earliest due time of a live entry; stale entries on top are dropped on the way.</summary>
    public bool TryPeek(out double due)
    {
        while (_first.Target != null && _first.Target.Stamp != _first.Stamp) PopFirst();
        if (_first.Target == null) { due = 0; return false; }
        due = _first.Due;
        return true;
    }

    /// <summary>Takes off the entry that <see cref="TryPeek"/> just found live.</summary>
    public Scheduled PopPeeked(out int stamp)
    {
        var target = _first.Target;
        stamp = _first.Stamp;
        PopFirst();
        return target;
    }

    public bool TryPopDue(double until, out double due, out Scheduled target, out int stamp)
    {
        if (_first.Target == null || _first.Due > until)
        {
            due = 0; target = null!; stamp = 0;
            return false;
        }
        due = _first.Due; target = _first.Target; stamp = _first.Stamp;
        PopFirst();
        return true;
    }

    /// <summary>The heap's earliest entry becomes the first, or nothing is left.</summary>
    private void PopFirst()
    {
        if (_count == 0)
        {
            // Only the reference matters once it is off (it would keep its target alive).
            _first.Target = null!;
            return;
        }
        _first = _heap[0];
        var last = --_count;
        // The sift writes only above the last place, so the moved entry is read where it lies.
        if (last > 0) SiftDown(in _heap[last]);
        _heap[last].Target = null!;
    }

    private void Push(in Entry item)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var heap = _heap;
        var i = _count++;
        // The hole moves up, one write per level.
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Less(item, heap[parent])) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = item;
    }

    private static bool Less(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);

    /// <summary>Puts <paramref name="item"/> in the hole left at the root, moving the hole down (one write per level).</summary>
    private void SiftDown(in Entry item)
    {
        var heap = _heap;
        var count = _count;
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Less(heap[child + 1], heap[child])) child++;
            if (!Less(heap[child], item)) break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = item;
    }
}
