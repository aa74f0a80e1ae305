using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social.Shop;

/// <summary>One paid emoji pack's row: its pictures, price and buy button. Row i sells picture block i + 1 (block 0 is free).</summary>
public sealed class EmojiShopController
{
    public const float Width = 1180, Height = 116;

    private readonly Device _device;
    private readonly PlayerAccount _account;
    private readonly Action _notEnoughCoins;

    public readonly Node Row, parent;
    public readonly TextNode priceText, chatName;
    public readonly ButtonNode button;
    public IReadOnlyList<string> emojiSprites = [];
    public int emojiPerPack = Art.EmojiPerPack, packsCount = Art.EmojiPacks;
    public int price, index;

    public EmojiShopController(Device device, Node row, PlayerAccount account, Action notEnoughCoins)
    {
        _device = device;
        _account = account;
        _notEnoughCoins = notEnoughCoins;
        Row = row;
        row.Add(Card("Back", new Color(250, 246, 236), 18, shadow: false)).Stretch();
        chatName = row.Add(Text("Name", "", 22, Navy, bold: true, align: TextAlign.Left)).At(20, 4, 200, 30);
        parent = row.Add(new Node("Emoji")).At(20, 36, 850, 70);
        row.Add(Image("Coin", Art.Coin)).At(880, 40, 34, 34);
        priceText = row.Add(Text("Price", "", 26, new Color(176, 120, 0), bold: true, align: TextAlign.Left)).At(920, 36, 110, 40);
        button = row.Add(Button("Buy", "", ButtonGreen, 24)).At(Width - 140, 30, 124, 56);
        button.OnClick.AddListener(buyEmoji);
    }

    public void fillData(int i)
    {
        var registry = GameManager.Instance.staticGameVariablesController;
        emojiSprites = registry is { emoji.Count: > 0 } r ? r.emoji : Enumerable.Range(0, Art.EmojiCount).Select(Art.Emoji).ToArray();
        emojiPerPack = registry?.emojiPerPack is > 0 and var per ? per : Art.EmojiPerPack;
        packsCount = registry?.packsCount is > 0 and var packs ? packs : Art.EmojiPacks;
        index = i;
        price = StaticStrings.emojisPrices[i];
        priceText.Plain(CoinText.Format(price));
        chatName.Localised(_device, "PACK {0}", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var child in parent.Children.ToList()) _device.Destroy(child);
        for (var j = 0; j < emojiPerPack; j++)
        {
            var picture = emojiPerPack * (i + 1) + j;
            if (picture >= emojiSprites.Count) break;
            parent.Add(Image("Emoji" + j, emojiSprites[picture])).At(j * 70, 0, 64, 64);
        }
        ShowOwned(_account.Record.OwnsEmojiPack(i + 1));
    }

    public void buyEmoji()
    {
        if (_account.Record.GetCoins() < price)
        {
            _notEnoughCoins();
            Report("store_page_emoji");
            return;
        }
        ShowOwned(true);
        _account.Buy(PackKind.EmojiPack, index, refused: error =>
        {
            ShowOwned(_account.Record.OwnsEmojiPack(index + 1));
            if (error.Code == EconomyErrorCodes.NotEnoughCoins) _notEnoughCoins();
        });
        Report("store_page_emoji_buy");
    }

    /// <summary>The row shows its pack as owned (its button done).</summary>
    public bool Owned { get; private set; }

    private void ShowOwned(bool owned)
    {
        Owned = owned;
        button.Interactable = !owned;
        button.Fill = owned ? new Color(150, 150, 160) : ButtonGreen;
        // A pressed-out button is drawn greyed: dark text stays readable on it.
        button.TextColor = owned ? Color.NearBlack : Color.White;
        button.Localised(_device, owned ? "Owned" : "BUY");
    }

    private void Report(string page)
    {
        using (_device.Enter()) MatchAnalytics.ReportPage(page);
    }
}
