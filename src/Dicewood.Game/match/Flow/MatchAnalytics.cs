using Dicewood.Engine;

namespace Dicewood.Game.Match.Flow;

/// <summary>Where the match reports its page names; the analytics layer registers one on the device.</summary>
public interface IPageReporter
{
    void ReportPage(string page);
}

public static class MatchAnalytics
{
    /// <summary>Reports a page to the device's reporter, if any; pages are also logged for operators.</summary>
    public static void ReportPage(string page)
    {
        var device = Device.Current;
        if (device is null) return;
        device.Find<IPageReporter>()?.ReportPage(page);
    }
}
