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
        var picture = card.Add(Button("Picture", "", Navy, 20)).At(50, 100, 800, 380);
        exitTexture = picture.Add(new ImageNode("Texture") { Fit = ImageFit.Contain, BlocksPointer = false });
        exitTexture.Stretch(6);
        picture.OnClick.AddListener(openExitgameURL);
        ExitButton = card.Add(Button("Exit", "EXIT", ButtonRed).Localised(device, "EXIT")).At(110, 520, 300, 84);
        ExitButton.OnClick.AddListener(onExitPage);
        KeepPlayingButton = card.Add(Button("KeepPlaying", "KEEP PLAYING", ButtonGreen).Localised(device, "KEEP PLAYING")).At(490, 520, 300, 84);
        KeepPlayingButton.OnClick.AddListener(cancleQuit);
        Page.Active = false;
    }

    public Node Page { get; }
    public ImageNode exitTexture { get; }
    public ButtonNode ExitButton { get; }
    public ButtonNode KeepPlayingButton { get; }

    /// <summary>Opens the page over the screen, with a back-stack entry that closes it.</summary>
    public void Show()
    {
        exitTexture.Picture = _plugin.gameExitTexture;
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
