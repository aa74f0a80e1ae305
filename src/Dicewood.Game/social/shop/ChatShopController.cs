using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social.Shop;

/// <summary>One chat pack's row: its name, price, six phrases and the buy button. A purchase is one server operation.</summary>
public sealed class ChatShopController
{
    public const float Width = 590, Height = 200;

    private readonly Device _device;
    private readonly PlayerAccount _account;
    private readonly Action _notEnoughCoins;

    public readonly Node Row;
    public readonly TextNode priceText, chatName;
    public readonly ButtonNode button;
    public readonly List<PanelNode> bubbles = [];
    public int price, index;

    public ChatShopController(Device device, Node row, PlayerAccount account, Action notEnoughCoins)
    {
        _device = device;
        _account = account;
        _notEnoughCoins = notEnoughCoins;
        Row = row;
        row.Add(Card("Back", new Color(250, 246, 236), 18, shadow: false)).Stretch();
        chatName = row.Add(Text("Name", "", 28, Navy, bold: true, align: TextAlign.Left)).At(20, 10, 300, 40);
        row.Add(Image("Coin", Art.Coin)).At(Width - 200, 12, 34, 34);
        priceText = row.Add(Text("Price", "", 26, new Color(176, 120, 0), bold: true, align: TextAlign.Left)).At(Width - 160, 10, 150, 40);
        for (var j = 0; j < 6; j++)
        {
            var bubble = row.Add(new PanelNode("Bubble" + j) { Fill = Color.White, Radius = 16, Outline = CardEdge, OutlineWidth = 2 })
                .At(20 + j % 3 * 140, 60 + j / 3 * 64, 130, 54);
            bubble.Add(Text("Text", "", 18, Color.NearBlack)).Stretch();
            bubbles.Add(bubble);
        }
        button = row.Add(Button("Buy", "", ButtonGreen, 24)).At(Width - 150, 124, 130, 56);
        button.OnClick.AddListener(buyChat);
    }

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        priceText.Plain(CoinText.Format(price));
        chatName.Plain(StaticStrings.chatNames[i]);
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (var j = 0; j < bubbles.Count; j++)
        {
            bubbles[j].Active = j < phrases.Length;
            if (j < phrases.Length) bubbles[j].Find<TextNode>("Text")!.Plain(phrases[j]);
        }
        ShowOwned(_account.Record.OwnsChatPack(i));
    }

    public void buyChat() => Buy(PackKind.ChatPack, "store_page_chat");

    /// <summary>Buys the emoji pack of this row's index at this row's price, as the original row did; reports no page.</summary>
    public void buyEmoji() => Buy(PackKind.EmojiPack, null);

    private void Buy(PackKind pack, string? page)
    {
        if (_account.Record.GetCoins() < price)
        {
            _notEnoughCoins();
            if (page is not null) Report(page);
            return;
        }
        // Marked owned at once; a refusal of the server gives the button back.
        ShowOwned(true);
        _account.Buy(pack, index, refused: error =>
        {
            ShowOwned(pack == PackKind.ChatPack ? _account.Record.OwnsChatPack(index) : _account.Record.OwnsEmojiPack(index + 1));
            if (error.Code == EconomyErrorCodes.NotEnoughCoins) _notEnoughCoins();
        });
        if (page is not null) Report(page + "_buy");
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
