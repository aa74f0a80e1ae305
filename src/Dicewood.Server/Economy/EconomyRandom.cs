using System.Security.Cryptography;

namespace Dicewood.Server.Economy;

/// <summary>The server's draws (the wheel). Seeded from the system once; a test registers its own seed.</summary>
public sealed class EconomyRandom(int seed)
{
    private readonly Random _random = new(seed);

    public static EconomyRandom FromSystem() => new(RandomNumberGenerator.GetInt32(int.MaxValue));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public long Between(long min, long max)
    {
        lock (_random) return _random.NextInt64(min, max + 1);
    }
}
