using Dicewood.Engine;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Deployment settings of the publisher layer: the server's addresses, the scene after the menu-ad scene,
/// the packaged documents and the packages the installed test knows. The host registers one on the
/// device; without one the defaults below (the local server on 127.0.0.1:5080) apply.
/// </summary>
public sealed record PublisherSettings
{
    public const string DefaultServer = "http://127.0.0.1:5080";

    /// <summary>The publisher server's base address, without a trailing slash.</summary>
    public string Server { get; init; } = DefaultServer;

    /// <summary>The connectivity probe's page.</summary>
    public string ProbeUrl { get; init; } = DefaultServer + "/healthz";

    public double ProbeTimeoutSeconds { get; init; } = 10;

    public string CommonDataURL { get; init; } = DefaultServer + "/" + PublisherPaths.CommonDocument;
    public string BaseDataURL { get; init; } = DefaultServer + "/" + PublisherPaths.BaseDocument;

    /// <summary>Host of the time endpoint.</summary>
    public string TimeServer { get; init; } = DefaultServer;

    /// <summary>Base address of the install counter.</summary>
    public string TrackServer { get; init; } = DefaultServer;

    public string AnalyticsURL { get; init; } = DefaultServer + "/" + PublisherPaths.Analytics;
    public string PromoCodeURL { get; init; } = DefaultServer + "/" + PublisherPaths.PromoCode;

    /// <summary>Store page of an app: this address followed by the package id.</summary>
    public string StorePageURL { get; init; } = DefaultServer + "/pages/store?id=";

    /// <summary>Scene loaded after "BaseScene".</summary>
    public string NextScene { get; init; } = "LoginSplash";

    public bool isPotraitGame { get; init; }

    /// <summary>Folder of the packaged configuration copies.</summary>
    public string PackagedFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Package ids the desktop reports as installed (the desktop has no package manager to ask).</summary>
    public IReadOnlyList<string> InstalledPackages { get; init; } = [];

    /// <summary>Seconds each web request of the start-up waits at most.</summary>
    public double RequestTimeoutSeconds { get; init; } = 10;

    /// <summary>Every address under one server base.</summary>
    public static PublisherSettings ForServer(string server)
    {
        var s = server.TrimEnd('/');
        return new PublisherSettings
        {
            Server = s,
            ProbeUrl = s + "/healthz",
            CommonDataURL = s + "/" + PublisherPaths.CommonDocument,
            BaseDataURL = s + "/" + PublisherPaths.BaseDocument,
            TimeServer = s,
            TrackServer = s,
            AnalyticsURL = s + "/" + PublisherPaths.Analytics,
            PromoCodeURL = s + "/" + PublisherPaths.PromoCode,
            StorePageURL = s + "/pages/store?id=",
        };
    }

    public static PublisherSettings Default { get; } = new();

    public static PublisherSettings Current => Device.Current?.Find<PublisherSettings>() ?? Default;
}
