/*
 * Runs the complete start-up and sign-in against a real local server, then tests what the server
 * documents, promotion code and rewarded video lead to. SessionRig owns the server and the
 * devices; it is started before each test and disposed after it. A test starts a device by install
 * name, steps it with SessionRig.Until until a condition holds, and enters the device around
 * direct calls to the game.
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
    /// Set by InitializeAsync, which the test framework awaits before the test body runs.
    /// </summary>
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Makes a device on the named install and registers a native library that records its calls,
    /// so messages can be read back. Reusing a name reopens the same install.
    /// </summary>
    private Device Start(string install)
    {
        var device = _rig.NewDevice(install);
        var native = new RecordingNativeLibrary();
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

        // The server must be down before the second device exists, or its start-up would still
        // fetch the documents.
        await _rig.StopServerAsync();
        var again = Start("a");
        await SessionRig.Until(again, () => SessionRig.SceneOf(again) == LoginSplashScene.Name);
        var fallback = again.Get<ServerDataHandler>();
        // The install is the same as before, yet the sources are the packaged documents and not
        // those received on the first run.
        Assert.Equal(("packaged", "packaged"), (fallback.CommonSource, fallback.BaseSource));
        Assert.False(again.Get<PluginManager>().isInternetAvailable);
    }

    [Fact]
    public async Task The_promotion_code_adds_the_coins_it_announces_once()
    {
        var device = Start("b");
        await SessionRig.SignInAsGuest(device);
        // Taken after sign-in as the baseline, so the checks do not depend on a new guest's
        // starting coins.
        var coins = SessionRig.GameOf(device).myPlayerData.GetCoins();
        var bridge = device.Get<QuillonLibHandler_Quillon>();
        // Mixed case here and capitals below count as the same code, so letter case does not
        // matter.
        using (device.Enter()) bridge.PromoCallback("Dicew100");
        await SessionRig.Until(device, () => SessionRig.GameOf(device).myPlayerData.GetCoins() == coins + 100);
        Assert.True(device.Get<GameDataHandler>().GameData!.isPromoCodeApplied);
        var native = (RecordingNativeLibrary)device.Get<INativeLibrary>();
        Assert.Contains(native.CallsOf("showMessage"), a => (string)a[0]! == "Promo Code Applied Successfully..!");
        // The same code again: refused on this device before asking the server.
        using (device.Enter()) bridge.PromoCallback("DICEW100");
        Assert.Equal("Promo Code is valid for one time..!", native.CallsOf("showMessage").Last()[0]);
        using (device.Enter()) bridge.PromoCallback("WRONG");
        Assert.Equal("Invalid PromoCode", native.CallsOf("showMessage").Last()[0]);
        // Still a single gain of 100 after the repeated and the wrong code.
        Assert.Equal(coins + 100, SessionRig.GameOf(device).myPlayerData.GetCoins());
    }

    [Fact]
    public async Task A_rewarded_video_pays_its_coins_on_the_server_exactly_once_even_when_its_end_is_reported_twice()
    {
        File.WriteAllText(Path.Combine(_rig.ServerFolder, "publisher", "base.json"), """{"RewardedAdsShowingType": 0, "RewardVideoAds": [2]}""");
        // A fill rate of 1, no delay and no failures make the ad certain to load. Both files are
        // written before the device starts and reads its configuration.
        File.WriteAllText(Path.Combine(_rig.ServerFolder, "publisher", Dicewood.Server.Publisher.AdNetworks.SettingsFile),
            """{"admob": {"fillRate": 1, "loadDelaySeconds": 0, "failureMode": "none"}}""");
        var device = Start("v");
        await SessionRig.SignInAsGuest(device);
        var coins = SessionRig.GameOf(device).myPlayerData.GetCoins();
        var plugin = device.Get<PluginManager>();
        using (device.Enter()) plugin.RequestRewardedVideoAd();
        await SessionRig.Until(device, () => plugin.RewardedVideos.IsLoaded);
        using (device.Enter()) plugin.ShowRewardedVideoAd(RewardType_Quillon.Coins);
        // Steps frames until the ad screen has closed, which ends the video a first time.
        SessionRig.Frames(device, () => device.Get<AdScreens>().Showing == null, 10);
        // The second report of the same end; the balance may still rise by one reward only.
        using (device.Enter()) plugin.OnRewardedVideoFinished();
        await SessionRig.Until(device, () => SessionRig.GameOf(device).myPlayerData.GetCoins() == coins + VideoReward.Coins);
        // The same video reported again, past the game's own guard, is the same grant on the server.
        var reward = new VideoReward(device);
        // The server recognises a grant by this id, so both payments below have to use the same
        // one.
        const string videoId = "one-video";
        using (device.Enter()) reward.Pay(videoId);
        await SessionRig.Until(device, () => reward.Paid == 1);
        using (device.Enter()) reward.Pay(videoId);
        // Paid reaches 2 because the repeated request is answered as a success too, although it
        // adds no coins.
        await SessionRig.Until(device, () => reward.Paid == 2);
        // Two rewards in all: one for the video that was shown and one for "one-video", despite
        // its two payments.
        Assert.Equal(coins + 2 * VideoReward.Coins, SessionRig.GameOf(device).myPlayerData.GetCoins());
    }
}
