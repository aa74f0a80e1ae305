using System.Globalization;

namespace Dicewood.Game.Match.Panels;

/// <summary>Number formats of the match screen.</summary>
public static class MatchText
{
    private static readonly NumberFormatInfo Grouped = new() { NumberGroupSeparator = " ", NumberGroupSizes = [3] };

    /// <summary>Coins grouped by thousands with spaces: 12 500.</summary>
    public static string Coins(long coins) => coins.ToString("#,0", Grouped);

    /// <summary>A record value: plain decimal digits, clamped to the integer range.</summary>
    public static string Plain(long value) => Math.Clamp(value, int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture);
}
