using System.Text.RegularExpressions;

namespace Dicewood.Game.Publisher;

/// <summary>Store addresses of apps, and the check that a text is a package id at all.</summary>
public static partial class StorePages
{
    /// <summary>Dot-separated names of letters, digits and underscores, each starting with a letter.</summary>
    public static bool IsPackageId(string? text) => text is { Length: > 2 and <= 150 } && PackageId().IsMatch(text);

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageId();

    /// <summary>The store's public web page of an app (shared as a link).</summary>
    public static string WebPage(string packageId) => PublisherSettings.Current.StorePageURL + Uri.EscapeDataString(packageId);

    /// <summary>The page the store opens for an app; on the desktop it is the same web page.</summary>
    public static string MarketPage(string packageId) => WebPage(packageId);
}

/// <summary>Turns a message key into the current language's text; the localisation layer registers one on the device.</summary>
public sealed record PublisherLocaliser(Func<string, string> Translate);

public static class PublisherText
{
    public static string Localised(string key)
    {
        var text = Dicewood.Engine.Device.CurrentInstance<PublisherLocaliser>()?.Translate(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }
}
