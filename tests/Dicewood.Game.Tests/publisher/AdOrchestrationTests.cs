/*
 * Checks how the ad plugin picks networks, waits for loads, shows ads and pays rewards, with a
 * real server process state behind it in a temporary folder. Most tests call Start, which writes
 * the base document and the network settings before the device starts, then drive the plugin
 * through device.In and let Settle run frames until no load is open. The Asked lists record list
 * positions, not network numbers, and grow over all requests of a test, which makes the order of
 * attempts visible. One theory leaves the server aside and drives AdRequestCycle directly with
 * immediate answers.
 */
using System.Text.Json;
using Dicewood.Engine.Ui;
using Dicewood.Game.Publisher;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>
/// The ad orchestration over the real server's simulated networks: the orders across failures, the end
/// after one cycle, networks without an adapter, a load that never answers, the level moments and the
/// rewarded video's payment. Time is the device's; the networks answer at once.
/// </summary>
public sealed class AdOrchestrationTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the server's folder and one folder per started device. xUnit creates a new instance
    /// for each test case, so cases share no files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-ads-").FullName;
    private PublisherServer _server = null!;

    public async Task InitializeAsync() => _server = await PublisherServer.StartAsync(Path.Combine(_root, "server"));

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, so that it no longer uses the files
        // in it.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Sets the base document and which networks fail how (the others fill every load at once).</summary>
    private async Task<PublisherDevice> Start(string baseDocument, Dictionary<string, string>? failures = null)
    {
        // Both files have to be in place before StartAndSettleAsync, since the device works with
        // them from its start.
        File.WriteAllText(Path.Combine(_server.PublisherFolder, "base.json"), baseDocument);
        // Every known network gets an entry, and failures are looked up by name. A name in
        // failures that is not in Networks is ignored silently, so a misspelt one leaves that
        // network filling normally.
        var networks = AdNetworkPaths.Networks.ToDictionary(n => n, n => new
        {
            fillRate = 1.0,
            loadDelaySeconds = 0.0,
            failureMode = failures?.GetValueOrDefault(n) ?? AdFailureModes.None,
        });
        File.WriteAllText(Path.Combine(_server.PublisherFolder, Dicewood.Server.Publisher.AdNetworks.SettingsFile), JsonSerializer.Serialize(networks));
        var device = new PublisherDevice(Path.Combine(_root, "d" + Guid.NewGuid().ToString("N")), _server.Address);
        await device.StartAndSettleAsync();
        await Settle(device);
        // The delay between two interstitials counts from the start: let it pass.
        device.Device.StepFrames(0.5, 1.0 / 60);
        return device;
    }

    /// <summary>
    /// Done when the caller's condition holds, no outside call is pending and neither ad kind is
    /// LOADING. The last part matters for a network that never answers: nothing is pending then,
    /// yet the load stays open until its timeout on the device's clock. NONE counts as settled too,
    /// so callers check what loaded.
    /// </summary>
    private static async Task Settle(PublisherDevice device, Func<bool>? until = null) =>
        Assert.True(await device.Device.RunUntilAsync(() => (until?.Invoke() ?? true) && device.Device.ExternalPending == 0
            && device.Plugin.LoadedAd != ADS.LOADING && device.Plugin.LoadedRewardedAd != ADS.LOADING, TimeSpan.FromSeconds(20), 60),
            "ads still loading");

    private static AdScreens Screens(PublisherDevice device) => device.In(() => AdScreens_());
    /// <summary>
    /// Relies on Device.Current, so it has to run inside device.In, as Screens does.
    /// </summary>
    private static AdScreens AdScreens_() => Dicewood.Engine.Device.Current!.Find<AdScreens>()!;

    /// <summary>Requests an interstitial, waits for the answer, and shows and closes what loaded.</summary>
    private static async Task<ADS> RequestAndShow(PublisherDevice device)
    {
        device.In(() => { device.Plugin.RequestInterstitial(); return 0; });
        await Settle(device);
        // Read before showing, because showing an ad sets LoadedAd back to NONE.
        var loaded = device.Plugin.LoadedAd;
        device.In(() => { device.Plugin.ShowInterstialAd(); return 0; });
        var screens = Screens(device);
        // Nothing is on screen when every network failed. Otherwise four seconds of frames let the
        // countdown pass, since the close button is inactive until then, and the last short step
        // lets the click take effect.
        if (screens.Showing != null)
        {
            device.Device.StepFrames(4, 0.1);
            device.Device.Input.Click(screens.CloseButton!);
            device.Device.StepFrames(0.1, 1.0 / 60);
        }
        return loaded;
    }

    /// <summary>
    /// ROTATIONAL goes on after the last position asked: three filled requests over [5, 2] ask 0, 1
    /// and, wrapping round, 0 again, which is FACEBOOK. NORMAL starts at 0 each time, so with
    /// facebook failing two requests ask 0, 1, 0, 1 and never reach position 2. When all fail, a
    /// request stops after one round with NONE.
    /// </summary>
    public static TheoryData<string, string, string, int, int[], ADS> Orders => new()
    {
        // mode, list, failing networks, requests, positions asked over all requests, state after the last
        { "ROTATIONAL", "[5, 2]", "", 3, [0, 1, 0], ADS.FACEBOOK },
        { "NORMAL", "[5, 2, 1]", "facebook", 2, [0, 1, 0, 1], ADS.ADMOB },
        { "ROTATIONAL", "[5, 2]", "facebook,admob", 1, [0, 1], ADS.NONE },
        // Network 3 has no adapter: it is skipped, not waited for.
        { "ROTATIONAL", "[3, 5, 2]", "facebook", 1, [0, 1, 2], ADS.ADMOB },
        // The first B networks rotate; the backups follow once B were tried.
        { "BACKUP_ROTATIONAL", "[5, 2, 5, 2]", "facebook,admob", 2, [0, 1, 2, 3, 0, 1, 2, 3], ADS.NONE },
        // An entry that is no network at all ends in the same way.
        { "NORMAL", "[0, 9]", "", 1, [0, 1], ADS.NONE },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public async Task Each_order_asks_its_networks_across_failures_and_a_request_ends_after_one_cycle(string mode, string list, string failing, int requests, int[] asked, ADS last)
    {
        // Dropping empty entries turns "" into no failures instead of a network with an empty
        // name.
        var failures = failing.Split(',', StringSplitOptions.RemoveEmptyEntries).ToDictionary(n => n, _ => AdFailureModes.AlwaysFails);
        // The mode is written as its enum number. AdToAdDelay is 0 so that the pause between
        // interstitials does not block the next show.
        using var device = await Start($$$"""
            {"InterstitialAdsShowingType": {{{(int)Enum.Parse<ADSHOWINGTYPE>(mode)}}}, "InterstitialAds": {{{list}}},
             "BackupRotationalInterstitialAdsCount": 2, "AdsDelay": {"AdToAdDelay": 0}}
            """, failures);
        var states = new List<ADS>();
        for (var i = 0; i < requests; i++) states.Add(await RequestAndShow(device));
        Assert.Equal(asked, device.Plugin.Interstitials.Asked);
        Assert.Equal(last, states[^1]);
    }

    /// <summary>
    /// The cycle alone, with networks that answer at once: <paramref name="fills"/> lists, per request, the
    /// position that delivers (−1 none).
    /// </summary>
    [Theory]
    [InlineData(ADSHOWINGTYPE.BACKUP_ROTATIONAL, 4, 2, new[] { 0, -1 }, new[] { 0, 1, 0, 2, 3 })]
    [InlineData(ADSHOWINGTYPE.BACKUP_ROTATIONAL, 4, 2, new[] { -1, -1 }, new[] { 0, 1, 2, 3, 0, 1, 2, 3 })]
    [InlineData(ADSHOWINGTYPE.BACKUP_ROTATIONAL, 5, 3, new[] { 1, -1 }, new[] { 0, 1, 2, 0, 1, 3, 4 })]
    [InlineData(ADSHOWINGTYPE.ROTATIONAL, 3, 0, new[] { 1, -1, 2 }, new[] { 0, 1, 2, 0, 1, 2 })]
    [InlineData(ADSHOWINGTYPE.NORMAL, 3, 0, new[] { 1, 2, -1 }, new[] { 0, 1, 0, 1, 2, 0, 1, 2 })]
    public void The_cycle_steps_through_its_order_and_stops_after_one_round(ADSHOWINGTYPE mode, int networks, int backups, int[] fills, int[] asked)
    {
        using var device = new Dicewood.Engine.Device();
        // Declared before it is built because the load callback refers to the cycle itself.
        AdRequestCycle cycle = null!;
        var request = 0;
        // The number passed as backups is how many networks at the front rotate; the rest are the
        // backups. With 5 networks and 3, a first request filled at 1 asks 0, 1; the second starts
        // at 2, wraps to 0, 1, and then tries 3 and 4 before it gives up.
        cycle = new AdRequestCycle(device, "Test", () => Enumerable.Repeat(ADS.EMBER, networks).ToList(), () => mode, () => backups, _ =>
        {
            // The answer comes inside the load call, so a failure runs on to the next network at
            // once and the state is final when Request returns. A fill of -1 matches no index, so
            // the whole round fails.
            if (cycle.Index == fills[request]) cycle.Loaded(ADS.EMBER);
            else cycle.Advance();
            return true;
        });
        // The callback reads this same variable, so it must be the captured one and not a new loop
        // variable.
        for (request = 0; request < fills.Length; request++)
        {
            cycle.Request();
            Assert.Equal(fills[request] < 0 ? ADS.NONE : ADS.EMBER, cycle.State);
            cycle.Shown();
        }
        Assert.Equal(asked, cycle.Asked);
    }

    [Fact]
    public async Task Switching_a_network_to_always_fails_moves_the_next_request_on_to_the_next_network()
    {
        using var device = await Start("""{"InterstitialAdsShowingType": 0, "InterstitialAds": [5, 2], "AdsDelay": {"AdToAdDelay": 0}}""");
        Assert.Equal(ADS.FACEBOOK, await RequestAndShow(device));
        var settings = Path.Combine(_server.PublisherFolder, Dicewood.Server.Publisher.AdNetworks.SettingsFile);
        // This matches the serialized text exactly, including property order and 1.0 written as 1.
        // If the settings object in Start changes shape, Replace finds nothing and facebook goes
        // on filling.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"facebook\":{\"fillRate\":1,\"loadDelaySeconds\":0,\"failureMode\":\"none\"}",
            "\"facebook\":{\"fillRate\":1,\"loadDelaySeconds\":0,\"failureMode\":\"always fails\"}"));
        Assert.Equal(ADS.ADMOB, await RequestAndShow(device));
        // The first request is filled at 0; the second starts at 0 again, fails there and moves to
        // 1. The running server picks up the changed file without a restart.
        Assert.Equal([0, 0, 1], device.Plugin.Interstitials.Asked);
    }

    [Theory]
    [InlineData("never answers")]
    [InlineData("server error")]
    public async Task A_load_that_never_answers_or_fails_on_the_server_moves_on_to_the_next_network(string mode)
    {
        using var device = await Start("""{"InterstitialAdsShowingType": 0, "InterstitialAds": [5, 2], "AdsDelay": {"AdToAdDelay": 0}}""",
            new() { ["facebook"] = mode });
        device.In(() => { device.Plugin.RequestInterstitial(); return 0; });
        // Waits for the pending calls alone, not for the load state, so a network that never
        // answers can be caught while still LOADING.
        Assert.True(await device.Device.RunUntilAsync(() => device.Device.ExternalPending == 0, TimeSpan.FromSeconds(10), 1));
        if (mode == AdFailureModes.NeverAnswers)
        {
            // Still waiting: showing now leaves the request out.
            Assert.Equal(ADS.LOADING, device.Plugin.LoadedAd);
            device.In(() => { device.Plugin.ShowInterstialAd(); return 0; });
            Assert.Equal(ADS.LOADING, device.Plugin.LoadedAd);
        }
        var asked = device.Device.Time;
        await Settle(device);
        Assert.Equal(ADS.ADMOB, device.Plugin.LoadedAd);
        Assert.Equal([0, 1], device.Plugin.Interstitials.Asked);
        var waited = device.Device.Time - asked;
        // The clock is read after the request was made, so the measured wait can fall slightly
        // short of the timeout; the 0.1 below allows for that, and the 0.5 above for frames and
        // the next network's load.
        if (mode == AdFailureModes.NeverAnswers) Assert.InRange(waited, AdLoader.DefaultTimeoutSeconds - 0.1, AdLoader.DefaultTimeoutSeconds + 0.5);
        else Assert.True(waited < 1, "a failed load moves on at once");
    }

    [Fact]
    public async Task The_level_failed_moment_shows_on_every_second_call_with_alternating_ads_and_the_completed_one_after_its_delay()
    {
        using var device = await Start("""
            {"InterstitialAdsShowingType": 0, "InterstitialAds": [2], "isalterAds": true,
             "AdsDelay": {"AdToAdDelay": 0, "LevelCompletedDelay": 2, "LevelFailedDelay": 1}}
            """);
        var log = () => device.Device.Log.Lines.Count(l => l.Contains("Level Failed Ad Called"));
        var ran = new List<int>();
        for (var call = 1; call <= 5; call++)
        {
            var before = log();
            device.In(() => { device.Plugin.ShowLevelFailedInterstitialAd(); return 0; });
            // The line is logged during the call and not after the delay, so comparing the count
            // around one call tells whether that call took effect.
            if (log() > before) ran.Add(call);
        }
        Assert.Equal([1, 3, 5], ran);
        // Skipped calls count as well: 1, 3 and 5 ran, yet the counter stands at 5.
        Assert.Equal(5, device.Plugin.LevelFailCount);
        // Nothing was loaded when their delay ran out.
        device.Device.StepFrames(1.5, 0.1);
        Assert.Null(Screens(device).Showing);

        device.In(() => { device.Plugin.RequestInterstitial(); return 0; });
        await Settle(device);
        device.In(() => { device.Plugin.ShowLevelCompletedInterstitialAd(); return 0; });
        // The delay is 2 seconds: after 1.9 nothing shows, and 0.3 more brings the total to 2.2,
        // past it.
        device.Device.StepFrames(1.9, 0.1);
        Assert.Null(Screens(device).Showing);
        device.Device.StepFrames(0.3, 0.1);
        Assert.Equal(AdScreens.InterstitialName, Screens(device).Showing?.Name);
        // The loaded ad is used up when it appears, not when it is closed.
        Assert.Equal(ADS.NONE, device.Plugin.LoadedAd);
        // The close button waits for the countdown.
        Assert.False(Screens(device).CloseButton!.Active);
    }

    [Theory]
    [InlineData("[2]", false)]
    [InlineData("[2]", true)]
    [InlineData("[5]", false)]
    [InlineData("[5]", true)]
    [InlineData("[1]", false)]
    [InlineData("[1]", true)]
    public async Task A_rewarded_video_earns_its_reward_once_when_watched_to_its_end_and_nothing_when_skipped(string networks, bool watch)
    {
        using var device = await Start($$"""{"RewardedAdsShowingType": 0, "RewardVideoAds": {{networks}}}""");
        device.In(() => { device.Plugin.RequestRewardedVideoAd(); return 0; });
        // Waiting for IsLoaded is needed because Settle alone would also accept a state in which
        // no video loaded.
        await Settle(device, () => device.Plugin.RewardedVideos.IsLoaded);
        device.In(() => { device.Plugin.ShowRewardedVideoAd(RewardType_Quillon.Coins); return 0; });
        var screens = Screens(device);
        Assert.Equal(AdScreens.RewardedName, screens.Showing?.Name);
        // Seven seconds of frames carry the video to its end, while the skip is clicked at once.
        // The finish report that follows is a repeat in the first case; in the second it comes
        // after a skip and must not pay either.
        if (watch) device.Device.StepFrames(7, 0.1);
        else device.Device.Input.Click(screens.SkipButton!);
        // A second report of the same video's end earns nothing more.
        device.In(() => { device.Plugin.OnRewardedVideoFinished(); return 0; });
        await Settle(device);
        device.Device.StepFrames(0.1, 1.0 / 60);
        Assert.Null(screens.Showing);
        // An exact count, so a double payment fails the watched case just as a missing one does.
        Assert.Equal(watch ? 1 : 0, device.Device.Log.Lines.Count(l => l.Contains("Rewarded video watched for Coins")));
        // Either way the next video is asked for.
        Assert.True(device.Plugin.RewardedVideos.Asked.Count >= 2);
    }

    [Fact]
    public async Task Banners_show_only_when_the_base_document_allows_them_and_sit_inside_the_window()
    {
        using var device = await Start("""{"isBannerAdAvailable": true, "isAdaptiveBannerAdAvailable": true, "isMiniBannerAdAvailable": false}""");
        var admob = device.Plugin.Ads!.Admob;
        device.In(() => { admob.ShowBannerView(); admob.ShowMiniBannerView(); admob.ShowAdaptiveBannerView(); return 0; });
        // Two of the three calls lead to a banner, as the document turns the mini one off.
        await Settle(device, () => Screens(device).Banners.Count == 2);
        var screens = Screens(device);
        Assert.Equal([AdScreens.Adaptive, AdScreens.MediumRectangle], screens.Banners.Keys.Order());
        var canvas = new Rect(0, 0, Node.CanvasWidth, Node.CanvasHeight);
        foreach (var banner in screens.Banners.Values)
        {
            var r = banner.LocalRect;
            // One unit is taken off the far corner so that a banner flush with the right or bottom
            // edge still counts as inside.
            Assert.True(canvas.Contains(r.Position) && canvas.Contains(r.Position + r.Size - new System.Numerics.Vector2(1, 1)), banner.Name + " off the window");
        }
        device.In(() => { admob.HideBannerView(); return 0; });
        // Hiding keeps the banner in the dictionary and makes it inactive; the lookup would throw
        // if it were removed.
        Assert.False(screens.Banners[AdScreens.MediumRectangle].Active);
    }

    [Fact]
    public async Task A_rewarded_video_asked_for_before_one_loaded_toasts_and_pays_nothing()
    {
        // The failing network makes sure that no video can be ready, whenever it is asked.
        using var device = await Start("""{"RewardedAdsShowingType": 0, "RewardVideoAds": [5]}""", new() { ["facebook"] = AdFailureModes.AlwaysFails });
        device.In(() => { device.Plugin.ShowRewardedVideoAd(RewardType_Quillon.Coins); return 0; });
        Assert.Null(Screens(device).Showing);
        Assert.Contains(device.Plugin.toastPopUp!.Find<TextNode>(ToastPopupScript.TextName)!.Text, PluginManager.PleaseWaitAdLoading);
        // The press asks the networks again.
        Assert.Equal([0], device.Plugin.RewardedVideos.Asked);
    }
}
