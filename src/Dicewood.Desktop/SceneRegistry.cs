using Microsoft.Extensions.Configuration;
using Dicewood.Engine;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;

namespace Dicewood.Desktop;

/// <summary>Every scene the desktop program can open, by name and build index. Add new scenes here.</summary>
public static class SceneRegistry
{
    private static readonly (string Name, Action<Dicewood.Engine.Scenes.Scene> Build)[] Scenes =
    [
        (GalleryScene.Name, GalleryScene.Build),
        (PublisherDemoScene.Name, PublisherDemoScene.Build),
    ];

    public static IEnumerable<string> Names => Scenes.Select(s => s.Name).Concat([StartScenes.StartSceneName, StartScenes.BaseSceneName,
        LoginSplashScene.Name, MenuScene.Name]);

    /// <param name="server">The game server of the full game (start scene, sign-in, menu); null without one.</param>
    public static void RegisterAll(Device device, DesktopOptions? options = null, OnlineServices? server = null)
    {
        if (options != null) device.Register(options.Deployment);
        if (options?.Language is { } language) Dicewood.Game.Social.Localization.LanguageHandler.For(device).SetLanguageIndex(language);
        for (int i = 0; i < Scenes.Length; i++) device.Scenes.Register(Scenes[i].Name, 100 + i, Scenes[i].Build);
        GameScene.Register(device);
        if (server != null)
        {
            device.Register(server);
            // The publisher's start-up runs in the start scene over the window's own native layer. The desktop
            // has no package manager to ask, so the apps it counts as installed are a setting.
            var installed = options?.Configuration.GetSection("Publisher:InstalledPackages").Get<string[]>() ?? [];
            device.Register(Dicewood.Game.Publisher.PublisherSettings.ForServer(server.ServerUrl) with { InstalledPackages = installed });
            if (Host.DbusNotifier.TryCreate(device.App.ProductName, device.Log.Write) is { } notifier)
                device.Register<Dicewood.Game.Publisher.Native.IDesktopNotifier>(notifier);
            device.Register<Dicewood.Game.Publisher.INativeLibrary>(new Dicewood.Game.Publisher.Native.WindowNativeLibrary(device));
            var script = new ScriptedRun
            {
                Guest = options?.Guest ?? false,
                Autoplay = options?.Match.Autoplay ?? false,
                Show = options?.Show,
                SocialName = options?.SocialName,
                SocialPassword = options?.SocialName is null ? "" : Environment.GetEnvironmentVariable(DesktopOptions.SocialPasswordVariable) ?? "",
                Befriend = options?.Befriend,
                Challenge = options?.Challenge,
                AcceptInvitations = options?.AcceptInvitations ?? false,
                Chat = options?.Chat ?? false,
                Speed = options?.Match.Speed ?? 1,
                ExitWhenFinished = options?.Match.ExitWhenFinished ?? false,
                BuyChat = options?.BuyChat,
                BuyEmoji = options?.BuyEmoji,
                SpinWheel = options?.SpinWheel,
            };
            OnlineScenes.Register(device, script);
            ScriptedSocial.Attach(device, script);
            ScriptedEconomy.Attach(device, script);
            if (options?.OnlineTable is { } online)
            {
                online.ExitWhenFinished = options.Match.ExitWhenFinished;
                online.Speed = options.Match.Speed;
                online.Attach(device);
            }
        }
        if (options?.PublisherDemo is { } demo) device.Register(new PublisherDemoRequest(demo));
        if (options?.PublisherShow is { } show) device.Register(new PublisherScript(show));
        // The offline table opens its match scene itself once its room is joined.
        if (options?.LocalMatch is { } table)
        {
            device.Scenes.Register(LocalTableScene, 99, _ => LocalMatch.Start(device, table));
            options.Scene = LocalTableScene;
        }
    }

    private const string LocalTableScene = "LocalTable";
}
