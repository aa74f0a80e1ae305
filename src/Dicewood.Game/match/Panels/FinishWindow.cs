using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;

namespace Dicewood.Game.Match.Panels;

/// <summary>
/// The end of the match on this device: the finish window with the finishers, the seats still playing
/// and the prizes, and its share controls.
/// </summary>
public sealed class FinishWindow
{
    public const string LoggedTypePreference = "LoggedType";

    /// <summary>The window itself (none on a headless table).</summary>
    public GameFinishWindowController? GameFinishWindow;
    /// <summary>The screenshot helper of the share control; the platform share takes the picture itself here.</summary>
    public Node? ScreenShotController;

    /// <summary>Raised once when the finish window opens on this device.</summary>
    public event Action? Opened;

    private GameGUIController _flow = null!;

    internal void Bind(GameGUIController flow) => _flow = flow;

    /// <summary>Fills and opens the window: the finishers in order, then the seats still playing.</summary>
    public void Show()
    {
        var others = new List<PlayerObject>();
        foreach (var seat in _flow.playerObjects)
            if (seat.isActive && !seat.finished) others.Add(seat);
        GameFinishWindow?.showWindow(_flow.playersFinished, others, _flow.firstPlacePrize, _flow.secondPlacePrize, _flow.myId);
        MatchAds.ShowAfterResults();
        MatchAnalytics.ReportPage("results_page");
        Opened?.Invoke();
    }

    /// <summary>Shares a link to the game; only for players signed in with the social network.</summary>
    public void FacebookShare()
    {
        var device = _flow.device;
        if (device.Prefs.GetString(LoggedTypePreference) != "Facebook") return;
        var share = device.Find<IShareService>();
        if (share is null)
        {
            ShareCallback(new ShareResult(false, "no social network connection", null));
            return;
        }
        share.ShareLink(StaticStrings.AndroidPackageName, StaticStrings.facebookShareLinkTitle, "", ShareCallback);
    }

    public void ShareCallback(ShareResult result)
    {
        if (!result.Success)
        {
            _flow.Log("ShareLink Error: " + result.Error);
            return;
        }
        if (!string.IsNullOrEmpty(result.PostId))
        {
            _flow.Log(result.PostId);
            return;
        }
        // The server pays the share reward (its own amount).
        _flow.stake.Coins?.PayShareReward();
        _flow.Log("ShareLink success!");
    }

    /// <summary>Shares the results through the platform's common share.</summary>
    public void ShareScreenShot()
    {
        _flow.device.Find<IShareService>()?.ShareCommon(StaticStrings.facebookShareLinkTitle);
        MatchAnalytics.ReportPage("results_page_share");
    }
}

/// <summary>The outcome of a link share.</summary>
public readonly record struct ShareResult(bool Success, string? Error, string? PostId);

/// <summary>Sharing as the platform offers it; the publisher layer registers one on the device.</summary>
public interface IShareService
{
    void ShareLink(string packageName, string title, string description, Action<ShareResult> done);
    void ShareCommon(string text);
}
