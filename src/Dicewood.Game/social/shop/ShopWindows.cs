/*
 * Builds the chat pack and emoji pack shop windows and fills their rows. Each concrete window
 * gives ShopWindow a title, a side margin and a delegate; the base constructor creates the list
 * node and runs that delegate, which has ShopLists place and fill the rows. Purchases run inside
 * the rows, and the window supplies only the toast for too few coins.
 */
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
            // Two columns, filled left to right: row 3 lands at x = 610, y = 214.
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
        // Row i sells pack i + 1, so the last row is EmojiPacks - 2: six packs give rows 0 to 4.
        // The second test keeps fillData from reading past the end of the price table.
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

/// <summary>A shop window: its rows, refilled (ownership read again) each time it opens.</summary>
public class ShopWindow<TRow> : GameWindow where TRow : ShopRow
{
    public List<TRow> Rows { get; }

    protected ShopWindow(Device device, Node parent, string name, string titleKey, float listX,
        Func<Node, Action, List<TRow>> addRows) : base(device, parent, name, titleKey, 1280, 800)
    {
        // The margin is taken off both sides. A listX of 40 leaves 1200, exactly two chat rows of
        // 590 with their gap of 20; 50 leaves 1180, the width of an emoji row.
        var list = Card.Add(new Node("List")).At(listX, 110, 1280 - 2 * listX, 660);
        Rows = addRows(list, () => ToastPopup.Show(device, "Not enough coins"));
    }

    public override void Show()
    {
        // Each row still holds the index from its first fill, so it reloads the same pack. This
        // runs before base.Show, so a pack bought since the last opening is already marked as
        // owned.
        foreach (var row in Rows) row.fillData(row.index);
        base.Show();
    }
}

/// <summary>The chat packs shop: six rows.</summary>
public sealed class ChatShopWindow(Device device, Node parent, PlayerAccount account)
    : ShopWindow<ChatShopController>(device, parent, "ChatShop", "CHAT PACKS", 40, (list, notEnough) => ShopLists.AddChatBubbles(device, list, account, notEnough));

/// <summary>The emoji packs shop: five paid packs (pack 0 is every player's).</summary>
public sealed class EmojiShopWindow(Device device, Node parent, PlayerAccount account)
    : ShopWindow<EmojiShopController>(device, parent, "EmojiShop", "EMOJI PACKS", 50, (list, notEnough) => ShopLists.AddEmojiBubbles(device, list, account, notEnough));
