using System.Globalization;
using Dicewood.Engine;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Social.Localization;

/// <summary>
/// The chosen language and the look-up of texts by key, one per device. The choice lives only in the
/// preferences ("LanguageIndex"); a change re-applies every node of the screen that holds a
/// <see cref="Observer"/>, and so does the end of every scene load. At first start (no stored choice)
/// the device's system language is matched against the table's header.
/// </summary>
public sealed class LanguageHandler
{
    public const string LanguageIndexKey = "LanguageIndex";

    private readonly Device _device;
    private readonly TextReader _reader;

    private LanguageHandler(Device device, TextReader reader)
    {
        _device = device;
        _reader = reader;
        device.Scenes.Loaded += OnSceneLoaded;
        device.Scenes.Unloaded += _ => isSceneLoading = true;
    }

    /// <summary>The device's handler, made (and its start-up language chosen) on first use.</summary>
    public static LanguageHandler For(Device device, TextReader? reader = null)
    {
        if (device.Find<LanguageHandler>() is { } handler) return handler;
        handler = device.Register(new LanguageHandler(device, reader ?? TextReader.Instance));
        handler.SetLanguageIndex();
        return handler;
    }

    /// <summary>The handler of the current device.</summary>
    public static LanguageHandler Instance =>
        For(Device.Current ?? throw new InvalidOperationException("Texts are looked up on a device: enter one first."));

    public TextReader Reader => _reader;

    public IReadOnlyList<Language> Languages => _reader.allLanguages;

    /// <summary>True from a scene's unload until the next scene has finished loading.</summary>
    public bool isSceneLoading { get; private set; } = true;

    /// <summary>Raised after the language changed and every node was re-applied.</summary>
    public event Action<int>? LanguageChanged;

    /// <summary>The chosen column, read from and written to the preferences at once.</summary>
    public int currentLanguageIndex
    {
        get
        {
            var i = _device.Prefs.GetInt(LanguageIndexKey, 0);
            return i >= 0 && i < _reader.numberOfLanguages ? i : 0;
        }
        set
        {
            _device.Prefs.SetInt(LanguageIndexKey, value);
            _device.Prefs.Save();
        }
    }

    public Language CurrentLanguage => _reader.allLanguages[currentLanguageIndex];

    public const string MissingTextLine = "No text in the table for ";

    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    /// <summary>The current language's text of a key, or "" when it has none (logged once per key, for the walk test and operators).</summary>
    public string Text(string key)
    {
        var text = Lookup(key);
        if (text.Length == 0 && key.Length > 0 && _missing.Add(key)) _device.Log.Warn(MissingTextLine + "\"" + key + "\"");
        return text;
    }

    /// <summary>The current language's text of what may be a key, "" when the table has none (for texts that may come from outside).</summary>
    public string Lookup(string key) => _reader.numberOfLanguages == 0 ? "" : CurrentLanguage.ValueOfKey(key);

    /// <summary>The text of a key with its arguments put in for {0}, {1}, ...; "" when the key has none.</summary>
    public string Format(string key, IReadOnlyList<object?>? args)
    {
        var text = Text(key);
        if (args is null || args.Count == 0 || text.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args.ToArray());
        }
        catch (FormatException)
        {
            _device.Log.Error("Text of \"" + key + "\" does not take its arguments in " + CurrentLanguage.name);
            return text;
        }
    }

    /// <summary>The current device's text of a key, "" when missing.</summary>
    public static string GetCurrentLanguageText(string key) => Instance.Text(key);

    /// <summary>Start-up: re-applies a stored choice, or matches the system language.</summary>
    public void SetLanguageIndex()
    {
        if (_device.Prefs.HasKey(LanguageIndexKey)) UpdateLanguageText();
        else SetLanguageIndex(_device.App.SystemLanguage);
    }

    /// <summary>Chooses the first column whose header is this name (upper-cased); none matching stores nothing.</summary>
    public void SetLanguageIndex(string language)
    {
        var index = IndexOf(language);
        if (index >= 0) currentLanguageIndex = index;
        UpdateLanguageText();
    }

    /// <summary>Stores a column index and re-applies every text.</summary>
    public void SetLanguageIndex(int indx)
    {
        if (indx < 0 || indx >= _reader.numberOfLanguages) return;
        currentLanguageIndex = indx;
        UpdateLanguageText();
    }

    /// <summary>The column of a language name, -1 when the header has none.</summary>
    public int IndexOf(string language)
    {
        var upper = language.ToUpperInvariant();
        for (int i = 0; i < _reader.numberOfLanguages; i++)
            if (_reader.allLanguages[i].name == upper) return i;
        return -1;
    }

    /// <summary>Re-applies every node of the device's screen that shows language-specific content.</summary>
    public void UpdateLanguageText()
    {
        Apply(_device.Screen);
        LanguageChanged?.Invoke(currentLanguageIndex);
    }

    /// <summary>Re-applies the observers of one subtree.</summary>
    public static void Apply(Node root) => root.Walk(static n => n.LanguageObserver?.Refresh(n));

    private void OnSceneLoaded(Scene scene)
    {
        Apply(_device.Screen);
        isSceneLoading = false;
    }
}
