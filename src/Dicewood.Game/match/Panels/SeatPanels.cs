using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Match.Panels;

/// <summary>
/// The table around the board: colours and the board's turn, the screen slots in use, the seat panels
/// with their bubbles, the prize display, the player-information window with add friend, the chat toggle
/// and the tip button. Every screen object is optional, so a headless table runs without a screen.
/// </summary>
public sealed class SeatPanels
{
    public const string BotIdMarker = PlayerObject.BotIdMarker;

    /// <summary>The outline that marks the seat whose turn it is.</summary>
    public static readonly Color TurnOutline = Color.Gold;

    public ButtonNode? TIPButtonObject;
    public Node? TIPObject;
    public Node? firstPrizeObject;
    public Node? SecondPrizeObject;
    public TextNode? firstPrizeText;
    public TextNode? secondPrizeText;
    /// <summary>The board view whose pawns, dice, dice plates and home locks the slots use.</summary>
    public LudoBoard? board;
    /// <summary>Per slot: the slot's four pawns.</summary>
    public ObjectsArray[] PlayersPawns = [];
    /// <summary>Per slot: the slot's dice.</summary>
    public Node?[] PlayersDices = new Node?[TableLayout.SlotCount];
    public Node?[] HomeLockObjects = new Node?[TableLayout.SlotCount];
    /// <summary>Per slot: the coloured plate behind the slot's dice.</summary>
    public ImageNode?[] diceBackgrounds = new ImageNode?[TableLayout.SlotCount];
    /// <summary>Per slot: the single-pawn pictures and the joint pictures of the slot's pawns.</summary>
    public ObjectsArray[] playersPawnsColors = [];
    public ObjectsArray[] playersPawnsMultiple = [];
    /// <summary>The board picture, turned by the colour draw.</summary>
    public Node? ludoBoard;
    public Color colorRed = new(250, 12, 12);
    public Color colorBlue = new(0, 86, 255);
    public Color colorYellow = new(255, 163, 0);
    public Color colorGreen = new(8, 174, 30);
    public IFriendRequestDialog? invitiationDialog;
    public Node? addedFriendWindow;
    public PlayerInfoWindow? PlayerInfoWindow;
    public Node? ChatWindow;
    public ButtonNode? ChatButton;
    public PlayerAvatarController?[] Players = new PlayerAvatarController?[TableLayout.SlotCount];
    public Node?[] PlayersChatBubbles = new Node?[TableLayout.SlotCount];
    public TextNode?[] PlayersChatBubblesText = new TextNode?[TableLayout.SlotCount];
    public ImageNode?[] PlayersChatBubblesImage = new ImageNode?[TableLayout.SlotCount];
    public List<PlayerAvatarController> ActivePlayers = new();
    public ButtonNode?[] PlayersAvatarsButton = new ButtonNode?[TableLayout.SlotCount];
    public List<string> mSpriteBackrounds = new();
    public ImageNode? mBackground;
    public string[] emojiSprites = [];

    /// <summary>The colour draw of this match (0..3), and the colours it gave the slots.</summary>
    public int ColourDraw { get; private set; }
    public IReadOnlyList<SeatColour> SlotColours { get; private set; } = TableLayout.SlotColours(0);

    private PlayerAvatarController?[] _seatPanels = [];
    private GameGUIController _flow = null!;

    internal void Bind(GameGUIController flow) => _flow = flow;

    private Device device => _flow.device;

    /// <summary>Takes the per-slot objects of a board view into the layout fields.</summary>
    public void BindBoard(LudoBoard view)
    {
        board = view;
        var slots = TableLayout.SlotCount;
        PlayersPawns = new ObjectsArray[slots];
        playersPawnsColors = new ObjectsArray[slots];
        playersPawnsMultiple = new ObjectsArray[slots];
        for (var slot = 0; slot < slots; slot++)
        {
            var pawns = view.pawns[slot];
            PlayersPawns[slot] = new ObjectsArray(pawns.Select(p => (Node)p.rect).ToArray());
            playersPawnsColors[slot] = new ObjectsArray(pawns.Select(p => (Node)p.pawnTop).ToArray());
            playersPawnsMultiple[slot] = new ObjectsArray(pawns.Select(p => (Node)p.pawnTopMultiple).ToArray());
            PlayersDices[slot] = view.dice[slot].root;
            HomeLockObjects[slot] = view.homeLocks[slot];
            diceBackgrounds[slot] = view.dice[slot].root.Child("Plate") as ImageNode;
        }
    }

    /// <summary>The panel of seat <paramref name="seat"/>, or null on a table without panels.</summary>
    public PlayerAvatarController? PanelOf(int seat) => seat >= 0 && seat < _seatPanels.Length ? _seatPanels[seat] : null;

    public Color ColourOf(SeatColour colour) => colour switch
    {
        SeatColour.Red => colorRed,
        SeatColour.Blue => colorBlue,
        SeatColour.Yellow => colorYellow,
        _ => colorGreen,
    };

    public static string ArtName(SeatColour colour) => colour switch
    {
        SeatColour.Red => "red",
        SeatColour.Blue => "blue",
        SeatColour.Yellow => "yellow",
        _ => "green",
    };

    /// <summary>The colour draw, the board's turn and the slots in use, before the seats are built.</summary>
    public void ApplyTableLayout()
    {
        ColourDraw = device.Random.Range(0, 4);
        SlotColours = TableLayout.SlotColours(ColourDraw);
        if (ludoBoard != null) ludoBoard.Rotation = TableLayout.BoardRotation(ColourDraw);
        var names = new string[TableLayout.SlotCount];
        for (var slot = 0; slot < names.Length; slot++) names[slot] = ArtName(SlotColours[slot]);
        // Each slot's dice plate, single-pawn and joint pictures take the slot's colour.
        board?.SetSlotColours(names);
        for (var slot = 0; slot < TableLayout.SlotCount; slot++)
        {
            if (slot < diceBackgrounds.Length && diceBackgrounds[slot] is { } plate) plate.Sprite = Art.DicePlate(names[slot]);
            if (slot < playersPawnsColors.Length)
                foreach (var picture in playersPawnsColors[slot].objectsArray.OfType<ImageNode>()) picture.Sprite = Art.Pawn(names[slot]);
            if (slot < playersPawnsMultiple.Length)
                foreach (var picture in playersPawnsMultiple[slot].objectsArray.OfType<ImageNode>()) picture.Sprite = Art.PawnJoint(names[slot]);
        }
        for (var slot = 0; slot < TableLayout.SlotCount; slot++)
            if (Players[slot]?.Frame is { } frame) frame.Tint = ColourOf(SlotColours[slot]);
        if (mBackground != null && mSpriteBackrounds.Count > 0)
            mBackground.Sprite = mSpriteBackrounds[device.Random.Range(0, mSpriteBackrounds.Count)];

        // The seats are not built yet: count them from the opponent slots the room filled.
        var seats = 1;
        foreach (var id in _flow.game.opponentsIDs)
            if (!string.IsNullOrEmpty(id)) seats++;
        var inUse = TableLayout.SlotsInUse(seats, _flow.SecondPlayerOnDiagonal);
        ActivePlayers.Clear();
        for (var slot = 0; slot < TableLayout.SlotCount; slot++)
        {
            var used = false;
            for (var k = 0; k < inUse.Count && k < seats; k++) used |= inUse[k] == slot;
            board?.SetSlotVisible(slot, used);
            if (slot < PlayersPawns.Length)
                foreach (var pawn in PlayersPawns[slot].objectsArray) pawn.Active = used;
            if (PlayersDices[slot] is { } dice) dice.Active = used;
            if (Players[slot] is { } panel)
            {
                panel.MainObject.Active = used;
                if (used) ActivePlayers.Add(panel);
            }
            if (PlayersChatBubbles[slot] is { } bubble) bubble.Active = false;
        }
        HideTip();
    }

    /// <summary>Gives seat <paramref name="seatIndex"/> the panel, bubble and avatar button of its screen slot.</summary>
    public void WireSeat(PlayerObject seat, int seatIndex, int slot)
    {
        seat.ChatBubble = PlayersChatBubbles[slot];
        seat.ChatBubbleText = PlayersChatBubblesText[slot];
        seat.ChatbubbleImage = PlayersChatBubblesImage[slot];
        if (Players[slot] is { } panel)
        {
            // Sized by the first panel: a table without panels has none to pass over at every turn.
            if (_seatPanels.Length != _flow.playerObjects.Count) Array.Resize(ref _seatPanels, _flow.playerObjects.Count);
            _seatPanels[seatIndex] = panel;
            seat.AvatarObject = panel.MainObject;
            panel.Name.Text = seat.name;
            AvatarImage.Show(device, panel.Avatar, seat.avatar);
        }
        if (PlayersAvatarsButton[slot] is { } button)
        {
            button.OnClick.RemoveAllListeners();
            if (seatIndex != _flow.myIndex)
            {
                var id = seat.id;
                button.OnClick.AddListener(() => ButtonClick(id));
            }
        }
    }

    /// <summary>Outlines the panel of seat <paramref name="current"/> (none for -1).</summary>
    public void MarkTurn(int current)
    {
        for (var i = 0; i < _seatPanels.Length; i++)
            // A seat without a panel (a headless table) is passed over before any type test.
            if (_seatPanels[i] is { MainObject: PanelNode card }) MarkTurn(card, i == current);
    }

    private static void MarkTurn(PanelNode card, bool current)
    {
        card.Outline = current ? TurnOutline : new Color(255, 255, 255, 40);
        card.OutlineWidth = current ? 4 : 2;
    }

    /// <summary>The panel shows the seat finished (name cleared, crown for place 1).</summary>
    public void SeatFinished(PlayerObject seat, int place) => PanelOf(_flow.GetPlayerPosition(seat.id))?.MarkFinished(place);

    public void ShowPlace(PlayerObject seat, int place) => PanelOf(_flow.GetPlayerPosition(seat.id))?.setPositionSprite(place - 1);

    /// <summary>The panel shows that the seat's player left the room.</summary>
    public void SeatLeft(int seat) => PanelOf(seat)?.PlayerLeftRoom();

    public void ShowTipButton()
    {
        if (TIPButtonObject != null) TIPButtonObject.Active = true;
    }

    /// <summary>The tip button and its panel go (a new table, or the match is over and its results show).</summary>
    public void HideTip()
    {
        if (TIPButtonObject != null) TIPButtonObject.Active = false;
        if (TIPObject != null) TIPObject.Active = false;
    }

    /// <summary>Prize texts; without a second prize its display hides and the first takes its place.</summary>
    public void ShowPrizes(int first, int second)
    {
        if (firstPrizeText != null) firstPrizeText.Text = MatchText.Coins(first);
        if (secondPrizeText != null) secondPrizeText.Text = MatchText.Coins(second);
        if (firstPrizeObject != null) firstPrizeObject.Active = first != 0;
        if (SecondPrizeObject != null) SecondPrizeObject.Active = second != 0;
        if (firstPrizeObject != null && SecondPrizeObject != null && second == 0)
            firstPrizeObject.Position = new System.Numerics.Vector2(
                (firstPrizeObject.Position.X + SecondPrizeObject.Position.X) / 2, firstPrizeObject.Position.Y);
    }

    /// <summary>The avatar of another seat was touched: its player information opens while it still plays.</summary>
    public void ButtonClick(string id)
    {
        _flow.CurrentPlayerID = id;
        var i = _flow.GetPlayerPosition(id);
        if (i < 0) return;
        var seat = _flow.playerObjects[i];
        var active = PanelOf(i)?.Active ?? seat.isActive;
        if (!active) return;
        PlayerInfoWindow?.ShowPlayerInfo(seat.avatar, seat.name, seat.data);
        CheckIfPlayerIsFriend(id);
    }

    /// <summary>The add-friend button shows for a human who is not a friend yet (the friends list decides).</summary>
    public void CheckIfPlayerIsFriend(string id)
    {
        if (PlayerInfoWindow?.AddFriendButton is not { } button) return;
        button.Active = true;
        if (id.Contains(BotIdMarker, StringComparison.Ordinal)) return;
        _flow.players.IsFriend(id, friend =>
        {
            if (!friend || _flow.CurrentPlayerID != id) return;
            _flow.Log("Already friends");
            button.Active = false;
        });
    }

    /// <summary>The add-friend button of the player-information window.</summary>
    public void AddFriendButtonClick()
    {
        var target = _flow.CurrentPlayerID;
        if (target.Contains(BotIdMarker, StringComparison.Ordinal))
        {
            _flow.Log("Add Friend - It's bot!");
            ShowAddedFriend();
            return;
        }
        _flow.players.AddFriend(target, added =>
        {
            if (added)
            {
                _flow.room.RaiseAddFriend(_flow.game.nameMy, target);
                // A friend now: the button has nothing more to do for this player.
                if (PlayerInfoWindow?.AddFriendButton is { } button && _flow.CurrentPlayerID == target) button.Active = false;
            }
            ShowAddedFriend();
        });
    }

    /// <summary>The result window of a friend request (shown whether or not the backend took it).</summary>
    public void ShowAddedFriend()
    {
        if (addedFriendWindow == null) return;
        addedFriendWindow.Active = true;
        device.Animations.Play(addedFriendWindow, "ShowScreen");
        // Under the flow's name, so the scene's cleanup stops it with the flow.
        device.Timers.Arm(_flow, "hideAddedFriend", 2.0, () => addedFriendWindow.Active = false);
    }

    /// <summary>The chat toggle: the scene's label for it says whether the window is open ("CLOSE") or closed ("CHAT").</summary>
    public void ShowHideChatWindow()
    {
        if (ChatWindow == null) return;
        if (!ChatWindow.Active)
        {
            ChatWindow.Active = true;
            device.Animations.Play(ChatWindow, "ShowScreen");
            ChatButton?.LanguageObserver?.Refresh(ChatButton);
            MatchAnalytics.ReportPage("gameplay_page_chat");
        }
        else
        {
            ChatWindow.Active = false;
            ChatButton?.LanguageObserver?.Refresh(ChatButton);
            MatchAnalytics.ReportPage("gameplay_page_chat_close");
        }
    }

    /// <summary>The tip button toggles the tip panel.</summary>
    public void TIPButton()
    {
        if (TIPObject != null) TIPObject.Active = !TIPObject.Active;
    }

    /// <summary>Each seat's last chat line (a phrase, or an emoji index), so a returning player sees the chat as it stood.</summary>
    public readonly Dictionary<int, (string? Phrase, int Emoji)> LastChat = new();

    /// <summary>Shows a phrase or an emoji in a seat's speech bubble.</summary>
    public void ShowBubble(int seatIndex, string? phrase, int emoji = -1)
    {
        var seats = _flow.playerObjects;
        if (seatIndex < 0 || seatIndex >= seats.Count) return;
        LastChat[seatIndex] = (phrase, emoji);
        var seat = seats[seatIndex];
        if (seat.ChatBubble == null) return;
        if (seat.ChatBubbleText is TextNode text)
        {
            text.Active = phrase != null;
            if (phrase != null)
            {
                text.Text = phrase;
                // The scene shows the phrase in the player's own language.
                text.LanguageObserver?.Refresh(text);
            }
        }
        if (seat.ChatbubbleImage is ImageNode image)
        {
            image.Active = phrase == null;
            if (phrase == null && emojiSprites.Length > 0) image.Sprite = emojiSprites[Math.Min(emoji, emojiSprites.Length - 1)];
        }
        MatchBubbles.Register(device);
        device.Animations.Play(seat.ChatBubble, MatchBubbles.AnimationName);
        device.Audio.Play(Art.Sounds.Bubble);
    }
}

/// <summary>A per-slot group of screen objects (pawns, or their pictures).</summary>
public sealed record ObjectsArray(Node[] objectsArray);
