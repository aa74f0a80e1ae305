using Dicewood.Engine;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Online;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The menu scene: the bar with the player's avatar, name and coins, and the card
/// with the ways to play. It opens only with a session; without one it sends the player to sign in.
/// The offline table against computer players needs no server.
/// </summary>
public sealed class MenuScene
{
    public const string Name = KeystoneManager.MenuSceneName;
    /// <summary>The not-enough-coins dialog's way to the fortune wheel.</summary>
    public const string WheelOfferKey = "SPIN THE WHEEL";

    public readonly Device device;
    public readonly Node root;
    public readonly Node topBar;
    public readonly ImageNode avatar;
    public readonly TextNode nameText;
    public readonly TextNode coinsText;
    public readonly Node card;
    public readonly ButtonNode offlineButton;
    /// <summary>PLAY OFFLINE's choice of rules and seats.</summary>
    public readonly OfflineTableDialog offlineTable;
    public readonly ButtonNode signOutButton;
    /// <summary>The top bar's language button: the current language's own name; it opens the language picker.</summary>
    public readonly ButtonNode languageButton;
    public readonly ButtonNode settingsButton;
    /// <summary>The tiles of the screens around the match (profile, friends, wheel, shops, leaderboards, achievements).</summary>
    public readonly MenuDock dock;
    public readonly Social.LanguageSelection languageSelection;
    public readonly Social.SettingsWindowController settings;
    public readonly Social.PlayerInfoController profile;
    public readonly Social.EditProfileController editProfile;
    public readonly Social.LeaderboardWindow leaderboards;
    public readonly Social.AchievementsWindow achievements;
    /// <summary>The table buttons and everything behind them: configuration, code dialog, lobby, dialogs.</summary>
    public readonly InitMenuScript tables;
    /// <summary>The rewarded video, more games, video promotion and banner; null without the publisher layer.</summary>
    public readonly MenuPromotion? promotion;
    /// <summary>The friends button and screen, the link button and the challenge of a friend.</summary>
    public readonly MenuSocial social;
    /// <summary>The fortune wheel and the two shops.</summary>
    public readonly MenuEconomy economy;

    public static void Register(Device device, int buildIndex = 4) =>
        device.Scenes.Register(Name, buildIndex, scene => Open(device, scene));

    public static MenuScene? Open(Device device, Scene scene)
    {
        device.Find<LocalMatch>()?.End();
        if (device.Find<KeystoneManager>() is not { IsSignedIn: true } manager)
        {
            device.Scenes.Load(LoginSplashScene.Name);
            return null;
        }
        manager.UseOnlineTable();
        ReconnectWindowController.Instance?.destroy();
        var menu = new MenuScene(device, scene.Root, manager);
        device.Register(menu);
        scene.Own(new WhenUnloaded(() =>
        {
            menu.tables.Destroy();
            menu.offlineTable.Destroy();
            menu.languageSelection.Destroy();
            menu.settings.Destroy();
            menu.profile.Destroy();
            menu.editProfile.Destroy();
            menu.leaderboards.Destroy();
            menu.achievements.Destroy();
            Social.GooglePlayGamesHandler.For(device).Detach();
            menu.promotion?.Destroy();
            menu.social.Destroy();
            menu.economy.Destroy();
            device.Unregister(menu);
        }));
        // A match this player left without leaving it (a drop, a restart) is offered while its room holds the seat.
        RejoinOffer.For(device).Check(manager.KeystoneId);
        if (device.Find<ScriptedRun>() is { Show: { } show } script && Array.IndexOf(ScriptedRun.MenuScreens, show) >= 0
            && menu.ButtonFor(show) is { } button)
        {
            script.Show = null;
            device.Input.Click(button);
            // The requests screen opens from the friends screen, as a player reaches it.
            // once the friends screen has eased in.
            if (show == ScriptedRun.AppRequests)
                device.Timers.Arm(menu, "showRequests", 0.5, () => device.Input.Click(menu.social.fbFriendsMenu.requestsButton));
        }
        return menu;
    }

    private MenuScene(Device device, Node parent, KeystoneManager manager)
    {
        this.device = device;
        var game = GameManager.Instance;
        root = parent.Add(new Node("MenuScreen"));
        root.Stretch();
        var background = root.Add(Image("Background", Art.Background(2)));
        background.Fit = ImageFit.Cover;
        background.Stretch();

        topBar = root.Add(new PanelNode("TopBar") { Fill = new Color(10, 14, 40, 200), Radius = 0 }).At(0, 0, Node.CanvasWidth, 110);
        avatar = topBar.Add(Image("Avatar", Art.AvatarGuest, circle: true)).At(30, 15, 80, 80);
        Match.Panels.AvatarImage.Show(device, avatar, OwnAvatar(game));
        // The name leaves room for the link button beside it.
        nameText = topBar.Add(Text("Name", game.nameMy, 32, Color.White, bold: true, align: TextAlign.Left)).At(130, 20, 510, 44).Plain();
        topBar.Add(Image("Coin", Art.Coin)).At(880, 30, 50, 50);
        coinsText = topBar.Add(Text("Coins", "", 36, Color.Gold, bold: true, align: TextAlign.Left)).At(940, 28, 220, 54);
        coinsText.Text = CoinText.Format(manager.Account.ShownCoins);
        _ = new UpdateCoinsFrameValue(device, coinsText, manager.Account);

        languageButton = topBar.Add(Button("Language", "LanguageName", ButtonBlue, 22)).At(1170, 27, 200, 56).Localised(device);
        languageButton.Icon = Art.IconLanguage;
        settingsButton = topBar.Add(Button("Settings", "", ButtonBlue)).At(1384, 27, 56, 56);
        settingsButton.Icon = Art.IconSettings;
        signOutButton = topBar.Add(Button("SignOut", "SIGN OUT", ButtonRed, 20)).At(1454, 27, 126, 56).Localised(device);
        signOutButton.OnClick.AddListener(manager.RequestSignOut);

        card = root.Add(Card("Card")).At(350, 140, 900, 500);
        card.Add(Text("Title", "PLAY", 56, Color.NearBlack, bold: true)).At(40, 24, 820, 70).Localised(device);
        offlineButton = card.Add(Button("Offline", "PLAY OFFLINE", ButtonBlue)).At(60, 360, 380, 100).Localised(device);
        dock = new MenuDock(device, root, 760);

        var windows = root.Add(new Node("Windows"));
        windows.Stretch();
        offlineTable = new OfflineTableDialog(device, windows, options =>
        {
            options.PlayerName = game.nameMy;
            options.PlayerAvatar = OwnAvatar(game);
            LocalMatch.Start(device, options);
        });
        offlineButton.OnClick.AddListener(offlineTable.Show);
        tables = new InitMenuScript(device, card, windows, manager.Matchmaking, manager.Account);
        tables.NameChanged = name => nameText.Plain(name);
        languageSelection = new Social.LanguageSelection(device, windows);
        languageButton.OnClick.AddListener(languageSelection.Show);
        // Not enough coins for a table: the dialog offers the wheel once the menu has one.
        // The offers run what their buttons run: a window over the menu (the quick tables) would take a press meant for the button.
        tables.CoinOffers.Add((WheelOfferKey, () => dock[MenuEntry.Wheel] is not null, () => dock[MenuEntry.Wheel]!.OnClick.Invoke()));
        settings = new Social.SettingsWindowController(device, windows);
        settingsButton.OnClick.AddListener(settings.Show);
        profile = new Social.PlayerInfoController(device, windows);
        editProfile = new Social.EditProfileController(device, windows, tables);
        dock.Add(MenuEntry.Profile, "PROFILE", Art.IconProfile, () => profile.ShowPlayerInfo(0));
        profile.editProfileButton.OnClick.AddListener(() =>
        {
            profile.Hide();
            editProfile.Show();
        });
        editProfile.Saved += picture => Match.Panels.AvatarImage.Show(device, avatar, picture);
        var gameServices = device.Get<OnlineServices>().GameServices;
        leaderboards = new Social.LeaderboardWindow(device, windows, gameServices, manager.KeystoneId);
        achievements = new Social.AchievementsWindow(device, windows, gameServices);
        var playGames = Social.GooglePlayGamesHandler.For(device);
        playGames.Attach(leaderboards.Show, achievements.Show);
        dock.Add(MenuEntry.Leaderboards, "LEADERBOARDS", Art.IconTrophy, () => playGames.SignIn(Social.GooglePlayGamesHandler.SignInType.LEADERBOARD));
        dock.Add(MenuEntry.Achievements, "ACHIEVEMENTS", Art.IconMedal, () => playGames.SignIn(Social.GooglePlayGamesHandler.SignInType.ACHEIVMENTS));
        if (Publisher.PluginManager.Instance is { } plugin) promotion = new MenuPromotion(device, plugin, root, card, windows);
        // ... and the rewarded video where the publisher layer puts its button in the menu.
        if (promotion is { } videos) tables.CoinOffers.Add(("WATCH VIDEO", () => videos.WatchVideoButton.ActiveInHierarchy, () => videos.WatchVideoButton.OnClick.Invoke()));
        social = new MenuSocial(device, topBar, dock, windows, manager, tables);
        economy = new MenuEconomy(device, dock, windows, manager.Account);
    }

    /// <summary>The button a scripted run presses to open one of <see cref="ScriptedRun.MenuScreens"/>; null while its tile is missing.</summary>
    public ButtonNode? ButtonFor(string screen) => screen switch
    {
        ScriptedRun.SignOut => signOutButton,
        ScriptedRun.TableConfig => tables.TwoPlayerMenuButton,
        ScriptedRun.PrivateRoom => tables.PrivateMenuButton,
        ScriptedRun.Rename => tables.RenameButton,
        ScriptedRun.LinkAccount => social.FacebookLinkButton,
        ScriptedRun.OfflineTable => offlineButton,
        ScriptedRun.Tables => tables.QuickTablesButton,
        ScriptedRun.Language => languageButton,
        ScriptedRun.Settings => settingsButton,
        ScriptedRun.Profile => dock[MenuEntry.Profile],
        ScriptedRun.EditProfile => ShowThen(profile.editProfileButton, () => profile.ShowPlayerInfo(0)),
        ScriptedRun.Leaderboards => dock[MenuEntry.Leaderboards],
        ScriptedRun.Achievements => dock[MenuEntry.Achievements],
        ScriptedRun.Friends or ScriptedRun.AppRequests => dock[MenuEntry.Friends],
        ScriptedRun.Wheel => dock[MenuEntry.Wheel],
        ScriptedRun.ChatShop => dock[MenuEntry.ChatShop],
        ScriptedRun.EmojiShop => dock[MenuEntry.EmojiShop],
        _ => null,
    };

    private static ButtonNode ShowThen(ButtonNode button, Action show)
    {
        show();
        return button;
    }

    /// <summary>The own picture: the one the record chose, else the built-in avatar of its index.</summary>
    public static string OwnAvatar(GameManager game)
    {
        if (game.avatarMy.Length > 0) return game.avatarMy;
        var index = game.myPlayerData.GetAvatarIndex();
        // Valid indexes run from 0 to Art.AvatarCount - 1. Text that does not parse, a value such
        // as -1, or one equal to AvatarCount gives the guest picture instead of reaching
        // Art.Avatar.
        return UserDataNumber.TryParse(index, out var i) && i >= 0 && i < Art.AvatarCount ? Art.Avatar(i) : Art.AvatarGuest;
    }
}
