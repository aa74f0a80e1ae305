using System.Runtime.CompilerServices;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Rules;

/// <summary>Why a pawn may or may not move for a value; the first check that decides wins.</summary>
public enum Verdict : byte
{
    Legal,
    /// <summary>A joint of another seat lands on a joint and captures it (the later checks are skipped).</summary>
    LegalJointCapture,
    /// <summary>In base without a six.</summary>
    NoSix,
    /// <summary>Already on the home square.</summary>
    AtHome,
    /// <summary>A joint with an odd value.</summary>
    OddJoint,
    /// <summary>The destination holds a joint that this pawn may not land on.</summary>
    JointOnDestination,
    /// <summary>A joint stands on a square passed or reached.</summary>
    Blockade,
    /// <summary>Beyond the home square.</summary>
    Overshoot,
    /// <summary>Into the home stretch before the seat has captured.</summary>
    HomeLocked,
}

/// <summary>Whether a pawn may move, and how a computer player rates a move.</summary>
public static class MoveRules
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsLegal(this Verdict verdict) => verdict <= Verdict.LegalJointCapture;

    /// <summary>
    /// May seat <paramref name="seat"/>'s pawn <paramref name="index"/> move for the full dice value
    /// <paramref name="value"/> on this board? The check a received move must pass before it is played.
    /// </summary>
    public static bool IsLegalMove(BoardModel board, int seat, int index, int value)
    {
        if ((uint)seat >= (uint)board.Seats || (uint)index >= BoardModel.PawnsPerSeat || value is < 1 or > 6) return false;
        return CanMove(board, BoardModel.PawnId(seat, index), value);
    }

    /// <summary>
    /// The legality checks in their order. <paramref name="destinationCount"/> is the number of pawns on
    /// the destination when the check looked at it (the destination lies on the path), else -1.
    /// </summary>
    public static Verdict Check(BoardModel board, int pawn, int steps, out int destinationCount) =>
        Check(board, pawn, steps, countDestination: true, out destinationCount);

    private static Verdict Check(BoardModel board, int pawn, int steps, bool countDestination, out int destinationCount)
    {
        destinationCount = -1;
        var at = board.Position[pawn];
        if (at < 0) return steps == 6 ? Verdict.Legal : Verdict.NoSix;
        if (at == BoardModel.Home) return Verdict.AtHome;
        var seat = BoardModel.SeatOf(pawn);
        var pathStart = seat * BoardModel.PathLength;
        // Landing on a joint and blockades need a joint on the board; most boards have none.
        if (board.PairedPawns != 0)
        {
            var joint = board.Partner[pawn] >= 0;
            if (joint)
            {
                if ((steps & 1) != 0) return Verdict.OddJoint;
                steps >>= 1;
            }
            var target = at + steps;
            if (target <= BoardModel.Home)
            {
                int square = board.Path[pathStart + target];
                destinationCount = board.CountOn(square);
                if (destinationCount == 2 && board.Partner[board.PawnOn(square, 0)] >= 0)
                {
                    // Only a joint of another seat may land on a joint (and captures it).
                    if (!joint || BoardModel.SeatOf(board.PawnOn(square, 0)) == seat) return Verdict.JointOnDestination;
                    return Verdict.LegalJointCapture;
                }
            }
            for (var i = 1; i <= steps; i++)
            {
                var passed = at + i;
                if (passed > BoardModel.Home) break;
                if (board.HoldsJoint(board.Path[pathStart + passed])) return Verdict.Blockade;
            }
            if (target > BoardModel.Home) return Verdict.Overshoot;
            return HomeLockAllows(board, seat, target) ? Verdict.Legal : Verdict.HomeLocked;
        }
        var destination = at + steps;
        if (destination > BoardModel.Home) return Verdict.Overshoot;
        // Only the log reads the count here: the square's list is rarely in cache.
        if (countDestination) destinationCount = board.CountOn(board.Path[pathStart + destination]);
        return HomeLockAllows(board, seat, destination) ? Verdict.Legal : Verdict.HomeLocked;
    }

    /// <summary>True when the value's check passes; no reason kept (the frozen-board test asks often).</summary>
    public static bool CanMove(BoardModel board, int pawn, int steps) => Check(board, pawn, steps, countDestination: false, out _).IsLegal();

    // The home stretch stays closed to a seat that has not captured yet, in the modes with the lock.
    private static bool HomeLockAllows(BoardModel board, int seat, int destination) =>
        destination <= BoardModel.LastBeforeHomeStretch || !board.HomeLock || board.CanEnterHome[seat];

    /// <summary>
    /// Writes the indexes (0..3) of <paramref name="seat"/>'s pawns that may move for
    /// <paramref name="steps"/>, in index order, into <paramref name="legal"/> (room for four); returns how many.
    /// </summary>
    // Compiled on its own: inlined into its callers' larger methods, the loop kept its count on the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int CollectLegal(BoardModel board, int seat, int steps, Span<int> legal)
    {
        var m = 0;
        var first = BoardModel.PawnId(seat, 0);
        if (board.PairedPawns == 0)
        {
            // No joint anywhere: the checks left are base, home, overshoot and the lock (as in Check). A pawn
            // at home overshoots every value, and the lock only lowers the furthest square a pawn may reach.
            // The pawns' positions are random, so the test is computed rather than branched on.
            var open = !board.HomeLock || board.CanEnterHome[seat];
            var furthest = open ? BoardModel.Home : BoardModel.LastBeforeHomeStretch;
            var six = steps == 6;
            ref readonly var positions = ref board.Position;
            for (var i = 0; i < BoardModel.PawnsPerSeat; i++)
            {
                int at = positions[first + i];
                var ok = (at < 0 & six) | (at >= 0 & at + steps <= furthest);
                legal[m] = i;
                m += ok ? 1 : 0;
            }
            return m;
        }
        for (var i = 0; i < BoardModel.PawnsPerSeat; i++)
            if (CanMove(board, first + i, steps)) legal[m++] = i;
        return m;
    }

    /// <summary>The computer player's rating of moving a pawn already known to be legal.</summary>
    public static int Score(BoardModel board, int pawn, int steps)
    {
        var at = board.Position[pawn];
        if (at < 0) return steps == 6 ? 300 : 0;
        if (board.Mode == MyGameMode.Quick && board.CanEnterHome[board.Current]) return 500;
        if (board.Partner[pawn] >= 0) steps /= 2;
        var destination = at + steps;
        if (destination == BoardModel.Home) return 1000;
        var seat = BoardModel.SeatOf(pawn);
        var pathStart = seat * BoardModel.PathLength;
        int here = board.Path[pathStart + at];
        int there = board.Path[pathStart + destination];
        var hereProtected = BoardLayout.IsProtected(here);
        if (!hereProtected && BoardLayout.IsProtected(there)) return 400;
        var standing = board.PawnsOn(there);
        if (standing.Length == 0) return hereProtected ? -100 : 0;
        // Joining a pawn of its own seat rates above landing on others.
        for (var i = 0; i < standing.Length; i++)
            if (standing[i] >> 2 == seat) return 700;
        return 500;
    }

    /// <summary>The computer's choice among <paramref name="seat"/>'s legal pawns (indexes): the first with the highest score.</summary>
    public static int ChooseByScore(BoardModel board, int seat, ReadOnlySpan<int> candidates, int steps)
    {
        var best = -1;
        var bestScore = int.MinValue;
        for (var i = 0; i < candidates.Length; i++)
        {
            var score = Score(board, BoardModel.PawnId(seat, candidates[i]), steps);
            if (best < 0 || score > bestScore)
            {
                best = candidates[i];
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// The pawn (index) that moves without anybody choosing, for <paramref name="seat"/>'s legal pawns
    /// <paramref name="legal"/> (indexes): the only one, or the non-main pawn of the joint that both legal
    /// pawns form; -1 when the seat must choose.
    /// </summary>
    public static int MoveWithoutChoice(BoardModel board, int seat, ReadOnlySpan<int> legal)
    {
        if (legal.Length == 2)
        {
            var last = BoardModel.PawnId(seat, legal[1]);
            if (board.Partner[last] >= 0) return BoardModel.IndexOf(MoverOf(board, last));
        }
        return legal.Length == 1 ? legal[0] : -1;
    }

    /// <summary>A joint always moves from its non-main pawn, so that the main pawn walks first.</summary>
    public static int MoverOf(BoardModel board, int pawn) =>
        board.Partner[pawn] >= 0 && board.MainInJoint[pawn] ? board.Partner[pawn] : pawn;
}
