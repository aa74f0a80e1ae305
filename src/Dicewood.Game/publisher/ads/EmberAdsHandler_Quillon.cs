/*
 * Holds at most one ad for each placement and refills it through that placement's own loader.
 * Initialize starts the loads, and an answer lands in the ready table. A request looks in that
 * table and calls Loaded or Advance without waiting for a load. A show takes the ad out of the
 * table, and OnShowFinished starts the next load before it reports a rewarded result.
 */
using Dicewood.Engine;
using Dicewood.Engine.Timing;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The engine maker's ad network: it keeps one ad ready per placement ("video" for interstitials,
/// "rewardedVideo" for rewarded videos), loading again in the background after each show or miss; a
/// request only asks whether the placement is ready.
/// </summary>
public sealed class EmberAdsHandler_Quillon
{
    public const string REWARDED_VIDEO = "rewardedVideo";
    public const string SKIPPABLE_VIDEO = "video";

    private readonly Device _device;
    private readonly PluginManager _plugin;
    private readonly AdScreens _screens;
    private readonly Dictionary<string, AdLoader> _loaders;
    private readonly Dictionary<string, AdLoadAnswer> _ready = new();

    public EmberAdsHandler_Quillon(Device device, PluginManager plugin, AdScreens screens, AdNetworkClient client, MainThread main)
    {
        _device = device;
        _plugin = plugin;
        _screens = screens;
        _loaders = new()
        {
            [SKIPPABLE_VIDEO] = new AdLoader(device, client, main, AdNetworkPaths.Ember, AdNetworkPaths.Interstitial),
            [REWARDED_VIDEO] = new AdLoader(device, client, main, AdNetworkPaths.Ember, AdNetworkPaths.Rewarded),
        };
        device.Register(this);
    }

    public static EmberAdsHandler_Quillon? Instance => Device.CurrentInstance<EmberAdsHandler_Quillon>();

    public bool isIntialized { get; private set; }

    /// <summary>Starts the network: both placements begin loading.</summary>
    public void Initialize()
    {
        if (isIntialized) return;
        // Set before the loop, because Fill does nothing while this is false.
        isIntialized = true;
        foreach (var placement in _loaders.Keys) Fill(placement);
    }

    public bool IsAdReady(string placementID) => _ready.ContainsKey(placementID);

    /// <summary>
    /// Safe to call at any time: it returns when the network is not started, a load is running or
    /// an ad is ready. A failed load is just logged; the next request or finished show tries again.
    /// </summary>
    private void Fill(string placement)
    {
        var loader = _loaders[placement];
        if (!isIntialized || loader.Busy || IsAdReady(placement)) return;
        loader.Load(ad => _ready[placement] = ad, error => _device.Log.Write($"Ember placement {placement} not filled: {error}"));
    }

    public void RequestInterstitial()
    {
        if (IsAdReady(SKIPPABLE_VIDEO))
        {
            _device.Log.Write("Ember Request Loaded");
            _plugin.Interstitials.Loaded(ADS.EMBER);
            return;
        }
        _device.Log.Write("Ember Request Failed");
        // This load serves a later request; the present one moves on at once with Advance.
        Fill(SKIPPABLE_VIDEO);
        _plugin.Interstitials.Advance();
    }

    /// <summary>
    /// The answer comes a frame later, so Loaded or Advance is not called from inside the caller's
    /// own request.
    /// </summary>
    public void RequestRewardedVideo() => _device.Routines.Start(this, RewardedAfterAFrame());

    private IEnumerator<Wait> RewardedAfterAFrame()
    {
        yield return Wait.NextFrame;
        if (IsAdReady(REWARDED_VIDEO))
        {
            _device.Log.Write("Ember Rewarded Video Request Loaded");
            _plugin.RewardedVideos.Loaded(ADS.EMBER);
            yield break;
        }
        _device.Log.Write("Ember Rewarded Video Request Failed");
        Fill(REWARDED_VIDEO);
        _plugin.RewardedVideos.Advance();
    }

    /// <summary>Shows the default placement; its end pays nothing.</summary>
    public void ShowVideoAd()
    {
        // Looks up and removes in one step, so a second call shows nothing and Fill finds the
        // placement empty afterwards.
        if (!_ready.Remove(SKIPPABLE_VIDEO, out var ad)) return;
        _screens.ShowInterstitial(AdNetworkPaths.Ember, ad, () => OnShowFinished(SKIPPABLE_VIDEO, ShowResult.Finished));
    }

    public void ShowRewardedVideo()
    {
        if (!_ready.Remove(REWARDED_VIDEO, out var ad)) return;
        _plugin.RewardedVideoStarting(ad.AdId);
        // A skipped video becomes Skipped and thus the early-close call; a watched one becomes
        // Finished and pays.
        _screens.ShowRewarded(AdNetworkPaths.Ember, ad, watched => OnShowFinished(REWARDED_VIDEO, watched ? ShowResult.Finished : ShowResult.Skipped));
    }

    public enum ShowResult { Failed, Skipped, Finished }

    /// <summary>The network's show-finished notice: only the rewarded placement pays, and only when watched to its end.</summary>
    public void OnShowFinished(string placementId, ShowResult result)
    {
        // The refill comes first and for either placement, whatever the result. "video" then stops
        // at the next line, and a rewarded Failed reports nothing further.
        Fill(placementId);
        if (placementId != REWARDED_VIDEO) return;
        if (result == ShowResult.Skipped) _plugin.OnRewardVideoMiddleClosed();
        else if (result == ShowResult.Finished) _plugin.OnRewardedVideoFinished();
    }
}
