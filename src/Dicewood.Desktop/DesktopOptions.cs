using System.Globalization;

namespace Dicewood.Desktop;

/// <summary>
/// Command-line options of the desktop program. Each flag is one row of <see cref="Flags"/>;
/// add a property and a row to add a flag.
/// </summary>
public sealed class DesktopOptions
{
    public const string DefaultScene = "Gallery";

    /// <summary>Scene to open first.</summary>
    public string Scene { get; set; } = DefaultScene;

    /// <summary>Where to save a picture of the canvas, once, after <see cref="ScreenshotAfter"/> seconds of game time.</summary>
    public string? ScreenshotFile { get; set; }

    public double ScreenshotAfter { get; set; } = 2;

    /// <summary>Close the program after this many seconds of game time.</summary>
    public double? QuitAfter { get; set; }

    /// <summary>Write every generated picture as PNG into this folder and exit.</summary>
    public string? ExportArtFolder { get; set; }

    public bool ShowHelp { get; set; }

    /// <summary>Set by --local-match: the offline table to open instead of <see cref="Scene"/>.</summary>
    public Dicewood.Game.Scenes.LocalMatchOptions? LocalMatch { get; set; }

    private bool _afterGiven;
    private bool _sceneGiven;

    private Dicewood.Game.Scenes.LocalMatchOptions Table => LocalMatch ??= new();

    private sealed record Flag(string Name, string? Value, string Help, Action<DesktopOptions, string> Apply);

    private static readonly Flag[] Flags =
    [
        new("--scene", "NAME", "scene to open first (default: an offline 4-seat Classic table)", (o, v) => { o.Scene = v; o._sceneGiven = true; }),
        new("--screenshot", "FILE", "save a picture of the canvas after --after seconds", (o, v) => o.ScreenshotFile = v),
        new("--after", "SECONDS", "game time before the --screenshot picture (default 2)", (o, v) => { o.ScreenshotAfter = Seconds(v); o._afterGiven = true; }),
        new("--quit-after", "SECONDS", "close after this much game time", (o, v) => o.QuitAfter = Seconds(v)),
        new("--export-art", "FOLDER", "write every generated picture as PNG and exit", (o, v) => o.ExportArtFolder = v),
        new("--local-match", "2|4", "play an offline table with computer opponents", (o, v) => o.Table.Seats = SeatCount(v)),
        new("--mode", "Classic|Master|Quick", "rules of the --local-match table", (o, v) => o.Table.Mode = Mode(v)),
        new("--autoplay", null, "the local seat of --local-match plays by itself", (o, _) => o.Table.Autoplay = true),
        new("--speed", "N", "game time runs N times faster", (o, v) => o.Table.Speed = Speed(v)),
        new("--exit-when-finished", null, "quit 3 s after the finish window opens (screenshot just before)", (o, _) => o.Table.ExitWhenFinished = true),
        new("--help", null, "show this help", (o, _) => o.ShowHelp = true),
    ];

    /// <summary>Parses the arguments; a wrong argument gives an error text and no options.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { name = arg[..eq]; value = arg[(eq + 1)..]; }
            var flag = Array.Find(Flags, f => f.Name == name);
            if (flag == null) return (null, $"unknown option '{arg}'");
            if (flag.Value != null && value == null)
            {
                if (i + 1 >= args.Count) return (null, $"{name} needs a value ({flag.Value})");
                value = args[++i];
            }
            try
            {
                flag.Apply(o, value ?? "");
            }
            catch (FormatException e)
            {
                return (null, $"{name}: {e.Message}");
            }
        }
        // A plain start is a game to play: the offline table, unless a scene was asked for.
        if (o.LocalMatch == null && !o._sceneGiven) o.LocalMatch = new();
        // Without --after, a finishing table takes its picture when it quits.
        if (o.LocalMatch is { ExitWhenFinished: true } && !o._afterGiven) o.ScreenshotAfter = double.PositiveInfinity;
        return (o, null);
    }

    public static string Usage()
    {
        var lines = new List<string> { "Usage: Dicewood.Desktop [options]" };
        foreach (var f in Flags) lines.Add($"  {(f.Name + " " + f.Value).Trim(),-24} {f.Help}");
        return string.Join(Environment.NewLine, lines);
    }

    private static int SeatCount(string v) => v is "2" or "4" ? int.Parse(v, CultureInfo.InvariantCulture)
        : throw new FormatException($"'{v}' is not 2 or 4");

    private static Dicewood.Game.Match.Flow.MyGameMode Mode(string v) =>
        Enum.TryParse<Dicewood.Game.Match.Flow.MyGameMode>(v, ignoreCase: true, out var mode) && Enum.IsDefined(mode) && !int.TryParse(v, out _)
            ? mode : throw new FormatException($"'{v}' is not Classic, Master or Quick");

    private static double Speed(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 1000
            ? s : throw new FormatException($"'{v}' is not a speed between 0 and 1000");

    private static double Seconds(string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s))
            throw new FormatException($"'{v}' is not a number of seconds");
        return s;
    }
}
