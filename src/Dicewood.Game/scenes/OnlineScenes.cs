using Dicewood.Engine;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The scenes of a full run, in their order: the start scene, "BaseScene", the sign-in "LoginSplash",
/// "MenuScene" and "GameScene". The device must hold the <see cref="OnlineServices"/> of its server.
/// </summary>
public static class OnlineScenes
{
    public static void Register(Device device, ScriptedRun? script = null)
    {
        StartScenes.Register(device);
        LoginSplashScene.Register(device);
        if (!device.Scenes.IsRegistered(GameScene.Name)) GameScene.Register(device);
        MenuScene.Register(device);
        if (script is not null) device.Register(script);
        UnopenedLink.Attach(device);
        // Rating and sharing open the store page of our own server.
        if (device.Find<Online.OnlineServices>() is { } server)
            device.Register(new Online.StorePage(server.PageUrl("pages/store?id=" + Uri.EscapeDataString(Online.StaticStrings.AndroidPackageName))));
    }
}
