using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>Fetches the video promotion's clip once a day (or again when the promoted app changes).</summary>
public sealed class GifAdLoadingHandler
{
    private readonly Device _device;
    private readonly PluginManager _plugin;

    public GifAdLoadingHandler(Device device, PluginManager plugin)
    {
        _device = device;
        _plugin = plugin;
        device.Register(this);
    }

    public static GifAdLoadingHandler? Instance => Device.CurrentInstance<GifAdLoadingHandler>();

    /// <summary>The clip is cached and may play.</summary>
    public bool isDownloaded { get; set; }

    public void DownloadGifAd()
    {
        var ad = ServerDataHandler.Instance?.CommonData?.GifAd;
        if (ad is null || ad.gameGifLink.Length == 0) return;
        if (PromotionFiles.FreshToday(_device, PromotionFiles.PreviousGifPackage, PromotionFiles.GifLastDownloadTime, ad.gamePackage, PromotionFiles.GifAd))
        {
            _plugin.OnGifAdLoaded();
            return;
        }
        if (!_plugin.isInternetAvailable)
        {
            // Offline the clip of an earlier day plays, if there is one.
            if (File.Exists(PromotionFiles.Path(_device, PromotionFiles.GifAd))) _plugin.OnGifAdLoaded();
            return;
        }
        _device.Web.Download(ad.gameGifLink, PromotionFiles.Path(_device, PromotionFiles.GifAd), result =>
        {
            if (!result.Ok) return;
            PromotionFiles.Remember(_device, PromotionFiles.PreviousGifPackage, PromotionFiles.GifLastDownloadTime, ad.gamePackage);
            _plugin.OnGifAdLoaded();
        }, WebTimeout);
    }

    // A clip is the largest promotion file.
    private const double WebTimeout = 60;
}
