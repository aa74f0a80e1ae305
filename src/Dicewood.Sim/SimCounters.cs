/*
 * Sits between a match and an optional second observer, keeping running totals over the whole
 * series. Events that the summary needs raise a counter first and are then forwarded; the others
 * are only forwarded. The totals are never reset here, so one instance serves one series.
 */
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Rules;


namespace Dicewood.Sim;

/// <summary>Counts what the summary reports, and passes every board event on to the trace when there is one.</summary>
public sealed class SimCounters : IMatchObserver
{
    /// <summary>
    /// Null when there is no trace; the ?. calls then drop the event after counting.
    /// </summary>
    private readonly IMatchObserver? _next;

    public long Throws;
    public long Captures;
    public long Joints;
    public long FrozenBoards;
    /// <summary>
    /// Raised by OnEnd, so a match that stops without that event is not included.
    /// </summary>
    public long Matches;
    /// <summary>
    /// Not touched by any event: the caller raises it when PlayOne returns false.
    /// </summary>
    public long Unfinished;
    /// <summary>[seat, place - 1]: how often each seat took each place.</summary>
    public readonly long[,] Places = new long[4, 4];

    public SimCounters(IMatchObserver? next) => _next = next;

    public void OnMatchStart(BoardModel board) => _next?.OnMatchStart(board);

    public void OnThrow(int seat, int value)
    {
        Throws++;
        _next?.OnThrow(seat, value);
    }

    public void OnLegal(int seat, ReadOnlySpan<int> pawns) => _next?.OnLegal(seat, pawns);

    public void OnMove(int seat, int pawn, int value, int from, int to) => _next?.OnMove(seat, pawn, value, from, to);

    public void OnCapture(int seat, int pawn, int victimSeat, int victimPawn, int square)
    {
        Captures++;
        _next?.OnCapture(seat, pawn, victimSeat, victimPawn, square);
    }

    public void OnJoint(int seat, int main, int other, int square)
    {
        Joints++;
        _next?.OnJoint(seat, main, other, square);
    }

    public void OnSplit(int seat, int main, int other, int square) => _next?.OnSplit(seat, main, other, square);

    public void OnHome(int seat, int pawn, int finished) => _next?.OnHome(seat, pawn, finished);

    public void OnFinish(int seat, int place)
    {
        // Places count from 1 but columns from 0, so seat 2 finishing first raises Places[2, 0].
        // Values outside the 4 by 4 table are left out of the count yet still forwarded.
        if (seat is >= 0 and < 4 && place is >= 1 and <= 4) Places[seat, place - 1]++;
        _next?.OnFinish(seat, place);
    }

    public void OnTurn(int from, int to) => _next?.OnTurn(from, to);

    public void OnFrozenBoard()
    {
        FrozenBoards++;
        _next?.OnFrozenBoard();
    }

    public void OnEnd(ReadOnlySpan<int> places)
    {
        Matches++;
        _next?.OnEnd(places);
    }
}
