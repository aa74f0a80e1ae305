using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social.Shop;

/// <summary>One chat pack's row: its name, price, six phrases and the buy button. A purchase is one server operation.</summary>
public sealed class ChatShopController : ShopRow
{
    public const float Width = 590, Height = 200;

    public readonly List<PanelNode> bubbles = [];

    public ChatShopController(Device device, Node row, PlayerAccount account, Action notEnoughCoins) : base(device, row, account, notEnoughCoins)
    {
        chatName = row.Add(Text("Name", "", 28, Navy, bold: true, align: TextAlign.Left)).At(20, 10, 300, 40);
        row.Add(Image("Coin", Art.Coin)).At(Width - 200, 12, 34, 34);
        priceText = row.Add(Text("Price", "", 26, new Color(176, 120, 0), bold: true, align: TextAlign.Left)).At(Width - 160, 10, 150, 40);
        for (var j = 0; j < 6; j++)
        {
            var bubble = row.Add(new PanelNode("Bubble" + j) { Fill = Color.White, Radius = 16, Outline = CardEdge, OutlineWidth = 2 })
                .At(20 + j % 3 * 140, 60 + j / 3 * 64, 130, 54);
            // A long phrase takes two lines before it shrinks.
            var text = bubble.Add(Text("Text", "", 18, Color.NearBlack));
            text.Wrap = true;
            text.Stretch(4);
            bubbles.Add(bubble);
        }
        button = row.Add(Button("Buy", "", ButtonGreen, 24)).At(Width - 150, 124, 130, 56);
        button.OnClick.AddListener(buyChat);
    }

    public override void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        priceText.Plain(CoinText.Format(price));
        chatName.Localised(Device, StaticStrings.chatNames[i]);
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (var j = 0; j < bubbles.Count; j++)
        {
            bubbles[j].Active = j < phrases.Length;
            if (j < phrases.Length) bubbles[j].Find<TextNode>("Text")!.Localised(Device, phrases[j]);
        }
        ShowOwned(Account.Record.OwnsChatPack(i));
    }

    public void buyChat() => Buy(PackKind.ChatPack, "store_page_chat");

    /// <summary>Buys the emoji pack of this row's index at this row's price, as the original row did; reports no page.</summary>
    public void buyEmoji() => Buy(PackKind.EmojiPack, null);
}
