using Dicewood.Engine;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Routes every analytics event to the three services in order: the social network's app events, the
/// server's analytics (batched, kept on disk while the server cannot be reached) and the design-event
/// log. Also takes the match's page reports.
/// </summary>
public sealed class AnalyticsHandler_Quillon : IPageReporter
{
    public enum Page
    {
        Menu_Page = 0,
        Game_Page = 1,
        LC_page = 2,
        LF_page = 3,
        Pause_To_Home = 4,
        Revive_Clicked = 5,
        Revive_Success = 6,
        QuillonAd_Clicked = 7,
        Level_Completed = 8,
        Level_Failed = 9,
        None = 10,
    }

    private readonly Device _device;

    public AnalyticsHandler_Quillon(Device device)
    {
        _device = device;
        device.Register(this);
        device.Register<IPageReporter>(this);
    }

    public static AnalyticsHandler_Quillon? Instance => Device.CurrentInstance<AnalyticsHandler_Quillon>();

    public Page ReachedPage { get; } = Page.None;

    public void ReportPage(string page) => SetReachedPage(page);

    public void SetReachedPage(Page page) => SetReachedPage(page.ToString());

    public void SetReachedPage(Page page, int levelNo) => SetReachedPage(page.ToString(), levelNo);

    public void SetReachedPage(string page) => Route(page, null);

    public void SetReachedPage(string page, int levelNo) => Route(page, levelNo);

    private void Route(string name, int? level)
    {
        if (_device.Find<FacebookHandler_Quillon>() is { } social)
        {
            if (level is { } l) social.LogEvent(name, l);
            else social.LogEvent(name);
        }
        EmberAnalyticsHandler_Quillon.Instance?.TrackEvent(name, level);
        Tallyhall_Handler_Quillon.Instance?.TrackCustomEvent(name, level);
    }

    /// <summary>Start-up reached the service initialisation: the server sink may send what it keeps.</summary>
    public void OnServicesReady() => EmberAnalyticsHandler_Quillon.Instance?.Flush();
}

/// <summary>A screen button's analytics event.</summary>
public static class AnalyticsEvents
{
    public static void TriggerAnalyticsEvent(string str) => PluginManager.Instance?.SetReachedPage(str);
}

/// <summary>The social network's app events, as far as the social layer offers them.</summary>
public interface ISocialAppEvents
{
    void LogAppEvent(string name, float value, IReadOnlyDictionary<string, object>? parameters);
}

/// <summary>Design events, written to the log for the operator.</summary>
public sealed class Tallyhall_Handler_Quillon
{
    private readonly Device _device;

    public Tallyhall_Handler_Quillon(Device device)
    {
        _device = device;
        device.Register(this);
    }

    public static Tallyhall_Handler_Quillon? Instance => Device.CurrentInstance<Tallyhall_Handler_Quillon>();

    public void TrackCustomEvent(string name, int? level) =>
        _device.Log.Write(level is { } l ? $"Design event: {name} {l}" : "Design event: " + name);
}
