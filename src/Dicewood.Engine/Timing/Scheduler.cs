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
/// array, so scheduling in steady state does not allocate.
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

    private Entry[] _heap;
    private int _count;
    private long _order;

    public Scheduler() => _heap = new Entry[64];

    public int Count => _count;

    public void Schedule(double due, Scheduled target, int stamp)
    {
        if (_count == _heap.Length) Grow();
        var heap = _heap;
        var i = _count++;
        // The new entry is the latest in order, so it passes only entries due strictly later. The hole
        // moves up (one write per level) and the entry is written field by field where it stops; the heap
        // is empty at almost every arm, and then nothing moves at all.
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!(due < heap[parent].Due)) break;
            heap[i] = heap[parent];
            i = parent;
        }
        ref var entry = ref heap[i];
        entry.Due = due;
        entry.Order = _order++;
        entry.Target = target;
        entry.Stamp = stamp;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Grow() => Array.Resize(ref _heap, _heap.Length * 2);

    /// <summary>The earliest due time of a live entry; stale entries on top are dropped on the way.</summary>
    public bool TryPeek(out double due)
    {
        while (_count > 0 && _heap[0].Target.Stamp != _heap[0].Stamp) PopTop();
        if (_count == 0) { due = 0; return false; }
        due = _heap[0].Due;
        return true;
    }

    private void PopTop()
    {
        var last = --_count;
        // The sift writes only above the last place, so the moved entry is read where it lies. Past the
        // count only the reference matters (it would keep its target alive).
        if (last > 0) SiftDown(in _heap[last]);
        _heap[last].Target = null!;
    }

    /// <summary>Takes off the entry that <see cref="TryPeek"/> just found live.</summary>
    public Scheduled PopPeeked(out int stamp)
    {
        var target = _heap[0].Target;
        stamp = _heap[0].Stamp;
        PopTop();
        return target;
    }

    public bool TryPopDue(double until, out double due, out Scheduled target, out int stamp)
    {
        if (_count == 0 || _heap[0].Due > until)
        {
            due = 0; target = null!; stamp = 0;
            return false;
        }
        ref var top = ref _heap[0];
        due = top.Due; target = top.Target; stamp = top.Stamp;
        PopTop();
        return true;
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
