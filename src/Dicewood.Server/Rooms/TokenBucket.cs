using System.Diagnostics;

namespace Dicewood.Server.Rooms;

/// <summary>Message rate limit of one connection: a burst, then a steady rate. Used by one reader at a time.</summary>
public sealed class TokenBucket(double ratePerSecond, double burst)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (now - _last) * ratePerSecond / Stopwatch.Frequency);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
