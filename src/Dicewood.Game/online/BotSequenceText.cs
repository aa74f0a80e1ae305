using System.Globalization;
using System.Text;

namespace Dicewood.Game.Online;

/// <summary>
/// The computer players' shared sequence as the room's "bt" text: the dice values joined by ",", then ";",
/// then the pauses joined by ",". Pauses are written with a period and seven significant digits whatever
/// the device's culture, so every device reads back the same numbers.
/// </summary>
public static class BotSequenceText
{
    public static string Format(IReadOnlyList<int> values, IReadOnlyList<float> delays)
    {
        var text = new StringBuilder(values.Count * 2 + delays.Count * 10);
        for (var i = 0; i < values.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        text.Append(';');
        for (var i = 0; i < delays.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(delays[i].ToString("G7", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a "bt" text into the two lists (replacing them). A damaged text leaves both lists as they
    /// were and answers false: a half-read sequence would make this device's computer players throw
    /// differently from everyone else's.
    /// </summary>
    public static bool TryParse(string? text, List<int> values, List<float> delays)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var halves = text.Split(';');
        if (halves.Length != 2) return false;
        var newValues = new List<int>();
        foreach (var part in halves[0].Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 1 || v > 6) return false;
            newValues.Add(v);
        }
        var newDelays = new List<float>();
        foreach (var part in halves[1].Split(','))
        {
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d < 0) return false;
            newDelays.Add(d);
        }
        values.Clear();
        values.AddRange(newValues);
        delays.Clear();
        delays.AddRange(newDelays);
        return true;
    }
}
