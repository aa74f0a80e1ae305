using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The coins of a rewarded video watched to its end: the server's video-reward grant, keyed by the shown
/// video, so a report of the same video's end that comes twice pays once. The answer's balance goes into
/// the loaded record.
/// </summary>
public sealed class VideoReward(Device device)
{
    /// <summary>What the menu's labels promise; the server's table pays the same.</summary>
    public static int Coins => StaticStrings.rewardForVideoAd;

    public int Paid { get; private set; }

    /// <param name="videoId">The shown video's id: the grant's idempotency key.</param>
    public void Pay(string videoId)
    {
        if (device.Find<IBackendClient>() is not IEconomyClient economy)
        {
            device.Log.Write("Video reward not paid: not signed in");
            return;
        }
        economy.Grant(new GrantRequest("video-" + videoId, GrantKind.VideoReward), result =>
        {
            Paid++;
            var game = device.Find<GameManager>() ?? device.Register(new GameManager());
            if (game.myPlayerData.data is not { } data) return;
            var updated = new Dictionary<string, UserDataRecord>(data);
            updated[MyPlayerData.CoinsKey] = new UserDataRecord(UserDataNumber.Format(result.Coins), result.LastUpdated, UserDataPermission.Public);
            game.myPlayerData = new MyPlayerData(updated, myData: true);
        }, error => device.Log.Write("Video reward not paid: " + error.Code + " " + error.Message));
    }
}
