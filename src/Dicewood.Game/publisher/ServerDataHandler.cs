using Dicewood.Engine;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Web;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Loads the two configuration documents once per run: from the server when the start-up probe found
/// the network, else (and whenever the server's answer is not a 2xx with a document that parses) from
/// the packaged copies. Holds both records for the rest of the run.
/// </summary>
public sealed class ServerDataHandler
{
    private readonly Device _device;

    public ServerDataHandler(Device device)
    {
        _device = device;
        device.Register(this);
    }

    public static ServerDataHandler? Instance => Device.CurrentInstance<ServerDataHandler>();

    public string CommomDataFileName { get; set; } = "CommonData";
    public string BaseDataFileName { get; set; } = "BaseData";

    public CommonData? CommonData { get; private set; }
    public BaseData? BaseData { get; private set; }

    /// <summary>Set once both documents are settled.</summary>
    public bool isInitilized { get; private set; }

    /// <summary>Where each record came from ("server", "packaged" or "none"), for the log and tests.</summary>
    public string CommonSource { get; private set; } = "none";
    public string BaseSource { get; private set; } = "none";

    public IEnumerator<Wait> LoadServerData()
    {
        var settings = PublisherSettings.Current;
        var online = PluginManager.Instance?.isInternetAvailable == true;
        if (online)
        {
            var common = _device.Web.Get(settings.CommonDataURL, null, settings.RequestTimeoutSeconds);
            yield return Wait.For(common);
            (CommonData, CommonSource) = FromServerOrPackage<CommonData>(common.Result!, CommomDataFileName, settings);
            var @base = _device.Web.Get(settings.BaseDataURL, null, settings.RequestTimeoutSeconds);
            yield return Wait.For(@base);
            (BaseData, BaseSource) = FromServerOrPackage<BaseData>(@base.Result!, BaseDataFileName, settings);
        }
        else
        {
            (CommonData, CommonSource) = Packaged<CommonData>(CommomDataFileName, settings);
            (BaseData, BaseSource) = Packaged<BaseData>(BaseDataFileName, settings);
        }
        _device.Log.Write($"Server data loaded: common from {CommonSource}, base from {BaseSource}");
        if (online) QuillonLibHandler_Quillon.Instance?.LoadWebView();
        if (BaseData != null && PluginManager.Instance is { } plugin) plugin.lastShown = BaseData.AdsDelay.AdToAdDelay;
        isInitilized = true;
        PluginManager.Instance?.OnServerDataLoaded();
    }

    private (T?, string) FromServerOrPackage<T>(WebResult answer, string packagedName, PublisherSettings settings) where T : class
    {
        // Any answer but a 2xx (the engine reports those as errors, body or not) leaves the server's copy out.
        if (answer.Ok)
        {
            var record = ServerDataJson.Parse<T>(answer.Text, settings.Server, out var error);
            if (record != null) return (record, "server");
            _device.Log.Write($"Server document {typeof(T).Name} does not parse, using the packaged copy: {error}");
        }
        return Packaged<T>(packagedName, settings);
    }

    private (T?, string) Packaged<T>(string name, PublisherSettings settings) where T : class
    {
        var path = Path.Combine(settings.PackagedFolder, name + ".txt");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _device.Log.Write($"Packaged document {name} unreadable: {ex.Message}");
            return (null, "none");
        }
        var record = ServerDataJson.Parse<T>(text, settings.Server, out var error);
        if (record == null) _device.Log.Write($"Packaged document {name} does not parse: {error}");
        return (record, record == null ? "none" : "packaged");
    }
}
