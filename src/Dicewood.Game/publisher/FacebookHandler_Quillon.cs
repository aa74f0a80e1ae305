using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>The social network's adapter; here its app events, sent only once its client is initialised.</summary>
public sealed class FacebookHandler_Quillon
{
    private readonly Device _device;

    public bool isInitialized;

    private FacebookHandler_Quillon(Device device) => _device = device;

    public static FacebookHandler_Quillon For(Device device) =>
        device.TryGet<FacebookHandler_Quillon>(out var h) ? h : device.Register(new FacebookHandler_Quillon(device));

    public void Initialize() => isInitialized = true;

    /// <summary>App event named by the page, value 1.</summary>
    public void LogEvent(string page) => AppEvent(page, null);

    /// <summary>App event named by the page, value 1, with the level number under the page's name.</summary>
    public void LogEvent(string page, int levelNo) => AppEvent(page, new Dictionary<string, object> { [page] = levelNo });

    private void AppEvent(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        if (!isInitialized || _device.Find<ISocialAppEvents>() is not { } social) return;
        social.LogAppEvent(name, 1f, parameters);
    }
}
