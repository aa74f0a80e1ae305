using Dicewood.Engine;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The coins of a rewarded video watched to its end: the server's video-reward grant, asked for through the
/// player's account and keyed by the shown video, so a report of the same video's end that comes twice pays once.
/// </summary>
public sealed class VideoReward(Device device)
{
    /// <summary>What the menu's labels promise; the server's table pays the same.</summary>
    public static int Coins => StaticStrings.rewardForVideoAd;

    public int Paid { get; private set; }

    /// <param name="videoId">The shown video's id: the grant's idempotency key.</param>
    public void Pay(string videoId)
    {
        if (device.Find<OnlineServices>()?.Account is not { Record.IsLoaded: true } account)
        {
            device.Log.Write("Video reward not paid: not signed in");
            return;
        }
        account.Grant(GrantKind.VideoReward, key: "video-" + videoId, done: _ => Paid++,
            refused: error => device.Log.Write("Video reward not paid: " + error.Code + " " + error.Message));
    }
}
