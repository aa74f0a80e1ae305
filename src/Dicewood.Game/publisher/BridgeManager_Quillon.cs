using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Publisher;

/// <summary>The hooks through which the publisher layer calls back into this game.</summary>
public sealed class BridgeManager_Quillon
{
    private readonly Device _device;
    private readonly Online.VideoReward _videoReward;

    public BridgeManager_Quillon(Device device, Online.VideoReward videoReward)
    {
        _device = device;
        _videoReward = videoReward;
        device.Register(this);
    }

    public static BridgeManager_Quillon? Instance => Device.CurrentInstance<BridgeManager_Quillon>();

    /// <summary>Writes a toast's message into the toast panel's text.</summary>
    public void ToastContent(string msg)
    {
        if (PluginManager.Instance?.toastPopUp?.Find(ToastPopupScript.TextName) is TextNode text) text.Text = msg;
    }

    /// <summary>A rewarded video earned its reward: the game runs again, the next video is asked for, and coins pay.</summary>
    /// <param name="videoId">The watched video's id, which keys the payment so it is made once.</param>
    public void MainThreadOnRewardedFinished(RewardType_Quillon placement, string videoId)
    {
        if (_device.TimeScale == 0) _device.TimeScale = 1;
        PluginManager.Instance?.RequestRewardedVideoAd();
        _device.Log.Write("Rewarded video watched for " + placement);
        if (placement == RewardType_Quillon.Coins) _videoReward.Pay(videoId);
    }

    /// <summary>A rewarded video was closed before its end: nothing pays, the next video is asked for.</summary>
    public void OnRewardVideoMiddleClosed() => PluginManager.Instance?.RequestRewardedVideoAd();

    /// <summary>The player asked for a rewarded video before one loaded: this game asks the networks again, so a later press finds one.</summary>
    public void OnNoRewardedVideoAdsFound() => PluginManager.Instance?.RequestRewardedVideoAd();

    public void OnSignInEvent(bool isSignIn) { }

    public void OnFacebookShare(bool signIn) { }

    /// <summary>The facade's exit page: this game opens its own.</summary>
    public void ShowExitPage() => PluginManager.Instance?.ExitGamePage?.Show();
}
