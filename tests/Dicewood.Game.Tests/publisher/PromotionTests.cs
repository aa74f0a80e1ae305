/*
 * Runs the start scenes against a real loopback server and checks what they promote: the menu ad,
 * its cached picture, and the more-games icon and carousel. Start writes the common, base and ad
 * network documents, lets a hook prepare the device, and runs it until a scene is active with no
 * load or outside work pending. MoreGames builds on Start: it closes the menu ad, waits for the
 * icon download and creates the carousel handler on a bare screen. Tests that use MoreGames must
 * dispose the device it returns along with the handler.
 */
using System.Numerics;
using Dicewood.Engine;
using Dicewood.Game.Publisher;
using Dicewood.Game.Scenes;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>The menu ad in "BaseScene", its cached picture and date, the more-games download, icon and carousel.</summary>
public sealed class PromotionTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-promotion-").FullName;
    private PublisherServer _server = null!;

    public async Task InitializeAsync() => _server = await PublisherServer.StartAsync(Path.Combine(_root, "server"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// A plain raw string, so {server} reaches the file as written and the server puts its own
    /// address there when it answers. The three packages and version 3 are the numbers that
    /// MoreGames checks later.
    /// </summary>
    private const string OwnAppShown = """
        {"MenuAd": {"excludeMenuAds": ["com.example.other"], "QuillonAd": {"Landscape_Link": "{server}/publisher/files/menu_ad.png", "PackageName": "com.dicewood.carrom"}},
        "MiniMoreGames": {"isEnabled": true, "folderLocation": "{server}/publisher/files/icons/", "miniGamesPkg": ["com.dicewood.classicludo", "com.dicewood.snakesladders", "com.dicewood.carrom"], "version": 3}}
        """;

    /// <summary>
    /// The install name picks the device's folder under the root, so a test can place files there
    /// before the device exists. The before hook runs ahead of start-up, early enough to set
    /// preferences.
    /// </summary>
    private async Task<PublisherDevice> Start(string common, string baseDocument, string admob = AdFailureModes.None, Action<Device>? before = null,
        string install = "d", bool pictureCached = false)
    {
        if (pictureCached)
        {
            // Fetched on an earlier day, when the in-house ad came first.
            Directory.CreateDirectory(Path.Combine(_root, install, "data"));
            File.Copy(Path.Combine(_server.PublisherFolder, "files", "menu_ad.png"), Path.Combine(_root, install, "data", PromotionFiles.MenuAd));
        }
        File.WriteAllText(Path.Combine(_server.PublisherFolder, "common.json"), common);
        File.WriteAllText(Path.Combine(_server.PublisherFolder, "base.json"), baseDocument);
        // Three dollar signs make only tripled braces interpolate, which lets the JSON end in a
        // literal double brace.
        File.WriteAllText(Path.Combine(_server.PublisherFolder, Dicewood.Server.Publisher.AdNetworks.SettingsFile),
            $$$"""{"admob": {"fillRate": 1, "loadDelaySeconds": 0, "failureMode": "{{{admob}}}"}}""");
        var device = new PublisherDevice(Path.Combine(_root, install), _server.Address, before: d =>
        {
            // The rig has registered empty scenes under the names "BaseScene" and "LoginSplash" by
            // the time this hook runs, so the start scenes are registered after them.
            StartScenes.Register(d);
            before?.Invoke(d);
        });
        device.Start();
        // Either scene may be the resting point: "BaseScene" while a menu ad is open,
        // "LoginSplash" when nothing could show and the scene has already moved on.
        Assert.True(await device.Device.RunUntilAsync(() => device.Device.Scenes.Active?.Name is PluginManager.BaseSceneName or "LoginSplash"
            && device.Device.ExternalPending == 0 && device.Device.Scenes.PendingLoad == null, TimeSpan.FromSeconds(20), 60));
        device.Device.StepFrames(0.1, 1.0 / 60);
        return device;
    }

    /// <summary>
    /// Gives null when the device holds no such handler, so tests that expect the ad dereference it
    /// with "!".
    /// </summary>
    private static MenuAdHandler_Quillon? MenuAd(PublisherDevice device) => device.Device.Find<MenuAdHandler_Quillon>();

    [Theory]
    [InlineData("[0]", "none", "in-house")]
    // Google's interstitial did not load: the in-house picture is next.
    [InlineData("[2, 0]", "always fails", "in-house")]
    [InlineData("[2, 0]", "none", "google")]
    // Entries that cannot show run out, and the scene still moves on.
    [InlineData("[2, 3]", "always fails", "none")]
    [InlineData("[]", "none", "none")]
    public async Task The_base_scene_shows_the_first_menu_ad_that_can_show_and_moves_on_when_it_closes(string menuAds, string admob, string shown)
    {
        using var device = await Start(OwnAppShown, $$"""{"MenuAds": {{menuAds}}, "InterstitialAds": [2], "AdsDelay": {"AdToAdDelay": 0} }""", admob,
            pictureCached: true);
        var screens = device.Device.Find<AdScreens>()!;
        // "none" has no case because there is nothing to close: only the final check applies, that
        // the scene moved on by itself.
        switch (shown)
        {
            case "in-house":
                Assert.True(MenuAd(device)!.MenuAd.Active);
                Assert.NotNull(MenuAd(device)!.menuAd.Picture);
                // Opening the app does not close the ad, so the close click is still needed before
                // the scene can move on.
                device.Device.Input.Click(MenuAd(device)!.MenuAd.Find("Card/Open")!);
                Assert.EndsWith("com.dicewood.carrom", device.Device.Platform.OpenedUrls[^1]);
                device.Device.Input.Click(MenuAd(device)!.MenuAd.Find("Card/Close")!);
                break;
            case "google":
                Assert.Equal(AdScreens.InterstitialName, screens.Showing?.Name);
                // Four seconds of frames pass before the close button is looked up and clicked.
                device.Device.StepFrames(4, 0.1);
                device.Device.Input.Click(screens.CloseButton!);
                break;
        }
        device.Device.StepFrames(0.2, 1.0 / 60);
        Assert.Equal("LoginSplash", device.Device.Scenes.Active?.Name);
    }

    [Fact]
    public async Task The_own_app_in_the_exclusions_skips_the_menu_ad()
    {
        // Swaps the excluded package for the game's own. The list still asks for the in-house ad,
        // so reaching "LoginSplash" with no click shows that the exclusion decided it.
        using var device = await Start(OwnAppShown.Replace("com.example.other", Dicewood.Game.Online.StaticStrings.AndroidPackageName), """{"MenuAds": [0]}""");
        Assert.Equal("LoginSplash", device.Device.Scenes.Active?.Name);
    }

    [Theory]
    // Fetched today for the same app: kept. Another app, an older day, or a day in another locale's form: fetched again.
    [InlineData("com.dicewood.carrom", 0, false, false)]
    [InlineData("com.dicewood.snakesladders", 0, false, true)]
    [InlineData("com.dicewood.carrom", -1, false, true)]
    [InlineData("com.dicewood.carrom", 0, true, true)]
    public async Task The_menu_ad_picture_is_fetched_once_a_day_per_app_with_the_day_kept_in_iso_form(string storedApp, int daysAgo, bool localeForm, bool fetched)
    {
        var install = Path.Combine(_root, "cached");
        var data = Path.Combine(install, "data");
        Directory.CreateDirectory(data);
        var picture = Path.Combine(data, PromotionFiles.MenuAd);
        // Three bytes stand for the old picture. A real download is longer, so the file length
        // later tells a kept picture from a fetched one.
        File.WriteAllBytes(picture, [1, 2, 3]);
        using var device = await Start(OwnAppShown, """{"MenuAds": [0]}""", install: "cached", before: d =>
        {
            // The offset is added to today, so -1 means yesterday. The locale form writes the same
            // day as dd/MM/yyyy, which does not count as today's ISO date and leads to a new
            // fetch.
            var day = PromotionFiles.Today(d).AddDays(daysAgo);
            d.Prefs.SetString(PromotionFiles.PreviousPackage, storedApp);
            d.Prefs.SetString(PromotionFiles.LastDownloadTime, localeForm ? day.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture) : PromotionFiles.Format(day));
        });
        Assert.Equal(fetched, new FileInfo(picture).Length > 3);
        if (fetched) Assert.Equal(PromotionFiles.Format(PromotionFiles.Today(device.Device)), device.Device.Prefs.GetString(PromotionFiles.LastDownloadTime));
        // Holds on both paths: a fetch for another app stores the new package, and a kept picture
        // already had this one.
        Assert.Equal("com.dicewood.carrom", device.Device.Prefs.GetString(PromotionFiles.PreviousPackage));
    }

    /// <summary>A changed more-games version fetches every picture and icon; the menu then offers the icon and the carousel.</summary>
    private async Task<(PublisherDevice Device, SliderMenuAdHandler MoreGames)> MoreGames(string installed = "")
    {
        var device = await Start(OwnAppShown, """{"MenuAds": [0]}""");
        // Must be set before the handler is created below, whose package list leaves installed
        // apps out.
        if (installed.Length > 0) device.Native.Installed.Add(installed);
        // Closing the ad lets the scene move on. The wait that follows ends once the downloaded
        // list is in the game data and no outside work is left.
        device.Device.Input.Click(MenuAd(device)!.MenuAd.Find("Card/Close")!);
        Assert.True(await device.Device.RunUntilAsync(() => device.Device.ExternalPending == 0 && device.In(() => GameDataHandler.Instance!.GameData!.miniMoregames) != null,
            TimeSpan.FromSeconds(20), 10));
        var cached = device.In(() => GameDataHandler.Instance!.GameData!);
        // An installed app is still downloaded: the cache holds all three, and the filtering
        // happens in the handler.
        Assert.Equal((3, 3), (cached.miniMoregames!.Count, cached.miniMoregamesVersion));
        foreach (var file in new[] { "AD0.jpg", "AD0_I.png", "AD2.jpg", "AD2_I.png" }) Assert.True(File.Exists(Path.Combine(device.Device.App.DataFolder, file)), file);
        var screen = new Dicewood.Engine.Ui.Node("Menu");
        device.Device.Screen.Add(screen).Stretch();
        var handler = device.In(() => new SliderMenuAdHandler(device.Device, device.Plugin, screen, new Dicewood.Engine.Ui.Rect(110, 150, 130, 150), screen));
        device.In(() => { handler.ShowMenuAdIcon(); return 0; });
        return (device, handler);
    }

    [Fact]
    public async Task The_more_games_icon_shows_an_app_that_is_not_installed_and_opens_the_carousel_at_it_until_the_back_key()
    {
        var (device, games) = await MoreGames(installed: "com.dicewood.snakesladders");
        using var _ = device;
        Assert.Equal(["com.dicewood.classicludo", "com.dicewood.carrom"], games.pkgs);
        Assert.True(games.SliderMenuAdIcon.Active);
        Assert.NotNull(games.Icon.Picture);
        device.Device.Input.Click(games.SliderMenuAdIcon);
        Assert.True(games.SliderMenuAd.Active);
        Assert.Equal(games.iconIndex, games.Slider.ShowingItem);
        device.Device.Input.KeyDown(Dicewood.Engine.Ui.Key.Escape);
        Assert.False(games.SliderMenuAd.Active);
        // Opening through the icon put an entry on the back stack, and the back key has to take it
        // off as well as hide the carousel.
        Assert.Empty(device.In(() => StackManager.Instance!.pages));
    }

    /// <summary>
    /// The limit is 0.25 of the width: a third (0.33) turns the page in either direction and a
    /// fifth (0.20) does not.
    /// </summary>
    [Theory]
    [InlineData(-1 / 3f, 1)]
    [InlineData(1 / 3f, 1)]
    [InlineData(-1 / 5f, 0)]
    [InlineData(1 / 5f, 0)]
    public async Task A_swipe_released_without_a_last_move_turns_the_page_only_past_a_quarter_of_the_width(float share, int turns)
    {
        var (device, games) = await MoreGames();
        using var _ = device;
        device.In(() => { games.ShowMenuAdSlider(); return 0; });
        var slider = games.Slider;
        Assert.Equal(3, slider.childCount);
        var start = new Vector2(800, 400);
        var end = start + new Vector2(share * Dicewood.Engine.Ui.Node.CanvasWidth, 0);
        device.Device.Input.PointerDown(start);
        device.Device.StepFrames(1 / 30.0, 1.0 / 60);
        device.Device.Input.PointerMove(end);
        // Frames pass between the move and the release at the same point, so the release adds no
        // movement and only the distance from the start can turn the page.
        device.Device.StepFrames(1 / 30.0, 1.0 / 60);
        // Held still for a frame, then let go.
        device.Device.Input.PointerUp(end);
        device.Device.StepFrames(1, 1.0 / 60);
        // Dragging left goes from page 0 to 1. Dragging right goes back from 0 and wraps to 2, the
        // last of three.
        var expected = turns == 0 ? 0 : share < 0 ? 1 : 2;
        Assert.Equal(expected, slider.ShowingItem);
        // The pages slide home.
        Assert.Equal(-SliderView_Quillon.PageWidth * expected, slider.Content.Position.X);
    }

    [Fact]
    public async Task The_arrows_step_one_page_and_wrap_round_and_a_page_opens_its_app()
    {
        var (device, games) = await MoreGames();
        using var _ = device;
        device.In(() => { games.ShowMenuAdSlider(); return 0; });
        var steps = new List<int>();
        // From page 0: left wraps to 2, left gives 1, right gives 2, right wraps to 0, right gives
        // 1.
        foreach (var arrow in new[] { "Left", "Left", "Right", "Right", "Right" })
        {
            games.Slider.Arrow(arrow);
            steps.Add(games.Slider.ShowingItem);
        }
        Assert.Equal([2, 1, 2, 0, 1], steps);
        // The steps ended on page 1, the second package in the document, so that app's address is
        // expected.
        games.Slider.DownloadNow();
        Assert.EndsWith("com.dicewood.snakesladders", device.Device.Platform.OpenedUrls[^1]);
        // Opened without the icon it has no back-stack entry, so closing it leaves another screen's entry alone.
        var stack = device.In(() => StackManager.Instance!);
        stack.Push(CallMethod.Of(() => { }));
        device.Device.Input.Click(games.SliderMenuAd.Find("Card/Close")!);
        Assert.False(games.SliderMenuAd.Active);
        Assert.Single(stack.pages);
    }
}
