using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social.Shop;

/// <summary>What every shop row does: its price and name, the buy button, one server purchase, the analytics pages.</summary>
public abstract class ShopRow
{
    protected readonly Device Device;
    protected readonly PlayerAccount Account;
    private readonly Action _notEnoughCoins;

    public readonly Node Row;
    public TextNode priceText = null!, chatName = null!;
    public ButtonNode button = null!;
    public int price, index;

    protected ShopRow(Device device, Node row, PlayerAccount account, Action notEnoughCoins)
    {
        Device = device;
        Account = account;
        _notEnoughCoins = notEnoughCoins;
        Row = row;
        row.Add(Card("Back", new Color(250, 246, 236), 18, shadow: false)).Stretch();
    }

    /// <summary>The row shows its pack as owned (its button done).</summary>
    public bool Owned { get; private set; }

    public abstract void fillData(int i);

    /// <summary>
    /// Buys pack <see cref="index"/> of <paramref name="pack"/>: refused here below the price (the not-enough
    /// dialog), else marked owned at once while the server's purchase runs; a refusal gives the button back.
    /// </summary>
    protected void Buy(PackKind pack, string? page)
    {
        if (Account.Record.GetCoins() < price)
        {
            _notEnoughCoins();
            if (page is not null) Report(page);
            return;
        }
        ShowOwned(true);
        Account.Buy(pack, index, refused: error =>
        {
            ShowOwned(pack == PackKind.ChatPack ? Account.Record.OwnsChatPack(index) : Account.Record.OwnsEmojiPack(index + 1));
            if (error.Code == EconomyErrorCodes.NotEnoughCoins) _notEnoughCoins();
        });
        if (page is not null) Report(page + "_buy");
    }

    protected void ShowOwned(bool owned)
    {
        Owned = owned;
        button.Interactable = !owned;
        button.Fill = owned ? new Color(150, 150, 160) : ButtonGreen;
        // A pressed-out button is drawn greyed: dark text stays readable on it.
        button.TextColor = owned ? Color.NearBlack : Color.White;
        button.Localised(Device, owned ? "Owned" : "BUY");
    }

    private void Report(string page)
    {
        using (Device.Enter()) MatchAnalytics.ReportPage(page);
    }
}
