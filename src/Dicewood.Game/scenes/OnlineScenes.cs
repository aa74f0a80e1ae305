using Dicewood.Engine;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The scenes of a full run, in their order: the start scene, "BaseScene", the sign-in "LoginSplash",
/// "MenuScene" and "GameScene". The device must hold the <see cref="OnlineServices"/> of its server.
/// </summary>
public static class OnlineScenes
{
    public static void Register(Device device, bool guest = false)
    {
        StartScenes.Register(device);
        LoginSplashScene.Register(device);
        if (!device.Scenes.IsRegistered(GameScene.Name)) GameScene.Register(device);
        MenuScene.Register(device);
        if (guest) device.Register(new SignInScript { Guest = true });
    }
}
