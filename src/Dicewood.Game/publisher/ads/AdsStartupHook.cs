namespace Dicewood.Game.Publisher;

/// <summary>The ad layer's part of the start-up: Google's menu request, then the networks start.</summary>
public sealed class AdsStartupHook(AdAdapters ads) : IStartupHook
{
    public bool PrepareMenuAd(ADS source, Action done)
    {
        if (source != ADS.ADMOB) return false;
        ads.Admob.Initialize(done);
        return true;
    }

    public void InitialiseServices()
    {
        ads.Ember.Initialize();
        ads.Facebook.Initialize();
        if (ServerDataHandler.Instance?.BaseData is { MenuAds: [ADS.QUILLON, ..] } data && data.InterstitialAds.Contains(ADS.ADMOB))
            ads.Admob.Initialize();
    }
}
