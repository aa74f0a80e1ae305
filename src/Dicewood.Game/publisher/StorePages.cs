namespace Dicewood.Game.Publisher;

/// <summary>Store addresses of apps, and the check that a text is a package id at all.</summary>
public static class StorePages
{
    public static bool IsPackageId(string? text) => Services.Publisher.PackageIds.IsValid(text);

    /// <summary>The store's public web page of an app (shared as a link).</summary>
    public static string WebPage(string packageId) => PublisherSettings.Current.StorePageURL + Uri.EscapeDataString(packageId);

    /// <summary>The page the store opens for an app; on the desktop it is the same web page.</summary>
    public static string MarketPage(string packageId) => WebPage(packageId);

    /// <summary>Opens an app's store page; a text that is no package id opens nothing.</summary>
    public static void Open(Dicewood.Engine.Device device, string? packageId)
    {
        if (IsPackageId(packageId)) device.Platform.OpenUrl(MarketPage(packageId!));
    }

    /// <summary>The store's search for a publisher's apps.</summary>
    public static string PublisherSearch(string publisher) =>
        PublisherSettings.Current.StorePageURL.Replace("?id=", "?q=pub:", StringComparison.Ordinal) + Uri.EscapeDataString(publisher);
}
