using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Online;

/// <summary>
/// A quick-table button: a table of <see cref="tableNumber"/> seats at a stake of <see cref="fee"/>.
/// A click checks the coins, then starts the public table search with that stake.
/// </summary>
public sealed class SelectedTabluButtonClicked
{
    private readonly Device _device;
    private readonly InitMenuScript _menu;
    public readonly ButtonNode button;
    public readonly int tableNumber;
    public readonly int fee;

    public SelectedTabluButtonClicked(Device device, InitMenuScript menu, ButtonNode button, int tableNumber, int fee)
    {
        if (tableNumber is not (2 or 4)) throw new ArgumentOutOfRangeException(nameof(tableNumber), tableNumber, "a table has 2 or 4 seats");
        _device = device;
        _menu = menu;
        this.button = button;
        this.tableNumber = tableNumber;
        this.fee = fee;
        device.Log.Info("start");
        // The click is this button's only job.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        var game = _device.Find<GameManager>() ?? _device.Register(new GameManager());
        game.GameScene = "GameScene";
        game.requiredPlayers = tableNumber;
        var coins = game.myPlayerData.GetCoins();
        _device.Log.Info("Fee: " + fee + "  Coins: " + coins);
        if (coins < fee)
        {
            _menu.ShowNotEnoughCoins();
            return;
        }
        _menu.startQuickGameTableNumer(tableNumber, fee);
    }
}
