using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Online;

/// <summary>
/// A coins label that follows the player's balance as the account shows it: checked every 0.2 s, starting
/// 0.2 s after it is made.
/// </summary>
public sealed class UpdateCoinsFrameValue
{
    public const double CheckSeconds = 0.2;

    private readonly Device _device;
    private readonly PlayerAccount _account;
    public readonly TextNode text;
    public int? currentValue;

    public UpdateCoinsFrameValue(Device device, TextNode text, PlayerAccount account)
    {
        _device = device;
        _account = account;
        this.text = text;
        // The label owns the timer, so it stops with the label's scene.
        device.Timers.Arm(text, "coins", CheckSeconds, Check);
    }

    private void Check()
    {
        var coins = _account.ShownCoins;
        if (coins != currentValue)
        {
            currentValue = coins;
            text.Text = CoinText.Format(coins);
        }
        _device.Timers.Arm(text, "coins", CheckSeconds, Check);
    }
}
