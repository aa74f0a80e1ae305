using Dicewood.Services.Backend;

namespace Dicewood.Server.Economy;

/// <summary>The fortune wheel's sectors, in wheel order, and the draw by weight.</summary>
public static class WheelTable
{
    public static readonly IReadOnlyList<WheelSectorInfo> Sectors =
    [
        new("100", 100, 40),
        new("250", 250, 25),
        new("500", 500, 12),
        new("1 000", 1000, 5),
        new("150", 150, 40),
        new("2 500", 2500, 2),
        new("300", 300, 20),
        new("10k", 10000, 1),
    ];

    /// <summary>
    /// The sector for a draw <paramref name="r"/> in 1..total weight: the first whose running sum of weights
    /// reaches it. Every value of the range is drawn, so each sector keeps its whole weight.
    /// </summary>
    public static int SectorFor(IReadOnlyList<WheelSectorInfo> sectors, long r)
    {
        long sum = 0;
        for (var i = 0; i < sectors.Count; i++)
        {
            sum += sectors[i].Weight;
            if (sum >= r) return i;
        }
        return 0;
    }

    public static long TotalWeight(IReadOnlyList<WheelSectorInfo> sectors) => sectors.Sum(s => (long)s.Weight);
}
