/*
 * Drives the publisher pop-ups through a simulated device that has started up against a real
 * loopback server. A test hands Start the base and common documents it needs; Start writes them
 * into the server's folder and returns a device that has finished start-up with them. The test
 * then calls the plugin inside the device's context, clicks nodes or presses keys, and reads the
 * outcome from active nodes, opened addresses, recorded native calls and the rated flag. The
 * documents must be on disk before the device starts, because start-up is when it fetches them.
 */
using Dicewood.Engine.Ui;
using Dicewood.Game.Publisher;
using Dicewood.Game.Tests.Social;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>The rate prompts and the one rated flag, the share prompt, the store links and the exit page.</summary>
public sealed class PopUpTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder, holding
    /// both the server's data and the device's install.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-popups-").FullName;
    private PublisherServer _server = null!;

    public async Task InitializeAsync() => _server = await PublisherServer.StartAsync(Path.Combine(_root, "server"));

    public async Task DisposeAsync()
    {
        // The server has to stop first, since its data folder lies inside the one deleted next.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Returns a started device that the caller must dispose. An omitted common document is served
    /// as an empty object rather than left to the server's default.
    /// </summary>
    private async Task<PublisherDevice> Start(string baseDocument, string common = "{}")
    {
        File.WriteAllText(Path.Combine(_server.PublisherFolder, "base.json"), baseDocument);
        File.WriteAllText(Path.Combine(_server.PublisherFolder, "common.json"), common);
        var device = new PublisherDevice(Path.Combine(_root, "d"), _server.Address);
        await device.StartAndSettleAsync();
        return device;
    }

    private const string RateOn = """{"RatePopUp": {"isEnabled": true, "levelNumbers": [3, 7, 10], "isNotNowButton": true}, "SharePopUp": {"levelNumbers": [5], "message": "Share it!"}}""";

    /// <summary>
    /// The stars alone do not set the flag. Five stars with "later" leaves it false and opens
    /// nothing, while two stars with "thank you" sets it without opening the store.
    /// </summary>
    [Theory]
    [InlineData(2, "thank you", true, false)]
    [InlineData(3, "thank you", true, false)]
    [InlineData(4, "rate", true, true)]
    [InlineData(5, "rate", true, true)]
    [InlineData(5, "later", false, false)]
    public async Task The_star_pop_up_sets_the_one_rated_flag_unless_put_off_and_only_four_or_five_stars_open_the_store(int stars, string button, bool rated, bool store)
    {
        using var device = await Start(RateOn);
        var popUp = device.Plugin.RatePopHandler!.RatePopObj;
        // In takes a function with a result, so calls that return nothing end in a dummy 0.
        device.In(() => { device.Plugin.RatePopHandler.ShowRatePopUp(7); return 0; });
        Assert.True(popUp.RatePopObj.Active);
        Assert.True(popUp.LaterButton.Active);
        // Stars is indexed from zero: a rating of 4 clicks Stars[3], and four stars must then be
        // lit, not just the clicked one.
        device.Device.Input.Click(popUp.Stars[stars - 1]);
        Assert.Equal(stars, popUp.Stars.Count(s => s.Children[0].Active));
        Assert.Equal((stars >= 4, stars < 4), (popUp.RateButton.Active, popUp.ThankYouButton.Active));
        // Counted before the button is clicked, so only an address opened by that click passes for
        // the store.
        var opened = device.Device.Platform.OpenedUrls.Count;
        device.Device.Input.Click(button switch { "rate" => popUp.RateButton, "later" => popUp.LaterButton, _ => popUp.ThankYouButton });
        Assert.False(popUp.RatePopObj.Active);
        Assert.Equal(rated, device.Plugin.IsRated);
        Assert.Equal(store, device.Device.Platform.OpenedUrls.Count > opened);
        // A rated player is not asked again at the next listed level; one who put it off is.
        device.In(() => { device.Plugin.RatePopHandler.ShowRatePopUp(10); return 0; });
        Assert.Equal(!rated, popUp.RatePopObj.Active);
    }

    [Fact]
    public async Task The_native_rate_prompt_shows_at_listed_levels_until_rated_and_the_flag_is_kept_in_the_data_file()
    {
        using var device = await Start(RateOn);
        device.In(() => { device.Plugin.ShowRatePopUp(4); return 0; });
        // The second argument of the native call carries the message. Matching on it keeps other
        // alert dialogs out of the count.
        Assert.DoesNotContain(device.Native.CallsOf("showAlertDialog"), a => (string)a[1]! == PluginManager.RateMessage);
        device.In(() => { device.Plugin.ShowRatePopUp(3); return 0; });
        Assert.Single(device.Native.CallsOf("showAlertDialog"), a => (string)a[1]! == PluginManager.RateMessage);
        // Feeds the dialog's answer straight to the callback, as the recording library only notes
        // the call.
        device.In(() => { QuillonLibHandler_Quillon.Instance!.AlertCallback("yes"); return 0; });
        Assert.True(device.Plugin.IsRated);
        device.In(() => { device.Plugin.ShowRatePopUp(10); return 0; });
        // Level 10 is listed too, so a count that stays at one shows that the flag held the prompt
        // back.
        Assert.Single(device.Native.CallsOf("showAlertDialog"), a => (string)a[1]! == PluginManager.RateMessage);
        // The flag is the data file's, which the menu's rate button also writes: a later start reads it.
        Assert.True(device.In(() => GameDataHandler.Instance!.getLocalGameData(GameDataHandler.Instance.LocalGameDataPath))!.isRated);
    }

    [Fact]
    public async Task The_share_prompt_shows_at_each_listed_level_with_the_documents_message()
    {
        using var device = await Start(RateOn);
        // Level 4 is not listed and 5 comes twice, which makes two prompts: unlike the rate
        // prompt, this one has no flag that stops a repeat.
        foreach (var level in new[] { 4, 5, 5 }) device.In(() => { device.Plugin.ShowSharePopUp(level); return 0; });
        Assert.Equal(2, device.Native.CallsOf("showAlertDialog").Count(a => (string)a[1]! == "Share it!"));
    }

    /// <summary>
    /// The first value has the form of a package name and goes into the id query. The second has a
    /// space, so it becomes a publisher search with the space escaped as %20.
    /// </summary>
    [Theory]
    [InlineData("com.dicewood.carrom", "?id=com.dicewood.carrom")]
    [InlineData("Dicewood Games", "?q=pub:Dicewood%20Games")]
    public async Task More_games_opens_an_apps_page_for_a_package_and_the_publishers_search_otherwise(string moreGames, string address)
    {
        // With two dollar signs only doubled braces interpolate, so the single ones stay as JSON.
        using var device = await Start("{}", $$"""{"MoreGames": "{{moreGames}}"}""");
        device.In(() => { device.Plugin.MoreGames(); return 0; });
        Assert.EndsWith(address, device.Device.Platform.OpenedUrls[^1]);
    }

    [Fact]
    public async Task The_exit_page_opens_from_the_facade_closes_on_the_back_key_and_quits_on_exit()
    {
        using var device = await Start("""{"ExitGame": {"gamePackage": "com.dicewood.carrom"}, "exitPageAdType": 2}""");
        var page = device.Plugin.ExitGamePage!;
        // The back key on a screen with nothing open: this base document asks for the game's own exit page.
        device.Device.Input.KeyDown(Key.Escape);
        Assert.True(page.Page.Active);
        device.Device.Input.KeyDown(Key.Escape);
        Assert.False(page.Page.Active);
        // The second back key only closed the page. Quitting is left to the exit button below.
        Assert.False(device.Device.Platform.QuitRequested);
        device.In(() => { device.Plugin.ExitPage(); return 0; });
        // No picture came for the promoted app: its button says where it leads instead of standing empty.
        Assert.Equal("MORE GAMES", page.Page.Find<ButtonNode>("Card/Picture")!.Text);
        // Opening the promoted app leaves the page up, so the exit button can still be clicked
        // afterwards.
        device.Device.Input.Click(page.Page.Find("Card/Picture")!);
        Assert.EndsWith("com.dicewood.carrom", device.Device.Platform.OpenedUrls[^1]);
        device.Device.Input.Click(page.ExitButton);
        Assert.True(device.Device.Platform.QuitRequested);
    }

    [Fact]
    public async Task The_exit_page_with_nothing_to_promote_shows_no_empty_picture()
    {
        // Without an ExitGame entry there is no package to lead to, so the thanks node takes the
        // place of the picture button.
        using var device = await Start("""{"exitPageAdType": 2}""");
        var page = device.Plugin.ExitGamePage!;
        device.In(() => { device.Plugin.ExitPage(); return 0; });
        Assert.True(page.Page.Active);
        Assert.False(page.Page.Find("Card/Picture")!.Active);
        Assert.True(page.Page.Find("Card/Thanks")!.Active);
    }

    [Fact]
    public async Task Every_text_of_the_ads_promotion_and_pop_ups_has_an_entry_in_every_language()
    {
        using var device = await Start(RateOn);
        // Faults are gathered over both checks and asserted once at the end, so one run reports
        // them together. Distinct drops those that both checks find.
        var faults = new List<string>();
        device.In(() =>
        {
            var screen = device.Device.Screen.Add(new Node("Menu"));
            screen.Stretch();
            var card = screen.Add(new Node("Card"));
            var windows = screen.Add(new Node("Windows"));
            var promotion = new Scenes.MenuPromotion(device.Device, device.Plugin, screen, card, windows);
            promotion.Video.showAd();
            promotion.MoreGames.SliderMenuAdIcon.Active = true;
            // One hand-made page is enough here, as the texts are under test and not the download.
            promotion.MoreGames.Slider.Build([("com.dicewood.carrom", 0)]);
            promotion.MoreGames.SliderMenuAd.Active = true;
            var ad = new Services.Publisher.AdLoadAnswer("filled", "id", "Carrom Stars", "Dicewood Games", "com.dicewood.carrom", 3);
            var screens = device.Device.Find<AdScreens>()!;
            screens.ShowBanner(AdScreens.MediumRectangle, ad);
            screens.ShowInterstitial("admob", ad, () => { });
            // Checked while the interstitial is up, before the rewarded ad is shown. The second
            // check covers what is on the screen at the end.
            ShownTexts.Check(device.Device.Screen, "interstitial", faults);
            screens.ShowRewarded("admob", ad, _ => { });
            device.Plugin.RatePopHandler!.RatePopObj.Show();
            device.Plugin.ExitGamePage!.Show();
            var menuAd = new MenuAdHandler_Quillon(device.Device, screen, device.Plugin, QuillonAdHandler_Quillon.Instance!);
            menuAd.MenuAd.Active = true;
            return 0;
        });
        ShownTexts.Check(device.Device.Screen, "publisher screens", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
