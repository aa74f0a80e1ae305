using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Publisher;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// What the publisher layer puts in the menu: the rewarded video's button, the more-games icon with its
/// carousel, the video promotion and the medium-rectangle banner (when the base document allows it).
/// </summary>
public sealed class MenuPromotion
{
    private readonly PluginManager _plugin;

    public MenuPromotion(Device device, PluginManager plugin, Node root, Node card, Node windows)
    {
        _plugin = plugin;
        WatchVideoButton = card.Add(Button("WatchVideo", "WATCH VIDEO", ButtonGold, 22).Localised(device, "WATCH VIDEO")).At(40, 30, 240, 56);
        WatchVideoButton.TextColor = Color.NearBlack;
        WatchVideoButton.OnClick.AddListener(() => plugin.ShowRewardedVideoAd(RewardType_Quillon.Coins));
        MoreGames = new SliderMenuAdHandler(device, plugin, root, new Rect(110, 150, 130, 150), windows);
        Video = new GifAdShowingHandler(device, root, new Rect(24, 330, 300, 300));
        MoreGames.ShowMenuAdIcon();
        Video.OnEnable();
        plugin.RequestRewardedVideoAd();
        plugin.Ads?.Admob.ShowBannerView();
    }

    public ButtonNode WatchVideoButton { get; }
    public SliderMenuAdHandler MoreGames { get; }
    public GifAdShowingHandler Video { get; }

    /// <summary>The menu is going away: its banner goes too.</summary>
    public void Destroy()
    {
        MoreGames.Destroy();
        _plugin.Ads?.Admob.HideBannerView();
    }
}
