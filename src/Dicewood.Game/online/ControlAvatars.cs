using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>
/// The lobby screen between choosing a table and the match: the own seat, up to three opponent seats that
/// fill as players and computer players arrive, the private room's code with its share and start buttons,
/// the cancel buttons and the failed-join window. It registers itself as the matchmaker's lobby view.
/// </summary>
public sealed class ControlAvatars : ILobbyView
{
    public const string ShareToast = "Room code copied to the clipboard";
    public const string FetchingText = "Fetching...";

    private readonly Device _device;
    private readonly RoomMatchmaker _matchmaker;

    public readonly Node matchPlayersCanvas;
    public readonly Node FailedToJoinRoomWindow;
    public readonly TextNode FailedToJoinRoomText;
    public readonly ButtonNode CancelButton;
    public readonly ButtonNode startButtonPrivate;
    public readonly ButtonNode cancelGameButton;
    public readonly ButtonNode ShareButton;
    public readonly Node RoomIDObject;
    public readonly TextNode RoomIDText;
    public readonly Node[] OppoProgressBar = new Node[3];
    public readonly Node[] OppoAvatar = new Node[3];
    public readonly ImageNode[] OppoAvatarImage = new ImageNode[3];
    public readonly TextNode[] OppoName = new TextNode[3];
    public readonly ButtonNode[] InviteToJoinButtons = new ButtonNode[3];
    public readonly TextNode StatusText;
    /// <summary>The reward for inviting a friend, shown with the private room's invite buttons.</summary>
    public readonly TextNode InviteRewardText;
    public readonly SetMyData myData;
    /// <summary>The join bubble, the long-wait note and the note that the opponent cannot play now.</summary>
    public readonly LobbyMessages messages;

    /// <summary>Called when the screen is left for the menu (cancel, failed join); the menu shows itself again.</summary>
    public Action? BackToMenu;

    /// <summary>Shows a short message (the menu's toast).</summary>
    public Action<string>? Toast;

    /// <summary>The private room's code has arrived (a pending challenge goes out with it).</summary>
    public Action<string>? RoomCodeShown;

    /// <summary>The invite buttons of a private room open the friends screen when the menu has one; else they share the code.</summary>
    public Action? InviteFriends;

    public ControlAvatars(Device device, Node parent, RoomMatchmaker matchmaker)
    {
        _device = device;
        _matchmaker = matchmaker;
        matchPlayersCanvas = parent.Add(new Node("MatchPlayers"));
        matchPlayersCanvas.Stretch();
        matchPlayersCanvas.Add(Dimmer("Dim"));
        var card = matchPlayersCanvas.Add(Card("Card")).Centered(1000, 640);
        card.Add(Text("Title", "WAITING FOR PLAYERS", 44, Color.NearBlack, bold: true)).At(0, 24, 1000, 60).Localised(device);
        StatusText = card.Add(Text("Status", "", 22, new Color(90, 90, 110))).At(0, 84, 1000, 30);

        _mySeat = card.Add(new Node("Me")).At(40, 150, 200, 260);
        myData = new SetMyData(device, _mySeat, this);
        for (var i = 0; i < 3; i++) BuildOpponentSeat(card, i);

        RoomIDObject = card.Add(new PanelNode("RoomID") { Fill = new Color(244, 240, 230), Radius = 18 }).At(220, 430, 560, 72);
        RoomIDObject.Add(Text("Label", "ROOM CODE", 18, new Color(120, 110, 90), bold: true)).At(20, 6, 200, 22).Localised(device);
        RoomIDText = RoomIDObject.Add(Text("Code", FetchingText, 36, Color.NearBlack, bold: true, align: TextAlign.Left)).Localised(device);
        RoomIDText.At(20, 26, 330, 42);
        ShareButton = RoomIDObject.Add(Button("Share", "SHARE", ButtonBlue, 24)).At(380, 10, 160, 52).Localised(device);
        ShareButton.OnClick.AddListener(ShareCode);
        InviteRewardText = card.Add(Text("InviteReward", "", 22, new Color(176, 120, 0), bold: true)).At(220, 406, 560, 24)
            .Localised(device, InviteRewardTextScript.Key, StaticStrings.rewardCoinsForFriendInvite);

        cancelGameButton = card.Add(Button("CancelSearch", "CANCEL", ButtonRed)).At(380, 540, 240, 72).Localised(device);
        cancelGameButton.OnClick.AddListener(cancelMatching);
        CancelButton = card.Add(Button("CancelPrivate", "LEAVE", ButtonRed)).At(250, 540, 240, 72).Localised(device);
        CancelButton.OnClick.AddListener(CancelWaitingForPlayer);
        startButtonPrivate = card.Add(Button("StartPrivate", "START", ButtonGreen)).At(510, 540, 240, 72).Localised(device);
        startButtonPrivate.OnClick.AddListener(StartGamePrivate);

        messages = new LobbyMessages(device, matchPlayersCanvas, card);
        (FailedToJoinRoomWindow, FailedToJoinRoomText) = BuildFailedWindow(matchPlayersCanvas);
        matchPlayersCanvas.Active = false;
        matchmaker.Lobby = this;
        device.Platform.Paused += OnPaused;
        device.Platform.Resumed += OnResumed;
    }

    private readonly Node _mySeat;

    /// <summary>
    /// Looked up on each use and never cached here. If none is found, the new one is registered, so
    /// values written through it are there for the next lookup.
    /// </summary>
    private GameManager Game => _device.Find<GameManager>() ?? _device.Register(new GameManager());

    /// <summary>
    /// False for a player who joined a private room by its code: that player gets no code panel,
    /// invite buttons or start button.
    /// </summary>
    private bool IsPrivateCreator => Game.type == MyGameType.Private && !Game.JoinedByID;

    /// <summary>True while the screen is shown (and no failed-join window covers it).</summary>
    public bool IsShown => matchPlayersCanvas.Active;

    private void Log(string line) => _device.Log.Info(line);

    private void BuildOpponentSeat(Node card, int i)
    {
        var holder = card.Add(new Node("Opponent" + i)).At(300 + i * 220, 150, 200, 260);
        var progress = holder.Add(new Node("Waiting")).At(0, 0, 200, 260);
        var ring = progress.Add(Image("Spinner", Art.TimerRing)).CenterAt(100, 80, 120, 120);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.3f;
        ring.Tint = ButtonBlue;
        progress.Add(Text("Text", "Searching...", 22, new Color(90, 90, 110))).At(0, 160, 200, 30).Localised(_device);
        OppoProgressBar[i] = progress;
        var seat = holder.Add(new Node("Seat")).At(0, 0, 200, 260);
        seat.Add(Image("Frame", Art.AvatarFrame)).CenterAt(100, 80, 150, 150);
        OppoAvatarImage[i] = seat.Add(Image("Avatar", Art.Avatar(0), circle: true)).CenterAt(100, 80, 128, 128);
        OppoName[i] = seat.Add(Text("Name", "", 24, Color.NearBlack, bold: true)).At(0, 170, 200, 34).Plain();
        OppoAvatar[i] = seat;
        InviteToJoinButtons[i] = holder.Add(Button("Invite", "INVITE", ButtonGold, 22)).At(30, 206, 140, 48).Localised(_device);
        InviteToJoinButtons[i].TextColor = Color.NearBlack;
        InviteToJoinButtons[i].OnClick.AddListener(() =>
        {
            if (InviteFriends is { } open) open();
            else ShareCode();
        });
    }

    private (Node, TextNode) BuildFailedWindow(Node parent)
    {
        var window = parent.Add(new Node("FailedToJoin"));
        window.Stretch();
        window.Add(Dimmer("Dim"));
        var card = window.Add(Card("Card")).Centered(640, 300);
        var text = card.Add(Text("Text", "Could not join the room", 30, Color.NearBlack, bold: true)).Localised(_device);
        text.At(40, 40, 560, 130);
        text.Wrap = true;
        var ok = card.Add(Button("Ok", "OK", ButtonBlue)).At(200, 200, 240, 72).Localised(_device);
        ok.OnClick.AddListener(CloseFailedWindow);
        window.Active = false;
        return (window, text);
    }

    /// <summary>Lays the screen out for the current table and shows it.</summary>
    public void reset()
    {
        var game = Game;
        startButtonPrivate.Interactable = false;
        if (_matchmaker.Rooms is { } rooms)
        {
            if (IsPrivateCreator)
            {
                Log("Timeout infinity");
                rooms.BackgroundTimeout = StaticStrings.tidewireDisconnectTimeoutLong;
            }
            else
            {
                Log("Timeout 0.2s");
                rooms.BackgroundTimeout = StaticStrings.tidewireDisconnectTimeout;
            }
        }
        game.requiredPlayers = game.type == MyGameType.TwoPlayer || !StaticStrings.isFourPlayerModeEnabled ? 2 : 4;
        RoomIDObject.Active = IsPrivateCreator;
        InviteRewardText.Active = IsPrivateCreator;
        RoomIDText.Localised(_device, FetchingText);
        CancelButton.Active = false;
        startButtonPrivate.Active = IsPrivateCreator;
        cancelGameButton.Active = game.type != MyGameType.Private;
        cancelGameButton.Interactable = true;
        // Two seats sit side by side in the middle; four fill the row.
        var two = game.requiredPlayers == 2;
        _mySeat.Position = new System.Numerics.Vector2(two ? 250 : 40, 150);
        OppoAvatar[0].Parent!.Position = new System.Numerics.Vector2(two ? 550 : 300, 150);
        for (var i = 0; i < 3; i++)
        {
            InviteToJoinButtons[i].Active = IsPrivateCreator;
            OppoAvatar[i].Active = false;
            OppoProgressBar[i].Active = i < game.requiredPlayers - 1;
            OppoAvatar[i].Parent!.Active = i < game.requiredPlayers - 1;
        }
        ShowTable();
        FailedToJoinRoomWindow.Active = false;
        messages.Reset();
        matchPlayersCanvas.Active = true;
        matchPlayersCanvas.BringToFront();
        _device.Animations.Play(matchPlayersCanvas, "ShowScreen");
    }

    /// <summary>The table line: kind, mode and stake (a joined private room's are the room's own).</summary>
    public void ShowTable()
    {
        var game = Game;
        StatusText.Localised(_device, TableLineKey(game), new TextKey(game.mode.ToString()), MatchText.Coins(game.payoutCoins));
    }

    /// <summary>The table line's text key; its arguments are the mode name and the stake.</summary>
    public static string TableLineKey(GameManager game) => game.type == MyGameType.Private ? "Private room · {0} · stake {1}"
        : game.requiredPlayers == 2 ? "{0} · two players · stake {1}" : "{0} · four players · stake {1}";

    public void ShowSeat(int index)
    {
        var game = Game;
        _device.Audio.Play(Art.Sounds.Join);
        InviteToJoinButtons[index].Active = false;
        OppoProgressBar[index].Active = false;
        OppoAvatar[index].Active = true;
        Match.Panels.AvatarImage.Show(_device, OppoAvatarImage[index], game.opponentsAvatars[index]);
        OppoName[index].Plain(game.opponentsNames[index]);
        if (game.currentPlayersCount >= game.requiredPlayers) StatusText.Localised(_device, "Starting...");
        messages.SeatFilled(game.opponentsNames[index], game.currentPlayersCount >= game.requiredPlayers);
    }

    public void HideSeat(int index)
    {
        _device.Audio.Play(Art.Sounds.Leave);
        OppoAvatar[index].Active = false;
        OppoProgressBar[index].Active = index < Game.requiredPlayers - 1;
        InviteToJoinButtons[index].Active = IsPrivateCreator;
        messages.SeatEmptied(Game.type == MyGameType.Private);
    }

    /// <summary>
    /// Covers creator and joiner alike; a public search has its own cancel button and ignores the
    /// call.
    /// </summary>
    public void setCancelButton()
    {
        if (Game.type == MyGameType.Private) CancelButton.Active = true;
    }

    public void updateRoomID(string id)
    {
        Game.privateRoomID = id;
        RoomIDText.Plain(id);
        RoomCodeShown?.Invoke(id);
    }

    public void ShowJoinFailed(string error)
    {
        // The rooms service's reason is English for operators: the player reads the table's text.
        if (error.Length > 0) Log("Could not join the room: " + error);
        FailedToJoinRoomText.Localised(_device, "Could not join the room");
        FailedToJoinRoomWindow.Active = true;
        FailedToJoinRoomWindow.BringToFront();
        matchPlayersCanvas.Active = true;
    }

    public void setBackButton(bool active) => myData.setBackButton(active);

    /// <summary>
    /// The creator test is repeated here, so enabling the start has no effect for a joiner.
    /// </summary>
    public void SetPrivateStartEnabled(bool enabled) => startButtonPrivate.Interactable = enabled && IsPrivateCreator;

    public void ReopenForSearch() => myData.MatchPlayer();

    /// <summary>The share text: the code, and where to get the game.</summary>
    public string ShareText() =>
        StaticStrings.SharePrivateLinkMessage + " " + RoomIDText.Text + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " " + StoreAddress();

    /// <summary>The game's store page: a page of the server in use, or the package's details link without one.</summary>
    public string StoreAddress() => StorePage.Address(_device);

    /// <summary>
    /// Shares the code through the publisher's share (which checks the connection first, and on the desktop
    /// copies the text to the clipboard); without the publisher layer the text is copied here.
    /// </summary>
    public void ShareCode()
    {
        if (Publisher.PluginManager.Instance is { } plugin) plugin.ShareToFriends(ShareText());
        else
        {
            _device.Platform.SetClipboard(ShareText());
            Toast?.Invoke(ShareToast);
        }
        MenuAnalytics.Report(_device, "privateroom_page_sharecode");
    }

    /// <summary>Leaves a private room (as creator or joiner).</summary>
    public void CancelWaitingForPlayer()
    {
        _matchmaker.LeaveRoom();
        MenuAnalytics.Report(_device, "playerroomconnecting_page_cancel");
        Hide();
    }

    public void StartGamePrivate()
    {
        // The method is public, so it checks the button's state itself. Disabling the button
        // before StartGame makes a second call return here until the button is enabled again.
        if (!startButtonPrivate.Interactable) return;
        startButtonPrivate.Interactable = false;
        _matchmaker.StartGame();
        MenuAnalytics.Report(_device, "privateroom_page_start");
    }

    /// <summary>
    /// Cancels a public search: 3 s later the room is left when nobody else is in it; when someone arrived
    /// meanwhile the match goes on.
    /// </summary>
    public void cancelMatching()
    {
        // Hiding the button at once also tells Back that a cancel is pending, so Escape does not
        // arm the timer again.
        cancelGameButton.Active = false;
        _device.Timers.Arm(_matchmaker, RoomMatchmaker.CancelMatchingTimer, 3, () =>
        {
            // Counted when the timer fires, not when CANCEL was pressed. One arrival during the
            // wait gives 1, so the room is kept and the screen stays open; no rooms service counts
            // as 0 and the screen closes.
            var others = _matchmaker.Rooms?.OtherPlayers.Count ?? 0;
            Log("Length: " + others);
            if (others > 0) return;
            _matchmaker.LeaveRoom();
            // Undoes the timeout that reset set for the public search.
            if (_matchmaker.Rooms is { } rooms) rooms.BackgroundTimeout = StaticStrings.tidewireDisconnectTimeoutLong;
            Log("Timeout 2");
            Hide();
        });
    }

    private void CloseFailedWindow()
    {
        FailedToJoinRoomWindow.Active = false;
        // A failed join may leave the player outside any room, so leaving is attempted only when
        // the service reports one.
        if (_matchmaker.Rooms is { InRoom: true }) _matchmaker.LeaveRoom();
        Hide();
    }

    /// <summary>Closes the top window of the screen (Escape): the failed-join window, else the screen as its cancel would.</summary>
    public bool Back()
    {
        // False tells the caller that this screen did not use the key. While shown it answers true
        // even when nothing happens, as during the wait of a cancelled search.
        if (!matchPlayersCanvas.Active) return false;
        if (FailedToJoinRoomWindow.Active) CloseFailedWindow();
        else if (Game.type == MyGameType.Private) CancelWaitingForPlayer();
        else if (cancelGameButton.Active) cancelMatching();
        return true;
    }

    public void Hide()
    {
        messages.Stop();
        matchPlayersCanvas.Active = false;
        BackToMenu?.Invoke();
    }

    /// <summary>Flushes the rooms service's outgoing messages when the app is paused or resumed.</summary>
    public void OnApplicationPause(bool paused)
    {
        _matchmaker.Rooms?.SendOutgoingCommands();
        Log(paused ? "Application pause" : "Application resume");
    }

    private void OnPaused() => OnApplicationPause(true);

    private void OnResumed() => OnApplicationPause(false);

    /// <summary>The menu scene is going away.</summary>
    public void Destroy()
    {
        messages.Stop();
        _device.Platform.Paused -= OnPaused;
        _device.Platform.Resumed -= OnResumed;
        if (ReferenceEquals(_matchmaker.Lobby, this)) _matchmaker.Lobby = null;
    }
}
