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

    private sealed record Flag(string Name, string? Value, string Help, Action<DesktopOptions, string> Apply);

    private static readonly Flag[] Flags =
    [
        new("--scene", "NAME", "scene to open first (default Gallery)", (o, v) => o.Scene = v),
        new("--screenshot", "FILE", "save a picture of the canvas after --after seconds", (o, v) => o.ScreenshotFile = v),
        new("--after", "SECONDS", "game time before the --screenshot picture (default 2)", (o, v) => o.ScreenshotAfter = Seconds(v)),
        new("--quit-after", "SECONDS", "close after this much game time", (o, v) => o.QuitAfter = Seconds(v)),
        new("--export-art", "FOLDER", "write every generated picture as PNG and exit", (o, v) => o.ExportArtFolder = v),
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
        return (o, null);
    }

    public static string Usage()
    {
        var lines = new List<string> { "Usage: Dicewood.Desktop [options]" };
        foreach (var f in Flags) lines.Add($"  {(f.Name + " " + f.Value).Trim(),-24} {f.Help}");
        return string.Join(Environment.NewLine, lines);
    }

    private static double Seconds(string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s))
            throw new FormatException($"'{v}' is not a number of seconds");
        return s;
    }
}
