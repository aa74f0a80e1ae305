using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Social.Shop;

/// <summary>The shop lists: one entry per chat pack, one per paid emoji pack, each filling itself.</summary>
public static class ShopLists
{
    public static List<ChatShopController> AddChatBubbles(Device device, Node parent, PlayerAccount account, Action notEnoughCoins)
    {
        var rows = new List<ChatShopController>();
        for (var i = 0; i < StaticStrings.chatNames.Length; i++)
        {
            var node = parent.Add(new Node("ChatPack" + i)).At(i % 2 * (ChatShopController.Width + 20), i / 2 * (ChatShopController.Height + 14),
                ChatShopController.Width, ChatShopController.Height);
            node.Scale = System.Numerics.Vector2.One;
            var row = new ChatShopController(device, node, account, notEnoughCoins);
            row.fillData(i);
            rows.Add(row);
        }
        return rows;
    }

    public static List<EmojiShopController> AddEmojiBubbles(Device device, Node parent, PlayerAccount account, Action notEnoughCoins)
    {
        var rows = new List<EmojiShopController>();
        for (var i = 0; i <= Art.EmojiPacks - 2 && i < StaticStrings.emojisPrices.Length; i++)
        {
            var node = parent.Add(new Node("EmojiPack" + i)).At(0, i * (EmojiShopController.Height + 12), EmojiShopController.Width, EmojiShopController.Height);
            node.Scale = System.Numerics.Vector2.One;
            var row = new EmojiShopController(device, node, account, notEnoughCoins);
            row.fillData(i);
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>The chat packs shop: six rows, refilled (ownership read again) each time it opens.</summary>
public sealed class ChatShopWindow : GameWindow
{
    private readonly Node _list;
    public List<ChatShopController> Rows { get; }

    public ChatShopWindow(Device device, Node parent, PlayerAccount account) : base(device, parent, "ChatShop", "CHAT PACKS", 1280, 800)
    {
        _list = Card.Add(new Node("List")).At(40, 110, 1200, 660);
        Rows = ShopLists.AddChatBubbles(device, _list, account, () => ToastPopup.Show(device, "Not enough coins"));
    }

    public override void Show()
    {
        foreach (var row in Rows) row.fillData(row.index);
        base.Show();
    }
}

/// <summary>The emoji packs shop: five paid packs (pack 0 is every player's).</summary>
public sealed class EmojiShopWindow : GameWindow
{
    private readonly Node _list;
    public List<EmojiShopController> Rows { get; }

    public EmojiShopWindow(Device device, Node parent, PlayerAccount account) : base(device, parent, "EmojiShop", "EMOJI PACKS", 1280, 800)
    {
        _list = Card.Add(new Node("List")).At(50, 110, 1180, 660);
        Rows = ShopLists.AddEmojiBubbles(device, _list, account, () => ToastPopup.Show(device, "Not enough coins"));
    }

    public override void Show()
    {
        foreach (var row in Rows) row.fillData(row.index);
        base.Show();
    }
}
