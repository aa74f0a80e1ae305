using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Publisher;

/// <summary>The hooks through which the publisher layer calls back into this game.</summary>
public sealed class BridgeManager_Quillon
{
    public BridgeManager_Quillon(Device device) => device.Register(this);

    public static BridgeManager_Quillon? Instance => Device.CurrentInstance<BridgeManager_Quillon>();

    /// <summary>Set by the ad layer; a rewarded video earned its reward.</summary>
    public Action? RewardedFinished { get; set; }

    /// <summary>Set by the ad layer; a rewarded video was closed early.</summary>
    public Action? RewardVideoMiddleClosed { get; set; }

    /// <summary>Writes a toast's message into the toast panel's text.</summary>
    public void ToastContent(string msg)
    {
        if (PluginManager.Instance?.toastPopUp?.Find(ToastPopupScript.TextName) is TextNode text) text.Text = msg;
    }

    public void MainThreadOnRewardedFinished() => RewardedFinished?.Invoke();

    public void OnRewardVideoMiddleClosed() => RewardVideoMiddleClosed?.Invoke();

    public void OnNoRewardedVideoAdsFound() { }

    public void OnSignInEvent(bool isSignIn) { }

    public void OnFacebookShare(bool signIn) { }

    public void ShowExitPage() { }
}
