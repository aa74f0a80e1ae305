using Dicewood.Engine;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Ui;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The first scene and the intermediate "BaseScene". The start scene is where the run's single-instance
/// services begin; it moves on to "BaseScene", which moves on to <see cref="NextScene"/> (the sign-in).
/// Both show the title card for their one frame.
/// </summary>
public static class StartScenes
{
    public const string StartSceneName = "StartScene";
    public const string BaseSceneName = "BaseScene";

    /// <summary>The scene "BaseScene" goes on to.</summary>
    public const string NextScene = LoginSplashScene.Name;

    public static void Register(Device device)
    {
        device.Scenes.Register(StartSceneName, 0, scene => OpenStart(scene, device));
        device.Scenes.Register(BaseSceneName, 1, scene => OpenBase(scene, device));
    }

    /// <summary>
    /// With a native helper on the device the publisher's start-up runs here (probe, server time,
    /// documents, update check) and loads "BaseScene" when it is done; without one the start scene moves on at once.
    /// </summary>
    private static void OpenStart(Scene scene, Device device)
    {
        if (device.Find<Publisher.INativeLibrary>() is not { } native)
        {
            Open(scene, device, BaseSceneName);
            return;
        }
        TitleCard(scene.Root);
        if (device.Find<Online.OnlineServices>() is { } online)
        {
            if (device.Find<Publisher.PublisherSettings>() is null) device.Register(Publisher.PublisherSettings.ForServer(online.ServerUrl));
            if (device.Find<Publisher.PublisherConnection>() is null) Publisher.PublisherConnection.ForServer(device, online);
        }
        Publisher.PublisherStartup.Begin(device, native);
    }

    /// <summary>"BaseScene" shows the menu ad when the publisher layer runs, then goes on; without it, it goes on at once.</summary>
    private static void OpenBase(Scene scene, Device device)
    {
        if (Publisher.PluginManager.Instance is not { } plugin || Publisher.QuillonAdHandler_Quillon.Instance is not { } promotion)
        {
            Open(scene, device, NextScene);
            return;
        }
        TitleCard(scene.Root);
        var menuAd = device.Register(new Publisher.MenuAdHandler_Quillon(device, scene.Root, plugin, promotion));
        scene.Own(new WhenUnloaded(() => device.Unregister(menuAd)));
        menuAd.Start();
    }

    private static void Open(Scene scene, Device device, string next)
    {
        TitleCard(scene.Root);
        device.Scenes.Load(next);
    }

    private static void TitleCard(Node parent)
    {
        var background = parent.Add(Image("Background", Art.Background(1)));
        background.Fit = ImageFit.Cover;
        background.Stretch();
        parent.Add(Image("Logo", Art.Logo)).CenterAt(800, 380, 260, 260);
        parent.Add(Text("Title", "DICEWOOD", 56, Color.White, bold: true)).CenterAt(800, 560, 800, 70);
    }
}
