using Dicewood.Engine;
using Dicewood.Engine.Timing;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Fetches the in-house promotion's pictures: the menu ad at start-up (once a day, or again when the
/// promoted app changes) and the more-games pictures and icons when their list's version changed.
/// </summary>
public sealed class QuillonAdHandler_Quillon
{
    private readonly Device _device;
    private readonly PluginManager _plugin;

    public QuillonAdHandler_Quillon(Device device, PluginManager plugin)
    {
        _device = device;
        _plugin = plugin;
        device.Register(this);
    }

    public static QuillonAdHandler_Quillon? Instance => Device.CurrentInstance<QuillonAdHandler_Quillon>();

    public bool isIntialized { get; private set; }

    /// <summary>The menu ad was handled in "BaseScene" this run, so it shows at most once.</summary>
    public bool MenuAdHandled { get; set; }

    /// <summary>More-games downloads that completed this run (picture and icon both).</summary>
    public int MoreGamesCompleted { get; private set; }

    /// <summary>The menu-ad picture; <paramref name="done"/> runs once, when it is cached or could not be fetched.</summary>
    public void Initialize(Action done)
    {
        void Ready()
        {
            isIntialized = true;
            done();
        }
        var ad = ServerDataHandler.Instance?.CommonData?.MenuAd.QuillonAd;
        if (ad is null || PromotionFiles.FreshToday(_device, PromotionFiles.PreviousPackage, PromotionFiles.LastDownloadTime, ad.PackageName, PromotionFiles.MenuAd))
        {
            Ready();
            return;
        }
        var link = _plugin.isPotraitGame ? ad.Portrait_Link : ad.Landscape_Link;
        if (!_plugin.isInternetAvailable || link.Length == 0)
        {
            Ready();
            return;
        }
        _device.Web.Download(link, PromotionFiles.Path(_device, PromotionFiles.MenuAd), result =>
        {
            if (result.Ok) PromotionFiles.Remember(_device, PromotionFiles.PreviousPackage, PromotionFiles.LastDownloadTime, ad.PackageName);
            // A failed download still lets the start-up go on, with the picture of an earlier day if any.
            Ready();
        }, PublisherSettings.Current.RequestTimeoutSeconds);
    }

    /// <summary>Fetches every more-games picture and icon, one entry a frame; the list counts as cached once all arrived.</summary>
    public void DownloadMiniMoreGames() => _device.Routines.Start(this, MiniMoreGames());

    private IEnumerator<Wait> MiniMoreGames()
    {
        if (ServerDataHandler.Instance?.CommonData?.MiniMoreGames is not { } games) yield break;
        var packages = games.miniGamesPkg.ToList();
        var version = games.version;
        for (var i = 0; i < packages.Count; i++)
        {
            var name = PromotionFiles.ShortName(packages[i]);
            var link = games.folderLocation + name + (_plugin.isPotraitGame ? ".jpg" : "_L.jpg");
            var icon = games.folderLocation + name + "_I.png";
            DownloadMiniGamesTask(link, icon, i, packages, version);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>One entry: its picture, then its icon; a failure ends the entry silently (the next run tries again).</summary>
    private void DownloadMiniGamesTask(string link, string icon, int fileIndex, List<string> packages, int version)
    {
        if (!_plugin.isInternetAvailable) return;
        var timeout = PublisherSettings.Current.RequestTimeoutSeconds;
        _device.Web.Download(link, PromotionFiles.Path(_device, PromotionFiles.Picture(fileIndex)), picture =>
        {
            if (!picture.Ok || !_plugin.isInternetAvailable) return;
            _device.Web.Download(icon, PromotionFiles.Path(_device, PromotionFiles.Icon(fileIndex)), iconResult =>
            {
                if (!iconResult.Ok) return;
                MoreGamesCompleted++;
                if (MoreGamesCompleted == packages.Count) GameDataHandler.Instance?.SetMiniMoreGames(packages, version);
            }, timeout);
        }, timeout);
    }
}
