using System.Runtime.CompilerServices;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Rules;

using Dicewood.Game.Match.Room;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// The Ludo turn controller: when a throw's value is shown it applies the six rules, offers the pawns
/// that may move, moves by itself when there is no real choice, chooses for computer players by the
/// score table, ends the turn when nothing can move, and drives computer throws and pauses from the
/// sequence shared by the room.
/// </summary>
public sealed class LudoGameController : IMiniGame
{
    /// <summary>The dice of the screen slots; entry 0 is the local player's dice.</summary>
    public readonly GameDiceController[] dice;
    public GameGUIController gUIController = null!;
    public readonly LudoPawnController[] Pawns1;
    public readonly LudoPawnController[] Pawns2;
    public readonly LudoPawnController[] Pawns3;
    public readonly LudoPawnController[] Pawns4;
    public Node? gameBoard;
    public Node? gameBoardScaler;
    /// <summary>Dice value of the move in progress (the board model's).</summary>
    public int steps
    {
        get => board.Steps;
        set => board.Steps = value;
    }

    /// <summary>The current seat throws again when the move ends (the board model's).</summary>
    public bool nextShotPossible
    {
        get => board.NextShot;
        set => board.NextShot = value;
    }

    /// <summary>Sixes thrown in a row in the current turn (the board model's).</summary>
    public int SixStepsCount
    {
        get => board.SixCount;
        set => board.SixCount = value;
    }

    /// <summary>Position in the shared computer sequence (the board model's).</summary>
    public int botCounter
    {
        get => board.BotCursor;
        set => board.BotCursor = value;
    }

    public readonly List<LudoPawnController> botPawns = new(4);
    /// <summary>What the last arrival did, filled by the board model (one for the board, so nothing is allocated).</summary>
    internal Arrival arrival;
    // The pawn controller of each board-model pawn number, for the seats in play.
    private readonly LudoPawnController?[] _byModel = new LudoPawnController?[BoardModel.MaxPawns];
    /// <summary>Numbers the passes that spread the pawns of a square.</summary>
    internal int spreadPass;

    /// <summary>Who plays the local seat when nobody touches the screen (simulator, autoplay); null for a person.</summary>
    public ILocalSeatAgent? localAgent;

    /// <summary>The squares of the board by square id.</summary>
    public readonly LudoPathObjectController[] squares;
    /// <summary>The home lock of each screen slot, when the board has them.</summary>
    public Node?[] homeLockObjects = new Node?[BoardLayout.SlotCount];

    public readonly Device device;
    public readonly GameManager game;
    /// <summary>The match state; the rules decide on it.</summary>
    public readonly BoardModel board = new();

    private readonly LudoPawnController[][] _slots;
    // The pawns in motion, one bit each (slot x 4 + index): marking one costs no list store and no search.
    private int _moving;
    private readonly int[] _legalIndexes = new int[4];
    // The controller's named timers, kept so that each turn re-arms them without a lookup.
    private readonly Engine.Timing.TimerSlot _rollSlot;
    private readonly Engine.Timing.TimerSlot _finishTurnSlot;
    private readonly Engine.Timing.TimerSlot _moveSlot;
    private readonly Action _frameUpdate;
    private LudoPawnController? _pendingBotPawn;
    private bool _logEnabled = true;
    private bool _started;
    private static readonly string[] RollFrames = BuildRollFrames();

    public LudoGameController(Device device, LudoPathObjectController[] squares, LudoPawnController[][] pawnsBySlot,
        GameDiceController[] diceBySlot)
    {
        this.device = device;
        this.squares = squares;
        _slots = pawnsBySlot;
        Pawns1 = pawnsBySlot[0];
        Pawns2 = pawnsBySlot[1];
        Pawns3 = pawnsBySlot[2];
        Pawns4 = pawnsBySlot[3];
        dice = diceBySlot;
        using (device.Enter()) game = GameManager.Instance;
        _rollSlot = device.Timers.Slot(this, nameof(RollDiceWithDelay), RollDiceWithDelay);
        _finishTurnSlot = device.Timers.Slot(this, nameof(sendFinishTurnWithDelay), OnFinishTurnDelayDone);
        _moveSlot = device.Timers.Slot(this, nameof(movePawn), MovePendingBotPawn);
        _frameUpdate = FrameUpdate;
        foreach (var slot in pawnsBySlot)
            foreach (var pawn in slot) pawn.ludoController = this;
        foreach (var d in diceBySlot) d.controller = this;
        foreach (var square in squares) square.controller = this;
        // Wake-up: register as the board game of the match.
        game.miniGame = this;
    }

    /// <summary>The pawn controller of board-model pawn <paramref name="id"/>, or null.</summary>
    public LudoPawnController? PawnOfModel(int id) => (uint)id < (uint)_byModel.Length ? _byModel[id] : null;

    /// <summary>The pawn <paramref name="pawn"/> plays board-model pawn <paramref name="id"/> (its seat is known).</summary>
    internal void BindPawn(int id, LudoPawnController pawn)
    {
        if (_byModel[id] is { } previous && !ReferenceEquals(previous, pawn) && previous.modelId == id) previous.Unbind();
        _byModel[id] = pawn;
    }

    /// <summary>The pawn no longer plays board-model pawn <paramref name="id"/>.</summary>
    internal void UnbindPawn(int id, LudoPawnController pawn)
    {
        if ((uint)id < (uint)_byModel.Length && ReferenceEquals(_byModel[id], pawn)) _byModel[id] = null;
    }

    /// <summary>The pawns of a screen slot.</summary>
    public LudoPawnController[] PawnsOfSlot(int slot) => _slots[slot];

    /// <summary>False turns the controllers' log lines off (the simulator's speed runs).</summary>
    public bool LogEnabled
    {
        get => _logEnabled;
        set => _logEnabled = value;
    }

    /// <summary>Start in the scene: fit the board, start the pawns and dice, sample moving pawns each frame.</summary>
    public void Start(GameGUIController gui)
    {
        gUIController = gui;
        if (gameBoard != null && gameBoardScaler != null && gameBoard.LocalRect.Width > 0)
        {
            var s = gameBoardScaler.LocalRect.Width / gameBoard.LocalRect.Width;
            gameBoard.Scale = new System.Numerics.Vector2(s, s);
        }
        foreach (var slot in _slots)
            foreach (var pawn in slot) pawn.Start();
        foreach (var d in dice) d.Start();
        if (!_started) device.AddVisualUpdate(this, _frameUpdate);
        _started = true;
    }

    private static string[] BuildRollFrames()
    {
        var frames = new string[Scenes.Art.DiceRollFrames];
        for (var i = 0; i < frames.Length; i++) frames[i] = Scenes.Art.DiceRoll(i);
        return frames;
    }

    /// <summary>Takes the controller off the device (its scene object was destroyed).</summary>
    public void Destroy()
    {
        device.StopAllOf(this);
        if (ReferenceEquals(game.miniGame, this)) game.miniGame = null;
    }

    internal GameDiceController? DiceOf(Node? node)
    {
        if (node == null) return null;
        foreach (var d in dice)
            if (ReferenceEquals(d.root, node)) return d;
        return null;
    }

    internal void Log(string line)
    {
        if (_logEnabled) device.Log.Info(line);
    }

    internal void Log(string prefix, int value)
    {
        if (_logEnabled) device.Log.Info(prefix + value);
    }

    // ---- a throw's value --------------------------------------------------------------------------

    /// <summary>Called when a throw's value is shown; <paramref name="player"/> is ignored.</summary>
    // Compiled on its own: inlined into the roll's end, it would use up that method's inlining budget and
    // leave the small helpers it calls (spans, list adds) as calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void HighlightPawnsToMove(int player, int steps)
    {
        botPawns.Clear();
        var gui = gUIController;
        gui.restartTimer();
        if (TurnRules.ValueShown(board, steps))
        {
            // The third six in a row forfeits the turn.
            ArmFinishTurn();
            return;
        }

        var current = game.currentPlayer;
        if (current == null) return;
        // The model's current seat (the flow's current player index); nothing below changes it.
        var seat = board.Current;
        var pawns = current.pawns;
        var bot = current.isBot;
        var m = _logEnabled || pawns.Length != BoardModel.PawnsPerSeat
            ? OfferEachPawn(pawns, steps)
            : OfferLegal(pawns, seat, steps, bot);
        var legal = _legalIndexes.AsSpan(0, m);
        game.matchObserver?.OnLegal(seat, legal);

        if (m == 0)
        {
            Log("game controller call finish turn");
            gui.PauseTimers();
            ArmFinishTurn();
            return;
        }
        var alone = MoveRules.MoveWithoutChoice(board, seat, legal);
        if (alone >= 0)
        {
            // One pawn, or the two pawns of one joint: it moves without asking.
            var pawn = pawns[alone];
            if (!bot) pawn.MakeMove();
            else
            {
                if (m == 2 && _logEnabled) Log(pawns[legal[1]].mainInJoint ? "BBB" : "AAA");
                pawn.MakeMovePC(judgedLegal: true);
            }
            return;
        }
        if (!bot)
        {
            localAgent?.OnChoiceOffered(this);
            return;
        }
        // A pawn's number is its place among its seat's pawns.
        movePawn(pawns[MoveRules.ChooseByScore(board, seat, legal, steps)], true);
    }

    // The rules' legal pawns are offered: a person's are lit. A computer seat's pawns are never lit, so
    // with no pawn lit anywhere their highlight has nothing to change.
    private int OfferLegal(LudoPawnController[] pawns, int seat, int steps, bool bot)
    {
        var m = MoveRules.CollectLegal(board, seat, steps, _legalIndexes);
        var light = !bot || litPawns != 0;
        for (var k = 0; k < m; k++)
        {
            var pawn = pawns[_legalIndexes[k]];
            if (light) pawn.Highlight(true);
            botPawns.Add(pawn);
        }
        return m;
    }

    // Each pawn asked in turn, so that its check writes its own log lines (a run with the log on).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int OfferEachPawn(LudoPawnController[] pawns, int steps)
    {
        var m = 0;
        for (var i = 0; i < pawns.Length; i++)
        {
            var pawn = pawns[i];
            if (!pawn.CheckIfCanMove(steps)) continue;
            botPawns.Add(pawn);
            _legalIndexes[m++] = pawn.index;
        }
        return m;
    }

    /// <summary>The computer's choice among one seat's offered pawns: the board model's pick (the first with the highest score).</summary>
    public static LudoPawnController ChooseByScore(List<LudoPawnController> candidates, int steps)
    {
        var first = candidates[0];
        Span<int> indexes = stackalloc int[BoardModel.PawnsPerSeat];
        var n = Math.Min(candidates.Count, indexes.Length);
        for (var i = 0; i < n; i++) indexes[i] = candidates[i].index;
        var chosen = MoveRules.ChooseByScore(first.ludoController.board, first.playerIndex, indexes[..n], steps);
        return Numbered(candidates, chosen, n);
    }

    // The pawn with this number among the first candidates; the first one when none has it.
    private static LudoPawnController Numbered(List<LudoPawnController> candidates, int number, int count)
    {
        for (var i = 0; i < count; i++)
            if (candidates[i].index == number) return candidates[i];
        return candidates[0];
    }

    // ---- computer turns ---------------------------------------------------------------------------

    public void BotTurn(bool first)
    {
        if (first) TurnRules.NewTurn(board, clearLocalMove: false);
        // A seat played here for its away player keeps out of the room's computer sequence: the other
        // devices follow its announced throws, not the sequence.
        _rollSlot.Arm(PlayedHere ? AwaySeats.ThinkSeconds : BotDelayAt(TurnRules.BotThrowPause(board)));
    }

    private bool PlayedHere => gUIController.away.PlaysHere(board.Current);

    /// <summary>A computer player's throw, due after its pause.</summary>
    public void RollDiceWithDelay()
    {
        var value = PlayedHere ? device.Random.Range(1, 7) : BotValueAt(TurnRules.BotThrowValue(board));
        game.currentPlayer?.dice?.RollDiceBot(value);
    }

    /// <summary>Moves a pawn for a computer player, after the next pause of the sequence when <paramref name="delay"/>.</summary>
    public void movePawn(LudoPawnController pawn, bool delay)
    {
        if (!delay)
        {
            pawn.MakeMovePC();
            return;
        }
        _pendingBotPawn = pawn;
        _moveSlot.Arm(PlayedHere ? AwaySeats.ThinkSeconds : BotDelayAt(TurnRules.BotChoicePause(board)));
    }

    private void MovePendingBotPawn()
    {
        var pawn = _pendingBotPawn;
        _pendingBotPawn = null;
        if (!PlayedHere) TurnRules.BotChoiceMade(board);
        pawn?.MakeMovePC();
    }

    private float BotDelayAt(int position)
    {
        var n = game.botDelays.Count;
        if (n == 0) return MissingSequenceDelay;
        return game.botDelays[Wrap(position, n)];
    }

    // Position k of the room's sequence, k mod its length, by multiplication (kept for the last length seen).
    private SequenceIndex _sequence;
    private int _sequenceLength;

    private int Wrap(int position, int length)
    {
        if (length != _sequenceLength)
        {
            _sequence = new SequenceIndex(length);
            _sequenceLength = length;
        }
        return _sequence.Wrap(position);
    }

    private int BotValueAt(int position)
    {
        var n = game.botDelays.Count;
        if (n == 0 || game.botDiceValues.Count < n)
        {
            // A room without a shared sequence: play on with a local draw rather than freeze.
            Log("Bot sequence missing");
            return device.Random.Range(1, 7);
        }
        return game.botDiceValues[Wrap(position, n)];
    }

    private const float MissingSequenceDelay = 2.0f;

    /// <summary>Ends the current turn at once; armed by name with a 1.0 s delay.</summary>
    public void sendFinishTurnWithDelay() => gUIController.SendFinishTurn();

    private void ArmFinishTurn()
    {
        _finishTurnSlot.Arm(1.0);
        _turnEnds |= FinishTurnBit;
    }

    private void OnFinishTurnDelayDone()
    {
        _turnEnds &= ~FinishTurnBit;
        sendFinishTurnWithDelay();
    }

    /// <summary>
    /// Drops the delayed turn ends still waiting from the turn that is over (it was ended early, by the
    /// skip control or its ring), so they cannot end the next seat's turn.
    /// </summary>
    internal void CancelPendingTurnEnds()
    {
        // A turn is usually ended by the delay that fired last, so nothing is left waiting.
        if (_turnEnds != 0) CancelWaitingTurnEnds();
    }

    // Delayed turn ends still waiting (armed since the last turn began and not yet fired): one bit for
    // each pawn's (slot x 4 + index) and one for the board's own, so that a turn's start tells from one
    // field whether any is left; marking one stores no reference.
    private int _turnEnds;
    private const int FinishTurnBit = 1 << (BoardLayout.SlotCount * BoardModel.PawnsPerSeat);

    internal void TurnDelayArmed(LudoPawnController pawn) => _turnEnds |= pawn.SlotBit;

    internal void TurnDelayFired(LudoPawnController pawn) => _turnEnds &= ~pawn.SlotBit;

    private void CancelWaitingTurnEnds()
    {
        if ((_turnEnds & FinishTurnBit) != 0) _finishTurnSlot.Cancel();
        for (var armed = _turnEnds & (FinishTurnBit - 1); armed != 0; armed &= armed - 1) LowestPawnOf(armed).CancelTurnDelay();
        _turnEnds = 0;
    }

    /// <summary>Bound to a control: ends the current turn at once.</summary>
    public void SkipMove() => gUIController.SendFinishTurn();

    // ---- local turn hooks -------------------------------------------------------------------------

    public void setMyTurn()
    {
        TurnRules.NewTurn(board, clearLocalMove: true);
        game.diceShot = false;
        dice[0].EnableShot();
    }

    public void setOpponentTurn()
    {
        TurnRules.NewTurn(board, clearLocalMove: true);
        game.diceShot = false;
        dice[0].DisableShot();
        Unhighlight();
    }

    public void CheckShot() => throw new NotImplementedException("CheckShot is not used by the Ludo game.");

    /// <summary>All pawns of all four slots lose their highlight.</summary>
    public void Unhighlight()
    {
        // Only the lit pawns have a highlight to lose.
        for (var lit = litPawns; lit != 0; lit &= lit - 1) LowestPawnOf(lit).Highlight(false);
    }

    /// <summary>The pawns shown highlighted and clickable, one bit each (slot x 4 + index).</summary>
    internal int litPawns;

    // The pawn of the lowest bit set in a mask of pawns (the bit of slot x 4 + index, as SlotBit gives it).
    private LudoPawnController LowestPawnOf(int mask)
    {
        var bit = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return _slots[bit >> 2][bit & 3];
    }

    // ---- board state ------------------------------------------------------------------------------

    /// <summary>True while any pawn walks, enters or returns to base.</summary>
    public bool AnyPawnMoving => _moving != 0;

    internal void PawnStartedMoving(LudoPawnController pawn) => _moving |= pawn.SlotBit;

    internal void PawnStoppedMoving(LudoPawnController pawn)
    {
        _moving &= ~pawn.SlotBit;
        if (_moving == 0) gUIController?.OnBoardSettled();
    }

    private void FrameUpdate()
    {
        var now = device.Time;
        // Each moving pawn's picture is its own (position, step sounds of one name), so the order is free.
        for (var moving = _moving; moving != 0; moving &= moving - 1) LowestPawnOf(moving).SampleMotion(now);
        foreach (var d in dice)
        {
            if (!d.IsRolling) continue;
            var frame = (int)(d.animation.Elapsed(now) / GameDiceController.RollDuration * RollFrames.Length);
            d.diceAnim.Sprite = RollFrames[Math.Clamp(frame, 0, RollFrames.Length - 1)];
        }
    }

    /// <summary>Puts every pawn in base, empties the squares and restarts the shared sequence (a new match on this board).</summary>
    public void ResetBoard()
    {
        device.Timers.CancelAll(this);
        foreach (var d in dice) d.animation.Stop();
        foreach (var slot in _slots)
            foreach (var pawn in slot) pawn.ResetToBase();
        // The seats keep their pawns; the board model starts the match again.
        board.Reset(board.Mode, board.Seats);
        _moving = 0;
        _turnEnds = 0;
        _pendingBotPawn = null;
        botPawns.Clear();
        game.miniGame = this;
    }
}

/// <summary>Plays the local seat without a person: throws when the dice is offered and picks a pawn when asked.</summary>
public interface ILocalSeatAgent
{
    void OnThrowEnabled(GameDiceController dice);
    void OnChoiceOffered(LudoGameController controller);
}
