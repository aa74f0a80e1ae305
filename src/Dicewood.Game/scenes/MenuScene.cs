/*
 * Open drives the scene: it ends a running local match, checks the session, builds the whole node
 * tree in the private constructor, then registers the menu on the device. Labels are filled from
 * the GameManager singleton and the device's OnlineServices, while the online table buttons are
 * left to InitMenuScript, which gets the card to build on. A teardown owned by the scene undoes
 * the registration on unload. A scripted run can have one button clicked as the last step, once
 * everything it needs is in place.
 */
using Dicewood.Engine;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Online;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The menu scene: the bar with the player's avatar, name and coins, the server in use, and the card
/// with the ways to play. It opens only with a session; without one it sends the player to sign in.
/// The offline table against computer players needs no server.
/// </summary>
public sealed class MenuScene
{
    public const string Name = KeystoneManager.MenuSceneName;

    public readonly Device device;
    public readonly Node root;
    public readonly Node topBar;
    public readonly ImageNode avatar;
    public readonly TextNode nameText;
    public readonly TextNode coinsText;
    public readonly TextNode serverText;
    public readonly Node card;
    public readonly ButtonNode offlineButton;
    public readonly ButtonNode signOutButton;
    /// <summary>The table buttons and everything behind them: configuration, code dialog, lobby, dialogs.</summary>
    public readonly InitMenuScript tables;

    public static void Register(Device device, int buildIndex = 4) =>
        device.Scenes.Register(Name, buildIndex, scene => Open(device, scene));

    /// <summary>
    /// Returns null when there is no signed-in session; nothing has been built or registered by
    /// then, so there is nothing to clean up.
    /// </summary>
    public static MenuScene? Open(Device device, Scene scene)
    {
        // Comes before the session check, so a local match is ended even when the player is sent
        // on to sign in.
        device.Find<LocalMatch>()?.End();
        // The pattern covers both a missing manager and one that is not signed in, and leaves
        // manager non-null below.
        if (device.Find<KeystoneManager>() is not { IsSignedIn: true } manager)
        {
            device.Scenes.Load(LoginSplashScene.Name);
            return null;
        }
        // Must stay ahead of the constructor, which reads manager.Matchmaking.
        manager.UseOnlineTable();
        ReconnectWindowController.Instance?.destroy();
        var menu = new MenuScene(device, scene.Root, manager);
        device.Register(menu);
        // Tied to the scene's unloading; without the Unregister, device lookups would go on
        // returning a menu whose scene is gone.
        scene.Own(new WhenUnloaded(() =>
        {
            menu.tables.Destroy();
            device.Unregister(menu);
        }));
        if (device.Find<ScriptedRun>() is { Show: ScriptedRun.SignOut or ScriptedRun.TableConfig or ScriptedRun.Tables } script)
        {
            var show = script.Show;
            // Cleared before the click, so a later return to the menu does not press the button
            // again.
            script.Show = null;
            // The condition above lets just three values through, so the default arm stands for
            // ScriptedRun.Tables.
            device.Input.Click(show switch
            {
                ScriptedRun.SignOut => menu.signOutButton,
                ScriptedRun.TableConfig => menu.tables.TwoPlayerMenuButton,
                _ => menu.tables.QuickTablesButton,
            });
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
        avatar = topBar.Add(Image("Avatar", OwnAvatar(game), circle: true)).At(30, 15, 80, 80);
        nameText = topBar.Add(Text("Name", game.nameMy, 32, Color.White, bold: true, align: TextAlign.Left)).At(130, 20, 600, 44);
        // Without OnlineServices on the device the label stays empty.
        serverText = topBar.Add(Text("Server", device.Find<OnlineServices>()?.Description ?? "", 18, new Color(200, 205, 235), align: TextAlign.Left)).At(130, 64, 700, 30);
        topBar.Add(Image("Coin", Art.Coin)).At(1240, 30, 50, 50);
        coinsText = topBar.Add(Text("Coins", "", 36, Color.Gold, bold: true, align: TextAlign.Left)).At(1300, 28, 280, 54);
        coinsText.Text = CoinText.Format(game.myPlayerData.GetCoins());
        _ = new UpdateCoinsFrameValue(device, coinsText);

        card = root.Add(Card("Card")).Centered(900, 620, 0, 40);
        card.Add(Text("Title", "PLAY", 56, Color.NearBlack, bold: true)).At(40, 24, 820, 70);
        offlineButton = card.Add(Button("Offline", "PLAY OFFLINE", ButtonBlue)).At(60, 380, 380, 90);
        // The name is read when the button is pressed, not when the menu is built, so the match
        // gets the value nameMy holds at that moment.
        offlineButton.OnClick.AddListener(() => LocalMatch.Start(device, new LocalMatchOptions { Seats = 4, PlayerName = game.nameMy }));
        signOutButton = card.Add(Button("SignOut", "SIGN OUT", ButtonRed, 24)).At(300, 500, 300, 72);
        signOutButton.OnClick.AddListener(manager.RequestSignOut);

        var windows = root.Add(new Node("Windows"));
        windows.Stretch();
        tables = new InitMenuScript(device, card, windows, manager.Matchmaking);
        // Updates the label alone; the handler stores nothing.
        tables.NameChanged = name => nameText.Text = name;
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
