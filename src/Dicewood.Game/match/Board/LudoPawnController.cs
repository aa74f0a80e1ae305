using System.Numerics;
using System.Runtime.CompilerServices;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Rules;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Match.Board;

/// <summary>
/// One pawn: its path, where it stands, whether it may move for a dice value, and its moves (entry from
/// base, walk square by square, return to base) with what happens on arrival (joints, captures, home,
/// the turn decision). The same rules run on every device of the room.
/// </summary>
public sealed partial class LudoPawnController
{
    public string killedPawnSound = Art.Sounds.Capture;
    public string inHomeSound = Art.Sounds.Home;
    /// <summary>Single-pawn top picture.</summary>
    public readonly ImageNode pawnTop;
    /// <summary>Top picture shown while the pawn is in a joint.</summary>
    public readonly ImageNode pawnTopMultiple;
    /// <summary>The seat's dice (set when the seats are wired to their slots).</summary>
    public Node? dice;
    public GameDiceController? diceController;
    /// <summary>The other pawn of this pawn's joint, or null (the board model's link).</summary>
    public LudoPawnController? pawnInJoint => _id < 0 ? null : _controller.PawnOfModel(_controller.board.Partner[_id]);
    /// <summary>True for the pawn of a joint that decides its arrivals.</summary>
    public bool mainInJoint => _id >= 0 && _controller.board.MainInJoint[_id];
    public readonly Node highlight;
    /// <summary>False while the pawn waits in its base.</summary>
    public bool isOnBoard => currentPosition >= 0;
    public LudoGameController ludoController
    {
        get => _controller;
        set
        {
            _controller = value;
            _game = value?.game!;
        }
    }
    private LudoGameController _controller = null!;
    // The match state, kept here as well: the highlight reads it on every check.
    private GameManager _game = null!;
    public LudoPathObjectController[] path;
    /// <summary>Index into <see cref="path"/>, -1 in base (the board model's position).</summary>
    public int currentPosition => _id < 0 ? -1 : _controller.board.Position[_id];
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    /// <summary>The pawn's own screen object; its button is the pawn's click target.</summary>
    public readonly ButtonNode rect;
    public Vector2 initScale = Vector2.One;
    public readonly int index;
    /// <summary>True when the pawn was last moved by the local player (<see cref="MakeMove"/>), false when moved for another seat.</summary>
    public bool myTurn => _id >= 0 && _controller.board.MovedByLocal[_id];
    public int playerIndex;
    public string[] sound = { Art.Sounds.Step };
    public Vector2 initPosition;
    /// <summary>True only in Master (for those who ask; the board model forms the joints).</summary>
    public bool canMakeJoint;
    public int currentAudioSource;

    /// <summary>Screen slot whose path this pawn follows (fixed by the board layout).</summary>
    public readonly int slot;

    public LudoPawnController(int slot, int index, LudoPathObjectController[] path, ButtonNode rect,
        ImageNode pawnTop, ImageNode pawnTopMultiple, Node highlight, Vector2 basePosition)
    {
        this.slot = slot;
        this.index = index;
        this.path = path;
        this.rect = rect;
        this.pawnTop = pawnTop;
        this.pawnTopMultiple = pawnTopMultiple;
        this.highlight = highlight;
        initPosition = basePosition;
        _stepDone = OnStepDone;
        _turnDelayDone = OnTurnDelayDone;
        rect.OnClick.AddListener(OnClicked);
    }

    /// <summary>Start of the pawn in its scene: remember its base state and take the mode's joint rule.</summary>
    public void Start()
    {
        diceController = ludoController.DiceOf(dice);
        initScale = rect.Scale;
        initPosition = rect.Position;
        rect.Interactable = false;
        canMakeJoint = Game.mode == MyGameMode.Master;
    }

    public void setPlayerIndex(int index)
    {
        playerIndex = index;
        if (_id >= 0) ludoController.UnbindPawn(_id, this);
        _id = index is >= 0 and < BoardModel.MaxSeats ? BoardModel.PawnId(index, this.index) : -1;
        if (_id >= 0) ludoController.BindPawn(_id, this);
    }

    // The pawn's number in the board model once its seat is known; -1 for a pawn of a slot nobody sits in.
    private int _id = -1;

    /// <summary>The pawn's number in the board model (seat x 4 + index), -1 while no seat owns it.</summary>
    public int modelId => _id;

    internal void Unbind() => _id = -1;

    private BoardModel Model => _controller.board;

    /// <summary>True while a walk, an entry or a return to base is under way.</summary>
    public bool IsMoving => _motion != Motion.None;

    private GameManager Game => _game;

    private PlayerObject? Owner
    {
        get
        {
            var seats = Game.playerObjects;
            return seats != null && playerIndex >= 0 && playerIndex < seats.Count ? seats[playerIndex] : null;
        }
    }

    // ---- legality -------------------------------------------------------------------------------

    /// <summary>May this pawn move for <paramref name="steps"/>? A legal pawn is highlighted.</summary>
    public bool CheckIfCanMove(int steps)
    {
        if (!IsMoveLegal(steps, log: true)) return false;
        Highlight(true);
        return true;
    }

    /// <summary>The board model's legality checks, without side effects other than the optional log lines.</summary>
    public bool IsMoveLegal(int steps, bool log = false)
    {
        if (_id < 0) return false;
        if (!log || !ludoController.LogEnabled) return MoveRules.CanMove(Model, _id, steps);
        var verdict = MoveRules.Check(Model, _id, steps, out var destinationCount);
        if (destinationCount >= 0) ludoController.Log("pawns count on destination: ", destinationCount);
        if (verdict == Verdict.Blockade) ludoController.Log("blockade");
        return verdict.IsLegal();
    }

    /// <summary>The computer player's evaluation of moving this (legal) pawn by <paramref name="steps"/>.</summary>
    public int GetMoveScore(int steps) => _id < 0 ? 0 : MoveRules.Score(Model, _id, steps);

    public void Highlight(bool active)
    {
        var on = active && Game.currentPlayer is { isBot: false };
        // Only a lit pawn has anything to turn off (a computer seat's offered pawns never light up).
        if (!on && !IsLit) return;
        ShowHighlight(on);
    }

    /// <summary>The pawn's bit in the controller's masks of pawns (slot x 4 + index).</summary>
    internal int SlotBit => 1 << (slot * 4 + index);

    // The controller's mask of lit pawns (highlighted and clickable) saves the clearing passes a look at
    // every pawn's pictures.
    private int LitBit => SlotBit;

    private bool IsLit => (_controller.litPawns & LitBit) != 0;

    /// <summary>Shows or clears the highlight and the click target, keeping the controller's mask of lit pawns.</summary>
    internal void ShowHighlight(bool on)
    {
        if (on) _controller.litPawns |= LitBit;
        else _controller.litPawns &= ~LitBit;
        rect.Interactable = on;
        highlight.Active = on;
    }

    // ---- move start -----------------------------------------------------------------------------

    private void OnClicked()
    {
        if (rect.Interactable) MakeMove();
    }

    /// <summary>The local player's move of this pawn with the current dice value.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void MakeMove()
    {
        // A joint always moves from its non-main pawn, so that the main pawn walks first.
        if (mainInJoint && pawnInJoint is { } other)
        {
            other.MakeMove();
            return;
        }
        var controller = ludoController;
        controller.Log("Make move button");
        var gui = controller.gUIController;
        gui.events.RaisePawnMove(index, gui.GetCurrentPlayerIndex(), controller.steps);
        var full = controller.steps;
        Game.diceShot = true;
        gui.PauseTimers();
        controller.Unhighlight();
        StartMove(full, byLocal: true);
    }

    /// <summary>The same move made for a computer player or replayed for another device's player.</summary>
    public void MakeMovePC() => MakeMovePC(judgedLegal: false);

    /// <param name="judgedLegal">True when the rules accepted this move for the current value just now.</param>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void MakeMovePC(bool judgedLegal)
    {
        if (mainInJoint && pawnInJoint is { } other)
        {
            other.MakeMovePC(judgedLegal);
            return;
        }
        var controller = ludoController;
        var full = controller.steps;
        // A replayed move that the rules refuse on this board (a damaged or stale event) is not walked:
        // it would leave the path.
        if (!judgedLegal && !IsMoveLegal(full))
        {
            controller.device.Log.Warn("Move refused: pawn " + index + " of seat " + playerIndex + " cannot move " + full);
            return;
        }
        controller.gUIController.PauseTimers();
        // A seat played here for its away player announces the move as that player's device would.
        controller.gUIController.away.Moved(playerIndex, index, full);
        StartMove(full, byLocal: false);
    }

    // The board model starts the move (a joint's value halved, the pawns off their square); the pawns
    // then walk or jump there on screen and arrive when the animation ends.
    // Not inlined, like the two moves above: each move handler calls it, and one shared copy keeps the
    // code a throw runs through smaller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartMove(int fullValue, bool byLocal)
    {
        var start = ArrivalRules.Begin(Model, _id, byLocal);
        var observer = Game.matchObserver;
        if (start.IsEntry)
        {
            observer?.OnMove(playerIndex, index, fullValue, -1, 0);
            GoToStartPosition();
            return;
        }
        if (ludoController.PawnOfModel(start.Partner) is { } partner) partner.WalkAsPartner(fullValue, start);
        observer?.OnMove(playerIndex, index, fullValue, start.From, start.To);
        MoveBySteps(start.Steps);
    }

    // A joint walks as two pawns, this one first; kept out of the move start, which mostly moves one pawn.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WalkAsPartner(int fullValue, in MoveStart start)
    {
        Game.matchObserver?.OnMove(playerIndex, index, fullValue, start.From, start.To);
        MoveBySteps(start.Steps);
    }

    // ---- walks ------------------------------------------------------------------------------------

    // A walk is one timed event: its end, at exactly n step times from its start, where the pawn arrives.
    // What happens on the way only shows (the position between squares, a step sound as each square is
    // left): the frame update samples it, and the arrival plays any step sound a skipped frame missed,
    // so every walk sounds its n steps however the frames fell.
    private enum Motion : byte { None, Walk, Jump }

    private readonly Action _stepDone;
    private readonly Action _turnDelayDone;
    private Motion _motion;
    private int _walkFrom;
    private int _walkSteps;
    private int _stepSounds;
    private double _motionStart;
    private Vector2 _jumpFrom;
    private Vector2 _jumpTo;
    private double _jumpDuration;
    private const string StepTimer = "step";

    /// <summary>
    /// Walks <paramref name="n"/> squares along the path, one square per <see cref="singlePathSpeed"/>: the
    /// picture of a move the board model has started (the pawn already stands at its destination there).
    /// </summary>
    public void MoveBySteps(int n)
    {
        var from = currentPosition - n;
        // The square left behind is spread again only when others still stand there; its count is the model's.
        var left = Model.CountOn(Model.SquareAt(BoardModel.SeatOf(_id), from));
        if (left > 0) RepositionPawns(left, from);
        BringToFront();
        rect.Scale = initScale * 1.2f;
        _walkFrom = from;
        _walkSteps = n;
        _stepSounds = 0;
        BeginMotion(Motion.Walk);
        StartStepSounds();
        StepSlot.ArmAt(_motionStart + n * (double)singlePathSpeed);
    }

    /// <summary>The jump from base onto the start square (the board model has put the pawn there).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void GoToStartPosition()
    {
        BringToFront();
        PlayStepSound();
        Jump(initPosition, path[0].position);
    }

    /// <summary>The return to base (capture, seat leaving, remove event); <paramref name="callEnd"/> has no effect.</summary>
    public void GoToInitPosition(bool callEnd = false)
    {
        var partner = pawnInJoint;
        if (_id >= 0) ArrivalRules.SendToBase(Model, _id);
        ShowReturnToBase();
        partner?.ShowReturnToBase();
    }

    /// <summary>The picture of a return to base the board model has made (a capture takes the joint partner too).</summary>
    internal void ShowReturnToBase()
    {
        ludoController.device.Audio.Play(killedPawnSound);
        BringToFront();
        pawnTop.Active = true;
        pawnTopMultiple.Active = false;
        Jump(rect.Position, initPosition);
    }

    private void Jump(Vector2 from, Vector2 to)
    {
        _jumpFrom = from;
        _jumpTo = to;
        _jumpDuration = MoveToStartPositionSpeed;
        BeginMotion(Motion.Jump);
        StepSlot.Arm(MoveToStartPositionSpeed);
    }

    private Engine.Timing.TimerSlot? _stepSlot;
    private Engine.Timing.TimerSlot? _turnDelaySlot;

    // The pawn's two named timers, kept so that walks re-arm them without a lookup.
    private Engine.Timing.TimerSlot StepSlot => _stepSlot ??= ludoController.device.Timers.Slot(this, StepTimer, _stepDone);

    private Engine.Timing.TimerSlot TurnDelaySlot =>
        _turnDelaySlot ??= ludoController.device.Timers.Slot(this, TurnDelayTimer, _turnDelayDone);

    /// <summary>Draws the pawn above the others.</summary>
    private void BringToFront() => rect.BringToFront();

    private void BeginMotion(Motion motion)
    {
        if (_motion == Motion.None) ludoController.PawnStartedMoving(this);
        _motion = motion;
        _motionStart = ludoController.device.Time;
    }

    /// <summary>The walk or jump has ended: the pawn stands on its square.</summary>
    private void OnStepDone()
    {
        if (_motion == Motion.Jump)
        {
            UpdatePosition(_jumpTo);
            EndMotion();
            MoveFinished();
            return;
        }
        // The step sounds of the squares whose frame was skipped (none when nobody listens: see StartStepSounds).
        while (_stepSounds < _walkSteps) PlayWalkStepSound();
        UpdatePosition(path[_walkFrom + _walkSteps].position);
        EndMotion();
        MoveFinished();
    }

    private void EndMotion()
    {
        _motion = Motion.None;
        ludoController.PawnStoppedMoving(this);
    }

    /// <summary>Per-frame picture of a pawn in motion: linear between squares, a step sound as each square is left.</summary>
    internal void SampleMotion(double now)
    {
        if (_motion == Motion.Jump)
        {
            var t = _jumpDuration <= 0 ? 1 : Math.Clamp((now - _motionStart) / _jumpDuration, 0, 1);
            UpdatePosition(Vector2.Lerp(_jumpFrom, _jumpTo, (float)t));
        }
        else if (_motion == Motion.Walk)
        {
            var progress = Math.Max(0, (now - _motionStart) / singlePathSpeed);
            var step = (int)Math.Min(progress, _walkSteps - 1);
            while (_stepSounds <= step) PlayWalkStepSound();
            var from = path[_walkFrom + step].position;
            var to = path[Math.Min(_walkFrom + step + 1, path.Length - 1)].position;
            UpdatePosition(Vector2.Lerp(from, to, (float)Math.Clamp(progress - step, 0, 1)));
        }
    }

    // The walk's first step sound. With nobody to hear or record them, all the walk's steps are counted
    // at once, as playing them would count them, and neither the frames nor the arrival ask again.
    private void StartStepSounds()
    {
        if (sound.Length != 0 && !ludoController.device.Audio.Listening)
        {
            _stepSounds = _walkSteps;
            currentAudioSource += _walkSteps;
            return;
        }
        PlayWalkStepSound();
    }

    private void PlayWalkStepSound()
    {
        _stepSounds++;
        PlayStepSound();
    }

    private void PlayStepSound()
    {
        if (sound.Length == 0) return;
        // The next step sound is picked (a division) only when somebody hears or records it; the cursor moves on regardless.
        var audio = ludoController.device.Audio;
        if (audio.Listening) audio.Play(sound[currentAudioSource % sound.Length]);
        currentAudioSource++;
    }

    public void UpdatePosition(Vector2 pos) => rect.Position = pos;

    /// <summary>Puts the pawn's picture back in base at once, with no sound or animation (a new match on the same board).</summary>
    internal void ResetToBase()
    {
        if (_motion != Motion.None) StepSlot.Cancel();
        if (_motion != Motion.None) EndMotion();
        TurnDelaySlot.Cancel();
        currentAudioSource = 0;
        pawnTop.Active = true;
        pawnTopMultiple.Active = false;
        ShowHighlight(false);
        rect.Scale = initScale;
        rect.Position = initPosition;
    }
}
