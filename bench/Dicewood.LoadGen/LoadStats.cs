/*
 * Collects latencies as a histogram, so memory stays fixed however many events arrive. Receivers
 * call Record while Measuring is set, and the percentiles are then worked out by walking the
 * buckets. Save and MergeFrom carry the same counts through text, which lets distributions be
 * added together before a percentile is taken.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dicewood.LoadGen;

/// <summary>Delivery latencies in 10-microsecond buckets up to two seconds, updated lock-free by every receiver.</summary>
public sealed class LoadStats
{
    private const double BucketMs = 0.01;
    private readonly long[] _buckets = new long[200_001];
    private long _maxTicks;

    public volatile bool Measuring;

    public void Record(long sentTimestamp)
    {
        if (!Measuring) return;
        var ticks = Stopwatch.GetTimestamp() - sentTimestamp;
        var ms = ticks * 1000.0 / Stopwatch.Frequency;
        // 1.234 ms lands in bucket 123; anything from 2000 ms up shares the last bucket, and only
        // _maxTicks keeps its true size.
        Interlocked.Increment(ref _buckets[Math.Min(_buckets.Length - 1, (int)(ms / BucketMs))]);
        var max = Volatile.Read(ref _maxTicks);
        while (ticks > max)
        {
            // Another receiver may have raised the maximum since it was read; the loop then
            // retries against that newer value, so a smaller one never overwrites it.
            var seen = Interlocked.CompareExchange(ref _maxTicks, ticks, max);
            if (seen == max) break;
            max = seen;
        }
    }

    public double MaxMs => Volatile.Read(ref _maxTicks) * 1000.0 / Stopwatch.Frequency;

    public long Count
    {
        get
        {
            long total = 0;
            foreach (var b in _buckets) total += b;
            return total;
        }
    }

    public double Percentile(double p)
    {
        var total = Count;
        if (total == 0) return 0;
        // The rank is rounded up: 250 samples at 0.99 give 248. The answer is that bucket's upper
        // edge, so bucket 123 reports 1.24 ms.
        var target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= target) return (i + 1) * BucketMs;
        }
        return MaxMs;
    }

    /// <summary>The non-empty buckets as "index count" lines, then "max TICKS", so several processes' runs
    /// can be merged into one distribution (<see cref="MergeFrom"/>).</summary>
    public void Save(TextWriter writer)
    {
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"max {Volatile.Read(ref _maxTicks)}"));
        for (var i = 0; i < _buckets.Length; i++)
        {
            if (_buckets[i] != 0) writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i} {_buckets[i]}"));
        }
    }

    public void MergeFrom(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            // Counts add up but the maximum is the larger of the two. These are plain writes, so
            // nothing may record into this instance meanwhile.
            if (parts[0] == "max") _maxTicks = Math.Max(_maxTicks, long.Parse(parts[1], CultureInfo.InvariantCulture));
            else _buckets[int.Parse(parts[0], CultureInfo.InvariantCulture)] += long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
    }
}
