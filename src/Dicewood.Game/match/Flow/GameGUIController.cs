using Dicewood.Engine;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Rules;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// The match flow: builds the seats in the order every device computes, gives the first turn, passes
/// the turn from seat to seat, records finishing seats and decides when the match is over. It is built
/// from its parts (<see cref="MatchParts"/>): the seat panels, the turn rings, the stake and payout, the
/// room link and the finish window; the members they hold are reachable here as well.
/// </summary>
public sealed partial class GameGUIController
{
    public string WinSound = Art.Sounds.Win;
    public string myTurnSource = Art.Sounds.Turn;
    public string oppoTurnSource = Art.Sounds.Turn;
    public bool AllPlayersReady;
    public List<string> PlayersIDs = new();
    public List<string> avatars = new();
    public List<string> names = new();
    public List<PlayerObject> playerObjects = new();
    public int myIndex;
    public string myId = "";
    /// <summary>The seat whose turn it is (the board model's).</summary>
    public int currentPlayerIndex
    {
        get => model.Current;
        set => model.Current = value;
    }
    public int ActivePlayersInRoom;
    public string CurrentPlayerID = "";
    public List<PlayerObject> playersFinished = new();
    public bool iFinished;
    public bool FinishWindowActive;
    public int requiredToStart;
    /// <summary>In a two-player match the opponent sits in the slot opposite the local player's.</summary>
    public bool SecondPlayerOnDiagonal = true;

    public const string MenuScene = "MenuScene";
    public const string GamesPlayedPreference = "GamesPlayed";

    public readonly Device device;
    public readonly GameManager game;
    public readonly LudoGameController ludo;
    public readonly SeatPanels panels;
    public readonly TurnRings rings;
    public readonly StakeAndPayout stake;
    public readonly RoomLink room;
    /// <summary>Seats of players away from the match: marked, and played here by the room's master.</summary>
    public readonly AwaySeats away;
    public readonly FinishWindow finish;
    /// <summary>The other human players' records and friendship.</summary>
    public readonly IMatchPlayers players;
    /// <summary>The match state the rules play on (the turn controller's).</summary>
    public BoardModel model => ludo.board;

    private int _lastTurnSeat = -1;
    // The screen slots of the seats' dice, and those of them whose shadow may be off (one bit a slot).
    private int _seatSlots;
    private int _liftedShadows = ~0;
    private bool _placingFrozenBoard;
    private bool _frozenCheckPending;
    private readonly int[] _frozenOrder = new int[BoardModel.MaxSeats];
    private readonly int[] _places = new int[4];
    private bool _logEnabled = true;

    public GameGUIController(Device device, LudoGameController ludo, MatchParts parts)
    {
        this.device = device;
        this.ludo = ludo;
        panels = parts.Panels;
        rings = parts.Rings;
        stake = parts.Stake;
        room = parts.Room;
        finish = parts.Finish;
        players = parts.Players;
        away = new AwaySeats();
        away.Bind(this);
        panels.Bind(this);
        rings.Bind(this);
        stake.Bind(this);
        room.Bind(this);
        finish.Bind(this);
        using (device.Enter()) game = GameManager.Instance;
    }

    public bool LogEnabled
    {
        get => _logEnabled;
        set => _logEnabled = value;
    }

    internal void Log(string line)
    {
        if (_logEnabled) device.Log.Info(line);
    }

    // ---- match start ------------------------------------------------------------------------------

    /// <summary>
    /// Match start: seats built and sorted, wired to their slots, the first seat, the home lock, computer
    /// seats counted as ready; then the wait for the other players.
    /// </summary>
    public void StartMatch()
    {
        if (game.resumeSnapshot is { } snapshot)
        {
            // A returning player goes on from the state the room's master handed over.
            game.resumeSnapshot = null;
            ResumeMatch(snapshot);
            return;
        }
        if (!CanStart(out var problem))
        {
            // Every device of the room would play the computer seats its own way and the boards would part.
            StartRefused = problem;
            device.Log.Error("Match not started: " + problem);
            return;
        }
        requiredToStart = game.type == MyGameType.Private ? 2 : game.requiredPlayers;
        room.RaiseReady(game.roomOwner);
        panels.ApplyTableLayout();
        rings.HideSlots();
        stake.TakeStake();
        BuildSeats();
        WireSeatsToSlots();
        currentPlayerIndex = Math.Clamp(game.firstPlayerInGame, 0, Math.Max(0, playerObjects.Count - 1));
        game.currentPlayer = playerObjects.Count > 0 ? playerObjects[currentPlayerIndex] : null;
        game.playerObjects = playerObjects;
        var prizes = stake.FixPrizes(playerObjects.Count);
        panels.ShowPrizes(prizes.First, prizes.Second);
        var locked = model.HomeLock;
        game.needToKillOpponentToEnterHome = locked;
        foreach (var seat in playerObjects)
            if (seat.homeLockObjects != null) seat.homeLockObjects.Active = locked;
        foreach (var seat in playerObjects)
            if (seat.id.Contains(PlayerObject.BotIdMarker, StringComparison.Ordinal)) game.readyPlayersCount++;
        room.MarkAbsentSeats();
        away.MatchStarted();
        model.First = game.firstPlayerInGame;
        game.matchObserver?.OnMatchStart(model);
        CheckPlayersIfShouldFinishGame();
        StartWaitingForPlayers();
        MatchAds.PrepareInterstitial();
    }

    /// <summary>Why the match did not start on this device (null when it started).</summary>
    public string? StartRefused { get; private set; }

    /// <summary>Computer seats need the room's shared sequence: every device plays them from it.</summary>
    private bool CanStart(out string problem)
    {
        problem = "";
        var bots = false;
        foreach (var id in game.opponentsIDs)
            bots |= id.Contains(PlayerObject.BotIdMarker, StringComparison.Ordinal);
        return !bots || BotSequence.IsPlayable(game.botDiceValues, game.botDelays, out problem);
    }

    /// <summary>The local player, then each filled opponent slot; sorted by id so seat numbers agree across the room.</summary>
    public void BuildSeats()
    {
        PlayersIDs.Clear();
        names.Clear();
        avatars.Clear();
        PlayersIDs.Add(myId);
        names.Add(game.nameMy);
        avatars.Add(game.avatarMy);
        for (var i = 0; i < game.opponentsIDs.Count; i++)
        {
            var id = game.opponentsIDs[i];
            if (string.IsNullOrEmpty(id)) continue;
            PlayersIDs.Add(id);
            names.Add(i < game.opponentsNames.Count ? game.opponentsNames[i] : "");
            avatars.Add(i < game.opponentsAvatars.Count ? game.opponentsAvatars[i] : "");
        }
        playerObjects = new List<PlayerObject>(PlayersIDs.Count);
        for (var i = 0; i < PlayersIDs.Count; i++)
        {
            var seat = new PlayerObject(names[i], PlayersIDs[i], avatars[i]);
            playerObjects.Add(seat);
            // The own record is the game state's, kept up to date by the account; the others' are read.
            if (seat.isBot) continue;
            if (seat.id == myId) seat.data = game.myPlayerData;
            else players.ReadRecord(seat.id, record => seat.data = record);
        }
        // Ordinal comparison: the same on every device whatever its language.
        playerObjects.Sort(static (a, b) => string.CompareOrdinal(a.id, b.id));
        foreach (var seat in playerObjects) Log(seat.id);
        ActivePlayersInRoom = playerObjects.Count;
        myIndex = Math.Max(0, GetPlayerPosition(myId));
        game.myPlayerIndex = myIndex;
        var seats = Math.Min(playerObjects.Count, BoardModel.MaxSeats);
        model.Reset(game.mode, seats);
        for (var i = 0; i < seats; i++) playerObjects[i].SitAt(model, i);
        model.Local = myIndex;
    }

    /// <summary>Gives every seat the dice and pawns of its screen slot.</summary>
    public void WireSeatsToSlots()
    {
        var n = playerObjects.Count;
        // A new table's dice shadows may be in any state: the first turn sets every seat's.
        _seatSlots = 0;
        _liftedShadows = ~0;
        for (var seat = 0; seat < n; seat++)
        {
            var slot = TableLayout.SlotOfSeat(seat, myIndex, n, SecondPlayerOnDiagonal);
            var record = playerObjects[seat];
            record.dice = ludo.dice[slot];
            _seatSlots |= 1 << slot;
            record.dice.isMyDice = seat == myIndex;
            record.pawns = ludo.PawnsOfSlot(slot);
            record.homeLockObjects = ludo.homeLockObjects[slot];
            if (seat < BoardModel.MaxSeats) model.SetPath(seat, slot);
            foreach (var pawn in record.pawns)
            {
                pawn.setPlayerIndex(seat);
                pawn.dice = record.dice.root;
                pawn.diceController = record.dice;
            }
            rings.WireSeat(record, seat, slot);
            panels.WireSeat(record, seat, slot);
        }
    }

    private const string WaitingRoutine = "waitForPlayersToStart";
    private Action? _pollReady;

    /// <summary>Polls every 0.1 s until enough players are ready, then gives the first turn.</summary>
    private void StartWaitingForPlayers()
    {
        _pollReady ??= waitForPlayersToStart;
        waitForPlayersToStart();
    }

    public void waitForPlayersToStart()
    {
        if (AllPlayersReady || FinishWindowActive) return;
        if (_logEnabled) Log("Waiting for players " + game.readyPlayersCount + " - " + requiredToStart);
        if (game.readyPlayersCount >= requiredToStart)
        {
            AllPlayersReady = true;
            SetTurn();
            return;
        }
        device.Timers.Arm(this, WaitingRoutine, 0.1, _pollReady!);
    }

    // ---- turns --------------------------------------------------------------------------------------

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    /// <summary>Seat index of player <paramref name="id"/>, or -1.</summary>
    public int GetPlayerPosition(string id)
    {
        for (var i = 0; i < playerObjects.Count; i++)
            if (playerObjects[i].id == id) return i;
        return -1;
    }

    /// <summary>Gives the turn to the current seat.</summary>
    public void SetTurn()
    {
        if (CheckFrozenBoard()) return;
        ludo.CancelPendingTurnEnds();
        Log("SET TURN CALLED");
        var current = playerObjects[currentPlayerIndex];
        ShadowOtherDice(current.dice);
        // Passing the turn on has usually made it current already (a reference store costs a barrier).
        if (!ReferenceEquals(game.currentPlayer, current)) game.currentPlayer = current;
        away.TurnGiven(_lastTurnSeat, currentPlayerIndex);
        game.matchObserver?.OnTurn(_lastTurnSeat, currentPlayerIndex);
        _lastTurnSeat = currentPlayerIndex;
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
    }

    /// <summary>The other seats' dice go dark; the current seat's lights up.</summary>
    private void ShadowOtherDice(GameDiceController? current)
    {
        // A shadow is off only where it was lifted since the last turn (usually the last seat's alone);
        // every other seat's dice is dark already.
        var dice = ludo.dice;
        for (var lifted = _liftedShadows & _seatSlots; lifted != 0; lifted &= lifted - 1)
        {
            var other = dice[System.Numerics.BitOperations.TrailingZeroCount(lifted)];
            if (!ReferenceEquals(other, current)) other.EnableDiceShadow();
        }
        _liftedShadows = 0;
        current?.DisableDiceShadow();
    }

    /// <summary>The dice of screen slot <paramref name="slot"/> no longer has its shadow.</summary>
    internal void ShadowLifted(int slot) => _liftedShadows |= 1 << slot;

    public void SetMyTurn()
    {
        game.isMyTurn = true;
        game.miniGame?.setMyTurn();
        StartTimer();
    }

    public void BotTurn()
    {
        device.Audio.Play(oppoTurnSource);
        game.isMyTurn = false;
        Log("Bot Turn");
        StartTimer();
        game.miniGame?.BotTurn(true);
    }

    public void SetOpponentTurn()
    {
        Log("Opponent turn");
        device.Audio.Play(oppoTurnSource);
        game.isMyTurn = false;
        StartTimer();
    }

    /// <summary>
    /// A seat this device now plays for its away player held the turn when its player went: once what is
    /// under way has settled, the seat passes the turn on (announced in its player's name).
    /// </summary>
    internal void PassTurnOfSeatPlayedHere()
    {
        var seat = currentPlayerIndex;
        device.Timers.Arm(this, "passAwaySeat", 1.5, () =>
        {
            if (currentPlayerIndex != seat || !away.PlaysHere(seat) || FinishWindowActive) return;
            ludo.CancelPendingTurnEnds();
            BotDelay();
        });
    }

    /// <summary>A computer seat's turn is over: the next active seat plays. Every device gets here by itself.</summary>
    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>The first active seat after <paramref name="current"/> (it may be <paramref name="current"/> itself) becomes current.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        var next = TurnRules.NextActiveSeat(model, current);
        if (next < 0 || next >= playerObjects.Count) return;
        currentPlayerIndex = next;
        game.currentPlayer = playerObjects[next];
    }

    /// <summary>Ends the current turn.</summary>
    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2 || _placingFrozenBoard) return;
        if (playerObjects[currentPlayerIndex].isBot)
        {
            BotDelay();
            return;
        }
        // Another device's player ends its own turns (its turn event); passing it here would split the room.
        if (currentPlayerIndex != myIndex) return;
        room.events.RaiseNextPlayerTurn(myIndex);
        if (_logEnabled) Log("PLAYER BEFORE: " + myIndex);
        setCurrentPlayerIndex(myIndex);
        if (_logEnabled) Log("PLAYER AFTER: " + currentPlayerIndex + " isbot: " + playerObjects[currentPlayerIndex].isBot);
        SetTurn();
        game.miniGame?.setOpponentTurn();
    }

    // ---- finishing ----------------------------------------------------------------------------------

    /// <summary>The current seat brought its last needed pawn home.</summary>
    public void FinishedGame() => FinishedGame(playerObjects[currentPlayerIndex]);

    /// <summary>
    /// <paramref name="seat"/> brought its last needed pawn home. Usually the current seat; a local pawn may
    /// arrive after its turn was skipped, and then it finishes its own seat, not the one playing now.
    /// </summary>
    public void FinishedGame(PlayerObject seat) => SetFinishGame(seat.id, seat.id == myId);

    /// <summary>Records that seat <paramref name="id"/> finished; <paramref name="me"/> for the local player.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished) return;
        var seatIndex = GetPlayerPosition(id);
        if (seatIndex < 0)
        {
            if (_logEnabled) Log("SET FINISH for unknown player " + id);
            return;
        }
        var seat = playerObjects[seatIndex];
        // A seat takes one place only, however often its finish is reported.
        if (seat.finished) return;
        Log("SET FINISH");
        var place = RecordFinish(seatIndex);
        if (!me)
        {
            if (game.currentPlayer is { isBot: true }) SendFinishTurn();
        }
        else
        {
            room.KeepInBackgroundLonger();
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                room.events.RaiseFinish(myId);
                Log("set finish call finish turn");
                // Only a turn the local player still holds is passed on; one already ended belongs to another seat.
                if (currentPlayerIndex == seatIndex) SendFinishTurn();
            }
            stake.Payout(place);
        }
        panels.ShowPlace(seat, place);
        CheckPlayersIfShouldFinishGame();
    }

    private int RecordFinish(int seatIndex)
    {
        var seat = playerObjects[seatIndex];
        ActivePlayersInRoom--;
        playersFinished.Add(seat);
        var place = playersFinished.Count;
        TurnRules.RecordFinish(model, seatIndex);
        if (seat.dice != null) seat.dice.root.Active = false;
        panels.SeatFinished(seat, place);
        game.matchObserver?.OnFinish(seatIndex, place);
        away.Finished(seatIndex);
        return place;
    }

    /// <summary>Decides whether the match is over on this device.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        switch (TurnRules.CheckEnd(model, ActivePlayersInRoom, iFinished))
        {
            case MatchEndCheck.FinishMatch:
                StopAndFinishGame();
                break;
            case MatchEndCheck.PlaceLastComputerAndFinish:
                // Another device's human finishes by itself; a computer seat is placed here.
                AddBotToListOfWinners();
                StopAndFinishGame();
                break;
            case MatchEndCheck.LocalDoneOthersPlay:
                panels.ShowTipButton();
                break;
        }
    }

    /// <summary>True when the one seat still playing is a computer seat.</summary>
    public bool CheckIfOtherPlayerIsBot() => TurnRules.LastActiveIsBot(model);

    /// <summary>The computer seat still playing takes the next place.</summary>
    public void AddBotToListOfWinners()
    {
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (!seat.isActive || !seat.isBot) continue;
            var place = RecordFinish(i);
            panels.ShowPlace(seat, place);
            return;
        }
    }

    /// <summary>The match is over: the rings stop, the local player takes its place if it has none, the finish window opens.</summary>
    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    /// <summary>Opens the finish window once; every turn action is ignored from then on.</summary>
    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        // Fewer than two seats play now: the tip for a player who waits on the others is done.
        panels.HideTip();
        if (game.matchObserver is { } observer)
        {
            var n = Math.Min(playersFinished.Count, _places.Length);
            for (var i = 0; i < n; i++) _places[i] = GetPlayerPosition(playersFinished[i].id);
            observer.OnEnd(_places.AsSpan(0, n));
        }
        finish.Show();
    }

    // ---- frozen boards ------------------------------------------------------------------------------

    /// <summary>
    /// When the home lock leaves no active seat a legal move for any value, nothing would ever end the
    /// match: the remaining seats are placed by their progress and the match ends as usual. Checked on
    /// settled boards only, when the turn is given, so every device decides at the same point of play.
    /// </summary>
    private bool CheckFrozenBoard()
    {
        if (FinishWindowActive || playerObjects.Count == 0) return false;
        if (ludo.AnyPawnMoving)
        {
            _frozenCheckPending = true;
            return false;
        }
        _frozenCheckPending = false;
        if (!IsBoardFrozen()) return false;
        PlaceFrozenBoard();
        return true;
    }

    /// <summary>No active seat has a legal move for any dice value.</summary>
    public bool IsBoardFrozen() => TurnRules.IsFrozen(model);

    /// <summary>A frozen-board check waits for the board to settle.</summary>
    internal bool FrozenCheckPending => _frozenCheckPending;

    /// <summary>The last walk of the board has ended; a frozen-board check held back by it runs now.</summary>
    internal void OnBoardSettled()
    {
        if (_frozenCheckPending && !_placingFrozenBoard) CheckFrozenBoard();
    }

    private void PlaceFrozenBoard()
    {
        Log("Frozen board: no seat can move, placing the remaining seats by progress");
        game.matchObserver?.OnFrozenBoard();
        device.Timers.CancelAll(ludo);
        // Most squares travelled first; ties by seat index.
        var placed = TurnRules.FrozenOrder(model, _frozenOrder);
        _placingFrozenBoard = true;
        try
        {
            for (var i = 0; i < placed; i++)
            {
                var seat = playerObjects[_frozenOrder[i]];
                if (seat.isActive) SetFinishGame(seat.id, seat.id == myId);
            }
        }
        finally
        {
            _placingFrozenBoard = false;
        }
        if (!FinishWindowActive) StopAndFinishGame();
    }

    // ---- players leaving ------------------------------------------------------------------------

    /// <summary>A player left the room (after any of their events held back): the seat forfeits.</summary>
    internal void PlayerLeft(RoomPlayer player)
    {
        Log("Player disconnected: " + player.NickName);
        game.opponentDisconnected = true;
        var i = GetPlayerPosition(player.NickName);
        if (i >= 0) away.SeatLeft(i);
        // A player who said it was ready is counted among the ready already: it lowers nothing more.
        if (i >= 0 && game.readyActors.Contains(player.ActorNumber)) RemoveCountedSeat(i);
        else if (i >= 0) setPlayerDisconnected(i);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>Seat <paramref name="i"/>'s player is gone: it forfeits, and the turn moves on if it was playing.</summary>
    public void setPlayerDisconnected(int i)
    {
        // A seat already gone was counted when it went (as gone, or as ready when absent at the start).
        if (IsGone(i)) return;
        requiredToStart--;
        RemoveSeat(i);
    }

    /// <summary>
    /// A seat already counted as ready (its player said so, or was not in the room when the match opened)
    /// is gone: it does not lower the players needed to start as well.
    /// </summary>
    internal void RemoveCountedSeat(int i)
    {
        if (!IsGone(i)) RemoveSeat(i);
    }

    private bool IsGone(int i) => i >= 0 && i < playerObjects.Count && playerObjects[i] is { isActive: false, finished: false };

    private void RemoveSeat(int i)
    {
        if (FinishWindowActive || i < 0 || i >= playerObjects.Count) return;
        var seat = playerObjects[i];
        var wasActive = seat.isActive;
        if (!seat.finished)
        {
            if (wasActive) ActivePlayersInRoom--;
            Log("Active players: " + ActivePlayersInRoom);
        }
        seat.isActive = false;
        panels.SeatLeft(i);
        if (seat.dice != null) seat.dice.root.Active = false;
        if (!seat.finished && wasActive)
        {
            foreach (var pawn in seat.pawns)
            {
                if (pawn.isOnBoard) pawn.GoToInitPosition();
                pawn.Highlight(false);
                pawn.rect.Active = false;
            }
        }
        if (i == currentPlayerIndex && ActivePlayersInRoom > 1)
        {
            // Anything the departed seat had scheduled (a computer's throw, an end of turn) is void.
            device.Timers.CancelAll(ludo);
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
    }

    /// <summary>Leaves the match for the menu; after the local finish, the leave button first opens the results.</summary>
    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            StopTimers();
            ShowGameFinishWindow();
            return;
        }
        MatchLeft?.Invoke();
        device.Prefs.SetInt(GamesPlayedPreference, device.Prefs.GetInt(GamesPlayedPreference, 1) + 1);
        device.Prefs.Save();
        if (device.Scenes.IsRegistered(MenuScene)) device.Scenes.Load(MenuScene);
        else LeftWithoutMenu?.Invoke();
        room.Leave();
        game.roomOwner = false;
        game.resetAllData();
        MatchAds.ShowOnLeave();
        MatchAnalytics.ReportPage("gameplay_page_menu_leaveroom");
    }

    /// <summary>The player leaves the match on purpose (MENU, LEAVE): there is nothing to come back to.</summary>
    public event Action? MatchLeft;

    /// <summary>Called when the match is left on a build without a menu scene (the offline table closes).</summary>
    public Action? LeftWithoutMenu;

    // ---- rings ----------------------------------------------------------------------------------------

    /// <summary>Shows the current seat's ring and hides the others.</summary>
    public void StartTimer()
    {
        rings.Start(currentPlayerIndex);
        panels.MarkTurn(currentPlayerIndex);
    }

    public void StopTimers()
    {
        rings.Stop();
        panels.MarkTurn(-1);
    }

    public void PauseTimers() => rings.Pause(currentPlayerIndex);

    public void restartTimer() => rings.Restart(currentPlayerIndex);

    /// <summary>Reports a page name to analytics.</summary>
    public void ReportPage(string page)
    {
        // The reporter is looked up again only when the device's registrations have changed.
        if (_reporterSeen != device.RegistrationChanges)
        {
            _reporter = device.Find<IPageReporter>();
            _reporterSeen = device.RegistrationChanges;
        }
        _reporter?.ReportPage(page);
    }

    private IPageReporter? _reporter;
    private int _reporterSeen = -1;
}
