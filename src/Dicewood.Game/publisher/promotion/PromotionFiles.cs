using System.Globalization;
using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Where the promotion's cached files live in the data folder, the preference keys of their downloads,
/// and the download dates, kept as ISO 8601 days ("2031-03-05") so they read back under any locale.
/// </summary>
public static class PromotionFiles
{
    public const string MenuAd = "quillon_ad.jpg";
    public const string GifAd = "quillon_gif_ad.mp4";
    public const string PreviousPackage = "previous_pkg";
    public const string LastDownloadTime = "last_download_time";
    public const string PreviousGifPackage = "previous_gif_pkg";
    public const string GifLastDownloadTime = "gif_last_download_time";

    public static string Path(Device device, string file) => System.IO.Path.Combine(device.App.DataFolder, file);

    public static string Picture(int position) => "AD" + position.ToString(CultureInfo.InvariantCulture) + ".jpg";

    public static string Icon(int position) => "AD" + position.ToString(CultureInfo.InvariantCulture) + "_I.png";

    public static DateOnly Today(Device device) => DateOnly.FromDateTime(device.WallClock.GetLocalNow().DateTime);

    public static string Format(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A stored day; an older text in another form reads as no day, so the file is fetched again.</summary>
    public static DateOnly? Parse(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>
    /// Whether the file of <paramref name="package"/> is cached from today: the stored package is the same,
    /// the stored day is today (or later) and the file is there.
    /// </summary>
    public static bool FreshToday(Device device, string packageKey, string dayKey, string package, string file)
    {
        var prefs = device.Prefs;
        if (!prefs.HasKey(packageKey) || prefs.GetString(packageKey) != package) return false;
        if (Parse(prefs.GetString(dayKey)) is not { } day) return false;
        return Today(device).DayNumber - day.DayNumber < 1 && File.Exists(Path(device, file));
    }

    public static void Remember(Device device, string packageKey, string dayKey, string package)
    {
        device.Prefs.SetString(dayKey, Format(Today(device)));
        device.Prefs.SetString(packageKey, package);
        device.Prefs.Save();
    }

    /// <summary>The short name of a package id: what follows its last dot.</summary>
    public static string ShortName(string package) => package[(package.LastIndexOf('.') + 1)..];

    /// <summary>A cached file as a picture, or null when it is not there.</summary>
    public static Engine.Ui.Picture? Load(Device device, string file)
    {
        var path = Path(device, file);
        try { return File.Exists(path) ? new Engine.Ui.Picture(path + "@" + File.GetLastWriteTimeUtc(path).Ticks, File.ReadAllBytes(path)) : null; }
        catch (IOException) { return null; }
    }
}
