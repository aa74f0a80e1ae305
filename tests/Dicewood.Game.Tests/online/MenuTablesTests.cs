/*
 * Checks the menu's table choice, code dialog, lobby and coin windows on one device with no
 * server. The constructor builds InitMenuScript over bare nodes, and xUnit makes a new instance
 * for each case, so device, log and menu start afresh. A test enters the device's scope before it
 * reads GameManager.Instance, then calls the menu or clicks its nodes and compares nodes, game
 * state, log lines or timers. Where a balance matters, Coins has to run before the choice is made,
 * and tests about waiting move the device's time by hand.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Publisher;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Online;

/// <summary>The menu's table choice on a device without a server: stakes, coins checks, the code dialog, Escape.</summary>
public sealed class MenuTablesTests : IDisposable
{
    /// <summary>
    /// The temporary folder has a unique name, so preferences saved by one case cannot reach
    /// another; the fixed seed repeats the same random numbers.
    /// </summary>
    private readonly Device _device = new(new DeviceOptions { Seed = 3, PreferencesFolder = Directory.CreateTempSubdirectory("dicewood-menu-").FullName });
    private readonly InitMenuScript _menu;
    private readonly PlayerAccount _account;

    public MenuTablesTests()
    {
        // This scope ends with the constructor, so each test has to enter the device again for
        // itself.
        using var scope = _device.Enter();
        var windows = _device.Screen.Add(new Node("Windows"));
        windows.Stretch();
        // No server here: the account's calls, were one made, would find nobody listening.
        var backend = new HttpBackendClient(new HttpClient { BaseAddress = new Uri("http://127.0.0.1:9/") }, new Dicewood.Services.CallbackQueue(), "D1CE");
        _account = new PlayerAccount(_device, backend, backend);
        _menu = new InitMenuScript(_device, _device.Screen.Add(new Node("Card")), windows, RoomMatchmaker.For(_device), _account);
    }

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Replaces the whole player record with one that holds only Coins, so other keys read as
    /// missing. It enters the device itself and leaves it again, which lets a test call it before
    /// opening its own scope.
    /// </summary>
    private void Coins(int coins)
    {
        var data = new Dictionary<string, UserDataRecord> { ["Coins"] = new(coins.ToString(), DateTimeOffset.UnixEpoch, UserDataPermission.Public) };
        using var scope = _device.Enter();
        GameManager.Instance.myPlayerData = new MyPlayerData(data, myData: false);
    }

    [Fact]
    public void The_stake_steps_between_500_and_5M_and_opens_at_500_Classic()
    {
        using var scope = _device.Enter();
        _menu.ShowGameConfiguration(1);
        var config = _menu.GameConfigurationScreen;
        Assert.Equal(("FOUR PLAYERS", "500", MyGameMode.Classic), (config.TitleText.Text, config.bidText.Text, GameManager.Instance.mode));
        Assert.False(config.MinusButton.Interactable);
        // Calls the method instead of clicking, so a disabled button cannot end the loop. Ten
        // steps from the first stake reach at most the eleventh; a longer list of stakes would
        // stop short of 5M and fail here.
        for (var i = 0; i < 10; i++) config.IncreaseBid();
        Assert.Equal(("5M", 5000000, false), (config.bidText.Text, GameManager.Instance.payoutCoins, config.PlusButton.Interactable));
        for (var i = 0; i < 10; i++) config.DecreaseBid();
        Assert.Equal(("500", 500), (config.bidText.Text, GameManager.Instance.payoutCoins));
        // Toggles[2] stands for Quick, and switching it on has to switch off Toggles[0], since
        // just one mode can hold.
        config.Toggles[2].IsOn = true;
        Assert.Equal(MyGameMode.Quick, GameManager.Instance.mode);
        Assert.False(config.Toggles[0].IsOn);
    }

    [Fact]
    public void The_two_stake_selectors_are_exclusive_and_free_again_on_every_opening()
    {
        using var scope = _device.Enter();
        _menu.ShowGameConfiguration(0);
        var config = _menu.GameConfigurationScreen;
        var bet = config.singleBet;
        // Opened: both toggles off and usable, the first selector in use.
        Assert.Equal((false, false, true, true), (bet.toggle1.IsOn, bet.toggle2.IsOn, bet.toggle1.Interactable, bet.toggle2.Interactable));
        // Each selector has its own pair of buttons: PlusButton for the first, PlusButtonpersent
        // for the second. Only the pair of the selector in use takes presses.
        Assert.Equal((true, false), (config.PlusButton.Interactable, config.PlusButtonpersent.Interactable));

        _device.Input.Click(bet.toggle2);
        // The choice locks both toggles, so the selector cannot be changed again until the screen
        // is reopened.
        Assert.Equal((false, true, false, false), (bet.toggle1.IsOn, bet.toggle2.IsOn, bet.toggle1.Interactable, bet.toggle2.Interactable));
        Assert.Equal((false, true), (config.PlusButton.Interactable, config.PlusButtonpersent.Interactable));
        _device.Input.Click(config.PlusButtonpersent);
        _device.Input.Click(config.PlusButtonpersent);
        _device.Input.Click(config.PlusButton); // dead: nothing happens
        // payoutCoins follows the selector in use: two steps bring the second to 10000, while the
        // first still shows 500.
        Assert.Equal(("10k", "500", 10000), (config.bidPersentText.Text, config.bidText.Text, GameManager.Instance.payoutCoins));
        Assert.Equal((false, true), (config.MinusButton.Interactable, config.MinusButtonpersent.Interactable));

        // Leaving and reopening has to undo the locked toggles, the 10k stake and the second
        // selector's live buttons, or an abandoned choice would carry over to the next table.
        _menu.Back();
        _menu.ShowGameConfiguration(0);
        Assert.Equal((false, false, true, true), (bet.toggle1.IsOn, bet.toggle2.IsOn, bet.toggle1.Interactable, bet.toggle2.Interactable));
        Assert.Equal(("500", "500", 500), (config.bidText.Text, config.bidPersentText.Text, GameManager.Instance.payoutCoins));
        Assert.Equal((true, false), (config.PlusButton.Interactable, config.PlusButtonpersent.Interactable));
    }

    /// <summary>
    /// The rows sit at the edge of the coins check: 9999 is one short of 10000 and is refused,
    /// while 500 against a fee of 500 is enough. The last row has coins to spare.
    /// </summary>
    [Theory]
    [InlineData(2, 10000, 9999, false)]
    [InlineData(4, 500, 500, true)]
    [InlineData(4, 250000, 1000000, true)]
    public void A_table_button_checks_the_coins_then_searches_at_its_fee(int seats, int fee, int coins, bool searches)
    {
        Coins(coins);
        using var scope = _device.Enter();
        var game = GameManager.Instance;
        // Type and stake start at values no row expects, so the later comparison can pass only if
        // the button's press wrote them.
        game.type = MyGameType.Private;
        game.payoutCoins = 15000000;
        _device.Input.Click(_menu.QuickTablesButton);
        var table = _menu.tableButtons.Single(t => t.tableNumber == seats && t.fee == fee);
        // A second listener would run the choice twice on one press.
        Assert.Equal(1, table.button.OnClick.ListenerCount);
        _device.Input.Click(table.button);

        Assert.Contains($"Fee: {fee}  Coins: {coins}", _device.Log.Lines);
        // Compared before the early return, so the scene and the seat count are expected for a
        // refused table too.
        Assert.Equal(("GameScene", seats), (game.GameScene, game.requiredPlayers));
        Assert.Equal((!searches, searches), (_menu.dialog.Active, _menu.lobby.IsShown));
        // With no server no room can be found, so the armed timer is the sign that a search began;
        // a refused table must not leave one running.
        Assert.Equal(searches, _device.Timers.IsArmed(RoomMatchmaker.For(_device), "waitForLobby"));
        if (!searches) return;
        Assert.Equal((fee, seats == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer), (game.payoutCoins, game.type));
        Assert.False(_menu.tablesCanvas.Active);
    }

    [Theory]
    [InlineData("English", "Classic · four players · stake 500")]
    [InlineData("Russian", "Классика · четыре игрока · ставка 500")]
    [InlineData("Chinese", "经典 · 四人 · 赌注 500")]
    public void The_lobby_names_the_table_and_its_rules_in_the_players_language(string language, string line)
    {
        // 5000 covers the fee of 500; with less, the press would open the coins dialog and not the
        // lobby.
        Coins(5000);
        using var scope = _device.Enter();
        // The language is set before the table is pressed, because the status line is read as soon
        // as the lobby opens.
        LanguageHandler.For(_device).SetLanguageIndex(language);
        _device.Input.Click(_menu.QuickTablesButton);
        _device.Input.Click(_menu.tableButtons.Single(t => t.tableNumber == 4 && t.fee == 500).button);
        Assert.Equal(line, _menu.lobby.StatusText.Text);
    }

    [Fact]
    public void Menu_events_reach_the_analytics_services_and_the_log()
    {
        using var scope = _device.Enter();
        // Both objects are discarded, so their constructors must do the hooking up, and they have
        // to run before the first event is raised.
        _ = new AnalyticsHandler_Quillon(_device);
        _ = new Tallyhall_Handler_Quillon(_device);
        _menu.ShowGameConfiguration(1);
        _menu.lobby.ShareCode();
        // The list fixes the order too: both services report the first event before the second one
        // appears. The filter leaves out unrelated log lines.
        Assert.Equal(
            ["Analytics: menu_page_4player", "Design event: menu_page_4player", "Analytics: privateroom_page_sharecode", "Design event: privateroom_page_sharecode"],
            _device.Log.Lines.Where(l => l.Contains("menu_page") || l.Contains("sharecode")));
    }

    [Fact]
    public void With_400_coins_a_500_table_shows_the_not_enough_coins_dialog_and_no_lobby()
    {
        Coins(400);
        using var scope = _device.Enter();
        // The screen opens at a stake of 500 and the test leaves it there, so 400 coins fall 100
        // short.
        _menu.ShowGameConfiguration(0);
        _menu.GameConfigurationScreen.StartButton.OnClick.Invoke();

        Assert.True(_menu.dialog.Active);
        Assert.False(_menu.lobby.IsShown);
        Assert.True(_menu.Back());
        Assert.False(_menu.dialog.Active);
    }

    [Fact]
    public void Not_enough_coins_offers_the_ways_to_earn_coins_that_are_there()
    {
        Coins(400);
        using var scope = _device.Enter();
        var opened = 0;
        var wheelThere = false;
        // An offer is a label, a test of whether it is available, and an action. The test reads
        // the captured `wheelThere`, so changing that variable later changes what the next opening
        // of the dialog offers.
        _menu.CoinOffers.Add(("SPIN THE WHEEL", () => wheelThere, () => opened++));
        _menu.ShowNotEnoughCoins();
        // With no offer available the dialog has no Offers node at all, not an empty one.
        Assert.Null(_menu.dialog.Find("Offers"));
        _menu.Back();

        wheelThere = true;
        _menu.ShowNotEnoughCoins();
        var offer = _menu.dialog.Find<ButtonNode>("Offer0")!;
        Assert.Equal("SPIN THE WHEEL", offer.Text);
        Assert.True(_device.Input.Click(offer));
        // Taking the offer runs its action once and closes the dialog.
        Assert.Equal((1, false), (opened, _menu.dialog.Active));
    }

    [Fact]
    public void A_link_the_system_cannot_open_shows_its_address_with_a_copy_button()
    {
        using var scope = _device.Enter();
        _device.Platform.Host = new NoBrowser();
        Scenes.UnopenedLink.Attach(_device);
        _device.Platform.OpenUrl("http://127.0.0.1:5000/pages/privacy");

        // The window is looked up under the persistent root, not under the screen that holds the
        // menu.
        var window = _device.Scenes.PersistentRoot.Find("LinkNotOpened")!;
        Assert.True(window.ActiveInHierarchy);
        Assert.Contains(window.Descendants<TextNode>(), t => t.Text == "http://127.0.0.1:5000/pages/privacy");
        Assert.True(_device.Input.Click(window.Find<ButtonNode>("Button1")!));
        Assert.Equal("http://127.0.0.1:5000/pages/privacy", _device.Platform.GetClipboard());
    }

    /// <summary>A desktop without a browser opener: nothing takes the address.</summary>
    private sealed class NoBrowser : IPlatformHost
    {
        /// <summary>
        /// Kept so that the test can read back what the copy button wrote; null until something is
        /// copied.
        /// </summary>
        private string? _clipboard;
        public bool OpenUrl(string url) => false;
        public void Vibrate() { }
        public void SetClipboard(string text) => _clipboard = text;
        public string? GetClipboard() => _clipboard;
    }

    [Theory]
    [InlineData("1234567", false)]
    [InlineData("12345678", true)]
    public void The_join_button_needs_eight_digits(string code, bool enabled)
    {
        using var scope = _device.Enter();
        _menu.privateCodeDialog.Show();
        _menu.privateCodeDialog.inputField.Text = code;
        // The handler is called by hand after the text is set, so the result does not depend on
        // typed input. Button and hint are opposites: seven digits leave the button dead and the
        // hint showing, eight swap them.
        _menu.privateCodeDialog.onValueChanged();
        Assert.Equal((enabled, !enabled), (_menu.privateCodeDialog.joinButton.Interactable, _menu.privateCodeDialog.confirmationText.Active));
    }

    [Fact]
    public void Escape_closes_the_top_window_first()
    {
        using var scope = _device.Enter();
        _menu.ShowGameConfiguration(2);
        // Opens the code dialog over the configuration screen, giving Escape two windows to close,
        // one for each press.
        _menu.GameConfigurationScreen.JoinByCode!();
        _device.Input.Back();
        Assert.Equal((false, true), (_menu.privateCodeDialog.IsShown, _menu.GameConfigurationScreen.IsShown));
        _device.Input.Back();
        Assert.False(_menu.GameConfigurationScreen.IsShown);
    }

    [Fact]
    public void A_code_that_names_no_room_says_so_in_the_menu_and_opens_no_lobby()
    {
        Coins(5000);
        using var scope = _device.Enter();
        _menu.ShowGameConfiguration(2);
        // One step up in stake and the Master mode differ from what the screen opens with, so the
        // check at the end cannot pass on defaults.
        _menu.GameConfigurationScreen.IncreaseBid();
        _menu.GameConfigurationScreen.Toggles[1].IsOn = true;
        _menu.GameConfigurationScreen.JoinByCode!();
        _menu.privateCodeDialog.inputField.Text = "12345678";
        _menu.privateCodeDialog.JoinByRoomID();
        // Nobody answers, so the attempt has to end by itself; 35 lies beyond its wait.
        _device.StepTo(_device.Time + 35);

        Assert.True(_menu.joinFailedDialog.Active);
        Assert.False(_menu.lobby.IsShown);
        Assert.True(_menu.GameConfigurationScreen.IsShown);
        // START now makes the room the screen shows, instead of joining the code's with no stake.
        var game = GameManager.Instance;
        Assert.Equal((false, StaticStrings.bidValues[1], MyGameMode.Master), (game.JoinedByID, game.payoutCoins, game.mode));
        Assert.True(_menu.Back());
        Assert.False(_menu.joinFailedDialog.Active);
    }

    [Fact]
    public void Share_copies_the_code_text_to_the_clipboard_and_says_so()
    {
        using var scope = _device.Enter();
        // The leading zero matters: a code handled as a number would come out as 1234567, one
        // digit short.
        _menu.lobby.updateRoomID("01234567");
        _menu.lobby.ShareCode();
        Assert.Contains("CODE is :  01234567", _device.Platform.GetClipboard());
        Assert.Equal((true, ControlAvatars.ShareToast), (_menu.toast.Active, _menu.toast.Find<TextNode>("Text")!.Text));
    }

    [Fact]
    public void The_video_reward_the_menu_shows_is_the_one_the_server_pays()
    {
        using var scope = _device.Enter();
        Assert.Equal(("+250", "1 Video = 250 Coins"), (_menu.videoRewardText.Text, _menu.rewardDialogText.Text));
        // Game and server each hold their own figure for the reward, and the labels above are
        // text, so a change to one of them alone fails here.
        Assert.Equal(Services.Backend.EconomyTable.VideoReward, VideoReward.Coins);
    }

    /// <summary>
    /// Zero stays a single digit, 7 is padded to two, and larger numbers are grouped in threes with
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "07")]
    [InlineData(12500, "12 500")]
    [InlineData(1234567, "1 234 567")]
    public void The_coins_label_follows_the_balance_within_a_fifth_of_a_second(int coins, string shown)
    {
        TextNode label;
        using (_device.Enter()) label = new UpdateCoinsFrameValue(_device, _device.Screen.Add(new TextNode("Coins")), _account).text;
        Coins(coins);
        // The two steps lie on either side of the refresh: at 0.19 the label is still empty
        // although the coins are set, at 0.21 it shows them.
        _device.AdvanceBy(0.19);
        Assert.Equal("", label.Text ?? "");
        _device.AdvanceBy(0.02);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void The_lobby_says_who_joined_that_waiting_takes_long_and_that_a_private_opponent_cannot_play()
    {
        using var scope = _device.Enter();
        var game = GameManager.Instance;
        game.type = MyGameType.Private;
        game.JoinedByID = false;
        var lobby = _menu.lobby;
        lobby.reset();
        var messages = lobby.messages;
        Assert.False(messages.longTimeMessage.Active || messages.messageBubble.Active || messages.cantPlayNowOppo.Active);

        _device.StepTo(_device.Time + LobbyMessages.LongWaitSeconds + 0.1);
        Assert.True(messages.longTimeMessage.Active);

        // The name and the player count are set first, because ShowSeat builds its "Bo joined"
        // message from the game's state. The arrival also takes down the long-wait note.
        game.opponentsNames[0] = "Bo";
        game.currentPlayersCount = 2;
        lobby.ShowSeat(0);
        Assert.False(messages.longTimeMessage.Active);
        Assert.True(messages.messageBubble.Active);
        Assert.Equal("Bo joined", messages.messageBubbleText.Text);

        // The opponent leaves a private room this player made (JoinedByID is false), which brings
        // up the cannot-play note until NoteSeconds have passed.
        lobby.HideSeat(0);
        Assert.True(messages.cantPlayNowOppo.Active);
        _device.StepTo(_device.Time + LobbyMessages.NoteSeconds + 0.1);
        Assert.False(messages.cantPlayNowOppo.Active);

        // Closed, nothing stays armed: the long-wait note does not come back.
        lobby.Hide();
        _device.StepTo(_device.Time + LobbyMessages.LongWaitSeconds * 2);
        Assert.False(messages.longTimeMessage.Active);
    }
}
