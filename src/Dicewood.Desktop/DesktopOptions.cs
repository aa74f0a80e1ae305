using System.Collections;
using System.Globalization;
using System.Text.Json;
using Dicewood.Game.Online;
using Microsoft.Extensions.Configuration;

namespace Dicewood.Desktop;

/// <summary>
/// The desktop program's settings. They come from one configuration chain, each later source winning:
/// <c>settings.json</c> in the config folder, <c>DICEWOOD_</c> environment variables
/// (<c>DICEWOOD_Desktop__Speed=2</c>), then the command line. Each flag is one row of <see cref="Flags"/>
/// and one key of the <c>Desktop</c> section; add a property and a row to add a setting.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>A plain start runs the whole game: start scene, sign-in, menu.</summary>
    public const string DefaultScene = Dicewood.Game.Scenes.StartScenes.StartSceneName;
    public const string SettingsFileName = "settings.json";
    public const string EnvironmentPrefix = "DICEWOOD_";

    /// <summary>Scene to open first.</summary>
    public string Scene { get; set; } = DefaultScene;

    /// <summary>Where to save a picture of the canvas, once, after <see cref="ScreenshotAfter"/> seconds of game time.</summary>
    public string? ScreenshotFile { get; set; }

    public double ScreenshotAfter { get; set; } = 2;

    /// <summary>Close the program after this many seconds of game time.</summary>
    public double? QuitAfter { get; set; }

    /// <summary>Write every generated picture as PNG into this folder and exit.</summary>
    public string? ExportArtFolder { get; set; }

    /// <summary>Address of the game server (http or https). Empty: the program starts its own server.</summary>
    public string Server { get; set; } = "";

    public bool ShowHelp { get; set; }

    /// <summary>Set by --publisher-demo: the publisher screen to show on its own.</summary>
    public string? PublisherDemo { get; set; }
    public string? PublisherShow { get; set; }

    /// <summary>Show every log line in the terminal, not only warnings, errors and what was asked for.</summary>
    public bool Verbose { get; set; }

    /// <summary>Frames a second the window aims for; 0 draws as fast as it can (for measuring).</summary>
    public int Fps { get; set; } = 60;

    /// <summary>Paint frames into a texture that is copied to the window, as on a driver that does not keep the window's back buffer.</summary>
    public bool FrameCopy { get; set; }

    /// <summary>Check every frame painted in parts against the whole frame painted afresh, and log the pixels that differ.</summary>
    public bool CheckFrames { get; set; }

    /// <summary>Set by --local-match: the offline table to open instead of <see cref="Scene"/> (no server is started).</summary>
    public Dicewood.Game.Scenes.LocalMatchOptions? LocalMatch { get; set; }

    /// <summary>Whether this run plays on a game server: the offline table and the gallery need none.</summary>
    public bool NeedsServer => LocalMatch == null && Scene != Dicewood.Game.Scenes.GalleryScene.Name;

    /// <summary>How matches are played in this run (mode, autoplay, speed, exit when finished), offline or online.</summary>
    public Dicewood.Game.Scenes.LocalMatchOptions Match { get; } = new();

    /// <summary>Sign in as a guest without clicks (the agreements are ticked as a player would).</summary>
    public bool Guest { get; set; }

    /// <summary>A window of the sign-in or menu to open by itself (for pictures): social-sign-in, email, register, sign-out.</summary>
    public string? Show { get; set; }

    /// <summary>Set by --social: sign in with the social network under this name, with the password from <see cref="SocialPasswordVariable"/>.</summary>
    public string? SocialName { get; set; }

    /// <summary>The environment variable the --social password is read from (kept off the command line, where any user can read it).</summary>
    public const string SocialPasswordVariable = "DICEWOOD_SOCIAL_PASSWORD";

    /// <summary>Set by --befriend, --challenge, --accept-invitations and --chat: the scripted social steps.</summary>
    public string? Befriend { get; set; }
    public string? Challenge { get; set; }
    public bool AcceptInvitations { get; set; }
    public bool Chat { get; set; }

    /// <summary>Set by --buy-chat, --buy-emoji and --spin-wheel: the scripted coin steps.</summary>
    public int? BuyChat { get; set; }
    public int? BuyEmoji { get; set; }
    public string? SpinWheel { get; set; }

    /// <summary>Set by --language: the language chosen at start (a column of the text table), kept for later starts.</summary>
    public string? Language { get; set; }
    /// <summary>Where the match log of every match played goes, one JSON object a line (as the simulator writes it).</summary>
    public string? TraceFile { get; set; }

    /// <summary>Set by --table, --private-create or --private-join: the online table asked for once the menu is up.</summary>
    public ScriptedTable? OnlineTable { get; set; }

    /// <summary>The deployment values (section <c>Deployment</c>) registered on the device.</summary>
    public DeploymentSettings Deployment { get; set; } = DeploymentSettings.Default;

    /// <summary>The whole merged configuration, for parts that read their own sections (an embedded server).</summary>
    public IConfiguration Configuration { get; private set; } = new ConfigurationBuilder().Build();

    private Dicewood.Game.Scenes.LocalMatchOptions Table => Match;

    private const string Section = "Desktop";
    private const string DeploymentSection = "Deployment";

    /// <summary>A flag and its setting key; a null <see cref="Value"/> marks a switch (its setting is true or false).</summary>
    private sealed record Flag(string Name, string? Value, string Key, string Help, Action<DesktopOptions, string> Apply);

    private static readonly Flag[] Flags =
    [
        new("--scene", "NAME", "Scene", "scene to open first (default: the start scene, then sign-in and menu)", (o, v) => o.Scene = v),
        new("--screenshot", "FILE", "Screenshot", "save a picture of the canvas after --after seconds", (o, v) => o.ScreenshotFile = v),
        new("--after", "SECONDS", "After", "game time before the --screenshot picture (default 2)", (o, v) => o.ScreenshotAfter = Seconds(v)),
        new("--quit-after", "SECONDS", "QuitAfter", "close after this much game time", (o, v) => o.QuitAfter = Seconds(v)),
        new("--export-art", "FOLDER", "ExportArt", "write every generated picture as PNG and exit", (o, v) => o.ExportArtFolder = v),
        new("--server", "URL", "Server", "game server address (http or https); empty starts a built-in one", (o, v) => o.Server = ServerUrl(v)),
        new("--guest", null, "Guest", "sign in as a guest without clicks (agrees to the terms for you)", (o, v) => o.Guest = Switch(v)),
        new("--show", "WINDOW", "Show", "open a window by itself: social-sign-in, email, register; with --guest also sign-out, table-config, private-room, rename, link-account, tables, language, settings, profile, edit-profile, leaderboards, achievements, offline-table, friends, app-requests (these two also with --social), wheel, chat-shop, emoji-shop; with an online table leave-question (MENU 3 s into the match)", (o, v) => o.Show = ShowName(v)),
        new("--language", "NAME", "Language", "choose the language at start and keep it: " + string.Join(", ", LanguageNames()), (o, v) => o.Language = LanguageName(v)),
        new("--table", "MODE:SEATS:STAKE", "Table", "once signed in, play a public table, for example Classic:2:500",
            (o, v) => o.OnlineTable = ScriptedTable.ParsePublic(v)),
        new("--social", "NAME", "Social", "sign in with the game's social network under NAME (made on first use), the password from $" + SocialPasswordVariable,
            (o, v) => o.SocialName = SocialUserName(v)),
        new("--befriend", "NAME", "Befriend", "once in the menu, befriend the social user NAME (tried again until NAME exists)", (o, v) => o.Befriend = SocialUserName(v)),
        new("--challenge", "NAME", "Challenge", "once in the menu and NAME is an online friend, challenge NAME from the friends screen into a new private room and START when NAME is in",
            (o, v) => o.Challenge = SocialUserName(v)),
        new("--accept-invitations", null, "AcceptInvitations", "accept every private-room invitation", (o, v) => o.AcceptInvitations = Switch(v)),
        new("--buy-chat", "0-5", "BuyChat", "once in the menu, buy this chat pack from its shop (prints \"bought chat pack N coins=C\")",
            (o, v) => o.BuyChat = PackIndex(v, 5)),
        new("--buy-emoji", "0-4", "BuyEmoji", "once in the menu, buy this emoji pack from its shop (prints \"bought emoji pack N coins=C\")",
            (o, v) => o.BuyEmoji = PackIndex(v, 4)),
        new("--spin-wheel", "paid|free", "SpinWheel", "once in the menu (after any purchase), open the fortune wheel and spin it: paid at once, free when it is due (prints \"spun the wheel coins=C\")",
            (o, v) => o.SpinWheel = v is "paid" or "free" ? v : throw new FormatException($"'{v}' is not paid or free")),
        new("--chat", null, "Chat", "in each match, send a quick-chat phrase and then an emoji", (o, v) => o.Chat = Switch(v)),
        new("--private-create", null, "PrivateCreate", "once signed in, create a private room (stake 500, rules from --mode) and print its code",
            (o, v) => { if (Switch(v)) o.OnlineTable = ScriptedTable.PrivateCreate(); }),
        new("--private-join", "CODE", "PrivateJoin", "once signed in, join the private room with this eight-digit code",
            (o, v) => o.OnlineTable = ScriptedTable.PrivateJoin(v)),
        new("--trace", "FILE", "Trace", "write the match log of every match played, online and offline, as JSON lines (the simulator's trace format)",
            (o, v) => o.TraceFile = v),
        new("--local-match", "2|4", "LocalMatch", "play an offline table with computer opponents, no server", (o, v) => o.Table.Seats = SeatCount(v)),
        new("--mode", "Classic|Master|Quick", "Mode", "rules of the --local-match table or the --private-create room (default Classic)", (o, v) => o.Table.Mode = Mode(v)),
        new("--autoplay", null, "Autoplay", "the local seat of --local-match plays by itself", (o, v) => o.Table.Autoplay = Switch(v)),
        new("--speed", "N", "Speed", "game time runs N times faster", (o, v) => o.Table.Speed = Speed(v)),
        new("--exit-when-finished", null, "ExitWhenFinished", "quit 3 s after the finish window opens (screenshot just before)",
            (o, v) => o.Table.ExitWhenFinished = Switch(v)),
        new("--publisher-demo", "WHAT", "PublisherDemo", "show one publisher screen: " + string.Join("|", Dicewood.Game.Scenes.PublisherDemoRequest.Choices),
            (o, v) => { o.PublisherDemo = DemoChoice(v); o.Scene = Dicewood.Game.Scenes.PublisherDemoScene.Name; }),
        new("--publisher-show", "WHAT", "PublisherShow", "with --guest, once the menu is up: " + string.Join("|", Dicewood.Game.Scenes.PublisherScript.Choices)
            + " (watch-video waits for the rewarded video to load; more-games for the icon)",
            (o, v) => o.PublisherShow = Array.IndexOf(Dicewood.Game.Scenes.PublisherScript.Choices, v) >= 0 ? v
                : throw new FormatException($"'{v}' is not one of {string.Join(", ", Dicewood.Game.Scenes.PublisherScript.Choices)}")),
        new("--verbose", null, "Verbose", "show every log line in the terminal (the log file in $XDG_STATE_HOME/dicewood has them all)",
            (o, v) => o.Verbose = Switch(v)),
        new("--fps", "N", "Fps", "frames a second to aim for (default 60; 0: as fast as it can, for measuring)", (o, v) => o.Fps = FrameRate(v)),
        new("--frame-copy", null, "FrameCopy", "paint frames into a texture copied to the window (chosen by itself when the driver does not keep the window's back buffer)",
            (o, v) => o.FrameCopy = Switch(v)),
        new("--check-frames", null, "CheckFrames", "compare every frame painted in parts with the whole frame painted afresh and log the pixels that differ (slow)",
            (o, v) => o.CheckFrames = Switch(v)),
    ];

    /// <summary>Reads the command line alone (no settings file, no environment).</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args) => Load(args, null, null);

    /// <summary>
    /// Reads the whole chain: the settings file in <paramref name="configFolder"/> (skipped when null or
    /// missing), the <c>DICEWOOD_</c> variables of <paramref name="environment"/>, then <paramref name="args"/>.
    /// A wrong value anywhere gives an error text that names the setting, and no options.
    /// </summary>
    public static (DesktopOptions? Options, string? Error) Load(IReadOnlyList<string> args, string? configFolder, IDictionary? environment)
    {
        var (commandLine, help, error) = ReadCommandLine(args);
        if (error != null) return (null, error);
        if (help) return (new DesktopOptions { ShowHelp = true }, null);

        var builder = new ConfigurationBuilder();
        string? file = configFolder == null ? null : Path.Combine(configFolder, SettingsFileName);
        if (file != null) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        if (environment != null) builder.AddInMemoryCollection(EnvironmentSettings(environment));
        builder.AddInMemoryCollection(commandLine);
        IConfiguration configuration;
        try
        {
            configuration = builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or JsonException or IOException)
        {
            return (null, $"settings file {file}: {e.Message}");
        }
        return FromConfiguration(configuration);
    }

    /// <summary>Fills the options from a merged configuration, checking every value of our sections.</summary>
    public static (DesktopOptions? Options, string? Error) FromConfiguration(IConfiguration configuration)
    {
        var o = new DesktopOptions { Configuration = configuration };
        var desktop = configuration.GetSection(Section);
        foreach (var child in desktop.GetChildren())
        {
            if (!Array.Exists(Flags, f => f.Key.Equals(child.Key, StringComparison.OrdinalIgnoreCase)))
                return (null, $"unknown setting '{child.Path}'");
            if (child.Value == null) return (null, $"setting '{child.Path}' must be a single value");
        }
        foreach (var flag in Flags)
        {
            // An empty value (an empty variable, "" in the file) leaves the default in place.
            var value = desktop[flag.Key];
            if (string.IsNullOrEmpty(value)) continue;
            try
            {
                flag.Apply(o, value);
            }
            catch (FormatException e)
            {
                return (null, $"{flag.Name} ({Section}:{flag.Key}): {e.Message}");
            }
        }
        var (deployment, deploymentError) = ReadDeployment(configuration.GetSection(DeploymentSection));
        if (deployment == null) return (null, deploymentError);
        o.Deployment = deployment;

        // A private room is made with the rules of --mode; a joiner starts from its own and plays the room's.
        if (o.OnlineTable is { Type: Dicewood.Game.Match.Flow.MyGameType.Private } privateTable) privateTable.Mode = o.Match.Mode;
        // The offline table only when asked for; the match flags apply to online tables as well.
        if (!string.IsNullOrEmpty(desktop["LocalMatch"])) o.LocalMatch = o.Match;
        // Without --after, a finishing table takes its picture when it quits.
        if (o.Match.ExitWhenFinished && string.IsNullOrEmpty(desktop["After"])) o.ScreenshotAfter = double.PositiveInfinity;
        return (o, null);
    }

    public static string Usage()
    {
        var lines = new List<string> { "Usage: Dicewood.Desktop [options]" };
        foreach (var f in Flags) lines.Add($"  {(f.Name + " " + f.Value).Trim(),-28} {f.Help}");
        lines.Add($"  {"--help",-28} show this help");
        lines.Add($"  {"--SECTION:KEY=VALUE",-28} set any other setting, e.g. --{DeploymentSection}:AddCoinsHackString=...");
        lines.Add("");
        lines.Add($"Every option is also a setting of section {Section}, a switch taking true or false:");
        lines.Add($"  {string.Join(", ", Flags.Select(f => f.Key))}.");
        lines.Add($"Settings are read from {SettingsFileName} in the config folder ($XDG_CONFIG_HOME/dicewood), then from");
        lines.Add($"{EnvironmentPrefix} variables ({EnvironmentPrefix}{Section}__Server=http://127.0.0.1:5000), then from the command line.");
        lines.Add($"Section {DeploymentSection}: {string.Join(", ", DeploymentKeys)}.");
        lines.Add("A wrong value anywhere stops the program with exit code 2.");
        lines.Add("");
        lines.Add("Without --server the program runs its own server on a free port of 127.0.0.1 and prints");
        lines.Add("\"Built-in server listening on http://127.0.0.1:PORT\" (also in the log, and in the settings window),");
        lines.Add("so a second program can play on it with --server http://127.0.0.1:PORT.");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Turns the flags into setting keys. <c>--Section:Key=value</c> sets any key directly.</summary>
    private static (Dictionary<string, string?> Settings, bool Help, string? Error) ReadCommandLine(IReadOnlyList<string> args)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        bool help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { name = arg[..eq]; value = arg[(eq + 1)..]; }
            if (name == "--help") { help = true; continue; }
            var flag = Array.Find(Flags, f => f.Name == name);
            bool direct = flag == null && name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':') && name.Length > 3;
            if (flag == null && !direct) return (settings, help, $"unknown option '{arg}'");
            if ((direct || flag!.Value != null) && value == null)
            {
                if (i + 1 >= args.Count) return (settings, help, $"{name} needs a value ({flag?.Value ?? "VALUE"})");
                value = args[++i];
            }
            settings[direct ? name[2..] : $"{Section}:{flag!.Key}"] = value ?? "true";
        }
        return (settings, help, null);
    }

    /// <summary><c>DICEWOOD_Desktop__Speed</c> becomes <c>Desktop:Speed</c>; other variables are not ours.</summary>
    private static IEnumerable<KeyValuePair<string, string?>> EnvironmentSettings(IDictionary environment)
    {
        foreach (DictionaryEntry e in environment)
            if (e.Key is string key && key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && key.Length > EnvironmentPrefix.Length)
                yield return new(key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), e.Value as string);
    }

    private static readonly string[] DeploymentKeys =
    [
        nameof(DeploymentSettings.AndroidPackageName), nameof(DeploymentSettings.KeystoneTitleID), nameof(DeploymentSettings.TidewireAppID),
        nameof(DeploymentSettings.TidewireChatID), nameof(DeploymentSettings.AdMobAndroidID), nameof(DeploymentSettings.AddCoinsHackString),
    ];

    private static (DeploymentSettings? Settings, string? Error) ReadDeployment(IConfigurationSection section)
    {
        var d = DeploymentSettings.Default;
        foreach (var child in section.GetChildren())
        {
            var key = Array.Find(DeploymentKeys, k => k.Equals(child.Key, StringComparison.OrdinalIgnoreCase));
            if (key == null) return (null, $"unknown setting '{child.Path}'");
            if (child.Value == null) return (null, $"setting '{child.Path}' must be a single value");
            var v = child.Value.Trim();
            d = key switch
            {
                nameof(DeploymentSettings.AndroidPackageName) => d with { AndroidPackageName = v },
                nameof(DeploymentSettings.KeystoneTitleID) => d with { KeystoneTitleID = v },
                nameof(DeploymentSettings.TidewireAppID) => d with { TidewireAppID = v },
                nameof(DeploymentSettings.TidewireChatID) => d with { TidewireChatID = v },
                nameof(DeploymentSettings.AdMobAndroidID) => d with { AdMobAndroidID = v },
                _ => d with { AddCoinsHackString = v },
            };
        }
        return (d, null);
    }

    private static string DemoChoice(string v) => Array.IndexOf(Dicewood.Game.Scenes.PublisherDemoRequest.Choices, v) >= 0 ? v
        : throw new FormatException($"'{v}' is not one of {string.Join(", ", Dicewood.Game.Scenes.PublisherDemoRequest.Choices)}");

    private static IEnumerable<string> LanguageNames() =>
        Dicewood.Game.Social.Localization.TextReader.Instance.allLanguages.Select(l => l.name[..1] + l.name[1..].ToLowerInvariant());

    private static string LanguageName(string v) => LanguageNames().Contains(v, StringComparer.OrdinalIgnoreCase)
        ? v : throw new FormatException($"'{v}' is not one of {string.Join(", ", LanguageNames())}");

    private static string ShowName(string v) => Array.IndexOf(Dicewood.Game.Scenes.ScriptedRun.Screens, v) >= 0
        ? v : throw new FormatException($"'{v}' is not one of {string.Join(", ", Dicewood.Game.Scenes.ScriptedRun.Screens)}");

    private static string SocialUserName(string v) => v.Trim() is { Length: > 0 and <= 50 } name && !name.Any(char.IsControl)
        ? name : throw new FormatException($"'{v}' is not a name of 1 to 50 characters");

    private static int PackIndex(string v, int last) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i <= last
        ? i : throw new FormatException($"'{v}' is not a pack index from 0 to {last}");

    private static int SeatCount(string v) => v is "2" or "4" ? int.Parse(v, CultureInfo.InvariantCulture)
        : throw new FormatException($"'{v}' is not 2 or 4");

    private static Dicewood.Game.Match.Flow.MyGameMode Mode(string v) =>
        Enum.TryParse<Dicewood.Game.Match.Flow.MyGameMode>(v, ignoreCase: true, out var mode) && Enum.IsDefined(mode) && !int.TryParse(v, out _)
            ? mode : throw new FormatException($"'{v}' is not Classic, Master or Quick");

    private static double Speed(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 1000
            ? s : throw new FormatException($"'{v}' is not a speed between 0 and 1000");

    private static int FrameRate(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1000 ? n : throw new FormatException($"'{v}' is not a frame rate from 0 to 1000");

    private static bool Switch(string v) =>
        bool.TryParse(v, out var on) ? on : throw new FormatException($"'{v}' is not true or false");

    private static string ServerUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
            ? v.TrimEnd('/') : throw new FormatException($"'{v}' is not an http or https address");

    private static double Seconds(string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s))
            throw new FormatException($"'{v}' is not a number of seconds");
        return s;
    }
}
