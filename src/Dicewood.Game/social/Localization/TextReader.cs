using System.Reflection;

namespace Dicewood.Game.Social.Localization;

/// <summary>
/// Reads the tab-separated text table "MultiLanguageData" built into the game. The table is shipped as
/// one file per area of the game (texts/*.tsv, each with the same header line) so that screens add
/// their rows without touching each other's; the files are read in name order, as if they were one.
/// Line 0 is the header: a key column, then one column per language. Every further line is a key and
/// its text in each language; the first line for a key wins. Lines end at a line feed; a carriage
/// return before it (a file saved with CR LF) is dropped, and a line with fewer fields than the header
/// is skipped.
/// </summary>
public sealed class TextReader
{
    public const string DefaultResourceName = "MultiLanguageData";

    // Parsed once per process: the table is read-only after loading.
    private static readonly Lazy<TextReader> Shipped = new(() => FromParts(ShippedText()));

    /// <summary>The reader over the table built into the game.</summary>
    public static TextReader Instance => Shipped.Value;

    public string resourceFileName { get; init; } = DefaultResourceName;

    /// <summary>The languages in column order: the first language column has index 0.</summary>
    public IReadOnlyList<Language> allLanguages { get; }

    public int numberOfLanguages => allLanguages.Count;

    /// <summary>Every letter the table's texts use, in any language (a font set loads their glyphs at once for measuring).</summary>
    public IReadOnlySet<int> Letters => _letters ??= allLanguages.SelectMany(l => l.keyValuePair.Values)
        .SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).ToHashSet();

    private HashSet<int>? _letters;

    /// <summary>Lines skipped for having too few fields (1-based line numbers of the joined table).</summary>
    public IReadOnlyList<int> SkippedLines { get; }

    private TextReader(List<Language> languages, List<int> skipped)
    {
        allLanguages = languages;
        SkippedLines = skipped;
    }

    /// <summary>Reads a table from its text; a header-only or empty text gives no entries.</summary>
    public static TextReader FromText(string text) => FromParts([text]);

    /// <summary>Reads several parts of one table; each part starts with the header line, and the first part's header names the columns.</summary>
    public static TextReader FromParts(IEnumerable<string> parts)
    {
        List<Language>? languages = null;
        var skipped = new List<int>();
        int lineNumber = 0;
        foreach (var part in parts)
        {
            var lines = part.Split('\n');
            for (int l = 0; l < lines.Length; l++)
            {
                lineNumber++;
                var fields = lines[l].TrimEnd('\r').Split('\t');
                if (l == 0)
                {
                    languages ??= fields.Skip(1).Select(f => new Language(f)).ToList();
                    continue;
                }
                if (fields.Length < languages!.Count + 1)
                {
                    if (lines[l].Trim().Length > 0) skipped.Add(lineNumber);
                    continue;
                }
                for (int i = 0; i < languages.Count; i++) languages[i].SetKeyValue(fields[0], fields[i + 1]);
            }
        }
        return new TextReader(languages ?? [], skipped);
    }

    /// <summary>The header names of a part (its first line), upper-cased and trimmed.</summary>
    public static IReadOnlyList<string> HeaderOf(string part) =>
        part.Split('\n')[0].TrimEnd('\r').Split('\t').Skip(1).Select(f => f.ToUpperInvariant().Trim()).ToList();

    /// <summary>The shipped table's parts by file name, in reading order.</summary>
    public static IReadOnlyList<(string Name, string Text)> ShippedParts()
    {
        var assembly = typeof(TextReader).Assembly;
        var prefix = DefaultResourceName + "/";
        return assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => (n[prefix.Length..], Read(assembly, n)))
            .ToList();
    }

    private static IEnumerable<string> ShippedText() => ShippedParts().Select(p => p.Text);

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
