/*
 * Checks which source the publisher start-up takes its documents and time from, and that it ends
 * by loading "BaseScene" whatever the server does. Each test sets up a server state, starts a
 * device against it and, once start-up settles, reads the source names, the parsed records, the
 * clock and the log. The probe and the documents are judged apart: a server can count as reachable
 * while its documents are replaced by the packaged copies. Subfolders of one temp root keep the
 * server's data and the separate installs from mixing.
 */
using Dicewood.Game.Publisher;
using Dicewood.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>The start-up against a real server answering, down, silent, failing, or serving a broken document.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-publisher-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task Online_start_takes_both_documents_the_server_time_and_counts_the_install_once()
    {
        // Only the server gets this clock. The device keeps its own, so a matching currentDateTime
        // further down must have come over the network.
        var clock = new MovableClock(new DateTimeOffset(2031, 3, 5, 7, 8, 9, TimeSpan.Zero));
        await using var server = await PublisherServer.StartAsync(Path.Combine(_root, "server"), clock);
        // The block disposes the first device before a second one opens the same folder "a".
        using (var device = new PublisherDevice(Path.Combine(_root, "a"), server.Address))
        {
            await device.StartAndSettleAsync();
            var data = device.In(() => ServerDataHandler.Instance!);
            Assert.Equal(("server", "server"), (data.CommonSource, data.BaseSource));
            Assert.True(data.isInitilized);
            Assert.True(device.Plugin.isInternetAvailable);
            Assert.Equal(PluginManager.BaseSceneName, device.Device.Scenes.Active?.Name);
            // The server fills in its own address where the document says {server}.
            Assert.Equal(server.Address + "/publisher/exit", data.CommonData!.ExitPage.Landscape_Link);
            Assert.Equal(clock.GetLocalNow().DateTime, device.Plugin.currentDateTime);
            // The default documents start with Google's menu interstitial: it loaded, so the delay counts from it.
            Assert.Equal(ADS.ADMOB, device.Plugin.LoadedAd);
            Assert.Equal(0, device.Plugin.lastShown, 0.5);
            // The exit page is preloaded once online.
            Assert.Contains(device.Native.CallsOf("showWebView"), a => a.Length == 2 && (string)a[0]! == server.Address + "/publisher/exit");
            // Counting the install is waited for separately, as start-up can be done before that
            // request is.
            Assert.True(await device.Device.RunUntilAsync(() => device.In(() => TrackInstallsHandler.Instance!.isInitialized), TimeSpan.FromSeconds(10)));
            Assert.True(device.Device.Log.Contains("Download count increased Successfully"));
        }
        // A second start of the same installation does not count again.
        using (var again = new PublisherDevice(Path.Combine(_root, "a"), server.Address))
        {
            await again.StartAndSettleAsync();
            // The handler also reports itself initialized on the second start, so this only shows
            // that it finished. The store's count below proves that nothing was added.
            Assert.True(await again.Device.RunUntilAsync(() => again.In(() => TrackInstallsHandler.Instance!.isInitialized), TimeSpan.FromSeconds(10)));
        }
        var store = server.Services.GetRequiredService<IPublisherStore>();
        Assert.Equal(1, await store.InstallCountAsync("com.dicewood.classicludo"));
    }

    [Fact]
    public async Task Server_down_uses_the_packaged_copies_and_the_device_clock_and_skips_the_services()
    {
        // The port is bound but not listening, so connections are refused at once instead of
        // running into the time limit.
        using var device = new PublisherDevice(_root, DeadServers.Refusing());
        await device.StartAndSettleAsync();
        var data = device.In(() => ServerDataHandler.Instance!);
        Assert.False(device.Plugin.isInternetAvailable);
        Assert.Equal(("packaged", "packaged"), (data.CommonSource, data.BaseSource));
        Assert.Equal(ADSHOWINGTYPE.ROTATIONAL, data.BaseData!.InterstitialAdsShowingType);
        Assert.Equal(PluginManager.BaseSceneName, device.Device.Scenes.Active?.Name);
        Assert.Empty(device.Native.CallsOf("showWebView"));
        // With no internet the install is not counted, and the handler stays uninitialized.
        Assert.False(device.In(() => TrackInstallsHandler.Instance!.isInitialized));
        Assert.Contains("Internet not available", device.Device.Log.Lines);
    }

    [Fact]
    public void A_probe_that_never_answers_gives_up_after_ten_seconds_of_game_time()
    {
        // The listener lets connections open but sends nothing, so the probe sees neither an
        // answer nor an error and only its own time limit can end it.
        using var silent = DeadServers.Silent(out var address);
        using var device = new PublisherDevice(_root, address);
        device.Start();
        // The plain runner does not wait for the network: only the game clock decides.
        Assert.True(device.Device.RunUntil(() => device.Plugin.StartupStep == "done", 60));
        Assert.False(device.Plugin.isInternetAvailable);
        // The lower bound shows that the probe did not give up early, the upper one that the rest
        // of start-up added at most half a second.
        Assert.InRange(device.Device.Time, 10, 10.5);
        Assert.True(device.In(() => InternetHandler.Instance!.failed));
        Assert.Equal("packaged", device.In(() => ServerDataHandler.Instance!.BaseSource));
    }

    /// <summary>
    /// The 503 row carries a body that would parse, so the status alone must reject it. The 200 row
    /// is the reverse: a good status with a body that is not JSON.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>Internal error</html>")]
    [InlineData(404, "")]
    [InlineData(503, "{\"MenuAds\": [0]}")]
    [InlineData(200, "<html>A captive portal</html>")]
    public async Task An_error_answer_or_a_body_that_is_not_a_document_falls_back_to_the_packaged_copy_and_the_device_clock(int status, string body)
    {
        await using var failing = await FailingDocumentServer.StartAsync(status, body);
        var clock = new MovableClock(new DateTimeOffset(2032, 2, 29, 10, 11, 12, TimeSpan.Zero));
        // The hook runs before start-up, so the device already has this clock when it falls back
        // to its own time.
        using var device = new PublisherDevice(_root, failing.Address, before: d => d.WallClock = clock);
        await device.StartAndSettleAsync();
        Assert.Equal(clock.GetLocalNow().DateTime, device.Plugin.currentDateTime);
        var data = device.In(() => ServerDataHandler.Instance!);
        // The server still answers the health probe, so the device counts as online even though
        // both documents failed.
        Assert.True(device.Plugin.isInternetAvailable);
        Assert.Equal(("packaged", "packaged"), (data.CommonSource, data.BaseSource));
        // These are the packaged copy's entries. Had the 503 body been used, the list would hold a
        // single one.
        Assert.Equal([ADS.ADMOB, ADS.QUILLON], data.BaseData!.MenuAds);
    }

    [Fact]
    public async Task A_broken_base_document_falls_back_alone_and_an_edited_one_is_served_at_once()
    {
        await using var server = await PublisherServer.StartAsync(Path.Combine(_root, "server"));
        // The first request writes the operator's editable copies.
        using (var first = new PublisherDevice(Path.Combine(_root, "a"), server.Address)) await first.StartAndSettleAsync();
        // The array is complete but the object is never closed, so the document as a whole fails
        // to parse and its valid part is not used either.
        File.WriteAllText(Path.Combine(server.PublisherFolder, "base.json"), "{\"MenuAds\": [1], ");
        using (var broken = new PublisherDevice(Path.Combine(_root, "b"), server.Address))
        {
            await broken.StartAndSettleAsync();
            var data = broken.In(() => ServerDataHandler.Instance!);
            Assert.Equal(("server", "packaged"), (data.CommonSource, data.BaseSource));
            Assert.Contains(broken.Device.Log.Lines, l => l.StartsWith("Server document BaseData does not parse", StringComparison.Ordinal));
        }
        // The server keeps running across the edit, so the new text must be read on a later
        // request. The unknown SomethingElse field must not make the document fail.
        File.WriteAllText(Path.Combine(server.PublisherFolder, "base.json"), "{\"MenuAds\": [1], \"exitPageAdType\": 2, \"SomethingElse\": 5}");
        using var edited = new PublisherDevice(Path.Combine(_root, "c"), server.Address);
        await edited.StartAndSettleAsync();
        var baseData = edited.In(() => ServerDataHandler.Instance!.BaseData!);
        Assert.Equal([ADS.EMBER], baseData.MenuAds);
        Assert.Equal(2, baseData.exitPageAdType);
        // The edited document does not name this field, so the value comes from the record's
        // default.
        Assert.Equal(ADSHOWINGTYPE.ROTATIONAL, baseData.RewardedAdsShowingType);
    }

    [Fact]
    public async Task A_missing_packaged_copy_leaves_the_record_empty_and_the_start_up_still_ends()
    {
        // The hook runs after the rig has registered its settings, so this registration, with a
        // packaged folder that was never created, is the one start-up uses.
        using var device = new PublisherDevice(_root, DeadServers.Refusing(), before: d =>
            d.Register(PublisherSettings.ForServer(DeadServers.Refusing()) with { PackagedFolder = Path.Combine(_root, "nothing") }));
        await device.StartAndSettleAsync();
        var data = device.In(() => ServerDataHandler.Instance!);
        // Both sources are gone, so the records stay null. Code that reads them after start-up has
        // to allow for that.
        Assert.Null(data.BaseData);
        Assert.Null(data.CommonData);
        Assert.Equal(PluginManager.BaseSceneName, device.Device.Scenes.Active?.Name);
        Assert.Contains(device.Device.Log.Lines, l => l.StartsWith("Packaged document BaseData unreadable", StringComparison.Ordinal));
    }
}
