/*
 * Builds the match screen as a node tree and joins it to the match's board (LudoBoard), turn
 * control (LudoGameController) and flow (GameGUIController). Open runs the sequence: the
 * constructor lays out the nodes and hands them to gui, the scene takes ownership of the parts
 * with a lifetime, input and close hooks are attached, and Start then begins play. After that the
 * screen itself does little: it routes the back key and refreshes the waiting notice until play
 * can begin, while gui drives the panels, windows and prizes through the references it was given.
 * Unloading the scene runs a cleanup that detaches what Open attached.
 */
using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Headless;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Online;
using Dicewood.Services.Rooms;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>How the match scene plays the local seat and settles coins; registered on the device.</summary>
public sealed class GameSceneSettings
{
    /// <summary>The local seat plays by itself.</summary>
    public bool Autoplay;
    /// <summary>Seconds the autoplayer waits before each throw and choice.</summary>
    public double AutoplayThinkSeconds = 0.6;
    /// <summary>False on the offline table: no stake is taken and no prize is paid.</summary>
    public bool SettlesCoins = true;
    /// <summary>The local player's id when no room names it.</summary>
    public string LocalPlayerId = "Local";
}

/// <summary>
/// The match scene: the table background, the board turned to the colour draw with pawns and dice, four
/// seat panels with avatar, name, ring and speech bubble, the prize display, the chat, leave and tip
/// controls, and the windows (results, player information, friend request, chat).
/// </summary>
public sealed class GameScene
{
    public const string Name = MatchRoomLayer.GameSceneName;
    public const float BoardSize = 820f;
    /// <summary>
    /// Centres the board on the canvas. SeatCardOrigin takes its Y from here as well, so moving the
    /// board or changing its size moves the seat panels with it.
    /// </summary>
    public static readonly Vector2 BoardOrigin = new((Node.CanvasWidth - BoardSize) / 2, (Node.CanvasHeight - BoardSize) / 2);
    public const float SeatCardWidth = 250f;
    public const float SeatCardHeight = 232f;
    /// <summary>The mark on the panel of a seat the computer plays while its player is away.</summary>
    public const string AwayMarkKey = "AWAY · COMPUTER PLAYS";

    public readonly Device device;
    public readonly Node root;
    public readonly LudoBoard board;
    public readonly LudoGameController ludo;
    public readonly GameGUIController gui;
    public readonly GameFinishWindowController finishWindow;
    public readonly PlayerInfoWindow playerInfo;
    public readonly FriendRequestDialog friendDialog;
    public readonly ChatWindowView chat;
    public MatchAutoplayer? autoplayer;
    public readonly ButtonNode leaveButton;
    /// <summary>MENU, Escape and the window's close ask it before an online match is left.</summary>
    public readonly LeaveMatchQuestion leaveQuestion;
    public readonly ButtonNode shareButton;
    public readonly TextNode titleText;
    /// <summary>Shown until the first turn while the other players' devices get ready.</summary>
    public readonly Node waitingNotice;
    /// <summary>
    /// Set as a side effect of BuildWaitingNotice. The text key bound to it also serves as state:
    /// UpdateWaitingNotice compares that key to see what is already displayed.
    /// </summary>
    private TextNode? _waitingText;

    /// <summary>Registers the match scene on a device.</summary>
    public static void Register(Device device, int buildIndex = 3) =>
        device.Scenes.Register(Name, buildIndex, scene => Open(device, scene));

    /// <summary>Builds the scene into <paramref name="scene"/> and starts the match from the game state.</summary>
    public static GameScene Open(Device device, Scene scene)
    {
        var screen = new GameScene(device, scene.Root);
        // The constructor has already created the board controller, the flow and one timer per
        // seat, so all of them can be handed to the scene here. Empty timer slots are passed over.
        scene.Own(screen.ludo);
        scene.Own(screen.gui);
        foreach (var ring in screen.gui.PlayersTimers) if (ring != null) scene.Own(ring);
        device.Register(screen);
        // One delegate is kept in a local so that the cleanup below can compare the guard in force
        // with the one installed here.
        Func<bool> holdClose = screen.leaveQuestion.HoldClose;
        device.Platform.CloseGuard = holdClose;
        device.Input.BackPressed += screen.OnBack;
        // Runs when the scene unloads. The device outlives the scene, so a back handler or
        // registration left on it would keep this screen reachable and reacting to key presses
        // after its nodes are gone.
        scene.Own(new SceneCleanup(() =>
        {
            device.Input.BackPressed -= screen.OnBack;
            // Clears the guard only while it is still this screen's own. If another screen has set
            // its guard in the meantime, that one stays in force.
            if (device.Platform.CloseGuard == holdClose) device.Platform.CloseGuard = null;
            screen.gui.DetachRoom();
            screen.ludo.Destroy();
            device.Unregister(screen);
        }));
        // Comes last, so the screen is registered, the back key works and the cleanup is owned
        // before the first move of the match can happen.
        screen.Start();
        return screen;
    }

    /// <summary>
    /// Builds everything but starts nothing. The order matters twice: gui must exist before the
    /// seats, buttons and windows, because they write into its fields and use its methods as
    /// listeners; and nodes added to root later are drawn over earlier ones, so moving a block
    /// changes what covers what.
    /// </summary>
    public GameScene(Device device, Node parent)
    {
        this.device = device;
        using var scope = device.Enter();
        var game = GameManager.Instance;
        root = parent.Add(new Node("GameScreen"));
        root.Stretch();

        var background = root.Add(Image("Background", Art.Background(0)));
        background.Fit = ImageFit.Cover;
        background.Stretch();

        // The board picture turns with the colour draw; the pawn layer above it does not.
        var boardHolder = root.Add(new Node("Board")).At(BoardOrigin.X, BoardOrigin.Y, BoardSize, BoardSize);
        var boardShadow = boardHolder.Add(new PanelNode("BoardShadow") { Fill = new Color(0, 0, 0, 90), Radius = 28 });
        boardShadow.Stretch(-6);
        boardShadow.Position = new Vector2(0, 10);
        var boardPicture = boardHolder.Add(Image("BoardPicture", Art.Board));
        boardPicture.Fit = ImageFit.Stretch;
        boardPicture.Centered(BoardSize, BoardSize);
        board = new LudoBoard(device, BoardSize);
        // Added after the shadow and the picture so that pawns are drawn over both. As a sibling
        // of the picture rather than its child, the layer keeps its own orientation when the
        // picture turns.
        boardHolder.Add(board.layer);
        ludo = board.controller;
        // A table played for coins needs the account and the other players' records; the offline table asks neither.
        var online = (device.Find<GameSceneSettings>() ?? new GameSceneSettings()).SettlesCoins;
        // With no settings registered the defaults apply, and SettlesCoins defaults to true, so a
        // device without settings gets the staked table. Start reads the same setting again for
        // gui.settlesCoins; the two readings have to agree, since the parts chosen here decide
        // whether there is a coin account at all.
        gui = new GameGUIController(device, ludo, online
            ? MatchParts.Create(device.Get<IMatchCoins>(), device.Get<IMatchPlayers>())
            : MatchParts.Create(coins: null, IMatchPlayers.None))
        {
            ludoBoard = boardPicture,
            mBackground = background,
        };
        gui.BindBoard(board);
        for (var i = 0; i < Art.BackgroundCount; i++) gui.mSpriteBackrounds.Add(Art.Background(i));
        // Emoji pictures come from the picture registry when the app has one, else from the art catalogue.
        gui.emojiSprites = game.staticGameVariablesController is { emoji.Count: > 0 } registry
            ? registry.emoji.ToArray()
            : Enumerable.Range(0, Art.EmojiCount).Select(Art.Emoji).ToArray();

        var seatLayer = root.Add(new Node("Seats"));
        seatLayer.Stretch();
        // Created now because BuildSeat puts each seat's bubble into it, but joined to root only
        // after the controls and the tip panel. Adding it here would put the bubbles underneath
        // them.
        var bubbleLayer = new Node("Bubbles");
        bubbleLayer.Stretch();
        for (var slot = 0; slot < TableLayout.SlotCount; slot++) BuildSeat(seatLayer, bubbleLayer, slot);

        titleText = BuildPrizeDisplay(game);
        var controls = root.Add(new Node("Controls")).At(Node.CanvasWidth - 30 - SeatCardWidth, 322, SeatCardWidth, 260);
        var chatButton = controls.Add(Button("ChatButton", "CHAT", ButtonBlue)).At(0, 0, SeatCardWidth, 68);
        // "CLOSE" while the chat window is open; the panels refresh the label when they open or close it.
        chatButton.LanguageObserver = new SwitchedTextObserver(LanguageHandler.For(device), () => gui.ChatWindow?.Active == true, "CLOSE", "CHAT");
        // gui.ChatWindow is not assigned until further down, so the condition is false on this
        // first refresh and the label starts as "CHAT". The null check in the condition is what
        // lets the observer run this early.
        chatButton.LanguageObserver.Refresh(chatButton);
        chatButton.Icon = Art.IconChat;
        chatButton.OnClick.AddListener(gui.ShowHideChatWindow);
        gui.ChatButton = chatButton;
        leaveButton = controls.Add(Button("LeaveButton", "MENU", ButtonRed)).At(0, 86, SeatCardWidth, 68).Localised(device);
        leaveButton.Icon = Art.IconBack;
        // Must exist before the listener on the next line is added. The stake is passed as a
        // function, so it is read when the question needs it and not frozen at the value it has
        // during building.
        leaveQuestion = new LeaveMatchQuestion(device, gui, () => game.payoutCoins);
        leaveButton.OnClick.AddListener(leaveQuestion.Leave);
        var tip = controls.Add(Button("TipButton", "TIP", ButtonGold)).At(0, 172, SeatCardWidth, 68).Localised(device);
        tip.TextColor = Color.NearBlack;
        tip.Icon = Art.IconInfo;
        tip.OnClick.AddListener(gui.TIPButton);
        gui.TIPButtonObject = tip;
        gui.TIPObject = BuildTipPanel();

        // Bubbles above the board and the controls, below the windows.
        root.Add(bubbleLayer);
        waitingNotice = BuildWaitingNotice(root);
        // Every window goes into this one layer, added to root last so that it covers the table,
        // the bubbles and the waiting notice. Inside it, the finish window is built last and so
        // starts out above the others.
        var windows = root.Add(new Node("Windows"));
        windows.Stretch();
        chat = new ChatWindowView(windows, gui, game.myPlayerData);
        gui.ChatWindow = chat.Window;
        playerInfo = BuildPlayerInfo(windows);
        gui.PlayerInfoWindow = playerInfo;
        friendDialog = new FriendRequestDialog(windows, device, gui.players);
        gui.invitiationDialog = friendDialog;
        gui.addedFriendWindow = BuildAddedFriendNotice(windows);
        friendDialog.ShowResult = gui.ShowAddedFriend;
        (finishWindow, shareButton) = BuildFinishWindow(windows);
        gui.GameFinishWindow = finishWindow;
    }

    /// <summary>Starts the board and the match flow with the device's game state and room.</summary>
    public void Start()
    {
        using var scope = device.Enter();
        var settings = device.Find<GameSceneSettings>() ?? new GameSceneSettings();
        var rooms = device.Find<IRoomsClient>();
        gui.settlesCoins = settings.SettlesCoins;
        // The constructor has already written the title with a stake and a prize heading, whatever
        // the settings say. For an offline table those texts are replaced here.
        if (!settings.SettlesCoins) ShowOfflineTable();
        // The room's user id is used only while in a room and when it is not empty; otherwise the
        // configured id stands in, "Local" by default. It has to be settled before the match is
        // remembered and started, as both steps below depend on it.
        gui.myId = rooms is { InRoom: true, UserId: { Length: > 0 } userId } ? userId : settings.LocalPlayerId;
        if (rooms is { InRoom: true }) gui.AttachRoom(rooms);
        if (settings.SettlesCoins && rooms is { InRoom: true, CurrentRoom: { } room } && device.Find<RoomMatchmaker>() is { } matchmaker)
        {
            // A drop or a restart may bring the player back to this match; leaving it or its end does not.
            matchmaker.RememberMatch(room.Name, gui.myId);
            gui.MatchLeft += matchmaker.ForgetMatch;
            gui.FinishWindowOpened += matchmaker.ForgetMatch;
        }
        if (settings.Autoplay) autoplayer = new MatchAutoplayer(ludo, settings.AutoplayThinkSeconds);
        ludo.Start(gui);
        gui.StartMatch();
        // Called once directly to decide whether the notice is needed at all. The per-frame update
        // is registered only if the notice came up, so a match that is ready at once never gets
        // the callback.
        UpdateWaitingNotice();
        if (waitingNotice.Active) device.AddUpdate(this, UpdateWaitingNotice);
        if (device.Find<ScriptedRun>() is { Show: ScriptedRun.LeaveQuestion } script && settings.SettlesCoins)
        {
            // Cleared before the timer is armed, so the same script object does not trigger again
            // when another match scene starts. The timer then clicks the real button, which takes
            // the same path as a player's click. Offline tables are left out because the question
            // belongs to online matches.
            script.Show = null;
            device.Timers.Arm(this, "scriptedLeave", 3, () => device.Input.Click(leaveButton));
        }
    }

    /// <summary>Escape: a window of the match closes first; otherwise the match is left (asking first online).</summary>
    private void OnBack()
    {
        // Leaves the press unmarked in both cases: either another handler has already used it, or
        // the leave question is open and the press is not this method's to consume.
        if (device.Input.BackHandled || leaveQuestion.IsOpen) return;
        device.Input.BackHandled = true;
        // One press undoes one thing, in the order chat, player information, leaving. With both
        // windows open, the first press closes the chat, the second the player window, and the
        // third goes to the leave question. ShowHideChatWindow switches both ways, so it may be
        // called here only when the chat is known to be open.
        if (chat.Window.Active) gui.ShowHideChatWindow();
        else if (playerInfo.Window.Active) playerInfo.Hide();
        else leaveQuestion.Leave();
    }

    private Node BuildWaitingNotice(Node parent)
    {
        var notice = parent.Add(Card("Waiting", Navy)).CenterAt(Node.CanvasWidth / 2, Node.CanvasHeight / 2, 520, 110);
        var spinner = notice.Add(Image("Spinner", Art.TimerRing)).CenterAt(64, 55, 56, 56);
        spinner.FillMethod = FillMethod.Radial360;
        // Three tenths of the ring is drawn, an arc of 108 degrees; a full ring would look still
        // while turning.
        spinner.FillAmount = 0.3f;
        spinner.Tint = Color.Gold;
        _waitingText = notice.Add(Text("Text", "Waiting for players", 30, Color.White, bold: true)).At(110, 20, 390, 70).Localised(device);
        notice.Active = false;
        return notice;
    }

    /// <summary>The waiting notice follows the ready count; the spinner turns with game time.</summary>
    private void UpdateWaitingNotice()
    {
        // An open finish window also ends the waiting, so the notice cannot cover the results of a
        // match that ended before everyone was ready.
        var waiting = !gui.AllPlayersReady && !gui.FinishWindowActive;
        waitingNotice.Active = waiting;
        if (!waiting)
        {
            // Stops the per-frame calls for good: nothing registers them again, so the notice does
            // not return later in the match. It drops the updates held under this screen as owner,
            // which matters if another one is ever added with the same owner.
            device.RemoveUpdates(this);
            return;
        }
        var game = device.Get<GameManager>();
        var spinner = waitingNotice.Child("Spinner");
        // A refused start keeps the notice up. The text is rebound only when its key differs, so
        // repeated frames cost nothing, and the early return keeps the player count from
        // overwriting the message.
        if (gui.StartRefused != null)
        {
            // The reason is in the log; the player can only leave.
            if (_waitingText != null && Localise.KeyOf(_waitingText) != "This table cannot start") _waitingText.Localised(device, "This table cannot start");
            if (spinner != null) spinner.Active = false;
            return;
        }
        if (_waitingText != null)
        {
            // Bound again only when the count changes: this runs every frame while the notice shows.
            int ready = Math.Min(game.readyPlayersCount, gui.requiredToStart);
            if (ready != _waitingReady || Localise.KeyOf(_waitingText) != WaitingCountKey)
            {
                _waitingReady = ready;
                _waitingText.Localised(device, WaitingCountKey, ready, gui.requiredToStart);
            }
        }
        // One full turn per unit of device time, kept between -360 and 0. At time 1.25 the product
        // is -450 and the remainder -90. Taking the remainder before the cast to float keeps the
        // angle exact enough however long the device has been running.
        if (spinner != null) spinner.Rotation = (float)(-device.Time * 360 % 360);
    }

    // ---- seats ------------------------------------------------------------------------------------

    /// <summary>Top-left corner of a slot's panel: slot 0 bottom-left, then clockwise.</summary>
    public static Vector2 SeatCardOrigin(int slot)
    {
        const float margin = 30;
        var left = margin;
        var right = Node.CanvasWidth - margin - SeatCardWidth;
        var top = BoardOrigin.Y;
        // The lower panels end level with the board's lower edge: 820 - 232 puts them 588 below
        // its top. The upper ones start level with its top.
        var bottom = BoardOrigin.Y + BoardSize - SeatCardHeight;
        // The last arm takes slot 3 and also any other number, so a slot out of range lands on the
        // bottom-right panel instead of failing.
        return slot switch
        {
            0 => new Vector2(left, bottom),
            1 => new Vector2(left, top),
            2 => new Vector2(right, top),
            _ => new Vector2(right, bottom),
        };
    }

    /// <summary>
    /// Builds one seat and stores its pieces in gui's arrays, all under the same slot index, so gui
    /// can reach a seat's panel, timer, bubble and button with one number. Needs gui to exist
    /// already. The bubble goes into its own layer because it reaches out over the board.
    /// </summary>
    private void BuildSeat(Node layer, Node bubbleLayer, int slot)
    {
        var origin = SeatCardOrigin(slot);
        var card = layer.Add(new PanelNode("Seat" + slot)
        {
            Fill = SeatCard,
            Radius = 24,
            Outline = SeatCardEdge,
            OutlineWidth = 2,
            Shadow = true,
        });
        // Pivot in the middle so a departed seat's panel shrinks in place.
        card.CenterAt(origin.X + SeatCardWidth / 2, origin.Y + SeatCardHeight / 2, SeatCardWidth, SeatCardHeight);
        var centre = new Vector2(SeatCardWidth / 2, 96);

        // The holder groups a faint full ring and the gold one on top of it; only the gold ring
        // gets a radial fill, so the faint one shows the part that has run out. Switching the
        // holder hides both together. At 156 across it stays visible around the 132 frame and the
        // 116 avatar.
        var ringHolder = card.Add(new Node("Timer")).CenterAt(centre.X, centre.Y, 156, 156);
        var ringBack = ringHolder.Add(Image("RingBack", Art.TimerRing));
        ringBack.Stretch();
        ringBack.Tint = new Color(255, 255, 255, 50);
        var ring = ringHolder.Add(Image("Ring", Art.TimerRing));
        ring.Stretch();
        ring.FillMethod = FillMethod.Radial360;
        ring.Tint = Color.Gold;
        ringHolder.Active = false;

        var frame = card.Add(Image("Frame", Art.AvatarFrame)).CenterAt(centre.X, centre.Y, 132, 132);
        var avatar = card.Add(Image("Avatar", Art.Avatar(slot), circle: true)).CenterAt(centre.X, centre.Y, 116, 116);
        var left = card.Add(Image("LeftRoom", Art.LeftRoom)).CenterAt(centre.X, centre.Y, 116, 116);
        left.Active = false;
        // Centred 14 below the panel's top edge and 52 high, so the crown sticks out 12 above the
        // panel.
        var crown = card.Add(Image("Crown", Art.Crown)).CenterAt(centre.X, 14, 70, 52);
        crown.Rotation = 12;
        crown.Active = false;
        var badge = card.Add(Image("Place", Art.Place(1))).CenterAt(centre.X + 60, centre.Y + 48, 58, 58);
        badge.Active = false;
        var name = card.Add(Text("Name", "", 26, Color.White, bold: true)).At(12, 182, SeatCardWidth - 24, 38).Plain();

        // An invisible button over the avatar, added after the pictures so that it lies on top of
        // them and receives the click. Its radius of 58 is half of 116, which makes its shape
        // match the round avatar.
        var avatarButton = card.Add(new ButtonNode("AvatarButton") { Fill = Color.Transparent, EdgeDepth = 0, Radius = 58, ClickSound = Art.Sounds.Button });
        avatarButton.CenterAt(centre.X, centre.Y, 116, 116);

        // The bubble opens beside the avatar, over the corner of the board next to the seat.
        var bubble = bubbleLayer.Add(new Node("Bubble" + slot));
        // These two tests must mirror the corners in SeatCardOrigin: 2 and 3 on the right, 1 and 2
        // at the top. They choose the bubble's side and height and also how its picture is
        // flipped.
        var right = slot is 2 or 3;
        var top = slot is 1 or 2;
        // Leaves a gap of 10 between panel and bubble on either side. A left seat at x 30 ends at
        // 280 and its bubble spans 290 to 530; for a right seat the 240 wide bubble starts 250
        // before the panel.
        var bubbleX = right ? origin.X - 250 : origin.X + SeatCardWidth + 10;
        var bubbleY = top ? origin.Y + 104 : origin.Y + 16;
        bubble.CenterAt(bubbleX + 120, bubbleY + 52, 240, 104);
        var bubblePicture = bubble.Add(Image("BubblePicture", Art.Bubble));
        bubblePicture.Fit = ImageFit.Stretch;
        bubblePicture.Stretch();
        // The picture's tail points down and left; mirror it towards the seat's avatar.
        bubblePicture.Scale = new Vector2(right ? -1 : 1, top ? -1 : 1);
        var bubbleText = bubble.Add(Text("BubbleText", "", 24, Color.NearBlack, bold: true));
        bubbleText.LanguageObserver = new MessageObserver(LanguageHandler.For(device));
        bubbleText.Stretch(16);
        bubbleText.Wrap = true;
        var bubbleEmoji = bubble.Add(Image("BubbleEmoji", Art.Emoji(0))).Centered(68, 68);
        bubble.Active = false;

        // gui holds a single skip button, so only slot 0 gets one. It starts hidden.
        if (slot == 0)
        {
            var skip = card.Add(Button("Skip", "SKIP", ButtonGold, 18)).At(SeatCardWidth - 78, 10, 66, 36).Localised(device);
            skip.TextColor = Color.NearBlack;
            skip.EdgeDepth = 4;
            skip.OnClick.AddListener(gui.SkipMove);
            skip.Active = false;
            gui.skipButton = skip;
        }
        // Shown while the computer plays the seat for its away player.
        var awayMark = card.Add(new PanelNode("AwayMark") { Fill = ButtonGold, Radius = 14 }).At(10, 146, SeatCardWidth - 20, 34);
        awayMark.Add(Text("Text", AwayMarkKey, 18, Color.NearBlack, bold: true)).At(6, 2, SeatCardWidth - 32, 30).Localised(device, AwayMarkKey);
        awayMark.Active = false;
        var panel = new PlayerAvatarController(card, name, avatar, left, crown, badge) { Timer = ringHolder, Frame = frame, AwayMark = awayMark };
        gui.Players[slot] = panel;
        gui.PlayersTimers[slot] = new UpdatePlayerTimer(device, ringHolder, ring);
        gui.PlayersChatBubbles[slot] = bubble;
        gui.PlayersChatBubblesText[slot] = bubbleText;
        gui.PlayersChatBubblesImage[slot] = bubbleEmoji;
        gui.PlayersAvatarsButton[slot] = avatarButton;
    }

    // ---- prizes and tip -------------------------------------------------------------------------

    private TextNode BuildPrizeDisplay(GameManager game)
    {
        // Hands the two prize rows to gui and returns the title line, which is kept as titleText
        // because ShowOfflineTable has to rewrite it once the settings are known.
        var card = root.Add(new PanelNode("Prizes")
        {
            Fill = SeatCard,
            Radius = 24,
            Outline = SeatCardEdge,
            OutlineWidth = 2,
            Shadow = true,
        }).At(30, 322, SeatCardWidth, 260);
        var title = card.Add(Text("Mode", "", 22, new Color(200, 206, 255), bold: true)).At(12, 14, SeatCardWidth - 24, 30);
        ShowModeTitle(title, game);
        card.Add(Text("PrizesLabel", "PRIZES", 30, Color.White, bold: true)).At(12, 46, SeatCardWidth - 24, 40).Localised(device);
        Node PrizeRow(string name, string place, float y)
        {
            var row = card.Add(new Node(name)).At(16, y, SeatCardWidth - 32, 64);
            row.Add(Image("Badge", place)).At(0, 4, 56, 56);
            row.Add(Image("Coin", Art.Coin)).At(68, 14, 36, 36);
            var text = row.Add(Text("Amount", "0", 32, Color.Gold, bold: true, align: TextAlign.Left)).At(112, 8, SeatCardWidth - 32 - 112, 48).Plain();
            text.Name = "Amount";
            return row;
        }
        // The offline table wins nothing: the card says so in place of the prizes.
        var noStake = card.Add(Text("NoStake", OfflineTableDialog.NoStakeKey, 24, new Color(200, 206, 255))).Localised(device);
        noStake.At(16, 110, SeatCardWidth - 32, 100);
        noStake.Wrap = true;
        noStake.Active = false;
        var first = PrizeRow("FirstPrize", Art.Place(1), 98);
        var second = PrizeRow("SecondPrize", Art.Place(2), 174);
        gui.firstPrizeObject = first;
        gui.SecondPrizeObject = second;
        // The search is limited to one row, so both rows can use the same node name. Renaming the
        // node in PrizeRow without changing these lookups would leave gui without its texts.
        gui.firstPrizeText = first.Find<TextNode>("Amount");
        gui.secondPrizeText = second.Find<TextNode>("Amount");
        return title;
    }

    /// <summary>
    /// Used both as the text shown and as the mark by which UpdateWaitingNotice recognises that the
    /// count is already bound.
    /// </summary>
    private const string WaitingCountKey = "Waiting for players {0} / {1}";
    /// <summary>
    /// No ready count shown yet. Because -1 differs from a count of 0, the first pass binds the
    /// text even when nobody is ready.
    /// </summary>
    private int _waitingReady = -1;

    /// <summary>The card's first line: the rules, the seats and, at a staked table, the stake.</summary>
    private void ShowModeTitle(TextNode title, GameManager game, bool stake = true)
    {
        // The local player plus each opponent slot that holds an id. Ids of "a", null and "" give
        // two players.
        var seats = 1 + game.opponentsIDs.Count(id => !string.IsNullOrEmpty(id));
        // The upper-cased name is a text key, so it must come out the same under every locale;
        // Turkish casing, for instance, would turn an i into a dotted capital and miss the key.
        var mode = new TextKey(game.mode.ToString().ToUpperInvariant());
        if (stake) title.Localised(device, "{0}  ·  {1} PLAYERS  ·  STAKE {2}", mode, seats, MatchText.Coins(game.payoutCoins));
        else title.Localised(device, "{0}  ·  {1} PLAYERS", mode, seats);
    }

    /// <summary>The offline table: no stake in the title, and "no coins are at stake" where the prizes stand.</summary>
    private void ShowOfflineTable()
    {
        ShowModeTitle(titleText, device.Get<GameManager>(), stake: false);
        // These nodes are found by the names given in BuildPrizeDisplay. A name that no longer
        // matches is skipped silently, so rename them in both places.
        root.Find<TextNode>("PrizesLabel")?.Localised(device, OfflineTableDialog.TitleKey);
        root.Find<TextNode>("NoStake")?.Localised(device, OfflineTableDialog.NoStakeKey);
        if (root.Find("NoStake") is { } noStake) noStake.Active = true;
    }

    private Node BuildTipPanel()
    {
        var tip = root.Add(Card("TipPanel")).CenterAt(Node.CanvasWidth / 2, Node.CanvasHeight / 2, 560, 250);
        tip.Add(Text("TipTitle", "YOU HAVE FINISHED", 36, Color.NearBlack, bold: true)).At(20, 22, 520, 48).Localised(device);
        var body = tip.Add(Text("TipBody",
            "Your place and prize are saved. Stay to watch the others play it out, or press MENU to leave: your result stays.",
            22, Color.NearBlack)).At(36, 80, 488, 100).Localised(device);
        body.Wrap = true;
        var ok = tip.Add(Button("TipClose", "OK", ButtonBlue)).At(200, 182, 160, 52).Localised(device);
        // The same gui method serves the TIP button and this OK button, so gui alone keeps track
        // of whether the panel is open.
        ok.OnClick.AddListener(gui.TIPButton);
        tip.Active = false;
        return tip;
    }

    // ---- windows ----------------------------------------------------------------------------------

    private PlayerInfoWindow BuildPlayerInfo(Node windows)
    {
        var holder = windows.Add(new Node("PlayerInfo"));
        holder.Stretch();
        holder.Add(Dimmer("Dim"));
        var card = holder.Add(Card("Card")).Centered(600, 640);
        card.Add(Text("Title", "PLAYER", 36, Color.NearBlack, bold: true)).At(20, 18, 560, 48).Localised(device);
        var avatar = card.Add(Image("Avatar", Art.Avatar(0), circle: true)).CenterAt(120, 160, 130, 130);
        var name = card.Add(Text("Name", "", 32, Color.NearBlack, bold: true, align: TextAlign.Left)).At(210, 122, 360, 44).Plain();
        var coins = StatRow(card, "Coins", 172, icon: Art.Coin);
        var games = StatRow(card, "Games played", 244);
        var won = StatRow(card, "Games won", 288);
        var rate = StatRow(card, "Win rate", 332);
        var two = StatRow(card, "Two-player wins", 376);
        var four = StatRow(card, "Four-player wins", 420);
        var earnings = StatRow(card, "Total earnings", 464);
        var add = card.Add(Button("AddFriend", "ADD FRIEND", ButtonGreen)).At(60, 548, 300, 66).Localised(device);
        add.Icon = Art.IconFriends;
        add.OnClick.AddListener(gui.AddFriendButtonClick);
        var close = card.Add(Button("Close", "CLOSE", ButtonBlue)).At(380, 548, 160, 66).Localised(device);
        // The texts are passed by position and share one type, so a swapped pair would still
        // compile and show the wrong figures. The order is not that of the card: coins stands
        // first on screen but comes after earnings here.
        var window = new PlayerInfoWindow(holder, avatar, name, games, won, rate, two, four, earnings, coins, add);
        close.OnClick.AddListener(window.Hide);
        return window;
    }

    /// <summary>
    /// Returns only the value's node, empty for the window to fill in. With an icon the row has no
    /// caption and the label merely names the nodes; without one the label is also the caption's
    /// text. The value column ends at 540 on a 600 wide card, matching the margin of 60 on the
    /// left.
    /// </summary>
    private TextNode StatRow(Node card, string label, float y, string? icon = null)
    {
        if (icon != null)
        {
            card.Add(Image(label + "Icon", icon)).At(210, y + 6, 30, 30);
            return card.Add(Text(label, "", 28, new Color(176, 120, 0), bold: true, align: TextAlign.Left)).At(248, y, 320, 42).Plain();
        }
        card.Add(Text(label + "Label", label, 24, new Color(90, 90, 110), align: TextAlign.Left)).At(60, y, 300, 40).Localised(device);
        return card.Add(Text(label, "", 26, Color.NearBlack, bold: true, align: TextAlign.Right)).At(360, y, 180, 40).Plain();
    }

    private Node BuildAddedFriendNotice(Node windows)
    {
        var notice = windows.Add(Card("AddedFriend")).CenterAt(Node.CanvasWidth / 2, 90, 480, 84);
        notice.Add(Image("Icon", Art.IconFriends)).At(24, 18, 48, 48).Tint = ButtonGreen;
        notice.Add(Text("Text", "Friend request sent!", 28, Color.NearBlack, bold: true)).At(80, 18, 380, 48).Localised(device);
        notice.Active = false;
        return notice;
    }

    private (GameFinishWindowController, ButtonNode) BuildFinishWindow(Node windows)
    {
        var holder = windows.Add(new Node("FinishWindow"));
        holder.Stretch();
        holder.Add(Dimmer("Dim"));
        var card = holder.Add(Card("Card")).Centered(820, 700);
        var header = card.Add(new PanelNode("Header") { Fill = Navy, Radius = 24 }).At(0, 0, 820, 96);
        header.Add(Text("Title", "MATCH RESULTS", 48, Color.White, bold: true)).At(20, 14, 780, 68).Localised(device);
        var crown = card.Add(Image("Crown", Art.Crown)).CenterAt(410, -38, 110, 80);
        crown.Rotation = 0;

        // These arrays run in parallel: index i is the row for place i + 1. The two prize arrays
        // are shorter because only the first two places have a prize node, so code indexing them
        // must stop at 1.
        var rows = new Node[4];
        var avatars = new ImageNode[4];
        var names = new TextNode[4];
        var highlights = new Node[4];
        var places = new Node[4];
        var prizeObjects = new Node[2];
        var prizeTexts = new TextNode[2];
        for (var i = 0; i < 4; i++)
        {
            var row = card.Add(new PanelNode("Row" + i) { Fill = new Color(244, 240, 230), Radius = 18 }).At(40, 124 + i * 112, 740, 96);
            var highlight = row.Add(new PanelNode("Highlight") { Fill = HighlightRow, Radius = 18, Outline = Color.Gold, OutlineWidth = 4 });
            highlight.Stretch();
            // The highlight fills the whole row, so it must let the pointer through. It is added
            // first in the row, which keeps it behind the badge, avatar and name.
            highlight.BlocksPointer = false;
            places[i] = row.Add(Image("Place", Art.Place(i + 1))).At(18, 14, 68, 68);
            row.Add(Image("Frame", Art.AvatarFrame)).At(102, 10, 76, 76);
            avatars[i] = row.Add(Image("Avatar", Art.Avatar(0), circle: true)).At(108, 16, 64, 64);
            names[i] = row.Add(Text("Name", "", 30, Color.NearBlack, bold: true, align: TextAlign.Left)).At(196, 24, 320, 48).Plain();
            rows[i] = row;
            highlights[i] = highlight;
            if (i < 2)
            {
                var prize = row.Add(new Node("Prize")).At(520, 18, 200, 60);
                prize.Add(Image("Coin", Art.Coin)).At(0, 10, 40, 40);
                prizeTexts[i] = prize.Add(Text("Amount", "0", 34, new Color(176, 120, 0), bold: true, align: TextAlign.Left)).At(50, 4, 150, 52).Plain();
                prizeObjects[i] = prize;
            }
        }
        var buttons = card.Add(new Node("Buttons")).At(0, 592, 820, 76);
        var share = buttons.Add(Button("Share", "SHARE", ButtonBlue)).At(120, 0, 270, 76).Localised(device);
        share.OnClick.AddListener(gui.ShareScreenShot);
        var menu = buttons.Add(Button("Menu", "MENU", ButtonGreen)).At(430, 0, 270, 76).Localised(device);
        menu.Icon = Art.IconBack;
        // Leaves directly without going through leaveQuestion, since the results are already on
        // screen and no running match is being abandoned.
        menu.OnClick.AddListener(() => gui.LeaveGame(true));
        holder.Active = false;
        var controller = new GameFinishWindowController(holder, rows, avatars, names, highlights, prizeObjects, prizeTexts, places)
        {
            // The card grows with its rows; the buttons sit under the last one.
            RowsShown = plan =>
            {
                // Rows are 112 apart, and at least two are counted so the card never shrinks below
                // that. Two rows give 348, with buttons at 360 and a card 468 high; four give 572,
                // 584 and 692. The 124 and 112 repeat the row positions in the loop above and must
                // change together with them.
                var rowsBottom = 124 + Math.Max(2, plan.Rows.Count) * 112;
                buttons.Position = new Vector2(0, rowsBottom + 12);
                card.Size = new Vector2(820, rowsBottom + 12 + 76 + 32);
            },
        };
        return (controller, share);
    }

    /// <summary>
    /// Adapts a plain action to the scene's unload callback, so that Open can keep its cleanup next
    /// to the set-up it reverses.
    /// </summary>
    private sealed class SceneCleanup(Action cleanup) : ISceneObject
    {
        public void OnSceneUnloaded() => cleanup();
    }
}
