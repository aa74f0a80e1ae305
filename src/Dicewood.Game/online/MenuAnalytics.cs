using Dicewood.Engine;
using Dicewood.Game.Publisher;

namespace Dicewood.Game.Online;

/// <summary>The menu's and the lobby's analytics events: logged, and routed to the analytics services when the device has the router.</summary>
public static class MenuAnalytics
{
    public static void Report(Device device, string page)
    {
        device.Log.Info("Analytics: " + page);
        device.Find<AnalyticsHandler_Quillon>()?.SetReachedPage(page);
    }
}
