/*
 * Runs complete devices against a server owned by SessionRig, from the start scene to sign-in and,
 * in the second test, into a signed-in game. The rig is started before each test and disposed
 * after it, and Start makes each device with a recording native library. Tests then wait on a
 * condition such as the current scene or the coin balance, because the work finishes over several
 * frames and requests.
 */
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Publisher;
using Dicewood.Game.Scenes;
using Dicewood.Game.Tests.Online;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>The whole run as the desktop starts it: start scene, the publisher's start-up, "BaseScene", sign-in, menu.</summary>
public sealed class FullStartTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private Device Start(string install)
    {
        var device = _rig.NewDevice(install);
        var native = new RecordingNativeLibrary();
        // Registered before the device runs, so the messages shown during the test can be read
        // back through CallsOf.
        device.Register<INativeLibrary>(native);
        return device;
    }

    [Fact]
    public async Task The_start_up_reaches_the_sign_in_with_the_servers_documents_and_falls_back_when_it_is_stopped()
    {
        var device = Start("a");
        await SessionRig.Until(device, () => SessionRig.SceneOf(device) == LoginSplashScene.Name);
        var data = device.Get<ServerDataHandler>();
        Assert.Equal(("server", "server"), (data.CommonSource, data.BaseSource));
        Assert.True(device.Get<PluginManager>().isInternetAvailable);

        // The second device reuses install "a", which has already received the server's documents.
        // It still reports "packaged", so the fallback is the packaged copy and not the earlier
        // download.
        await _rig.StopServerAsync();
        var again = Start("a");
        await SessionRig.Until(again, () => SessionRig.SceneOf(again) == LoginSplashScene.Name);
        var fallback = again.Get<ServerDataHandler>();
        Assert.Equal(("packaged", "packaged"), (fallback.CommonSource, fallback.BaseSource));
        Assert.False(again.Get<PluginManager>().isInternetAvailable);
    }

    [Fact]
    public async Task The_promotion_code_adds_the_coins_it_announces_once()
    {
        var device = Start("b");
        await SessionRig.SignInAsGuest(device);
        // Read after sign-in as the baseline, so the test holds whatever balance a guest starts
        // with.
        var coins = SessionRig.GameOf(device).myPlayerData.GetCoins();
        var bridge = device.Get<QuillonLibHandler_Quillon>();
        // The code is accepted in mixed case, and its ending 100 matches the coins expected. The
        // balance changes later, hence the wait that follows.
        using (device.Enter()) bridge.PromoCallback("Dicew100");
        await SessionRig.Until(device, () => SessionRig.GameOf(device).myPlayerData.GetCoins() == coins + 100);
        Assert.True(device.Get<GameDataHandler>().GameData!.isPromoCodeApplied);
        var native = (RecordingNativeLibrary)device.Get<INativeLibrary>();
        Assert.Contains(native.CallsOf("showMessage"), a => (string)a[0]! == "Promo Code Applied Successfully..!");
        // The same code again: refused on this device before asking the server.
        using (device.Enter()) bridge.PromoCallback("DICEW100");
        Assert.Equal("Promo Code is valid for one time..!", native.CallsOf("showMessage").Last()[0]);
        // A code that does not fit gets a different message from a used one, and the last check
        // shows that neither refusal changed the balance.
        using (device.Enter()) bridge.PromoCallback("WRONG");
        Assert.Equal("Invalid PromoCode", native.CallsOf("showMessage").Last()[0]);
        Assert.Equal(coins + 100, SessionRig.GameOf(device).myPlayerData.GetCoins());
    }
}
