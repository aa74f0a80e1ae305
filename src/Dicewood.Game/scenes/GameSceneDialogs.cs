/*
 * Builds two windows of the match scene from engine UI nodes: a friend request prompt and a
 * quick-chat picker. Both constructors create their nodes once, wire the button clicks and leave
 * the window inactive. The prompt opens through showInvitationDialog, which stores the key that a
 * later accept hands to the players service. The picker fills its buttons from the packs the
 * player record owns, and a click sends the choice through the GUI controller, closes the window
 * and shows the player's own bubble.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;
using Dicewood.Game.Social.Localization;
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
    private readonly IMatchPlayers _players;

    public FriendRequestDialog(Node windows, Device device, IMatchPlayers players)
    {
        _device = device;
        _players = players;
        Window = windows.Add(new Node("FriendRequest"));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(600, 300);
        card.Add(Image("Icon", Art.IconFriends)).At(36, 36, 64, 64).Tint = ButtonBlue;
        Text = card.Add(GameSceneWidgets.Text("Text", "", 30, Color.NearBlack, bold: true));
        Text.At(116, 26, 450, 140);
        Text.Wrap = true;
        // Two 210-wide buttons at x 70 and 320 leave a gap of 40 and a margin of 70 on both sides
        // of the 600-wide card.
        RejectButton = card.Add(Button("Reject", "NO", ButtonRed)).At(70, 196, 210, 70).Localised(device);
        AcceptButton = card.Add(Button("Accept", "ACCEPT", ButtonGreen)).At(320, 196, 210, 70).Localised(device);
        RejectButton.OnClick.AddListener(() => hideDialog("rejected"));
        AcceptButton.OnClick.AddListener(accept);
        Window.Active = false;
    }

    /// <summary>
    /// The sentence is also the key handed to Localised, so rewording it changes the lookup; {0}
    /// takes the id argument of showInvitationDialog.
    /// </summary>
    public const string FriendRequestKey = "{0} want to add you to Friends";

    /// <summary>
    /// The first argument is kept for AddFriend, while the second is the one displayed in the
    /// sentence; room is not read. A second request overwrites the first, so accept acts on the
    /// latest.
    /// </summary>
    public void showInvitationDialog(string name, string id, string room)
    {
        friendID = name;
        type = "invited";
        Text.Localised(_device, FriendRequestKey, id);
        Window.Active = true;
        _device.Animations.Play(Window, "ShowScreen");
    }

    /// <summary>The match's result window for a friend request; shown after the answer either way.</summary>
    public Action? ShowResult;

    /// <summary>
    /// Hides the prompt before the backend call, so ShowResult runs only when AddFriend calls back.
    /// The callback's argument is ignored, and with no ShowResult set nothing follows.
    /// </summary>
    public void accept()
    {
        var id = friendID;
        hideDialog("accepted");
        _players.AddFriend(id, _ => ShowResult?.Invoke());
    }

    /// <summary>
    /// The answer text is not used: rejecting only hides the window and sends nothing.
    /// </summary>
    public void hideDialog(string a) => Window.Active = false;
}

/// <summary>
/// The quick-chat window of the match: the free phrases, the phrases of owned chat packs and the emoji of
/// the free and owned emoji packs. A choice shows in the own bubble at once and goes to the room.
/// </summary>
public sealed class ChatWindowView
{
    public const int Columns = 3;

    public readonly Node Window;
    /// <summary>The phrase buttons: free phrases, then those of the owned chat packs.</summary>
    public readonly ScrollViewNode gridView;
    /// <summary>The emoji buttons of the free and the owned emoji packs.</summary>
    public readonly ScrollViewNode horizontalEmojiView;
    private readonly GameGUIController _gui;

    public ChatWindowView(Node windows, GameGUIController gui, MyPlayerData record)
    {
        _gui = gui;
        // The left edge is 700 before the board's right edge and the width is 680, which leaves 20
        // between the two right edges.
        Window = windows.Add(Card("ChatWindow")).At(GameScene.BoardOrigin.X + GameScene.BoardSize - 700, 170, 680, 520);
        Window.Add(GameSceneWidgets.Text("Title", "QUICK CHAT", 28, Color.NearBlack, bold: true)).At(20, 12, 640, 40).Localised(gui.device);

        gridView = Window.Add(new ScrollViewNode("Phrases")
        {
            Layout = LayoutKind.Grid,
            Columns = Columns,
            CellSize = new System.Numerics.Vector2(202, 46),
            Spacing = 8,
            Padding = 6,
            Fill = Color.Transparent,
            Radius = 0,
        }).At(14, 56, 652, 334);
        // Copied into a new list, because AddRange below would otherwise grow the shared free
        // phrases each time a window is built.
        var phrases = new List<string>(StaticStrings.chatMessages);
        // The row number in chatMessagesExtended is also the pack number given to OwnsChatPack, so
        // the order of rows must match the record. Ownership is read here once, at construction.
        for (var pack = 0; pack < StaticStrings.chatMessagesExtended.Length; pack++)
            if (record.OwnsChatPack(pack)) phrases.AddRange(StaticStrings.chatMessagesExtended[pack]);
        for (var i = 0; i < phrases.Count; i++)
        {
            // The click handler needs its own local: all closures share the loop's i, which ends
            // at phrases.Count, past the last phrase.
            var phrase = phrases[i];
            var button = gridView.Content.Add(Button("Phrase" + i, phrase, new Color(236, 240, 252), 20)).Localised(gui.device);
            button.TextColor = Color.NearBlack;
            button.OnClick.AddListener(() => SendMessageEvent(phrase));
        }

        horizontalEmojiView = Window.Add(new ScrollViewNode("Emoji")
        {
            Layout = LayoutKind.Horizontal,
            Vertical = false,
            Horizontal = true,
            Spacing = 4,
            Padding = 6,
            Fill = new Color(244, 240, 230),
            Radius = 16,
        }).At(14, 400, 652, 100);
        for (var pack = 0; pack < Art.EmojiPacks; pack++)
        {
            if (!record.OwnsEmojiPack(pack)) continue;
            for (var k = 0; k < Art.EmojiPerPack; k++)
            {
                // Numbered across all packs, owned or not, so a skipped pack leaves a gap and the
                // number still fits Art.Emoji. With 10 per pack, pack 2 and k 3 would give 23.
                var index = pack * Art.EmojiPerPack + k;
                var button = horizontalEmojiView.Content.Add(new ButtonNode("Emoji" + index)
                {
                    Fill = Color.Transparent,
                    EdgeDepth = 0,
                    Icon = Art.Emoji(index),
                    Size = new System.Numerics.Vector2(80, 0),
                });
                button.OnClick.AddListener(() => SendMessageEventEmoji(index));
            }
        }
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
        // The null text goes with an emoji index, where a phrase passes text alone.
        _gui.ShowBubble(_gui.myIndex, null, index);
    }

    private void Close()
    {
        Window.Active = false;
        _gui.ChatButton?.LanguageObserver?.Refresh(_gui.ChatButton);
    }
}
