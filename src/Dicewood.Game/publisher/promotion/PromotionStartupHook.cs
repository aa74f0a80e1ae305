namespace Dicewood.Game.Publisher;

/// <summary>The promotion's part of the start-up: the video clip once the documents are in, the in-house menu-ad picture.</summary>
public sealed class PromotionStartupHook(QuillonAdHandler_Quillon menuAd, GifAdLoadingHandler gifAd) : IStartupHook
{
    public void OnConfigurationLoaded() => gifAd.DownloadGifAd();

    public bool PrepareMenuAd(ADS source, Action done)
    {
        if (source != ADS.QUILLON) return false;
        menuAd.Initialize(done);
        return true;
    }
}
