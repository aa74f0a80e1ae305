using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>
/// The menu's ways to play and what hangs on them: the table buttons, the table configuration, the
/// private code dialog, the lobby, the not-enough-coins dialog, the nickname change and the rate prompt
/// every eighth match. Escape closes the top window.
/// </summary>
public sealed class InitMenuScript
{
    public const string GamesPlayedPreference = "GamesPlayed";
    public const string GuestPlayerNamePreference = "GuestPlayerName";
    public const string TooShortText = "Name is too short";
    public const string NotEnoughCoinsText = "Not enough coins for this table";
    public const string CodeNotFoundText = "Could not join the room: no room has that code";

    private readonly Device _device;
    private readonly RoomMatchmaker _matchmaker;
    private readonly PlayerAccount _account;
    public readonly Node menuCanvas;
    public readonly ButtonNode TwoPlayerMenuButton;
    public readonly ButtonNode FourPlayerMenuButton;
    public readonly ButtonNode PrivateMenuButton;
    public readonly ButtonNode RenameButton;
    public readonly ButtonNode QuickTablesButton;
    /// <summary>The quick tables: one button per seat count and stake.</summary>
    public readonly Node tablesCanvas;
    public readonly List<SelectedTabluButtonClicked> tableButtons = new();
    public readonly GameConfigrationController GameConfigurationScreen;
    public readonly EnterPrivateCodeDialogController privateCodeDialog;
    public readonly ControlAvatars lobby;
    public readonly TidewireChatListener invitationDialog;
    public readonly Node dialog;
    /// <summary>A code that names no room: said in the menu, where the player can try another.</summary>
    public readonly Node joinFailedDialog;
    public readonly Node rateWindow;
    public readonly Node changeDialog;
    public readonly InputFieldNode inputNewName;
    public readonly TextNode tooShortText;
    public readonly TextNode inviteRewardText;
    /// <summary>The rewarded video's labels; the reward paid is the same constant.</summary>
    public readonly TextNode videoRewardText;
    public readonly TextNode rewardDialogText;
    public readonly Node toast;
    private readonly TextNode _toastText;

    /// <summary>Windows of other parts above these (the friends screen): true when one was closed.</summary>
    public Func<bool>? BackFirst;

    /// <summary>The own name changed (the menu's name label follows).</summary>
    public Action<string>? NameChanged;

    /// <param name="buttons">Where the table buttons go (the menu's card).</param>
    /// <param name="windows">A full-screen layer above the menu for the screens and dialogs.</param>
    public InitMenuScript(Device device, Node buttons, Node windows, RoomMatchmaker matchmaker, PlayerAccount account)
    {
        _device = device;
        _matchmaker = matchmaker;
        _account = account;
        menuCanvas = buttons;
        TwoPlayerMenuButton = buttons.Add(Button("TwoPlayers", "TWO PLAYERS", ButtonGreen)).At(60, 120, 380, 100).Localised(device);
        FourPlayerMenuButton = buttons.Add(Button("FourPlayers", "FOUR PLAYERS", ButtonGreen)).At(460, 120, 380, 100).Localised(device);
        PrivateMenuButton = buttons.Add(Button("PrivateRoom", "PRIVATE ROOM", ButtonGold)).At(60, 240, 380, 100).Localised(device);
        PrivateMenuButton.TextColor = Color.NearBlack;
        RenameButton = buttons.Add(Button("Rename", "RENAME", ButtonBlue)).At(460, 240, 380, 100).Localised(device);
        TwoPlayerMenuButton.OnClick.AddListener(() => ShowGameConfiguration(0));
        FourPlayerMenuButton.OnClick.AddListener(() => ShowGameConfiguration(1));
        PrivateMenuButton.OnClick.AddListener(() => ShowGameConfiguration(2));
        RenameButton.OnClick.AddListener(showChangeDialog);
        QuickTablesButton = buttons.Add(Button("QuickTables", "QUICK TABLES", ButtonGreen)).At(460, 360, 380, 100).Localised(device);
        QuickTablesButton.OnClick.AddListener(() => showSelectTableScene(false));

        GameConfigurationScreen = new GameConfigrationController(device, windows);
        privateCodeDialog = new EnterPrivateCodeDialogController(device, windows);
        lobby = new ControlAvatars(device, windows, matchmaker);
        (changeDialog, inputNewName, tooShortText) = BuildChangeDialog(windows);
        dialog = BuildMessage(windows, "NotEnoughCoins", NotEnoughCoinsText, "OK", null);
        joinFailedDialog = BuildMessage(windows, "CodeNotFound", CodeNotFoundText, "OK", null);
        rateWindow = BuildMessage(windows, "Rate", "Enjoying Dicewood? Rate it in the store!", "RATE", QuitApp);
        inviteRewardText = lobby.InviteRewardText;
        invitationDialog = new TidewireChatListener(device, windows, matchmaker);
        invitationDialog.Joining = () =>
        {
            GameConfigurationScreen.HideThisScreen();
            lobby.myData.MatchPlayer();
            menuCanvas.Active = false;
        };
        if (device.Find<KeystoneManager>() is { } keystone) keystone.PrivateMessageReceived += invitationDialog.OnPrivateMessage;
        tablesCanvas = BuildTables(windows);
        (toast, _toastText) = BuildToast(windows);
        videoRewardText = buttons.Add(Text("VideoReward", "+" + VideoReward.Coins, 26, new Color(176, 120, 0), bold: true, align: TextAlign.Right)).At(640, 24, 240, 34).Plain();
        rewardDialogText = buttons.Add(Text("RewardDialog", "", 22, new Color(90, 90, 110), align: TextAlign.Right)).At(640, 58, 240, 30).Localised(device, "1 Video = {0} Coins", VideoReward.Coins);

        GameConfigurationScreen.NotEnoughCoins = ShowNotEnoughCoins;
        GameConfigurationScreen.Started = OnTableStarted;
        GameConfigurationScreen.JoinByCode = privateCodeDialog.Show;
        privateCodeDialog.Join = JoinByCode;
        lobby.Toast = ShowToast;
        lobby.BackToMenu = () => menuCanvas.Active = true;
        matchmaker.NotEnoughCoins += ShowNotEnoughCoins;
        device.Input.BackPressed += OnBack;
        device.Register(this);
        Start();
    }

    /// <summary>The one rated flag, in the publisher's local data file.</summary>
    private Publisher.GameDataHandler Rated => Publisher.GameDataHandler.For(_device);

    /// <summary>
    /// Creates and registers a GameManager on first use, so the menu and the configuration screen,
    /// which looks it up the same way, share one game state.
    /// </summary>
    private GameManager Game => _device.Find<GameManager>() ?? _device.Register(new GameManager());

    private void Log(string line) => _device.Log.Info(line);

    /// <summary>Sound, the four-player button, and the rate prompt every eighth match.</summary>
    private void Start()
    {
        _device.Audio.Volume = _device.Prefs.GetInt(StaticStrings.SoundsKey, 0) == 0 ? 1 : 0;
        FourPlayerMenuButton.Active = StaticStrings.isFourPlayerModeEnabled;
        Log("Load ad menu");
        var played = _device.Prefs.GetInt(GamesPlayedPreference, 1);
        if (played % 8 == 0 && !Rated.GameData!.isRated)
        {
            Show(rateWindow);
            _device.Prefs.SetInt(GamesPlayedPreference, played + 1);
            _device.Prefs.Save();
        }
    }

    /// <summary>The menu scene is going away.</summary>
    public void Destroy()
    {
        // Removes the handlers by the same method references the constructor added; replacing one
        // of those with a lambda would break the matching removal. The lobby is destroyed last and
        // cleans up after itself.
        _device.Input.BackPressed -= OnBack;
        _device.Unregister(this);
        if (_device.Find<KeystoneManager>() is { } keystone) keystone.PrivateMessageReceived -= invitationDialog.OnPrivateMessage;
        _matchmaker.NotEnoughCoins -= ShowNotEnoughCoins;
        lobby.Destroy();
    }

    public void ShowGameConfiguration(int index)
    {
        var game = Game;
        // An index outside 0 to 2 keeps the previous table type and reports nothing, yet the
        // screen still opens.
        switch (index)
        {
            case 0: game.type = MyGameType.TwoPlayer; MenuAnalytics.Report(_device, "menu_page_2player"); break;
            case 1: game.type = MyGameType.FourPlayer; MenuAnalytics.Report(_device, "menu_page_4player"); break;
            case 2: game.type = MyGameType.Private; MenuAnalytics.Report(_device, "menu_page_privateroom"); break;
        }
        // Cleared so that a later START for a private room creates one; OnTableStarted skips
        // creation while this flag is set.
        game.JoinedByID = false;
        // Comes after the type is set, because Show reads it for the title and for whether the
        // join-by-code button appears.
        GameConfigurationScreen.Show();
    }

    /// <summary>START for the table already set in the game state (type, mode and stake), as the configuration screen does.</summary>
    public void StartTable() => GameConfigurationScreen.startGame();

    /// <summary>START passed the coins check: open the lobby and send the request.</summary>
    private void OnTableStarted()
    {
        var game = Game;
        GameConfigurationScreen.HideThisScreen();
        // The lobby is prepared and the menu hidden before the request goes out, so the
        // matchmaker's answers find the lobby in place.
        lobby.myData.MatchPlayer();
        menuCanvas.Active = false;
        // For a private room, JoinedByID short-circuits the expression: it counts as sent and no
        // room is created. Otherwise the matchmaker's return value decides.
        var sent = game.type == MyGameType.Private
            ? game.JoinedByID || _matchmaker.CreatePrivateRoom()
            : _matchmaker.JoinRoomAndStartGame();
        // A request that was not sent will bring no answer, so the lobby opened above is closed
        // again.
        if (!sent) lobby.Hide();
    }

    public void JoinByCode(string code)
    {
        privateCodeDialog.Hide();
        Game.type = MyGameType.Private;
        _matchmaker.JoinByRoomID(code, result =>
        {
            switch (result)
            {
                case RoomMatchmaker.CodeJoin.Joining:
                    GameConfigurationScreen.HideThisScreen();
                    lobby.myData.MatchPlayer();
                    menuCanvas.Active = false;
                    break;
                case RoomMatchmaker.CodeJoin.NotFound:
                    // No lobby opens for a room that was not joined: the player stays in the menu.
                    GameConfigurationScreen.TakeBackTable();
                    Show(joinFailedDialog);
                    break;
                case RoomMatchmaker.CodeJoin.NotEnoughCoins:
                    GameConfigurationScreen.TakeBackTable();
                    break;
            }
        });
    }

    /// <summary>
    /// The ways to earn coins that the not-enough-coins dialog offers (the wheel, a video, a shop): each
    /// screen that pays coins adds its own (a text key, whether it is there now, and what opens it). The
    /// dialog shows those that are there; without any, it has OK only.
    /// </summary>
    public readonly List<(string LabelKey, Func<bool> Available, Action Open)> CoinOffers = new();

    public void ShowNotEnoughCoins()
    {
        var offers = CoinOffers.Where(o => o.Available()).Select(o => (o.LabelKey, o.Open)).ToList();
        var card = dialog.Child("Card")!;
        if (card.Child("Offers") is { } old) _device.Destroy(old);
        var ok = card.Child("Ok")!;
        card.Size = new System.Numerics.Vector2(640, offers.Count == 0 ? 300 : 400);
        ok.Position = new System.Numerics.Vector2(200, offers.Count == 0 ? 200 : 300);
        if (offers.Count > 0)
        {
            var row = card.Add(new Node("Offers")).At(20, 190, 600, 80);
            var width = (600f - 16 * (offers.Count - 1)) / offers.Count;
            for (var i = 0; i < offers.Count; i++)
            {
                var (key, open) = offers[i];
                var button = row.Add(Button("Offer" + i, key, ButtonGreen, 24)).At(i * (width + 16), 0, width, 72).Localised(_device, key);
                button.OnClick.AddListener(() =>
                {
                    dialog.Active = false;
                    open();
                });
            }
        }
        Show(dialog);
    }

    /// <summary>The tables screen in place of the menu.</summary>
    public void showSelectTableScene(bool challengeFriend)
    {
        menuCanvas.Active = false;
        Show(tablesCanvas);
    }

    public void backToMenuFromTableSelect()
    {
        // Both lines belong together: showSelectTableScene hid the menu canvas, so closing the
        // tables without restoring it would leave no menu.
        tablesCanvas.Active = false;
        menuCanvas.Active = true;
    }

    /// <summary>A public table search with the table type, mode and stake already in the game state.</summary>
    public void startQuickGame()
    {
        var game = Game;
        // A quick game is a public table; a private room chosen before does not carry over.
        if (game.type == MyGameType.Private) game.type = MyGameType.TwoPlayer;
        // A flag left from an earlier join by code must not carry over into a public search.
        game.JoinedByID = false;
        tablesCanvas.Active = false;
        // Enters after START's coins check, which sits in the configuration screen's startGame.
        // The matchmaker's NotEnoughCoins event still opens the dialog on this path.
        OnTableStarted();
    }

    /// <summary>A public table of this many seats (2 or 4) at this stake.</summary>
    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        // Sets the type and the stake; the rule mode stays as last chosen. Four seats give a
        // four-player table only while that mode is enabled, and any other number gives two
        // players.
        var game = Game;
        // The lobby sets the seat count from the table type, so the type follows the seats.
        game.type = tableNumer == 4 && StaticStrings.isFourPlayerModeEnabled ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        // Must precede startQuickGame, which takes the stake from the game state and has no
        // parameter for it.
        game.payoutCoins = fee;
        startQuickGame();
    }

    public void showChangeDialog()
    {
        inputNewName.Text = Game.nameMy;
        // Clears the hint that a rejected attempt may have left visible when the dialog was last
        // open.
        tooShortText.Active = false;
        Show(changeDialog);
        _device.Input.Focus(inputNewName);
    }

    /// <summary>Renames the account (the cheat phrase credits coins instead); the name shows once both backend updates succeeded.</summary>
    public void changeUserName()
    {
        Log("Change Nickname");
        var typed = inputNewName.Text.Trim();
        if (StaticStrings.IsAddCoinsHack(typed))
        {
            // The server pays it only where its own setting names the same phrase.
            _account.Grant(GrantKind.RenameCheat, typed);
            changeDialog.Active = false;
            return;
        }
        if (PlayerNameRule.Normalize(typed) is not { } name)
        {
            tooShortText.Active = true;
            return;
        }
        changeDialog.Active = false;
        SaveProfile(name, null);
    }

    /// <summary>
    /// Saves the own name (by <see cref="PlayerNameRule"/>) and, when given, the avatar choice: the display
    /// name first, then the record's keys in one update; the game state and the menu follow once both succeeded.
    /// </summary>
    public void SaveProfile(string name, string? avatarIndex, Action? saved = null)
    {
        var game = Game;
        var backend = _account.Backend;
        if (backend.PlayerId is not { } id)
        {
            Log("Profile not saved: the player is not signed in");
            return;
        }
        var update = new Dictionary<string, string> { [MyPlayerData.PlayerName] = name };
        if (avatarIndex is not null) update[MyPlayerData.AvatarIndexKey] = avatarIndex;
        backend.UpdateTitleDisplayName(id, _ =>
        {
            backend.UpdateUserData(update, UserDataPermission.Public, () =>
            {
                Log("Data updated successfull ");
                Log("Title Display name updated successfully");
                _device.Prefs.SetString(GuestPlayerNamePreference, name);
                _device.Prefs.Save();
                game.nameMy = name;
                // The loaded record follows, or the next read of it (after an offline table) brings the old values back.
                foreach (var (key, value) in update) game.myPlayerData.KeepSaved(key, value);
                NameChanged?.Invoke(name);
                saved?.Invoke();
            }, e => Log("Data updated error " + e.Message));
        }, e => Log("Title Display name updated error: " + e.Code));
    }

    /// <summary>The rate button: remembered, then the store page opens.</summary>
    public void QuitApp()
    {
        Rated.SetRated();
        _device.Platform.OpenUrl(StorePage.Address(_device));
    }

    public void ShowToast(string key) => ShowToast(key, []);

    /// <summary>A short message: a text-table key and its arguments, worded in the current language.</summary>
    public void ShowToast(string key, object?[] args)
    {
        _toastText.Localised(_device, key, args);
        toast.Active = true;
        toast.BringToFront();
        _device.Timers.Arm(toast, "hide", 2.5, () => toast.Active = false);
    }

    /// <summary>Escape: the top window closes; false when none is open.</summary>
    public bool Back()
    {
        if (BackFirst?.Invoke() == true) return true;
        foreach (var window in new[] { dialog, joinFailedDialog, rateWindow, changeDialog })
        {
            if (!window.Active) continue;
            window.Active = false;
            return true;
        }
        if (privateCodeDialog.IsShown) { privateCodeDialog.Hide(); return true; }
        if (invitationDialog.IsShown) { invitationDialog.hideDialog("rejected"); return true; }
        if (lobby.Back()) return true;
        if (GameConfigurationScreen.IsShown) { GameConfigurationScreen.HideThisScreen(); return true; }
        if (tablesCanvas.Active) { backToMenuFromTableSelect(); return true; }
        return false;
    }

    private void OnBack()
    {
        // Marked as handled only when a window closed; with none open, the press stays unhandled
        // for whoever else deals with it.
        if (Back()) _device.Input.BackHandled = true;
    }

    private static void Show(Node window)
    {
        window.Active = true;
        window.BringToFront();
    }

    private Node BuildMessage(Node parent, string name, string text, string button, Action? action)
    {
        var window = parent.Add(new Node(name));
        window.Stretch();
        window.Add(Dimmer("Dim"));
        var card = window.Add(Card("Card")).Centered(640, 300);
        var label = card.Add(Text("Text", text, 30, Color.NearBlack, bold: true)).Localised(_device);
        label.At(40, 40, 560, 130);
        label.Wrap = true;
        var ok = card.Add(Button("Ok", button, ButtonBlue)).At(action is null ? 200 : 80, 200, 240, 72).Localised(_device);
        ok.OnClick.AddListener(() =>
        {
            window.Active = false;
            action?.Invoke();
        });
        if (action is not null)
        {
            var later = card.Add(Button("Later", "LATER", ButtonRed)).At(340, 200, 220, 72).Localised(_device);
            later.OnClick.AddListener(() => window.Active = false);
        }
        window.Active = false;
        return window;
    }

    private (Node, InputFieldNode, TextNode) BuildChangeDialog(Node parent)
    {
        var window = parent.Add(new Node("ChangeName"));
        window.Stretch();
        window.Add(Dimmer("Dim"));
        var card = window.Add(Card("Card")).Centered(700, 380);
        card.Add(Text("Title", "YOUR NAME", 44, Color.NearBlack, bold: true)).At(0, 24, 700, 60).Localised(_device);
        var input = card.Add(new InputFieldNode("Name") { FontSize = 32, MaxLength = 20, Radius = 14, Fill = new Color(244, 240, 230) })
            .At(120, 100, 460, 80);
        input.OnSubmit.AddListener(_ => changeUserName());
        var tooShort = card.Add(Text("TooShort", TooShortText, 22, new Color(200, 60, 60))).At(0, 190, 700, 30).Localised(_device);
        var save = card.Add(Button("Save", "SAVE", ButtonGreen)).At(120, 250, 220, 80).Localised(_device);
        save.OnClick.AddListener(changeUserName);
        var cancel = card.Add(Button("Cancel", "CANCEL", ButtonRed)).At(360, 250, 220, 80).Localised(_device);
        cancel.OnClick.AddListener(() => window.Active = false);
        window.Active = false;
        return (window, input, tooShort);
    }

    /// <summary>Stakes offered as quick tables, as indexes into the stake table.</summary>
    private static readonly int[] QuickStakes = [0, 2, 4, 5];

    private Node BuildTables(Node parent)
    {
        var window = parent.Add(new Node("Tables"));
        window.Stretch();
        window.Add(Dimmer("Dim"));
        var card = window.Add(Card("Card")).Centered(1000, 560);
        card.Add(Text("Title", "QUICK TABLES", 48, Color.NearBlack, bold: true)).At(0, 26, 1000, 64).Localised(_device);
        var back = CloseButton(card.Add(Button("Back", "", ButtonRed, 30)).At(920, 20, 60, 60));
        back.OnClick.AddListener(backToMenuFromTableSelect);
        var seatCounts = StaticStrings.isFourPlayerModeEnabled ? new[] { 2, 4 } : [2];
        for (var row = 0; row < seatCounts.Length; row++)
        {
            var seats = seatCounts[row];
            var y = 130 + row * 190;
            card.Add(Text("Seats" + seats, seats == 2 ? "TWO PLAYERS" : "FOUR PLAYERS", 24, new Color(120, 110, 90), bold: true)).At(0, y, 1000, 34).Localised(_device);
            for (var i = 0; i < QuickStakes.Length; i++)
            {
                var index = QuickStakes[i];
                var button = card.Add(Button($"Table{seats}x{StaticStrings.bidValuesStrings[index]}", StaticStrings.bidValuesStrings[index], seats == 2 ? ButtonGreen : ButtonBlue, 34))
                    .At(60 + i * 230, y + 44, 200, 100).Plain();
                button.Add(Image("Coin", Art.Coin)).At(14, 30, 40, 40);
                tableButtons.Add(new SelectedTabluButtonClicked(_device, this, button, seats, StaticStrings.bidValues[index]));
            }
        }
        window.Active = false;
        return window;
    }

    private static (Node, TextNode) BuildToast(Node parent)
    {
        var panel = parent.Add(new PanelNode("Toast") { Fill = new Color(20, 24, 50, 230), Radius = 30 }).CenterAt(Node.CanvasWidth / 2, 800, 700, 70);
        var text = panel.Add(Text("Text", "", 26, Color.White, bold: true)).At(20, 10, 660, 50).Plain();
        panel.Active = false;
        return (panel, text);
    }
}

/// <summary>The invite reward label: "Earn 250 coins", the reward its argument.</summary>
public static class InviteRewardTextScript
{
    public const string Key = "Earn {0} coins";
}
