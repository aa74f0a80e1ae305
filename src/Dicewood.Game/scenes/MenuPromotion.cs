using Dicewood.Engine;
using Dicewood.Engine.Timing;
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
    private readonly AdScreens? _screens;

    public MenuPromotion(Device device, PluginManager plugin, Node root, Node card, Node windows)
    {
        _plugin = plugin;
        WatchVideoButton = card.Add(Button("WatchVideo", "WATCH VIDEO", ButtonGold, 22).Localised(device, "WATCH VIDEO")).At(40, 30, 240, 56);
        WatchVideoButton.TextColor = Color.NearBlack;
        WatchVideoButton.OnClick.AddListener(() => plugin.ShowRewardedVideoAd(RewardType_Quillon.Coins));
        MoreGames = new SliderMenuAdHandler(device, plugin, root, new Rect(110, 150, 130, 150), windows);
        Video = new GifAdShowingHandler(device, root, new Rect(24, 330, 300, 300));
        // The menu's windows cover the promotion's panels and the banner.
        var banners = root.Add(new Node("Banners"));
        banners.Stretch();
        banners.BlocksPointer = false;
        windows.BringToFront();
        _screens = device.Find<AdScreens>();
        if (_screens != null) _screens.BannerHost = banners;
        MoreGames.ShowMenuAdIcon();
        Video.OnEnable();
        plugin.RequestRewardedVideoAd();
        plugin.Ads?.Admob.ShowBannerView();
        if (device.Find<PublisherScript>() is { What: { } what } script)
        {
            script.What = null;
            device.Routines.Start(WatchVideoButton, Scripted(device, what));
        }
    }

    /// <summary>Opens one screen as a player would, once what it needs has loaded (10 s at most).</summary>
    private IEnumerator<Wait> Scripted(Device device, string what)
    {
        var until = device.Time + 10;
        yield return Wait.Until(() => device.Time > until || what switch
        {
            PublisherScript.WatchVideo => _plugin.RewardedVideos.IsLoaded,
            PublisherScript.MoreGames => MoreGames.SliderMenuAdIcon.Active,
            _ => true,
        });
        yield return Wait.Seconds(0.5);
        switch (what)
        {
            case PublisherScript.WatchVideo: device.Input.Click(WatchVideoButton); break;
            case PublisherScript.MoreGames: device.Input.Click(MoreGames.SliderMenuAdIcon); break;
            case PublisherScript.RatePopUp: _plugin.ShowRatePopUp(); break;
            case PublisherScript.StarPopUp: _plugin.RatePopHandler?.RatePopObj.Show(); break;
            case PublisherScript.SharePopUp: _plugin.ShowSharePopUp(); break;
            case PublisherScript.ExitPage: _plugin.ExitPage(); break;
        }
    }

    public ButtonNode WatchVideoButton { get; }
    public SliderMenuAdHandler MoreGames { get; }
    public GifAdShowingHandler Video { get; }

    /// <summary>The menu is going away: its banner goes too.</summary>
    public void Destroy()
    {
        MoreGames.Destroy();
        _plugin.Ads?.Admob.HideBannerView();
        if (_screens != null) _screens.BannerHost = null;
    }
}

/// <summary>A publisher screen the menu opens by itself once it is up, for a scripted run (the desktop's --publisher-show).</summary>
public sealed class PublisherScript(string what)
{
    public const string WatchVideo = "watch-video";
    public const string MoreGames = "more-games";
    public const string RatePopUp = "rate-popup";
    public const string StarPopUp = "star-popup";
    public const string SharePopUp = "share-popup";
    public const string ExitPage = "exit-page";
    public static readonly string[] Choices = [WatchVideo, MoreGames, RatePopUp, StarPopUp, SharePopUp, ExitPage];

    /// <summary>What to open; taken (set to null) by the first menu.</summary>
    public string? What { get; set; } = what;
}
