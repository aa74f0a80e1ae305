using System.Globalization;
using System.Text;

namespace Dicewood.Services.Backend;

/// <summary>
/// Names other players see (display names, the player name of the user data, social names): compatibility-normalised (NFKC), runs of white
/// space made one space, trimmed, and refused when they hold a character that shows nothing or changes how
/// the rest shows (control, format such as bidirectional overrides and zero-width joiners, separators,
/// private-use, unassigned or lone surrogates), so no two players look the same under different names.
/// </summary>
public static class NameRules
{
    /// <summary>The user-data key of the name other players see at the table.</summary>
    public const string PlayerNameKey = "PlayerName";

    /// <summary>The name as it is kept, or null when it is refused (empty, too long, or holding such a character).</summary>
    public static string? Normalize(string? raw, int maxLength)
    {
        if (string.IsNullOrEmpty(raw) || raw.Length > maxLength * 4) return null;
        string normal;
        try { normal = raw.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { return null; } // a lone surrogate
        var name = new StringBuilder(normal.Length);
        foreach (var rune in normal.EnumerateRunes())
        {
            if (IsHidden(rune)) return null;
            if (Rune.IsWhiteSpace(rune))
            {
                if (name.Length > 0 && name[^1] != ' ') name.Append(' ');
                continue;
            }
            name.Append(rune.ToString());
        }
        var kept = name.ToString().TrimEnd();
        return kept.Length is 0 || kept.Length > maxLength ? null : kept;
    }

    private static bool IsHidden(Rune rune) => rune == Rune.ReplacementChar || Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate;
}
