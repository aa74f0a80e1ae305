namespace Dicewood.Engine.Timing;

/// <summary>
/// Wakes for the start of the next frame, in arming order. Wakes added while a frame runs its batch
/// wait for the frame after. A plain array: adding and running one wake costs no list bookkeeping.
/// </summary>
internal struct FrameQueue
{
    private (Scheduled Target, int Stamp)[] _items;
    private int _count;

    public FrameQueue() => _items = new (Scheduled, int)[16];

    public int Count => _count;

    public void Add(Scheduled target, int stamp)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = (target, stamp);
    }

    /// <summary>Fires the wakes queued before this call that are still current; later ones stay queued.</summary>
    public void RunBatch()
    {
        var batch = _count;
        // Wakes only ever append, and a resize keeps the positions, so the first entries stay put.
        for (var i = 0; i < batch; i++)
        {
            var (target, stamp) = _items[i];
            if (target.Stamp == stamp) target.Fire();
        }
        var items = _items;
        var left = _count - batch;
        if (left > 0) Array.Copy(items, batch, items, 0, left);
        for (var i = left; i < left + batch; i++) items[i] = default;
        _count = left;
    }
}
