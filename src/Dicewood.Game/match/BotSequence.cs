using System.Globalization;
using Dicewood.Engine;

namespace Dicewood.Game.Match;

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
            delays.Add(float.Parse(pause.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        }
    }
}
