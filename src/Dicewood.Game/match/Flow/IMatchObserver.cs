using Dicewood.Game.Match.Rules;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// Watches what happens on the board, in the order it happens: the match log for replays and traces,
/// and the simulator's counters. Positions are path indexes, -1 for base; squares are board square ids.
/// Implementations must not change the match.
/// </summary>
public interface IMatchObserver
{
    /// <summary>The seats are in place (ids, paths, the local and first seat) and no pawn has moved.</summary>
    void OnMatchStart(BoardModel board);
    void OnThrow(int seat, int value);
    /// <summary>The pawns of <paramref name="seat"/> that were accepted for the last throw, in index order.</summary>
    void OnLegal(int seat, ReadOnlySpan<int> pawns);
    void OnMove(int seat, int pawn, int value, int from, int to);
    void OnCapture(int seat, int pawn, int victimSeat, int victimPawn, int square);
    void OnJoint(int seat, int main, int other, int square);
    void OnSplit(int seat, int main, int other, int square);
    void OnHome(int seat, int pawn, int finished);
    void OnFinish(int seat, int place);
    void OnTurn(int from, int to);
    /// <summary>No active seat could move for any value; the remaining seats are placed by progress.</summary>
    void OnFrozenBoard();
    void OnEnd(ReadOnlySpan<int> places);
}
