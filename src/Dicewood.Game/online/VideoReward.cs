using Dicewood.Engine;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Online;

/// <summary>The coins of a rewarded video watched to its end: the one place they are paid from.</summary>
public sealed class VideoReward(Device device)
{
    /// <summary>What the menu's labels promise and the video pays.</summary>
    public static int Coins => StaticStrings.rewardForVideoAd;

    public int Paid { get; private set; }

    /// <summary>Pays the reward of one watched video.</summary>
    public void Pay()
    {
        var record = (device.Find<GameManager>() ?? device.Register(new GameManager())).myPlayerData;
        if (!record.IsLoaded)
        {
            device.Log.Write("Video reward not paid: no player record");
            return;
        }
        Paid++;
        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = UserDataNumber.Format(record.GetCoins() + Coins) });
    }
}
