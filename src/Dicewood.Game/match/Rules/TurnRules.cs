using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Rules;

/// <summary>What the end-of-match check decides on this device.</summary>
public enum MatchEndCheck : byte
{
    /// <summary>Play goes on.</summary>
    None,
    /// <summary>The local player is the last seat playing: the match is over (it takes the last place).</summary>
    FinishMatch,
    /// <summary>The local player has finished and the one seat left is a computer seat: it is placed, and the match is over.</summary>
    PlaceLastComputerAndFinish,
    /// <summary>The local player has finished while others still play (the tip button shows).</summary>
    LocalDoneOthersPlay,
}

/// <summary>The six rules, passing the turn, the computer sequence, finishing and the frozen board.</summary>
public static class TurnRules
{
    /// <summary>
    /// A throw's value is shown: a six earns another throw and counts towards three in a row, which
    /// forfeits the turn (true); any other value clears both.
    /// </summary>
    public static bool ValueShown(BoardModel board, int value)
    {
        board.Steps = value;
        if (value == 6)
        {
            board.NextShot = true;
            board.SixCount++;
            if (board.SixCount >= 3)
            {
                board.NextShot = false;
                return true;
            }
            return false;
        }
        board.NextShot = false;
        board.SixCount = 0;
        return false;
    }

    /// <summary>A turn begins or ends for the local player, or a computer seat's turn begins: no sixes counted.</summary>
    public static void NewTurn(BoardModel board, bool clearLocalMove)
    {
        board.SixCount = 0;
        if (clearLocalMove) board.LocalMoved = false;
    }

    /// <summary>The first active seat after <paramref name="current"/> (possibly <paramref name="current"/> itself), or -1 when none is.</summary>
    public static int NextActiveSeat(BoardModel board, int current)
    {
        var n = board.Seats;
        if (n == 0) return -1;
        var i = (uint)current < (uint)n ? current : (current % n + n) % n;
        for (var k = 1; k <= n; k++)
        {
            if (++i == n) i = 0;
            if (board.Active[i]) return i;
        }
        return -1;
    }

    /// <summary>Moves the turn to the next active seat; false when none is active.</summary>
    public static bool PassTurn(BoardModel board, int from)
    {
        var next = NextActiveSeat(board, from);
        if (next < 0) return false;
        board.Current = next;
        return true;
    }

    // ---- the computer sequence (position k means entry k mod the sequence length) ----

    /// <summary>A computer turn is due: the position of its pause before the throw; the cursor moves on at once.</summary>
    public static int BotThrowPause(BoardModel board) => board.BotCursor++ + 1;

    /// <summary>The position of the value the computer seat throws now.</summary>
    public static int BotThrowValue(BoardModel board) => board.BotCursor + 1;

    /// <summary>A computer seat thinks before choosing: the position of that pause (the cursor moves on when it ends).</summary>
    public static int BotChoicePause(BoardModel board) => board.BotCursor + 1;

    public static void BotChoiceMade(BoardModel board) => board.BotCursor++;

    // ---- finishing ----

    /// <summary>Gives <paramref name="seat"/> the next place and takes it out of play; 0 when it already has one.</summary>
    public static int RecordFinish(BoardModel board, int seat)
    {
        if (board.Finished[seat]) return 0;
        board.Finished[seat] = true;
        board.Active[seat] = false;
        board.Finishers[board.FinisherCount++] = seat;
        return board.FinisherCount;
    }

    /// <summary>Whether the match is over on this device, by the seats still playing.</summary>
    public static MatchEndCheck CheckEnd(BoardModel board, int activeSeats, bool localFinished)
    {
        if (activeSeats == 1 && !localFinished) return MatchEndCheck.FinishMatch;
        if (activeSeats == 1) return LastActiveIsBot(board) ? MatchEndCheck.PlaceLastComputerAndFinish : MatchEndCheck.None;
        if (activeSeats <= 0) return MatchEndCheck.FinishMatch;
        return localFinished ? MatchEndCheck.LocalDoneOthersPlay : MatchEndCheck.None;
    }

    /// <summary>True when the first seat still playing is a computer seat.</summary>
    public static bool LastActiveIsBot(BoardModel board)
    {
        for (var s = 0; s < board.Seats; s++)
            if (board.Active[s]) return board.IsBot[s];
        return false;
    }

    // ---- the frozen board ----

    /// <summary>
    /// No active seat has a legal move for any value (the home lock can leave a board so): nothing would
    /// ever end the match.
    /// </summary>
    public static bool IsFrozen(BoardModel board)
    {
        for (var s = 0; s < board.Seats; s++)
        {
            if (!board.Active[s]) continue;
            for (var i = 0; i < BoardModel.PawnsPerSeat; i++)
            {
                var pawn = BoardModel.PawnId(s, i);
                var at = board.Position[pawn];
                // A pawn in base can always leave on a six; one at home is refused every value. On the board
                // the short steps are the likeliest to be free; the answer is the same in any order.
                if (at < 0) return false;
                if (at == BoardModel.Home) continue;
                // Without joints and without the lock a pawn short of home can always step one square.
                if (board.PairedPawns == 0 && !board.HomeLock) return false;
                for (var v = 1; v <= 6; v++)
                    if (MoveRules.CanMove(board, pawn, v)) return false;
            }
        }
        return true;
    }

    /// <summary>Squares travelled by a seat's pawns (a pawn on its start square has travelled one).</summary>
    public static int Progress(BoardModel board, int seat)
    {
        var sum = 0;
        for (var i = 0; i < BoardModel.PawnsPerSeat; i++) sum += board.Position[BoardModel.PawnId(seat, i)] + 1;
        return sum;
    }

    /// <summary>
    /// The active seats of a frozen board in the order they are placed: most squares travelled first,
    /// ties by seat index. Returns how many were written to <paramref name="order"/>.
    /// </summary>
    public static int FrozenOrder(BoardModel board, Span<int> order)
    {
        var n = 0;
        for (var s = 0; s < board.Seats; s++)
        {
            if (!board.Active[s]) continue;
            var progress = Progress(board, s);
            var j = n - 1;
            while (j >= 0 && Progress(board, order[j]) < progress)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = s;
            n++;
        }
        return n;
    }
}

/// <summary>
/// Position k of a sequence of a fixed length, k mod length, by multiplication (Lemire's fastmod):
/// exact for every non-negative position and length, and no division on each throw.
/// </summary>
public readonly struct SequenceIndex
{
    private readonly ulong _multiplier;
    private readonly uint _length;

    public SequenceIndex(int length)
    {
        _length = (uint)Math.Max(1, length);
        _multiplier = ulong.MaxValue / _length + 1;
    }

    public int Wrap(int position) => (int)Math.BigMul(_multiplier * (uint)position, _length, out _);
}
