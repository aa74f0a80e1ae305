using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The game's own exit page: the promoted app's picture fetched at start-up (opening its store page),
/// "Exit" quits, "Keep playing" goes back and shows the more-games icon again. The back key closes it.
/// </summary>
public sealed class ExitGamePage
{
    private readonly Device _device;
    private readonly PluginManager _plugin;

    public ExitGamePage(Device device, PluginManager plugin, Node layer)
    {
        _device = device;
        _plugin = plugin;
        Page = layer.Add(new Node("ExitGamePage"));
        Page.Stretch();
        Page.Add(Dimmer("Dim"));
        var card = Page.Add(Card("Card", new Color(36, 26, 74))).Centered(900, 640);
        card.Add(Text("Title", "Leave the game?", 44, Color.White, bold: true).Localised(device, "Leave the game?")).At(0, 24, 900, 60);
        var picture = _picture = card.Add(Button("Picture", "", Navy, 44)).At(50, 100, 800, 380).Plain("");
        // With neither a promoted app's picture nor its package there is nothing to open: a plain line stands in.
        _noPicture = card.Add(Text("Thanks", "Thanks for playing!", 40, Color.White, bold: true).Localised(device, "Thanks for playing!")).At(50, 240, 800, 80);
        exitTexture = picture.Add(new ImageNode("Texture") { Fit = ImageFit.Contain, BlocksPointer = false });
        exitTexture.Stretch(6);
        picture.OnClick.AddListener(openExitgameURL);
        ExitButton = card.Add(Button("Exit", "EXIT", ButtonRed).Localised(device, "EXIT")).At(110, 520, 300, 84);
        ExitButton.OnClick.AddListener(onExitPage);
        KeepPlayingButton = card.Add(Button("KeepPlaying", "KEEP PLAYING", ButtonGreen).Localised(device, "KEEP PLAYING")).At(490, 520, 300, 84);
        KeepPlayingButton.OnClick.AddListener(cancleQuit);
        Page.Active = false;
    }

    private readonly ButtonNode _picture;
    private readonly TextNode _noPicture;

    public Node Page { get; }
    public ImageNode exitTexture { get; }
    public ButtonNode ExitButton { get; }
    public ButtonNode KeepPlayingButton { get; }

    /// <summary>Opens the page over the screen, with a back-stack entry that closes it.</summary>
    public void Show()
    {
        exitTexture.Picture = _plugin.gameExitTexture;
        var package = ServerDataHandler.Instance?.BaseData?.ExitGame.gamePackage;
        _picture.Active = exitTexture.Picture is not null || !string.IsNullOrEmpty(package);
        // A picture that did not arrive: the button still opens the promoted app's page, and says so.
        if (exitTexture.Picture is null) _picture.Localised(_device, "MORE GAMES");
        else _picture.Plain("");
        _noPicture.Active = !_picture.Active;
        Page.Active = true;
        Page.BringToFront();
        StackManager.Instance?.Push(CallMethod.Of(cancleQuit));
    }

    public void openExitgameURL()
    {
        var package = ServerDataHandler.Instance?.BaseData?.ExitGame.gamePackage;
        StorePages.Open(_device, package);
    }

    public void onExitPage()
    {
        GameDataHandler.Instance?.Save();
        _device.Platform.Quit();
    }

    public void cancleQuit()
    {
        if (!Page.Active) return;
        _device.Find<SliderMenuAdHandler>()?.ShowMenuAdIcon();
        StackManager.Instance?.Pop();
        Page.Active = false;
    }
}
