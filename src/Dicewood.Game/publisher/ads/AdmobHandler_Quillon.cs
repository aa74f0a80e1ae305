/*
 * Loads one interstitial and one rewarded video ahead of showing, and fetches banners one after
 * another. A request ends in Loaded or Advance on the plugin's Interstitials or RewardedVideos,
 * and the matching show method takes the stored ad, hands it to AdScreens and reports how it
 * closed. Initialize runs the same interstitial path for the start-up and holds a continuation
 * until that load ends. The loaders run their continuations on the main thread, so the fields need
 * no locks.
 */
using Dicewood.Engine;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Google's ad network: the interstitial (the start-up's menu request and the game's requests, which
/// respect the delay between two interstitials), the rewarded video, and three banners.
/// </summary>
public sealed class AdmobHandler_Quillon
{
    public enum RequestPage { Menu_Page = 0, Game_Page = 1 }

    private readonly Device _device;
    private readonly PluginManager _plugin;
    private readonly AdScreens _screens;
    private readonly AdLoader _interstitialLoader;
    private readonly AdLoader _rewardedLoader;
    private readonly AdLoader _bannerLoader;
    private AdLoadAnswer? _interstitial;
    private AdLoadAnswer? _rewarded;
    /// <summary>
    /// Non-null while the start-up waits for its menu request; the load's continuations test it to
    /// know that they must end that wait.
    /// </summary>
    private Action? _menuRequestDone;

    public AdmobHandler_Quillon(Device device, PluginManager plugin, AdScreens screens, AdNetworkClient client, MainThread main)
    {
        _device = device;
        _plugin = plugin;
        _screens = screens;
        _interstitialLoader = new AdLoader(device, client, main, AdNetworkPaths.Admob, AdNetworkPaths.Interstitial);
        _rewardedLoader = new AdLoader(device, client, main, AdNetworkPaths.Admob, AdNetworkPaths.Rewarded);
        _bannerLoader = new AdLoader(device, client, main, AdNetworkPaths.Admob, AdNetworkPaths.Banner);
        device.Register(this);
    }

    public static AdmobHandler_Quillon? Instance => Device.CurrentInstance<AdmobHandler_Quillon>();

    /// <summary>
    /// Set when a menu request ends, whether it was filled, failed or needed no load, so it does
    /// not mean that an ad is ready.
    /// </summary>
    public bool isIntialized { get; private set; }

    public bool IsInterstitialLoaded => _interstitial != null;

    /// <summary>The start-up's menu request, when the first menu-ad source is this network; <paramref name="done"/> runs once when it ends.</summary>
    public void Initialize(Action? done = null)
    {
        // The list pattern needs ADMOB as the first entry; missing data or an empty list does not
        // match, and done then runs at once.
        if (ServerDataHandler.Instance?.BaseData?.MenuAds is [ADS.ADMOB, ..])
        {
            _menuRequestDone = done;
            RequestInterstitial(RequestPage.Menu_Page);
            // An idle loader means the request returned without loading, because there is no
            // connection or an ad is already held. No continuation will come, so the wait is ended
            // here. A busy loader ends it later.
            if (!_interstitialLoader.Busy) MenuRequestEnded();
        }
        else done?.Invoke();
    }

    /// <summary>
    /// No active scene counts as the start scene too, since the index is then null.
    /// </summary>
    private bool InStartScene => _device.Scenes.Active?.BuildIndex is 0 or null;

    private void MenuRequestEnded()
    {
        // The continuation is taken out of the field before it runs, so a second end, or a call
        // made from inside it, cannot run it again.
        isIntialized = true;
        var done = _menuRequestDone;
        _menuRequestDone = null;
        done?.Invoke();
    }

    public void RequestInterstitial(RequestPage requestPage)
    {
        if (!_plugin.isInternetAvailable) return;
        if (requestPage == RequestPage.Game_Page)
        {
            var delay = ServerDataHandler.Instance?.BaseData?.AdsDelay.AdToAdDelay ?? 0;
            // A game request goes on once lastShown is above the delay: with a delay of 30, a
            // value of 30 still calls Advance and 31 passes. Without server data the delay is 0,
            // so a lastShown of 0 still waits. Menu requests skip this test.
            if (_plugin.lastShown <= delay)
            {
                _device.Log.Write("Admob Request Still In Delay Time");
                _plugin.Interstitials.Advance();
                return;
            }
            if (_interstitial != null)
            {
                _device.Log.Write("Admob Request Loaded");
                _plugin.Interstitials.Loaded(ADS.ADMOB);
                return;
            }
        }
        else if (_interstitial != null) return;
        // A load already under way answers for this request as well, through the continuations it
        // was started with.
        if (_interstitialLoader.Busy) return;
        _interstitialLoader.Load(ad =>
        {
            _interstitial = ad;
            // Read before Loaded is called, so the choice below rests on the scene in which the
            // answer arrived. The count for the delay restarts here, at the fill and not at the
            // show.
            var startScene = InStartScene;
            _plugin.lastShown = 0;
            _device.Log.Write("Admob Request Loaded");
            _plugin.Interstitials.Loaded(ADS.ADMOB);
            if (startScene || _menuRequestDone != null) MenuRequestEnded();
        }, error =>
        {
            _device.Log.Write("Admob Request Failed");
            // During the start-up a failure ends the menu request without calling Advance; in
            // later scenes it calls Advance.
            if (InStartScene || _menuRequestDone != null)
            {
                MenuRequestEnded();
                return;
            }
            _plugin.Interstitials.Advance();
        });
    }

    public void ShowInterstialAd()
    {
        if (_interstitial is not { } ad) return;
        // Emptied before showing, so a second call finds nothing and the next request loads anew.
        _interstitial = null;
        _screens.ShowInterstitial(AdNetworkPaths.Admob, ad, () =>
        {
            _plugin.Interstitials.State = ADS.NONE;
            // Shown as the menu ad: closing it moves on from the menu-ad scene.
            if (_device.Scenes.Active?.BuildIndex == 1) _plugin.ContinueFromMenuAd();
        });
    }

    // ---- rewarded video ---------------------------------------------------------------------------

    public bool IsRewardedVideoLoaded() => _rewarded != null;

    /// <summary>
    /// Unlike the interstitial, this checks neither the connection nor a delay; a held ad is
    /// reported at once, otherwise the answer comes when the load ends.
    /// </summary>
    public void RequestRewardedVideo()
    {
        if (_rewarded != null)
        {
            _device.Log.Write("Admob Rewarded Video Request Loaded");
            _plugin.RewardedVideos.Loaded(ADS.ADMOB);
            return;
        }
        if (_rewardedLoader.Busy) return;
        _rewardedLoader.Load(ad =>
        {
            _rewarded = ad;
            _device.Log.Write("Admob Rewarded Video Request Loaded");
            _plugin.RewardedVideos.Loaded(ADS.ADMOB);
        }, _ =>
        {
            _device.Log.Write("Admob Rewarded Video Request Failed");
            _plugin.RewardedVideos.Advance();
        });
    }

    public void ShowRewardedVideo()
    {
        if (_rewarded is not { } ad) return;
        _rewarded = null;
        _plugin.RewardedVideoStarting(ad.AdId);
        _screens.ShowRewarded(AdNetworkPaths.Admob, ad, watched =>
        {
            if (watched)
            {
                _plugin.OnRewardedVideoFinished();
                return;
            }
            // The state is reset before the new request, so the reset cannot overwrite what that
            // request sets. A skipped video reports its early close and never reaches the finished
            // call.
            _plugin.RewardedVideos.State = ADS.NONE;
            _plugin.RequestRewardedVideoAd();
            _plugin.OnRewardVideoMiddleClosed();
        });
    }

    // ---- banners ----------------------------------------------------------------------------------

    public bool IsBannerAdAvailable() => _plugin.isInternetAvailable && ServerDataHandler.Instance?.BaseData?.isBannerAdAvailable == true;
    /// <summary>
    /// Comparing with true turns a missing handler or missing data into "not available".
    /// </summary>
    public bool IsMiniBannerAdAvailable() => _plugin.isInternetAvailable && ServerDataHandler.Instance?.BaseData?.isMiniBannerAdAvailable == true;
    public bool IsAdaptiveBannerAdAvailable() => _plugin.isInternetAvailable && ServerDataHandler.Instance?.BaseData?.isAdaptiveBannerAdAvailable == true;

    public void ShowBannerView() => ShowBanner(AdScreens.MediumRectangle, IsBannerAdAvailable());
    public void ShowMiniBannerView() => ShowBanner(AdScreens.Standard, IsMiniBannerAdAvailable());
    public void ShowAdaptiveBannerView() => ShowBanner(AdScreens.Adaptive, IsAdaptiveBannerAdAvailable());

    /// <summary>
    /// Hiding keeps the banner's node, so showing it again needs no load.
    /// </summary>
    public void HideBannerView() => _screens.SetBannerShown(AdScreens.MediumRectangle, false);
    public void HideMiniBannerView() => _screens.SetBannerShown(AdScreens.Standard, false);
    public void HideAdaptiveBannerView() => _screens.SetBannerShown(AdScreens.Adaptive, false);

    /// <summary>
    /// Banners still to be fetched, including the one being loaded; as a set it holds a banner once
    /// however often it is asked for.
    /// </summary>
    private readonly HashSet<string> _bannersWanted = new();

    private void ShowBanner(string banner, bool allowed)
    {
        if (!allowed) return;
        if (_screens.HasBanner(banner))
        {
            _screens.SetBannerShown(banner, true);
            return;
        }
        // A banner asked for while another loads stays in the set and is picked up when that load
        // ends.
        if (!_bannersWanted.Add(banner) || _bannerLoader.Busy) return;
        LoadBanners();
    }

    // One banner load at a time; the banners asked for meanwhile follow.
    private void LoadBanners()
    {
        if (_bannersWanted.Count == 0 || _bannerLoader.Busy) return;
        var banner = _bannersWanted.First();
        // The loader is idle again before either continuation runs, so the next load can start
        // from inside it. The banner must leave the set first, or it would be fetched again. A
        // failed one is dropped too, and waits for another show call.
        _bannerLoader.Load(ad =>
        {
            _bannersWanted.Remove(banner);
            _screens.ShowBanner(banner, ad);
            LoadBanners();
        }, error =>
        {
            _bannersWanted.Remove(banner);
            _device.Log.Write($"Admob banner {banner} not loaded: {error}");
            LoadBanners();
        });
    }
}
