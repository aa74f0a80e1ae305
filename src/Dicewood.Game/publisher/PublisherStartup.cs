using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Makes the publisher components of the run in the first scene and starts the start-up sequence, which
/// ends by loading "BaseScene". Calling it again on the same device returns the running facade.
/// </summary>
public static class PublisherStartup
{
    /// <summary>The come-back reminders' texts (keys of the text table).</summary>
    public static readonly string[] ComeBackTexts =
    [
        "Your pawns miss you! Come back for a game.",
        "The fortune wheel has coins waiting for you.",
        "Your friends are rolling the dice. Join them!",
    ];

    public static PluginManager Begin(Device device, INativeLibrary native)
    {
        if (device.Find<PluginManager>() is { } running) return running;
        var plugin = Create(device, native);
        plugin.Start();
        return plugin;
    }

    /// <summary>The components without the start-up sequence (screens that show one publisher page on its own).</summary>
    public static PluginManager Create(Device device, INativeLibrary native)
    {
        if (device.Find<PluginManager>() is { } running) return running;
        var main = new MainThread(device);
        main.Start();
        new GameDataHandler(device).NoInternetLoadGameData();
        new ServerDataHandler(device);
        var bridge = new QuillonLibHandler_Quillon(device, native);
        var comeBack = new LocalNotificationHandler_Quillon(device, bridge, ComeBackTexts);
        // The native layer's start drops the come-back reminders of the last run.
        bridge.CancelScheduledNotifications = comeBack.CancelNotifications;
        if (native is Native.WindowNativeLibrary window) device.Register<Social.INotificationPlugin>(new Native.DesktopNotificationPlugin(window.Notifications));
        new StackManager(device);
        new BridgeManager_Quillon(device, new Online.VideoReward(device));
        new InternetHandler(device);
        new TrackInstallsHandler(device);
        var toast = ToastPopupScript.Create(device);
        new AnalyticsHandler_Quillon(device);
        FacebookHandler_Quillon.For(device);
        new EmberAnalyticsHandler_Quillon(device);
        new Tallyhall_Handler_Quillon(device);
        var plugin = new PluginManager(device) { toastPopUp = toast.Panel };
        var ads = CreateAdAdapters(device, plugin, main);
        plugin.UseAdAdapters(ads);
        StartupHooks.For(device).Add(new AdsStartupHook(ads));
        var popUps = device.Scenes.PersistentRoot.Add(new Engine.Ui.Node("PopUpLayer"));
        popUps.Stretch();
        plugin.UsePopUps(new RatePopHandler(new RatePopUp_Quillon(device, plugin, popUps)), new ExitGamePage(device, plugin, popUps));
        StartupHooks.For(device).Add(new PromotionStartupHook(new QuillonAdHandler_Quillon(device, plugin), new GifAdLoadingHandler(device, plugin)));
        bridge.Start();
        return plugin;
    }

    /// <summary>The three networks' adapters over the simulated networks of the publisher's server.</summary>
    private static AdAdapters CreateAdAdapters(Device device, PluginManager plugin, MainThread main)
    {
        var screens = device.Find<AdScreens>() ?? new AdScreens(device);
        var http = new HttpClient { BaseAddress = new Uri(PublisherSettings.Current.Server.TrimEnd('/') + "/") };
        var client = new Services.Publisher.AdNetworkClient(http, device.BeginExternalWork);
        return new AdAdapters(new EmberAdsHandler_Quillon(device, plugin, screens, client, main),
            new AdmobHandler_Quillon(device, plugin, screens, client, main),
            new FacebookAdsHandler(device, plugin, screens, client, main));
    }

    /// <summary>What "BaseScene" does once its menu ad is done: opens the facade's next scene.</summary>
    public static void LeaveBaseScene(Device device)
    {
        var next = PluginManager.Instance?.NextScene ?? PublisherSettings.Current.NextScene;
        if (device.Scenes.IsRegistered(next)) device.Scenes.Load(next);
        else device.Log.Write("Next scene not registered: " + next);
    }
}
