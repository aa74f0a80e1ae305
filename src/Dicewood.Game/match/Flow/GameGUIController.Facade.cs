/*
 * Gives callers of the match controller one surface over the parts it is built from, without a
 * second copy of their instance state: a read or write reaches the part at that moment, so the two
 * cannot drift apart. The constructor takes the parts from MatchParts and stores them before the
 * first Bind call, so these members already work while a part is being bound. The few values added
 * on the way are the local seat and the current seat, which the ring members need. Turn order,
 * finishing and leaving are decided by methods such as SetTurn, SetFinishGame and LeaveGame, which
 * call the parts directly.
 */
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;
using Dicewood.Game.Match.Room;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// The members of the match controller that its parts hold: the layout and panel objects, the rings, the
/// stake and prizes, the room and the finish window, each passed straight to the part that owns it.
/// </summary>
public sealed partial class GameGUIController
{
    // ---- seat panels and table layout ---------------------------------------------------------------

    public const string BotIdMarker = SeatPanels.BotIdMarker;
    /// <summary>
    /// Copied once, when this type's static fields are initialised, while the instance properties
    /// below ask their part on each access.
    /// </summary>
    public static readonly Color TurnOutline = SeatPanels.TurnOutline;

    public ButtonNode? TIPButtonObject { get => panels.TIPButtonObject; set => panels.TIPButtonObject = value; }
    public Node? TIPObject { get => panels.TIPObject; set => panels.TIPObject = value; }
    public Node? firstPrizeObject { get => panels.firstPrizeObject; set => panels.firstPrizeObject = value; }
    public Node? SecondPrizeObject { get => panels.SecondPrizeObject; set => panels.SecondPrizeObject = value; }
    public TextNode? firstPrizeText { get => panels.firstPrizeText; set => panels.firstPrizeText = value; }
    public TextNode? secondPrizeText { get => panels.secondPrizeText; set => panels.secondPrizeText = value; }
    /// <summary>
    /// The board view the panels hold, not the match state: the rules play on model, which is
    /// ludo.board. It has no setter here; a view is handed over through BindBoard.
    /// </summary>
    public LudoBoard? board => panels.board;
    /// <summary>
    /// Without a setter the array cannot be replaced from here, but its elements can still be
    /// written, and such a write lands in the array the panels returned.
    /// </summary>
    public ObjectsArray[] PlayersPawns => panels.PlayersPawns;
    public Node?[] PlayersDices => panels.PlayersDices;
    public Node?[] HomeLockObjects => panels.HomeLockObjects;
    public ImageNode?[] diceBackgrounds => panels.diceBackgrounds;
    public ObjectsArray[] playersPawnsColors => panels.playersPawnsColors;
    public ObjectsArray[] playersPawnsMultiple => panels.playersPawnsMultiple;
    public Node? ludoBoard { get => panels.ludoBoard; set => panels.ludoBoard = value; }
    public Color colorRed { get => panels.colorRed; set => panels.colorRed = value; }
    public Color colorBlue { get => panels.colorBlue; set => panels.colorBlue = value; }
    public Color colorYellow { get => panels.colorYellow; set => panels.colorYellow = value; }
    public Color colorGreen { get => panels.colorGreen; set => panels.colorGreen = value; }
    public IFriendRequestDialog? invitiationDialog { get => panels.invitiationDialog; set => panels.invitiationDialog = value; }
    public Node? addedFriendWindow { get => panels.addedFriendWindow; set => panels.addedFriendWindow = value; }
    public PlayerInfoWindow? PlayerInfoWindow { get => panels.PlayerInfoWindow; set => panels.PlayerInfoWindow = value; }
    public Node? ChatWindow { get => panels.ChatWindow; set => panels.ChatWindow = value; }
    public ButtonNode? ChatButton { get => panels.ChatButton; set => panels.ChatButton = value; }
    /// <summary>
    /// Differs only by case from players, the field that reads the other humans' records in
    /// BuildSeats.
    /// </summary>
    public PlayerAvatarController?[] Players => panels.Players;
    public Node?[] PlayersChatBubbles => panels.PlayersChatBubbles;
    public TextNode?[] PlayersChatBubblesText => panels.PlayersChatBubblesText;
    public ImageNode?[] PlayersChatBubblesImage => panels.PlayersChatBubblesImage;
    /// <summary>
    /// Not what the flow counts by: CheckPlayersIfShouldFinishGame uses ActivePlayersInRoom, which
    /// BuildSeats sets and RecordFinish and RemoveSeat lower. Changing this list leaves that number
    /// as it was.
    /// </summary>
    public List<PlayerAvatarController> ActivePlayers => panels.ActivePlayers;
    public ButtonNode?[] PlayersAvatarsButton => panels.PlayersAvatarsButton;
    public List<string> mSpriteBackrounds => panels.mSpriteBackrounds;
    public ImageNode? mBackground { get => panels.mBackground; set => panels.mBackground = value; }
    public string[] emojiSprites { get => panels.emojiSprites; set => panels.emojiSprites = value; }
    public int ColourDraw => panels.ColourDraw;
    public IReadOnlyList<SeatColour> SlotColours => panels.SlotColours;

    public void BindBoard(LudoBoard view) => panels.BindBoard(view);
    /// <summary>
    /// Takes a seat index, which is the place in the id-sorted playerObjects and not a screen slot;
    /// WireSeatsToSlots maps one to the other through TableLayout.SlotOfSeat.
    /// </summary>
    public PlayerAvatarController? PanelOf(int seat) => panels.PanelOf(seat);
    public Color ColourOf(SeatColour colour) => panels.ColourOf(colour);
    public static string ArtName(SeatColour colour) => SeatPanels.ArtName(colour);
    public void ButtonClick(string id) => panels.ButtonClick(id);
    public void AddFriendButtonClick() => panels.AddFriendButtonClick();

    public void ShowAddedFriend() => panels.ShowAddedFriend();
    public void ShowHideChatWindow() => panels.ShowHideChatWindow();
    public void TIPButton() => panels.TIPButton();
    /// <summary>
    /// An emoji of -1 stands for none, so ShowBubble(2, "hi") carries only a phrase. ResumeMatch
    /// restores an emoji by passing a null phrase with an index of 0 or more.
    /// </summary>
    public void ShowBubble(int seatIndex, string? phrase, int emoji = -1) => panels.ShowBubble(seatIndex, phrase, emoji);

    // ---- rings ----------------------------------------------------------------------------------------

    public UpdatePlayerTimer?[] PlayersTimers => rings.PlayersTimers;
    public ButtonNode? skipButton { get => rings.skipButton; set => rings.skipButton = value; }
    public UpdatePlayerTimer? RingOf(int seat) => rings.RingOf(seat);
    /// <summary>The local player's ring, the one the skip control empties.</summary>
    public UpdatePlayerTimer? MyRing => rings.RingOf(myIndex);
    /// <summary>
    /// The current seat is read from the board model at the moment of the call, so the rings are
    /// told who holds the turn now, not who held it when the control was shown.
    /// </summary>
    public void SkipMove() => rings.SkipMove(currentPlayerIndex);

    // ---- stake and payout ---------------------------------------------------------------------------

    public bool settlesCoins { get => stake.settlesCoins; set => stake.settlesCoins = value; }
    /// <summary>
    /// StartMatch and ResumeMatch call stake.FixPrizes only after BuildSeats, because the prizes
    /// are fixed from the number of seats.
    /// </summary>
    public int firstPlacePrize { get => stake.firstPlacePrize; set => stake.firstPlacePrize = value; }
    public int secondPlacePrize { get => stake.secondPlacePrize; set => stake.secondPlacePrize = value; }
    public MatchPrizes Prizes => stake.Prizes;

    // ---- room -----------------------------------------------------------------------------------------

    public IRoomsClient? rooms => room.rooms;
    /// <summary>
    /// SendFinishTurn and SetFinishGame announce turns and finishes through this object, so
    /// replacing it redirects those notices. The turn notice goes out before the current seat
    /// changes.
    /// </summary>
    public IMatchEvents events { get => room.events; set => room.events = value; }
    public void AttachRoom(IRoomsClient client) => room.Attach(client);
    public void DetachRoom() => room.Detach();
    /// <summary>
    /// Goes to the room link first, as the player's events may be held back; the forfeit itself is
    /// done by PlayerLeft.
    /// </summary>
    public void OnPlayerLeftRoom(RoomPlayer player) => room.OnPlayerLeftRoom(player);
    public void SendChat(string phrase) => room.SendChat(phrase);
    public void SendChatEmoji(int emoji) => room.SendChatEmoji(emoji);

    // ---- finish window --------------------------------------------------------------------------------

    public const string LoggedTypePreference = FinishWindow.LoggedTypePreference;
    public GameFinishWindowController? GameFinishWindow { get => finish.GameFinishWindow; set => finish.GameFinishWindow = value; }
    public Node? ScreenShotController { get => finish.ScreenShotController; set => finish.ScreenShotController = value; }

    /// <summary>
    /// Handlers are stored in the finish part's Opened, so the controller keeps no delegate of its
    /// own to invoke. ShowGameFinishWindow calls finish.Show once at most, guarded by
    /// FinishWindowActive.
    /// </summary>
    public event Action? FinishWindowOpened
    {
        add => finish.Opened += value;
        remove => finish.Opened -= value;
    }

    public void FacebookShare() => finish.FacebookShare();
    public void ShareCallback(ShareResult result) => finish.ShareCallback(result);
    public void ShareScreenShot() => finish.ShareScreenShot();
}
