using Dicewood.Engine.Timing;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Publisher;

/// <summary>What a rewarded video pays for; in this game only <see cref="Coins"/> pays.</summary>
public enum RewardType_Quillon
{
    Revive = 0,
    DoubleReward = 1,
    Coins = 2,
    Unlock = 3,
    WatchToResume = 4,
    CoinsInGame = 5,
}

/// <summary>The three ad network adapters the orchestration asks.</summary>
public sealed record AdAdapters(EmberAdsHandler_Quillon Ember, AdmobHandler_Quillon Admob, FacebookAdsHandler Facebook);

// The ad orchestration: which network is asked for the next interstitial and rewarded video, in the
// order the base document prescribes; what is shown when the game asks; the level moments.
public sealed partial class PluginManager : IMatchAds
{
    public const string NetworkNotAvailable = "Network Not Available";
    public const string PleaseWaitAdLoading = "Please Wait Ad Loading";

    private AdAdapters? _ads;
    // The rewarded video on screen, until its end or close is reported: its id keys the payment.
    private string? _rewardDue;

    public AdRequestCycle Interstitials { get; private set; } = null!;
    public AdRequestCycle RewardedVideos { get; private set; } = null!;

    public ADS LoadedAd => Interstitials.State;
    public int RequestInterstitialIndex => Interstitials.Index;
    public int RotationInterstitialAdsPreference => Interstitials.RotationPreference;
    public int BackupRotationalInterstitialAdsCountInGame => Interstitials.BackupCountInGame;
    public ADS LoadedRewardedAd => RewardedVideos.State;
    public int RewardedVideoAdIndex => RewardedVideos.Index;
    public int RotationRewardedAdsPreference => RewardedVideos.RotationPreference;
    public int RewardedVideoAdsCount { get; private set; }
    public RewardType_Quillon RewardPlacement { get; private set; }
    public int LevelFailCount { get; private set; }

    public AdAdapters? Ads => _ads;

    private static BaseData? Base => ServerDataHandler.Instance?.BaseData;

    private void CreateAdCycles()
    {
        Interstitials = new AdRequestCycle(_device, "Interstitial", () => Base?.InterstitialAds ?? [],
            () => Base?.InterstitialAdsShowingType ?? ADSHOWINGTYPE.ROTATIONAL, () => Base?.BackupRotationalInterstitialAdsCount ?? 0, AskInterstitial);
        RewardedVideos = new AdRequestCycle(_device, "Rewarded video", () => Base?.RewardVideoAds ?? [],
            () => Base?.RewardedAdsShowingType ?? ADSHOWINGTYPE.ROTATIONAL, () => Base?.BackupRotationalRewardedAdsCount ?? 0, AskRewarded);
        _device.Register<IMatchAds>(this);
    }

    /// <summary>Plugs in the network adapters, made once the facade exists.</summary>
    public void UseAdAdapters(AdAdapters ads) => _ads = ads;

    private bool AskInterstitial(ADS network)
    {
        if (_ads is not { } ads) return false;
        switch (network)
        {
            case ADS.EMBER: ads.Ember.RequestInterstitial(); return true;
            case ADS.ADMOB: ads.Admob.RequestInterstitial(AdmobHandler_Quillon.RequestPage.Game_Page); return true;
            case ADS.FACEBOOK: ads.Facebook.RequestInterstitial(); return true;
            default: return false;
        }
    }

    private bool AskRewarded(ADS network)
    {
        if (_ads is not { } ads) return false;
        switch (network)
        {
            case ADS.EMBER: ads.Ember.RequestRewardedVideo(); return true;
            case ADS.ADMOB: ads.Admob.RequestRewardedVideo(); return true;
            case ADS.FACEBOOK: ads.Facebook.RequestRewardedVideo(); return true;
            default: return false;
        }
    }

    // Offline at start no request is ever made (an adapter would leave the state waiting for ever).
    public void RequestInterstitial()
    {
        if (isInternetAvailable) Interstitials.Request();
    }

    public void RequestInterstitial(int index)
    {
        if (isInternetAvailable) Interstitials.RequestAt(index);
    }

    public void RequestRewardedVideoAd()
    {
        if (isInternetAvailable) RewardedVideos.Request();
    }

    public void RequestRewardedVideoAd(int index)
    {
        if (isInternetAvailable) RewardedVideos.RequestAt(index);
    }

    /// <summary>Shows the loaded interstitial, if any; the next one is asked for by the game.</summary>
    public void ShowInterstialAd()
    {
        if (!isInternetAvailable || GameDataHandler.Instance is null) return;
        if (_ads is { } ads)
        {
            switch (Interstitials.State)
            {
                case ADS.FACEBOOK when ads.Facebook.isLoadedInterstitial: ads.Facebook.ShowInterstitial(); break;
                case ADS.ADMOB when ads.Admob.IsInterstitialLoaded: ads.Admob.ShowInterstialAd(); break;
                case ADS.EMBER when ads.Ember.IsAdReady(EmberAdsHandler_Quillon.SKIPPABLE_VIDEO): ads.Ember.ShowVideoAd(); break;
            }
        }
        Interstitials.Shown();
    }

    public void ShowLevelCompletedInterstitialAd()
    {
        _device.Routines.Start(this, DelayedInterstitial(Base?.AdsDelay.LevelCompletedDelay ?? 0));
        SetReachedPage(AnalyticsHandler_Quillon.Page.LC_page);
    }

    public void ShowPauseToHomeInterstitalAd()
    {
        _device.Routines.Start(this, DelayedInterstitial(Base?.AdsDelay.LevelCompletedDelay ?? 0));
        SetReachedPage(AnalyticsHandler_Quillon.Page.Pause_To_Home);
    }

    /// <summary>With "isalterAds" only every second failure (the first, third, ...) shows one; every call counts.</summary>
    public void ShowLevelFailedInterstitialAd()
    {
        var runs = Base?.isalterAds != true || LevelFailCount % 2 == 0;
        if (runs && Base?.isalterAds == true) _device.Log.Write("Level Failed Ad Called");
        LevelFailCount++;
        if (!runs) return;
        _device.Routines.Start(this, DelayedInterstitial(Base?.AdsDelay.LevelFailedDelay ?? 0));
        SetReachedPage(AnalyticsHandler_Quillon.Page.LF_page);
    }

    private IEnumerator<Wait> DelayedInterstitial(float delay)
    {
        if (!isInternetAvailable) yield break;
        yield return Wait.Seconds(delay);
        ShowInterstialAd();
    }

    /// <summary>Shows the loaded rewarded video for a placement; toasts why not when there is none.</summary>
    public void ShowRewardedVideoAd(RewardType_Quillon placement)
    {
        if (!isInternetAvailable)
        {
            ShowToast(NetworkNotAvailable);
            return;
        }
        if (!RewardedVideos.IsLoaded || _ads is not { } ads)
        {
            ShowToast(PleaseWaitAdLoading);
            BridgeManager_Quillon.Instance?.OnNoRewardedVideoAdsFound();
            return;
        }
        RewardPlacement = placement;
        var list = Base?.RewardVideoAds ?? [];
        RewardedVideoAdsCount = list.Count;
        if (RewardedVideos.Index >= list.Count) return;
        switch (list[RewardedVideos.Index])
        {
            case ADS.FACEBOOK: ads.Facebook.ShowRewardedVideo(); break;
            case ADS.ADMOB: ads.Admob.ShowRewardedVideo(); break;
            case ADS.EMBER: ads.Ember.ShowRewardedVideo(); break;
        }
        RewardedVideos.Shown();
    }

    /// <summary>A rewarded video earned its reward: the reward hook runs once per shown video, on the main thread.</summary>
    public void OnRewardedVideoFinished()
    {
        if (_rewardDue is not { } video) return;
        _rewardDue = null;
        var placement = RewardPlacement;
        MainThread.Instance?.Call(() => BridgeManager_Quillon.Instance?.MainThreadOnRewardedFinished(placement, video));
    }

    /// <summary>An adapter puts a rewarded video on screen; <paramref name="videoId"/> is the network's id of it.</summary>
    public void RewardedVideoStarting(string? videoId) => _rewardDue = videoId ?? _device.Random.NewGuid().ToString("N");

    /// <summary>A rewarded video was closed before its end: nothing is paid.</summary>
    public void OnRewardVideoMiddleClosed()
    {
        _rewardDue = null;
        BridgeManager_Quillon.Instance?.OnRewardVideoMiddleClosed();
    }

    public void OnNoAdsFound() => DismissLoading();

    /// <summary>Leaves the menu-ad scene for the next one.</summary>
    public void ContinueFromMenuAd()
    {
        if (_device.Find<MenuAdHandler_Quillon>() is { } menuAd) menuAd.NextScene();
        else PublisherStartup.LeaveBaseScene(_device);
    }

    /// <summary>The video promotion's clip is cached.</summary>
    public void OnGifAdLoaded()
    {
        if (GifAdLoadingHandler.Instance is { } gif) gif.isDownloaded = true;
    }

    void IMatchAds.PrepareInterstitial() => RequestInterstitial();
    void IMatchAds.ShowAfterResults()
    {
        ShowLevelCompletedInterstitialAd();
        OfferLevelPrompts(_device.Prefs.GetInt(Online.InitMenuScript.GamesPlayedPreference, 1));
    }
    void IMatchAds.ShowOnLeave() => ShowPauseToHomeInterstitalAd();
}
