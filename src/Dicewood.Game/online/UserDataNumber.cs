using System.Globalization;

namespace Dicewood.Game.Online;

/// <summary>
/// Numbers in the player record are decimal text. Damaged text (empty, not a number, outside the 32-bit
/// range) must never stop the game: it reads as a failure the caller turns into its default.
/// </summary>
public static class UserDataNumber
{
    /// <summary>Whole text as a decimal integer, with optional sign and surrounding white space.</summary>
    public static bool TryParse(string? text, out int value)
    {
        // Invariant first so a record written on any device reads the same everywhere; then the current
        // culture, which may use its own minus sign.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
            || int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);
    }

    /// <summary>The text a number is stored as: plain decimal digits, no separators.</summary>
    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);
}
