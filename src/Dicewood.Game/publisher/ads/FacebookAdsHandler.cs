/*
 * Keeps one interstitial and one rewarded video, each with its own loader, so both kinds can load
 * at the same time. A request reports a held ad at once or starts a load, whose end calls Loaded
 * or Advance on the plugin's matching member. Showing empties the field first, then passes the ad
 * to AdScreens, whose callback records the close or reports the reward.
 */
using Dicewood.Engine;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The social network's audience network: an interstitial and a rewarded video. The rewarded video
/// counts as validated when it was watched to its end; only then does its close pay.
/// </summary>
public sealed class FacebookAdsHandler
{
    private readonly Device _device;
    private readonly PluginManager _plugin;
    private readonly AdScreens _screens;
    private readonly AdLoader _interstitialLoader;
    private readonly AdLoader _rewardedLoader;
    private AdLoadAnswer? _interstitialAd;
    private AdLoadAnswer? _rewardedVideoAd;

    public FacebookAdsHandler(Device device, PluginManager plugin, AdScreens screens, AdNetworkClient client, MainThread main)
    {
        _device = device;
        _plugin = plugin;
        _screens = screens;
        _interstitialLoader = new AdLoader(device, client, main, AdNetworkPaths.Facebook, AdNetworkPaths.Interstitial);
        _rewardedLoader = new AdLoader(device, client, main, AdNetworkPaths.Facebook, AdNetworkPaths.Rewarded);
        device.Register(this);
    }

    public static FacebookAdsHandler? Instance => Device.CurrentInstance<FacebookAdsHandler>();

    public bool isLoadedInterstitial => _interstitialAd != null;
    public bool isRewardedLoaded => _rewardedVideoAd != null;
    /// <summary>
    /// Follows the interstitial alone: false from the moment a new one is filled, true once a shown
    /// one has been closed.
    /// </summary>
    public bool didClose { get; private set; }

    /// <summary>
    /// Just writes to the log; the loaders are ready from the constructor, so requests do not
    /// depend on this call.
    /// </summary>
    public void Initialize() => _device.Log.Write("Facebook audience network ready");

    public void RequestInterstitial()
    {
        // Without a connection the request ends here, before even a held ad is reported, and calls
        // neither Loaded nor Advance.
        if (!_plugin.isInternetAvailable) return;
        if (isLoadedInterstitial)
        {
            _device.Log.Write("Facebook Ad Request Loaded");
            _plugin.Interstitials.Loaded(ADS.FACEBOOK);
            return;
        }
        // The running load reports for this request too, so a second one is not started; a newer
        // load would make the loader drop the earlier answer.
        if (_interstitialLoader.Busy) return;
        _interstitialLoader.Load(ad =>
        {
            // Reset before Loaded is called, so code run from there already sees the new ad as not
            // yet closed.
            didClose = false;
            _interstitialAd = ad;
            _plugin.Interstitials.Loaded(ADS.FACEBOOK);
            _device.Log.Write("Facebook Ad Request Loaded");
        }, error =>
        {
            _device.Log.Write("Facebook Interstitial ad failed to load with error: " + error);
            _plugin.Interstitials.Advance();
        });
    }

    public void ShowInterstitial()
    {
        if (_interstitialAd is not { } ad) return;
        // The shown ad is spent: the next request loads a fresh one.
        _interstitialAd = null;
        _screens.ShowInterstitial(AdNetworkPaths.Facebook, ad, () =>
        {
            _device.Log.Write("Interstitial ad did close.");
            didClose = true;
        });
    }

    /// <summary>
    /// Has no connection test of its own; with no ad held, a load that fails or times out ends in
    /// Advance.
    /// </summary>
    public void RequestRewardedVideo()
    {
        if (isRewardedLoaded)
        {
            _device.Log.Write("Facebook RewardedVideo ad loaded.");
            _plugin.RewardedVideos.Loaded(ADS.FACEBOOK);
            return;
        }
        if (_rewardedLoader.Busy) return;
        _rewardedLoader.Load(ad =>
        {
            _rewardedVideoAd = ad;
            _device.Log.Write("Facebook RewardedVideo ad loaded.");
            _plugin.RewardedVideos.Loaded(ADS.FACEBOOK);
        }, error =>
        {
            _device.Log.Write("Facebook RewardedVideo ad failed to load with error: " + error);
            _plugin.RewardedVideos.Advance();
        });
    }

    public void ShowRewardedVideo()
    {
        if (_rewardedVideoAd is not { } ad) return;
        // The ad is spent before the video starts, so isRewardedLoaded is false while it plays and
        // a repeated call does nothing.
        _rewardedVideoAd = null;
        _plugin.RewardedVideoStarting(ad.AdId);
        _screens.ShowRewarded(AdNetworkPaths.Facebook, ad, watched =>
        {
            _device.Log.Write("Rewarded video ad did close.");
            // The flag from the screen alone decides: true when the video ran its length, false
            // when it was skipped. Each path makes one call to the plugin, so a skipped video
            // never reaches the paying one.
            if (watched)
            {
                _device.Log.Write("Rewarded video ad validated by server");
                _plugin.OnRewardedVideoFinished();
                return;
            }
            _device.Log.Write("Rewarded video ad not validated, or no response from server");
            _plugin.OnRewardVideoMiddleClosed();
        });
    }
}
