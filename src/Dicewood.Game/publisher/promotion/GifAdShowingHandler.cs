using Dicewood.Engine;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The video promotion's panel: the cached clip on a loop with the app's name and a store button. The
/// window plays the clip (as a still card with its progress while it has no decoder); until the clip is
/// cached the panel stays hidden.
/// </summary>
public sealed class GifAdShowingHandler
{
    private readonly Device _device;

    public GifAdShowingHandler(Device device, Node parent, Rect place)
    {
        _device = device;
        Panel = parent.Add(Card("VideoAd")).At(place.X, place.Y, place.Width, place.Height);
        Panel.Add(new PanelNode("Badge") { Fill = ButtonGold, Radius = 6 }).At(10, 10, 40, 24)
            .Add(Text("Text", "AD", 16, Color.NearBlack, bold: true).Localised(device, "AD")).Stretch();
        board = Panel.Add(new VideoNode("Board") { Loop = true }).At(12, 40, place.Width - 24, place.Height - 140);
        GameName = Panel.Add(Text("GameName", "", 22, Color.NearBlack, bold: true).Plain()).At(12, place.Height - 96, place.Width - 24, 34);
        var open = Panel.Add(Button("Open", "INSTALL", ButtonGreen, 20).Localised(device, "INSTALL")).At(place.Width / 2 - 90, place.Height - 56, 180, 46);
        open.OnClick.AddListener(onClick);
        Panel.Active = false;
    }

    public Node Panel { get; }
    public VideoNode board { get; }
    public TextNode GameName { get; }
    public bool isLoaded { get; private set; }

    /// <summary>The panel's screen opened: the clip plays when it is cached.</summary>
    public void OnEnable()
    {
        if (GifAdLoadingHandler.Instance?.isDownloaded == true) _device.Routines.Start(Panel, Player());
        else if (!isLoaded) Panel.Active = false;
    }

    private IEnumerator<Wait> Player()
    {
        var ad = ServerDataHandler.Instance?.CommonData?.GifAd;
        GameName.Plain(ad?.gameName ?? "");
        var clip = PromotionFiles.Path(_device, PromotionFiles.GifAd);
        while (true)
        {
            // Prepared once the clip is on disk; until then the panel stays out of sight.
            if (File.Exists(clip))
            {
                Panel.Active = true;
                board.Play(clip);
                isLoaded = true;
                yield break;
            }
            yield return Wait.Seconds(1);
        }
    }

    public void onClick()
    {
        var package = ServerDataHandler.Instance?.CommonData?.GifAd.gamePackage;
        StorePages.Open(_device, package);
    }

    public void showAd() => Panel.Active = true;

    public void HideAd() => Panel.Active = false;
}
