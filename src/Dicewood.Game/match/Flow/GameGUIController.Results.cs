using Dicewood.Game.Match.Panels;

namespace Dicewood.Game.Match.Flow;

/// <summary>The share controls of the results.</summary>
public sealed partial class GameGUIController
{
    public const string LoggedTypePreference = "LoggedType";

    /// <summary>Shares a link to the game; only for players signed in with the social network.</summary>
    public void FacebookShare()
    {
        if (device.Prefs.GetString(LoggedTypePreference) != "Facebook") return;
        var share = device.Find<IShareService>();
        if (share is null)
        {
            ShareCallback(new ShareResult(false, "no social network connection", null));
            return;
        }
        share.ShareLink(Online.StaticStrings.AndroidPackageName, Online.StaticStrings.facebookShareLinkTitle, "", ShareCallback);
    }

    public void ShareCallback(ShareResult result)
    {
        if (!result.Success)
        {
            Log("ShareLink Error: " + result.Error);
            return;
        }
        if (!string.IsNullOrEmpty(result.PostId))
        {
            Log(result.PostId);
            return;
        }
        var record = game.myPlayerData;
        if (record.IsLoaded)
            record.UpdateUserData(new Dictionary<string, string>
            {
                [Online.MyPlayerData.CoinsKey] = MatchText.Plain((long)record.GetCoins() + Online.StaticStrings.rewardCoinsForShareViaFacebook),
            });
        Log("ShareLink success!");
    }

    /// <summary>Shares the results through the platform's common share.</summary>
    public void ShareScreenShot()
    {
        device.Find<IShareService>()?.ShareCommon(Online.StaticStrings.facebookShareLinkTitle);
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
