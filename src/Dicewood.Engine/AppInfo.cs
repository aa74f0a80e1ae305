using System.Globalization;

namespace Dicewood.Engine;

/// <summary>The app's identity, folders and system language.</summary>
public sealed record AppInfo
{
    public string PackageId { get; init; } = "com.dicewood.ludo";
    public string Version { get; init; } = "1.0.0";
    public string ProductName { get; init; } = "Dicewood";
    /// <summary>Files the app keeps (the local data file, downloads, the embedded server's database).</summary>
    public string DataFolder { get; init; } = "";
    public string ConfigFolder { get; init; } = "";
    public string CacheFolder { get; init; } = "";
    /// <summary>Logs and other state worth keeping between runs but not backing up.</summary>
    public string StateFolder { get; init; } = "";
    /// <summary>The system language as its English name, e.g. "English".</summary>
    public string SystemLanguage { get; init; } = "English";

    /// <summary>Folders from the XDG variables (with their usual defaults), language from the UI culture.</summary>
    /// <param name="variable">Reads an environment variable; the process environment when null (tests pass their own).</param>
    public static AppInfo FromEnvironment(string appFolder = "dicewood", Func<string, string?>? variable = null, string? home = null)
    {
        variable ??= Environment.GetEnvironmentVariable;
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string Xdg(string name, string fallback)
        {
            var v = variable(name);
            var root = !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
            return Path.Combine(root, appFolder);
        }
        return new AppInfo
        {
            DataFolder = Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")),
            ConfigFolder = Xdg("XDG_CONFIG_HOME", ".config"),
            CacheFolder = Xdg("XDG_CACHE_HOME", ".cache"),
            StateFolder = Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")),
            SystemLanguage = LanguageName(CultureInfo.CurrentUICulture),
        };
    }

    /// <summary>All folders under one root (tests and the simulator).</summary>
    public static AppInfo InFolder(string root, string language = "English") => new()
    {
        DataFolder = Path.Combine(root, "data"),
        ConfigFolder = Path.Combine(root, "config"),
        CacheFolder = Path.Combine(root, "cache"),
        StateFolder = Path.Combine(root, "state"),
        SystemLanguage = language,
    };

    /// <summary>The English name of a culture's language without region ("English" for en-GB); "English" for the invariant culture.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture)) c = c.Parent;
        if (Equals(c, CultureInfo.InvariantCulture) || string.IsNullOrEmpty(c.Name)) return "English";
        var name = c.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }
}
