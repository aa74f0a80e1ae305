/*
 * Gathers the delivery times of all clients in one histogram: receive loops call Record, and the
 * percentiles and maximum are read once sending is over.
 */
using System.Diagnostics;

namespace Dicewood.LoadGen;

/// <summary>Delivery latencies in 10-microsecond buckets up to two seconds, updated lock-free by every receiver.</summary>
public sealed class LoadStats
{
    private const double BucketMs = 0.01;
    /// <summary>
    /// 200,000 buckets of 0.01 ms cover two seconds; the extra last one takes everything slower.
    /// </summary>
    private readonly long[] _buckets = new long[200_001];
    private long _maxTicks;

    /// <summary>
    /// Off while clients connect and take seats, so Record ignores anything that arrives then.
    /// </summary>
    public volatile bool Measuring;

    public void Record(long sentTimestamp)
    {
        if (!Measuring) return;
        var ticks = Stopwatch.GetTimestamp() - sentTimestamp;
        var ms = ticks * 1000.0 / Stopwatch.Frequency;
        // 1.234 ms falls into bucket 123.
        Interlocked.Increment(ref _buckets[Math.Min(_buckets.Length - 1, (int)(ms / BucketMs))]);
        var max = Volatile.Read(ref _maxTicks);
        // Retries while another receiver changes the maximum in between, and stops once the stored
        // value is at least as large.
        while (ticks > max)
        {
            var seen = Interlocked.CompareExchange(ref _maxTicks, ticks, max);
            if (seen == max) break;
            max = seen;
        }
    }

    public double MaxMs => Volatile.Read(ref _maxTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Returns the upper edge of the bucket that reaches the rank, so bucket 123 reads as 1.24 ms.
    /// Without samples the result is 0.
    /// </summary>
    public double Percentile(double p)
    {
        long total = 0;
        foreach (var b in _buckets) total += b;
        if (total == 0) return 0;
        var target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= target) return (i + 1) * BucketMs;
        }
        return MaxMs;
    }
}
