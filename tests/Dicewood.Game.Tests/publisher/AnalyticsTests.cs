/*
 * Drives the analytics handlers on simulated devices and checks where page events end up: the
 * social network, the disk-backed outbox, the log and the server's counts. Handlers are created
 * while a device is entered, and pages are then reported through the router's static Instance or
 * through the match facade. Delivery tests point the device at a server with
 * PublisherConnection.ForServer and step it until the outbox is empty. The tests share one
 * temporary folder, in which "server" holds the server's data and "game" the install that
 * successive devices reopen.
 */
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Publisher;
using Dicewood.Server.Storage;
using Dicewood.Services;
using Dicewood.Services.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>Analytics routing, and batches that reach the server once, also after it was unreachable.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-analytics-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Stands in for the social network and keeps the calls in order, so a test can compare names
    /// and parameters by index. The numeric value is dropped because no test reads it.
    /// </summary>
    private sealed class SocialEvents : ISocialAppEvents
    {
        public List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Events { get; } = new();
        public void LogAppEvent(string name, float value, IReadOnlyDictionary<string, object>? parameters) => Events.Add((name, parameters));
    }

    [Fact]
    public void Each_event_reaches_the_social_network_once_it_is_initialised_the_outbox_and_the_log()
    {
        using var device = new Device(new DeviceOptions { App = AppInfo.InFolder(_root) });
        using var scope = device.Enter();
        var router = new AnalyticsHandler_Quillon(device);
        var social = FacebookHandler_Quillon.For(device);
        var ember = new EmberAnalyticsHandler_Quillon(device);
        new Tallyhall_Handler_Quillon(device);
        var events = new SocialEvents();
        device.Register<ISocialAppEvents>(events);
        // Reported before social.Initialize, so this page is missing from the social list below
        // but present in the outbox, which has four entries against three.
        router.SetReachedPage("settings_page");
        social.Initialize();
        router.SetReachedPage(AnalyticsHandler_Quillon.Page.LF_page);
        router.SetReachedPage(AnalyticsHandler_Quillon.Page.LC_page, 4);
        // The match reports through the router registered as its page reporter.
        MatchAnalytics.ReportPage("results_page");
        Assert.Equal(["LF_page", "LC_page", "results_page"], events.Events.Select(e => e.Name));
        // The level travels as a parameter keyed by the page's own name, here LC_page = 4.
        Assert.Equal(4, events.Events[1].Parameters!["LC_page"]);
        Assert.Equal(["settings_page", "LF_page", "LC_page", "results_page"], ember.Outbox.Select(e => e.Name));
        Assert.Equal(4, ember.Outbox[2].Level);
        // Four events must carry four different ids, even though they were raised in one go.
        Assert.Equal(4, ember.Outbox.Select(e => e.Id).Distinct().Count());
        Assert.Contains("Design event: LC_page 4", device.Log.Lines);
        // With no router the facade's calls do nothing.
        using var bare = new Device();
        using (bare.Enter()) new PluginManager(bare).SetReachedPage("x");
    }

    [Fact]
    public async Task Events_raised_while_the_server_is_away_are_kept_on_disk_and_delivered_once_when_it_is_back()
    {
        // An address that refuses connections until it is released, so a real server can later
        // start on the very same one.
        var address = DeadServers.Refusing();
        var device = NewDevice();
        using (device.Enter())
        {
            // One page is raised twice on purpose: a later count of 2 shows that equal names are
            // neither merged nor sent again.
            foreach (var page in new[] { "menu_page_2player", "gameplay_page_rolldice", "gameplay_page_rolldice" })
                AnalyticsHandler_Quillon.Instance!.SetReachedPage(page);
        }
        PublisherConnection.ForServer(device, address, () => null);
        var ember = device.Find<EmberAnalyticsHandler_Quillon>()!;
        // Waits for at least one failed send, so the outbox count that follows proves that failure
        // does not discard events.
        Assert.True(await device.RunUntilAsync(() => ember.FailedSends > 0, TimeSpan.FromSeconds(20), maxTime: 10));
        Assert.Equal(3, ember.Outbox.Count);
        // The game closes before the server is back; the next start finds the events on disk.
        device.Dispose();
        // The address has to be released before the server can bind to it, and the new device uses
        // the same one.
        DeadServers.Release(address);
        await using var server = await PublisherServer.StartAsync(Path.Combine(_root, "server"), url: address);
        device = NewDevice();
        // Raised on top of the three events found on disk, making four in total: one menu, two
        // gameplay and one settings page.
        using (device.Enter()) AnalyticsHandler_Quillon.Instance!.SetReachedPage("settings_page");
        var (backend, player) = await SignIn(server);
        // The ticket is read through a callback, and this time it comes from a signed-in player;
        // the first run had none to give.
        PublisherConnection.ForServer(device, address, () => backend.SessionTicket);
        ember = device.Find<EmberAnalyticsHandler_Quillon>()!;
        Assert.True(await device.RunUntilAsync(() => ember.Outbox.Count == 0, TimeSpan.FromSeconds(20), maxTime: 120));
        var store = server.Services.GetRequiredService<IPublisherStore>();
        var counts = await store.AnalyticsCountsAsync(7);
        Assert.Equal(2, counts.Single(c => c.Name == "gameplay_page_rolldice").Count);
        // The sum catches duplicates under any name: a batch delivered twice would push it above
        // 4.
        Assert.Equal(4, counts.Sum(c => c.Count));
        // Either outcome is accepted, no outbox file or one without the old page, since both mean
        // a further start would not resend it.
        Assert.False(File.Exists(Path.Combine(_root, "game", "data", EmberAnalyticsHandler_Quillon.OutboxFileName))
            && File.ReadAllText(Path.Combine(_root, "game", "data", EmberAnalyticsHandler_Quillon.OutboxFileName)).Contains("menu_page", StringComparison.Ordinal));
        device.Dispose();
        Assert.NotEmpty(player);
    }

    [Fact]
    public async Task The_pages_of_a_played_match_are_listed_on_the_servers_report()
    {
        await using var server = await PublisherServer.StartAsync(Path.Combine(_root, "server"));
        var device = NewDevice();
        // The autoplayed match needs a player record before it starts; this one holds 1000 coins.
        using (device.Enter()) GameManager.Instance.myPlayerData = Flow.FlowRecords.Record(coins: 1000);
        var match = Scenes.LocalMatch.Start(device, new Scenes.LocalMatchOptions { Seats = 2, Mode = MyGameMode.Classic, Autoplay = true, ExitWhenFinished = true });
        var exit = false;
        match.ExitRequested += () => exit = true;
        // Plays the match to its end with no server connected, so its page events pile up in the
        // outbox until the sign-in below.
        Assert.True(Flow.FlowRunner.Until(() => exit, 4 * 3600, device));
        var (backend, _) = await SignIn(server);
        PublisherConnection.ForServer(device, server.Address, () => backend.SessionTicket);
        var ember = device.Find<EmberAnalyticsHandler_Quillon>()!;
        // Asks for a send now, after which the loop only has to wait for the outbox to drain.
        using (device.Enter()) ember.Flush();
        Assert.True(await device.RunUntilAsync(() => ember.Outbox.Count == 0, TimeSpan.FromSeconds(30), maxTime: 600));
        var report = await new HttpClient().GetStringAsync(server.Address + "/publisher/analytics/report");
        Assert.Contains("<td>gameplay_page_rolldice</td>", report);
        Assert.Contains("<td>results_page</td>", report);
        device.Dispose();
    }

    /// <summary>
    /// Builds a device on the same "game" folder at each call, so a second one finds the outbox its
    /// predecessor left. The handlers are created inside the device's scope, which is also where
    /// callers use the static Instance. The caller disposes the device.
    /// </summary>
    private Device NewDevice()
    {
        var device = new Device(new DeviceOptions { Seed = 3, App = AppInfo.InFolder(Path.Combine(_root, "game")), PreferencesFolder = Path.Combine(_root, "game", "config") });
        using (device.Enter())
        {
            new AnalyticsHandler_Quillon(device);
            new EmberAnalyticsHandler_Quillon(device);
        }
        return device;
    }

    /// <summary>
    /// Creates a fresh account under a random id and returns the client, whose SessionTicket is
    /// then usable, with the player's id. A failed login throws instead of returning a null id.
    /// </summary>
    private static async Task<(HttpBackendClient, string)> SignIn(PublisherServer server)
    {
        var queue = new CallbackQueue();
        var client = new HttpBackendClient(new HttpClient { BaseAddress = new Uri(server.Address + "/") }, queue, "D1CE");
        string? id = null;
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => throw new InvalidOperationException(e.ToString()));
        await client.WhenIdle().WaitAsync(TimeSpan.FromSeconds(20));
        // Login results wait in the queue until it is serviced, so this must follow WhenIdle;
        // before it, id is still null.
        queue.Service();
        return (client, id!);
    }
}
