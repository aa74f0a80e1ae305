/*
 * Decides whether the opening scene shows a menu ad and makes sure the scene is left only once.
 * Start checks the connection and the ad settings, TryEntry walks the configured list, and
 * ShowInHouse either fills the panel or moves on. Closing the panel or returning to the game while
 * it is up leads to NextScene, which leaves for good. That an ad was handled is kept in the
 * promotion object, not here, so a handler given the same object later skips the ad.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher;

/// <summary>
/// "BaseScene": shows the menu ad once a run (Google's interstitial or the in-house picture, in the order
/// of "MenuAds"), then opens the next scene. Entries that cannot show are passed over, and when none is
/// left the scene moves on.
/// </summary>
public sealed class MenuAdHandler_Quillon
{
    private readonly Device _device;
    private readonly PluginManager _plugin;
    private readonly QuillonAdHandler_Quillon _promotion;
    /// <summary>
    /// Close, a resume and a finished ad can each ask to leave; the first request sets this and
    /// later ones do nothing.
    /// </summary>
    private bool _left;

    public MenuAdHandler_Quillon(Device device, Node parent, PluginManager plugin, QuillonAdHandler_Quillon promotion)
    {
        _device = device;
        _plugin = plugin;
        _promotion = promotion;
        MenuAd = parent.Add(new Node("MenuAd"));
        MenuAd.Stretch();
        MenuAd.Add(Dimmer("Dim"));
        var card = MenuAd.Add(Scenes.GameSceneWidgets.Card("Card")).Centered(1080, 700);
        menuAd = card.Add(new ImageNode("Picture") { Fit = ImageFit.Contain }).At(40, 40, 1000, 520);
        menuAd.BlocksPointer = false;
        var open = card.Add(Button("Open", "INSTALL", ButtonGreen).Localised(device, "INSTALL")).At(250, 590, 300, 80);
        open.OnClick.AddListener(OnAdClick);
        var close = card.Add(Button("Close", "CLOSE", ButtonRed).Localised(device, "CLOSE")).At(590, 590, 240, 80);
        close.OnClick.AddListener(Close);
        MenuAd.Active = false;
        // NextScene removes this subscription; until then the platform's event keeps a reference
        // to this handler.
        device.Platform.Resumed += OnResumed;
    }

    public Node MenuAd { get; }
    public ImageNode menuAd { get; }
    public int PresentAdIndex { get; private set; }
    public int TotalAdsCount { get; private set; }

    /// <summary>Runs when the scene opens.</summary>
    public void Start()
    {
        if (!_plugin.isInternetAvailable)
        {
            NextScene();
            return;
        }
        var common = ServerDataHandler.Instance?.CommonData;
        var menuAds = ServerDataHandler.Instance?.BaseData?.MenuAds ?? [];
        // An ad needs the common document, a game that is not on its exclusion list and no menu ad
        // handled before; otherwise the game data is loaded and the scene moves on.
        if (common != null && !common.MenuAd.excludeMenuAds.Contains(Online.StaticStrings.AndroidPackageName) && !_promotion.MenuAdHandled)
        {
            TotalAdsCount = menuAds.Count;
            TryEntry(menuAds);
            return;
        }
        GameDataHandler.Instance?.NoInternetLoadGameData();
        NextScene();
    }

    private void TryEntry(IReadOnlyList<ADS> menuAds)
    {
        // With ADMOB then QUILLON and no interstitial loaded, the guard fails, the index goes to 1
        // and the in-house ad gets its turn. An empty list drops straight through to NextScene.
        for (; PresentAdIndex < TotalAdsCount; PresentAdIndex++)
        {
            switch (menuAds[PresentAdIndex])
            {
                case ADS.ADMOB when _plugin.Ads?.Admob is { IsInterstitialLoaded: true } admob:
                    _promotion.MenuAdHandled = true;
                    // Its close moves on to the next scene.
                    admob.ShowInterstialAd();
                    return;
                case ADS.QUILLON:
                    // Marked before ShowInHouse looks for a picture, so this entry uses up the
                    // turn and ends the walk even when nothing can be drawn.
                    _promotion.MenuAdHandled = true;
                    ShowInHouse();
                    return;
            }
        }
        // No entry could show: the scene still moves on.
        NextScene();
    }

    private void ShowInHouse()
    {
        var package = ServerDataHandler.Instance?.CommonData?.MenuAd.QuillonAd.PackageName ?? "";
        var picture = PromotionFiles.Load(_device, PromotionFiles.MenuAd);
        // A promoted game that is already installed counts the same as a missing picture: the
        // panel stays hidden and the scene moves on.
        if (picture is null || QuillonLibHandler_Quillon.Instance?.IsGameAlreadyInstalled(package) == true)
        {
            GameDataHandler.Instance?.NoInternetLoadGameData();
            MainThread.Instance?.Call(NextScene);
            return;
        }
        menuAd.Picture = picture;
        MenuAd.Active = true;
        MenuAd.BringToFront();
    }

    public void OnAdClick()
    {
        var package = ServerDataHandler.Instance?.CommonData?.MenuAd.QuillonAd.PackageName;
        StorePages.Open(_device, package);
    }

    public void Close()
    {
        GameDataHandler.Instance?.NoInternetLoadGameData();
        NextScene();
        MenuAd.Active = false;
    }

    private void OnResumed()
    {
        // Coming back to the game, for instance from a store page, counts as closing the in-house
        // ad. With the panel hidden a resume changes nothing.
        if (MenuAd.Active) Close();
    }

    /// <summary>Fetches a changed more-games list, then opens the facade's next scene.</summary>
    public void NextScene()
    {
        if (_left) return;
        _left = true;
        _device.Platform.Resumed -= OnResumed;
        var games = ServerDataHandler.Instance?.CommonData?.MiniMoreGames;
        // Any difference triggers the fetch, not only a higher number: kept 3 against listed 2
        // downloads, 3 against 3 does not. Missing game data counts as version 0.
        if (_plugin.isInternetAvailable && games != null && games.version != (GameDataHandler.Instance?.GameData?.miniMoregamesVersion ?? 0))
            _promotion.DownloadMiniMoreGames();
        PublisherStartup.LeaveBaseScene(_device);
    }

    /// <summary>What the scene's other buttons may do.</summary>
    public void ShowInterstitial() => _plugin.ShowLevelCompletedInterstitialAd();
    public void ShowRewardedVideo() => _plugin.ShowRewardedVideoAd(RewardType_Quillon.Revive);
    public void RequestInterstitial() => _plugin.RequestInterstitial();
    /// <summary>
    /// Only hides the panel; unlike Close it does not move on to the next scene.
    /// </summary>
    public void DisableMenuAd() => MenuAd.Active = false;
}
