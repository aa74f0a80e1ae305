using System.Globalization;
using Dicewood.Engine;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// The computer players' shared sequence as a room carries it: 100 dice values (uniform 1..6) and 100
/// pauses uniform between max(decision time / 10, 1.5) and decision time x 0.125 seconds, the pauses
/// kept to seven significant digits as the room's text holds them.
/// </summary>
public static class BotSequence
{
    public const int Length = 100;

    public static void Generate(RandomSource random, List<int> values, List<float> delays, float playerTime = 20f)
    {
        values.Clear();
        delays.Clear();
        for (var i = 0; i < Length; i++) values.Add(random.Range(1, 7));
        var min = Math.Max(playerTime / 10f, 1.5f);
        var max = playerTime * 0.125f;
        for (var i = 0; i < Length; i++)
        {
            var pause = min + (max - min) * (float)random.NextDouble();
            delays.Add(SevenDigits(pause));
        }
    }

    /// <summary>
    /// Whether a room's sequence can be played: at least one pause, a throw for every pause, throws of
    /// 1 to 6 and pauses of zero or more seconds. <paramref name="problem"/> says what is wrong otherwise.
    /// </summary>
    public static bool IsPlayable(IReadOnlyList<int> values, IReadOnlyList<float> delays, out string problem)
    {
        var n = delays.Count;
        problem = "";
        if (n == 0 || values.Count < n)
        {
            problem = "the room carries no computer sequence (" + values.Count + " throws, " + n + " pauses)";
            return false;
        }
        for (var i = 0; i < n; i++)
        {
            if (values[i] is < 1 or > 6)
            {
                problem = "the room's computer sequence holds a throw of " + values[i];
                return false;
            }
            if (!float.IsFinite(delays[i]) || delays[i] < 0)
            {
                problem = "the room's computer sequence holds a pause of " + delays[i].ToString(CultureInfo.InvariantCulture);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The value the room's text gives back: <paramref name="value"/> written with seven significant
    /// digits ("G7") and read again. For values from 1 to 10 it is worked out without text: times 10^6
    /// is exact in a double, "G7" rounds half to even like <see cref="Math.Round(double)"/>, and the
    /// quotient is never close enough to a float midpoint for the double rounding to matter (checked
    /// against the text for every float in that range).
    /// </summary>
    public static float SevenDigits(float value)
    {
        if (value >= 1f && value < 10f) return (float)(Math.Round(value * 1e6) / 1e6);
        return float.Parse(value.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }
}
