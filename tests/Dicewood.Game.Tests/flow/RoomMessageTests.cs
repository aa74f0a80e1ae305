/*
 * Checks the messages players of one table send each other, and the chat window they pick them
 * from. FlowTable.Create takes the ids that get a full simulated device first and the ids of bare
 * peers second; a peer's message is queued with Say and handled by the devices when Step or For
 * advances the table. The tests then read the receiving device's gui, windows and log. To prove
 * that nothing was sent, a test listens on a peer's EventReceived. ChatWindowTests uses a table
 * only for its gui and builds the view directly from a hand-made player record.
 */
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Tests.Flow;

/// <summary>Chat bubbles and friend requests between the players of a table.</summary>
public class RoomMessageTests
{
    [Fact]
    public void Chat_and_emoji_show_in_the_senders_bubble()
    {
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var gui = table["bb"].Gui;
        // Seats are sorted by id, so the peer aa has seat 0 and this device's bb has seat 1.
        var seat = gui.playerObjects[0];

        table.Say("aa", EnumTidewire.SendChatMessage, MatchEventContent.Chat(";D", "aa"));
        table.Step();
        Assert.True(seat.ChatBubble!.Active);
        Assert.Equal(";D", ((TextNode)seat.ChatBubbleText!).Text);
        Assert.True(seat.ChatBubbleText.Active);
        Assert.False(seat.ChatbubbleImage!.Active);
        Assert.True(table["bb"].Device.Log.Contains("Received message ;D from aa"));

        // Text and emoji share one bubble, so showing either must hide the other; otherwise both
        // would be drawn at once.
        table.Say("aa", EnumTidewire.SendChatEmojiMessage, MatchEventContent.ChatEmoji(5, "aa"));
        table.Step();
        Assert.True(seat.ChatbubbleImage.Active);
        Assert.False(seat.ChatBubbleText.Active);
        Assert.Equal(Art.Emoji(5), ((ImageNode)seat.ChatbubbleImage).Sprite);

        // Text that is no phrase of the game, and an emoji index beyond the last, are dropped and logged.
        table.Say("aa", EnumTidewire.SendChatMessage, MatchEventContent.Chat("cheap coins at example.org", "aa"));
        // Emoji indexes start at 0, so EmojiCount itself is the first index out of range.
        table.Say("aa", EnumTidewire.SendChatEmojiMessage, MatchEventContent.ChatEmoji(Art.EmojiCount, "aa"));
        table.Step();
        // The earlier emoji 5 still showing proves that the refused messages did not touch the
        // bubble.
        Assert.Equal(Art.Emoji(5), ((ImageNode)seat.ChatbubbleImage).Sprite);
        Assert.False(seat.ChatBubbleText.Active);
        Assert.True(table["bb"].Device.Log.Contains("Ignored event 175: not a phrase the sender may send: cheap coins at example.org"));
        Assert.True(table["bb"].Device.Log.Contains("Ignored event 176: not an emoji the sender may send: " + Art.EmojiCount));
        // A message in the name of an id with no seat here is ignored too.
        table.Say("aa", EnumTidewire.SendChatMessage, MatchEventContent.Chat("Hi", "zz"));
        table.Step();
        Assert.False(seat.ChatBubbleText.Active);
        Assert.True(table["bb"].Device.Log.Contains("Ignored event 175: player zz is not seated"));

        // The bubble hides itself as table time passes; no message is needed to close it.
        table.For(5);
        Assert.False(seat.ChatBubble.Active);
    }

    [Fact]
    public void Own_chat_shows_at_once_and_reaches_the_other_device()
    {
        using var table = FlowTable.Create(["aa", "bb"], [], bots: 0);
        var aa = table["aa"].Screen;
        aa.gui.ShowHideChatWindow();
        Assert.True(aa.chat.Window.Active);
        Assert.Equal("CLOSE", aa.gui.ChatButton!.Text);

        // Sending closes the window and fills the sender's own bubble within the call, before the
        // table steps. The other device shows the text only after the Step below has delivered the
        // event.
        aa.chat.SendMessageEvent("Well played");
        Assert.False(aa.chat.Window.Active);
        Assert.Equal("CHAT", aa.gui.ChatButton.Text);
        Assert.Equal("Well played", ((TextNode)aa.gui.playerObjects[aa.gui.myIndex].ChatBubbleText!).Text);
        table.Step();
        var onB = table["bb"].Gui.playerObjects[0];
        Assert.Equal("Well played", ((TextNode)onB.ChatBubbleText!).Text);
        Assert.True(onB.ChatBubble!.Active);
    }

    [Fact]
    public void A_friend_request_opens_only_for_its_target_and_not_when_switched_off()
    {
        using var table = FlowTable.Create(["bb", "cc"], ["aa"], bots: 0);
        // The arguments are the sender's id, the name shown in the question and the id of the
        // player being asked. Both devices are in the room, so cc's closed dialog shows that the
        // target id is compared with the own id.
        table.Say("aa", EnumTidewire.AddFriend, MatchEventContent.AddFriend("aa", "Ann", "bb"));
        table.Step();
        var bb = table["bb"].Screen.friendDialog;
        Assert.True(bb.Window.Active);
        Assert.Equal("Ann want to add you to Friends", bb.Text.Text);
        Assert.Equal("aa", bb.friendID);
        Assert.False(table["cc"].Screen.friendDialog.Window.Active);
        // Accepting shows the result window whatever the backend answers (this table has none).
        using (table["bb"].Device.Enter()) bb.accept();
        Assert.False(bb.Window.Active);
        Assert.True(table["bb"].Gui.addedFriendWindow!.Active);

        var cc = table["cc"];
        // A stored value of 1 switches friend requests off. This time cc is the target, so only
        // the preference can keep the dialog closed.
        cc.Device.Prefs.SetInt(StaticStrings.FriendsRequestesKey, 1);
        table.Say("aa", EnumTidewire.AddFriend, MatchEventContent.AddFriend("aa", "Ann", "cc"));
        table.Step();
        Assert.True(cc.Device.Log.Contains("Invitations OFF"));
        Assert.False(cc.Screen.friendDialog.Window.Active);
    }

    [Fact]
    public void Adding_a_computer_player_shows_the_notice_and_sends_nothing()
    {
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 1);
        var received = new List<RoomEvent>();
        // Records what reaches the peer, so that a request wrongly sent for the computer player
        // would be seen.
        table.peers["aa"].EventReceived += received.Add;
        var d = table["bb"];
        var bot = d.Gui.playerObjects.First(p => p.isBot);

        // AddFriendButtonClick takes no id, so the player has to be chosen first by clicking the
        // avatar.
        d.Gui.ButtonClick(bot.id);
        Assert.True(d.Screen.playerInfo.Window.Active);
        Assert.Equal(bot.name, d.Screen.playerInfo.Name.Text);
        Assert.NotEqual("-", d.Screen.playerInfo.GamesPlayed.Text);
        d.Gui.AddFriendButtonClick();
        // Gives a sent event the chance to arrive; without this step the check on the received
        // list would prove nothing.
        table.Step();

        Assert.True(d.Device.Log.Contains("Add Friend - It's bot!"));
        Assert.True(d.Gui.addedFriendWindow!.Active);
        Assert.DoesNotContain(received, e => e.Code == (byte)EnumTidewire.AddFriend);
    }
}

public class ChatWindowTests
{
    [Fact]
    public void The_window_offers_the_free_phrases_and_the_owned_packs()
    {
        using var table = FlowTable.Create(["bb"], ["aa"], bots: 0);
        var gui = table["bb"].Gui;
        // The packs owned are stored as quoted numbers: here chat pack 1 and emoji pack 2.
        UserDataRecordLike(out var record, chats: "'1'", emoji: "'2'");
        var view = new ChatWindowView(new Node(), gui, record);

        var phrases = view.gridView.Content.Children.Cast<ButtonNode>().Select(b => b.Text).ToList();
        // The free phrases come first and the owned pack's six follow, in this order.
        Assert.Equal(StaticStrings.chatMessages.Concat([":)", ":(", ":o", ";D", ":P", ":|"]), phrases);
        var emoji = view.horizontalEmojiView.Content.Children.Cast<ButtonNode>().Select(b => b.Icon).ToList();
        // Emoji 0 to 11 are free and pack 2 adds 36 to 47, which makes 24 buttons with the packs
        // between them left out.
        Assert.Equal(Enumerable.Range(0, 12).Concat(Enumerable.Range(36, 12)).Select(Art.Emoji), emoji);

        UserDataRecordLike(out var none, chats: null, emoji: null);
        var plain = new ChatWindowView(new Node(), gui, none);
        // Without packs only the free content remains: 18 phrases and 12 emoji.
        Assert.Equal(18, plain.gridView.Content.Children.Count);
        Assert.Equal(12, plain.horizontalEmojiView.Content.Children.Count);
    }

    /// <summary>
    /// Builds a record holding just the chat and emoji entries. A null argument leaves its key out
    /// altogether, which stands for a player who has no such entry, not for one with an empty list.
    /// </summary>
    private static void UserDataRecordLike(out MyPlayerData record, string? chats, string? emoji)
    {
        var data = new Dictionary<string, Services.Backend.UserDataRecord>();
        if (chats != null) data[MyPlayerData.ChatsKey] = new(chats, DateTimeOffset.MinValue, Services.Backend.UserDataPermission.Public);
        if (emoji != null) data[MyPlayerData.EmojiKey] = new(emoji, DateTimeOffset.MinValue, Services.Backend.UserDataPermission.Public);
        record = new MyPlayerData(data, false);
    }
}
