/*
 * Lays out the shop row of one paid emoji pack and refills it on demand. The constructor builds
 * the fixed nodes and assigns the name, price and button fields that ShopRow declares but leaves
 * null. fillData then loads the price, pictures and ownership, and stores the index and price that
 * ShopRow.Buy reads on a click, so it has to run before the button is used.
 */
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
public sealed class EmojiShopController : ShopRow
{
    public const float Width = 1180, Height = 116;

    public readonly Node parent;
    public IReadOnlyList<string> emojiSprites = [];
    public int emojiPerPack = Art.EmojiPerPack, packsCount = Art.EmojiPacks;

    public EmojiShopController(Device device, Node row, PlayerAccount account, Action notEnoughCoins) : base(device, row, account, notEnoughCoins)
    {
        chatName = row.Add(Text("Name", "", 22, Navy, bold: true, align: TextAlign.Left)).At(20, 4, 200, 30);
        parent = row.Add(new Node("Emoji")).At(20, 36, 850, 70);
        row.Add(Image("Coin", Art.Coin)).At(880, 40, 34, 34);
        priceText = row.Add(Text("Price", "", 26, new Color(176, 120, 0), bold: true, align: TextAlign.Left)).At(920, 36, 110, 40);
        button = row.Add(Button("Buy", "", ButtonGreen, 24)).At(Width - 140, 30, 124, 56);
        button.OnClick.AddListener(buyEmoji);
    }

    public override void fillData(int i)
    {
        var registry = GameManager.Instance.staticGameVariablesController;
        // A missing registry or an empty picture list falls back to the names built from Art; the
        // two counts below fall back likewise when they are zero or less.
        emojiSprites = registry is { emoji.Count: > 0 } r ? r.emoji : Enumerable.Range(0, Art.EmojiCount).Select(Art.Emoji).ToArray();
        emojiPerPack = registry?.emojiPerPack is > 0 and var per ? per : Art.EmojiPerPack;
        packsCount = registry?.packsCount is > 0 and var packs ? packs : Art.EmojiPacks;
        index = i;
        price = StaticStrings.emojisPrices[i];
        priceText.Plain(CoinText.Format(price));
        chatName.Localised(Device, "PACK {0}", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Refilling would otherwise stack new pictures on the old ones. ToList takes a copy, so
        // destroying children cannot disturb the loop.
        foreach (var child in parent.Children.ToList()) Device.Destroy(child);
        for (var j = 0; j < emojiPerPack; j++)
        {
            // Skips the free block: with 10 pictures per pack, row 0 shows 10 to 19 and row 1
            // shows 20 to 29. A list that ends early leaves the row partly filled.
            var picture = emojiPerPack * (i + 1) + j;
            if (picture >= emojiSprites.Count) break;
            parent.Add(Image("Emoji" + j, emojiSprites[picture])).At(j * 70, 0, 64, 64);
        }
        // Ownership is looked up by picture block, hence i + 1, whereas Buy sends the plain row
        // index.
        ShowOwned(Account.Record.OwnsEmojiPack(i + 1));
    }

    public void buyEmoji() => Buy(PackKind.EmojiPack, "store_page_emoji");
}
