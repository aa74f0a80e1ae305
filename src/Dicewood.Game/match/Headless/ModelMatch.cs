using Dicewood.Engine;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Rules;

namespace Dicewood.Game.Match.Headless;

/// <summary>
/// Plays whole matches on the board model alone: no screen objects, no timers, no clock. The seats are
/// the same as at a headless table (the local seat played by the autoplayer's choice, the others as
/// computer seats on the shared sequence), the random draws are the device's, in the same order, and
/// the turn passes at the same points; so a seed gives the same matches, line for line in the trace,
/// as <see cref="HeadlessMatch"/> playing them through the controllers.
/// </summary>
public sealed class ModelMatch
{
    public readonly BoardModel board = new();
    private readonly RandomSource _random;
    private IMatchObserver? _observer;
    private List<int> _values = null!;
    private SequenceIndex _sequence;
    private readonly int[] _legal = new int[BoardModel.PawnsPerSeat];
    private readonly int[] _order = new int[BoardModel.MaxSeats];
    private Arrival _arrival;
    private readonly int[] _statistics = new int[PlayerObject.StatisticsCount];
    private Step _next;
    private int _lastTurnSeat;
    private bool _over;
    private bool _localFinished;
    private bool _placingFrozenBoard;

    // What the match screen would do next, after its pause or animation.
    private enum Step : byte { None, GiveTurn, LocalThrow, ComputerThrow, EndTurn }

    /// <param name="random">The draws of the device that plays the local seat (its throws and the table's draws).</param>
    public ModelMatch(RandomSource random) => _random = random;

    public bool Over => _over;

    /// <summary>
    /// Plays one match to its end; false when it did not end within <paramref name="maxThrows"/> throws,
    /// or did not start: computer seats need a playable shared sequence, as at a real table.
    /// </summary>
    public bool Play(MatchSetup setup, IMatchObserver? observer = null, int maxThrows = 1_000_000)
    {
        if (setup.Seats > 1 && !BotSequence.IsPlayable(setup.BotDiceValues, setup.BotDelays, out _)) return false;
        _observer = observer;
        _values = setup.BotDiceValues;
        _sequence = new SequenceIndex(setup.BotDelays.Count);
        SetUp(setup);
        observer?.OnMatchStart(board);
        CheckEnd();
        // Everybody at a headless table is ready at once: the first turn is given straight away.
        _next = Step.GiveTurn;
        var throws = 0;
        while (!_over && throws < maxThrows)
        {
            var step = _next;
            if (step == Step.None) break;
            _next = Step.None;
            switch (step)
            {
                case Step.GiveTurn: GiveTurn(); break;
                case Step.LocalThrow: throws++; LocalThrow(); break;
                case Step.ComputerThrow: throws++; ComputerThrow(); break;
                case Step.EndTurn: EndTurn(); break;
            }
        }
        _observer = null;
        return _over;
    }

    private void SetUp(MatchSetup setup)
    {
        var n = setup.Seats;
        // The table's draws in the order the match screen makes them: the colour draw, then the made-up
        // numbers of each computer seat as its record is built.
        _random.Range(0, 4);
        for (var bot = 0; bot < n - 1; bot++) PlayerObject.DrawStatistics(_random, _statistics);
        board.Reset(setup.Mode, n);
        var ids = board.Ids;
        ids[0] = setup.LocalId;
        for (var bot = 0; bot < n - 1; bot++) ids[bot + 1] = MatchSetup.BotId(bot);
        // Sorted as text, as every device sorts its seats.
        for (var i = 1; i < n; i++)
        {
            var id = ids[i];
            var j = i - 1;
            while (j >= 0 && string.CompareOrdinal(ids[j], id) > 0)
            {
                ids[j + 1] = ids[j];
                j--;
            }
            ids[j + 1] = id;
        }
        board.Local = 0;
        for (var s = 0; s < n; s++)
        {
            var local = ids[s] == setup.LocalId;
            board.IsBot[s] = !local && ids[s].Contains(PlayerObject.BotIdMarker, StringComparison.Ordinal);
            if (local) board.Local = s;
        }
        for (var s = 0; s < n; s++) board.SetPath(s, TableLayout.SlotOfSeat(s, board.Local, n, secondPlayerOnDiagonal: true));
        board.First = setup.FirstPlayer;
        board.Current = Math.Clamp(setup.FirstPlayer, 0, n - 1);
        _lastTurnSeat = -1;
        _over = false;
        _localFinished = false;
        _placingFrozenBoard = false;
    }

    // ---- turns ----

    private void GiveTurn()
    {
        if (TurnRules.IsFrozen(board))
        {
            PlaceFrozenBoard();
            return;
        }
        var current = board.Current;
        _observer?.OnTurn(_lastTurnSeat, current);
        _lastTurnSeat = current;
        if (current == board.Local)
        {
            TurnRules.NewTurn(board, clearLocalMove: true);
            _next = Step.LocalThrow;
        }
        else
        {
            TurnRules.NewTurn(board, clearLocalMove: false);
            TurnRules.BotThrowPause(board);
            _next = Step.ComputerThrow;
        }
    }

    private void LocalThrow()
    {
        board.NextShot = false;
        var value = _random.Range(1, 7);
        _observer?.OnThrow(board.Current, value);
        ValueShown(value);
    }

    private void ComputerThrow()
    {
        board.NextShot = false;
        var value = _values[_sequence.Wrap(TurnRules.BotThrowValue(board))];
        _observer?.OnThrow(board.Current, value);
        ValueShown(value);
    }

    private void ValueShown(int value)
    {
        if (TurnRules.ValueShown(board, value))
        {
            _next = Step.EndTurn;
            return;
        }
        var seat = board.Current;
        var m = MoveRules.CollectLegal(board, seat, value, _legal);
        var legal = new ReadOnlySpan<int>(_legal, 0, m);
        _observer?.OnLegal(seat, legal);
        if (m == 0)
        {
            _next = Step.EndTurn;
            return;
        }
        var bot = board.IsBot[seat];
        var alone = MoveRules.MoveWithoutChoice(board, seat, legal);
        int pawn;
        if (alone >= 0) pawn = BoardModel.PawnId(seat, alone);
        else
        {
            pawn = BoardModel.PawnId(seat, MoveRules.ChooseByScore(board, seat, legal, value));
            if (bot)
            {
                // The computer thinks for the next pause of the sequence before it moves.
                TurnRules.BotChoicePause(board);
                TurnRules.BotChoiceMade(board);
            }
        }
        Move(MoveRules.MoverOf(board, pawn), byLocal: !bot);
    }

    private void Move(int pawn, bool byLocal)
    {
        var full = board.Steps;
        var start = ArrivalRules.Begin(board, pawn, byLocal);
        var seat = BoardModel.SeatOf(pawn);
        if (start.IsEntry) _observer?.OnMove(seat, BoardModel.IndexOf(pawn), full, -1, 0);
        else
        {
            if (start.Partner >= 0) _observer?.OnMove(seat, BoardModel.IndexOf(start.Partner), full, start.From, start.To);
            _observer?.OnMove(seat, BoardModel.IndexOf(pawn), full, start.From, start.To);
        }
        // A joint's main pawn arrives first and decides for both.
        if (start.Partner >= 0) Arrived(start.Partner);
        Arrived(pawn);
    }

    private void Arrived(int pawn)
    {
        ArrivalRules.Arrive(board, pawn, ref _arrival);
        ref readonly var a = ref _arrival;
        if (!a.Decided) return;
        var seat = BoardModel.SeatOf(pawn);
        var index = BoardModel.IndexOf(pawn);
        var square = board.SquareOf(pawn);
        if (_observer is { } observer)
        {
            for (var i = 0; i < a.EffectCount; i++)
            {
                var effect = a.EffectAt(i);
                if (effect.Kind == EffectKind.Joint) observer.OnJoint(seat, index, BoardModel.IndexOf(effect.Pawn), square);
                else observer.OnCapture(seat, index, BoardModel.SeatOf(effect.Pawn), BoardModel.IndexOf(effect.Pawn), square);
            }
            if (a.Split) observer.OnSplit(seat, index, BoardModel.IndexOf(a.SplitPartner), square);
            if (a.HomeCounted) observer.OnHome(seat, index, a.FinishedPawns);
        }
        switch (a.Decision)
        {
            case TurnDecision.SeatFinished:
                SetFinishGame(seat, seat == board.Local);
                break;
            case TurnDecision.EndTurn:
                _next = Step.EndTurn;
                break;
            case TurnDecision.ThrowAgain:
                if (seat == board.Local) _next = Step.LocalThrow;
                else
                {
                    TurnRules.BotThrowPause(board);
                    _next = Step.ComputerThrow;
                }
                break;
        }
    }

    private void EndTurn()
    {
        if (_over || board.ActiveSeats < 2 || _placingFrozenBoard) return;
        var current = board.Current;
        if (board.IsBot[current])
        {
            TurnRules.PassTurn(board, current);
            _next = Step.GiveTurn;
            return;
        }
        if (current != board.Local) return;
        TurnRules.PassTurn(board, current);
        TurnRules.NewTurn(board, clearLocalMove: true);
        _next = Step.GiveTurn;
    }

    // ---- finishing ----

    private void SetFinishGame(int seat, bool me)
    {
        if (me && _localFinished) return;
        if (board.Finished[seat]) return;
        var place = TurnRules.RecordFinish(board, seat);
        _observer?.OnFinish(seat, place);
        if (!me)
        {
            if (board.IsBot[board.Current]) EndTurn();
        }
        else
        {
            _localFinished = true;
            if (board.Current == seat) EndTurn();
        }
        CheckEnd();
    }

    private void CheckEnd()
    {
        if (_over) return;
        switch (TurnRules.CheckEnd(board, board.ActiveSeats, _localFinished))
        {
            case MatchEndCheck.FinishMatch:
                StopAndFinish();
                break;
            case MatchEndCheck.PlaceLastComputerAndFinish:
                for (var s = 0; s < board.Seats; s++)
                {
                    if (!board.Active[s] || !board.IsBot[s]) continue;
                    _observer?.OnFinish(s, TurnRules.RecordFinish(board, s));
                    break;
                }
                StopAndFinish();
                break;
        }
    }

    private void StopAndFinish()
    {
        SetFinishGame(board.Local, true);
        if (_over) return;
        _over = true;
        _next = Step.None;
        _observer?.OnEnd(((ReadOnlySpan<int>)board.Finishers)[..board.FinisherCount]);
    }

    private void PlaceFrozenBoard()
    {
        _observer?.OnFrozenBoard();
        var n = TurnRules.FrozenOrder(board, _order);
        _placingFrozenBoard = true;
        for (var i = 0; i < n; i++)
        {
            var seat = _order[i];
            if (board.Active[seat]) SetFinishGame(seat, seat == board.Local);
        }
        _placingFrozenBoard = false;
        if (!_over) StopAndFinish();
    }
}
