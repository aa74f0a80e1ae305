using System.Globalization;

namespace Dicewood.Game.Social.Wheel;

/// <summary>The wheel's arithmetic: the eased spin, where it stops, and the cool-down text.</summary>
public static class WheelMotion
{
    public const double SpinSeconds = 4.0;
    public const int ExtraTurns = 5;

    /// <summary>t³ (t (6t − 15) + 10): starts and ends at rest.</summary>
    public static double Smootherstep(double t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * t * (t * (6 * t - 15) + 10);
    }

    /// <summary>
    /// The turn (degrees, counter-clockwise) that ends with <paramref name="sector"/> under the pointer: sector 0
    /// sits at the top at 0°, and sector k at k × 360 / n. Five full turns come first.
    /// </summary>
    public static float FinalAngle(int sector, int sectors) => ExtraTurns * 360f + sector * (360f / Math.Max(1, sectors));

    public static float AngleAt(float start, float final, double elapsed) =>
        (float)(start + (final - start) * Smootherstep(elapsed / SpinSeconds));

    /// <summary>"hh:mm:ss" of what is left, whole days counted in the hours (a day's wait is not "ready").</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var seconds = (long)Math.Ceiling(left.TotalSeconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }
}
