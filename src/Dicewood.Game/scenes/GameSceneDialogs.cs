using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match;
using Dicewood.Game.Online;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>The friend request shown to the player it is addressed to: accept adds the friend on the backend.</summary>
public sealed class FriendRequestDialog : IFriendRequestDialog
{
    public readonly Node Window;
    public readonly TextNode Text;
    public readonly ButtonNode AcceptButton;
    public readonly ButtonNode RejectButton;
    /// <summary>The requester's player id.</summary>
    public string friendID = "";
    public string type = "";
    private readonly Device _device;

    public FriendRequestDialog(Node windows, Device device)
    {
        _device = device;
        Window = windows.Add(new Node("FriendRequest"));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(600, 300);
        card.Add(Image("Icon", Art.IconFriends)).At(36, 36, 64, 64).Tint = ButtonBlue;
        Text = card.Add(GameSceneWidgets.Text("Text", "", 30, Color.NearBlack, bold: true));
        Text.At(116, 26, 450, 140);
        Text.Wrap = true;
        RejectButton = card.Add(Button("Reject", "NO", ButtonRed)).At(70, 196, 210, 70);
        AcceptButton = card.Add(Button("Accept", "ACCEPT", ButtonGreen)).At(320, 196, 210, 70);
        RejectButton.OnClick.AddListener(() => hideDialog("rejected"));
        AcceptButton.OnClick.AddListener(accept);
        Window.Active = false;
    }

    public void showInvitationDialog(string name, string id, string room)
    {
        friendID = name;
        type = "invited";
        Text.Text = id + " want to add you to Friends";
        Window.Active = true;
        _device.Animations.Play(Window, "ShowScreen");
    }

    public void accept()
    {
        var backend = _device.Find<IBackendClient>();
        var id = friendID;
        backend?.AddFriend(id, () => _device.Log.Info("Added friend successfully"), e => _device.Log.Info("Error adding friend: " + e.Code));
        hideDialog("accepted");
    }

    public void hideDialog(string a) => Window.Active = false;
}

/// <summary>
/// The quick-chat window of the match: the free phrases, the phrases of owned chat packs and the emoji of
/// the free and owned emoji packs. A choice shows in the own bubble at once and goes to the room.
/// </summary>
public sealed class ChatWindowView
{
    public readonly Node Window;
    private readonly GameGUIController _gui;

    public ChatWindowView(Node windows, GameGUIController gui, MyPlayerData record)
    {
        _gui = gui;
        Window = windows.Add(Card("ChatWindow")).At(GameScene.BoardOrigin.X + GameScene.BoardSize - 700, 180, 680, 520);
        Window.Add(GameSceneWidgets.Text("Title", "QUICK CHAT", 28, Color.NearBlack, bold: true)).At(20, 12, 640, 40);

        var phrases = new List<string>(StaticStrings.chatMessages);
        for (var pack = 0; pack < StaticStrings.chatMessagesExtended.Length; pack++)
            if (record.OwnsChatPack(pack)) phrases.AddRange(StaticStrings.chatMessagesExtended[pack]);
        const int columns = 3;
        const float cellW = 208, cellH = 46;
        var shown = Math.Min(phrases.Count, 24);
        for (var i = 0; i < shown; i++)
        {
            var phrase = phrases[i];
            var button = Window.Add(Button("Phrase" + i, phrase, new Color(236, 240, 252), 20));
            button.TextColor = Color.NearBlack;
            button.At(20 + i % columns * (cellW + 8), 60 + i / columns * (cellH + 8), cellW, cellH);
            button.OnClick.AddListener(() => SendMessageEvent(phrase));
        }

        var emoji = new List<int>();
        for (var pack = 0; pack < Art.EmojiPacks; pack++)
            if (record.OwnsEmojiPack(pack))
                for (var k = 0; k < Art.EmojiPerPack; k++) emoji.Add(pack * Art.EmojiPerPack + k);
        var emojiTop = 60 + (shown + columns - 1) / columns * (cellH + 8) + 6;
        for (var i = 0; i < Math.Min(emoji.Count, 24); i++)
        {
            var index = emoji[i];
            var button = Window.Add(new ButtonNode("Emoji" + index) { Fill = Color.Transparent, EdgeDepth = 0, Icon = Art.Emoji(index) });
            button.At(22 + i % 12 * 53, emojiTop + i / 12 * 54, 50, 50);
            button.OnClick.AddListener(() => SendMessageEventEmoji(index));
        }
        var rows = emoji.Count == 0 ? 0 : (Math.Min(emoji.Count, 24) + 11) / 12;
        Window.Size = new System.Numerics.Vector2(Window.Size.X, emojiTop + rows * 54 + 14);
        Window.Active = false;
    }

    public void SendMessageEvent(string text)
    {
        _gui.device.Log.Info("Button Clicked " + text);
        _gui.SendChat(text);
        Close();
        _gui.ShowBubble(_gui.myIndex, text);
    }

    public void SendMessageEventEmoji(int index)
    {
        _gui.device.Log.Info("Button Clicked " + index);
        _gui.SendChatEmoji(index);
        Close();
        _gui.ShowBubble(_gui.myIndex, null, index);
    }

    private void Close()
    {
        Window.Active = false;
        if (_gui.ChatButton != null) _gui.ChatButton.Text = "CHAT";
    }
}
