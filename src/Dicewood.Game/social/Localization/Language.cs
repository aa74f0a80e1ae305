namespace Dicewood.Game.Social.Localization;

/// <summary>One column of the text table: a language's name and its texts by key.</summary>
public sealed class Language
{
    private readonly Dictionary<string, string> _keyValuePair = new(StringComparer.Ordinal);

    public Language(string name) => this.name = name.ToUpperInvariant().Trim();

    /// <summary>Upper case, trimmed, as the table's header names it ("ENGLISH").</summary>
    public readonly string name;

    public IReadOnlyDictionary<string, string> keyValuePair => _keyValuePair;

    /// <summary>Adds an entry; the first one for a key wins.</summary>
    public void SetKeyValue(string key, string value) => _keyValuePair.TryAdd(key, value);

    /// <summary>The text of a key, or "" when the table has none.</summary>
    public string ValueOfKey(string key) => _keyValuePair.GetValueOrDefault(key, "");
}
