using System.Runtime.CompilerServices;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Rules;

/// <summary>What starting a move did: an entry from base, or a walk of one pawn or of a joint.</summary>
public readonly struct MoveStart
{
    /// <summary>The pawn the move was made on (a joint's non-main pawn), and its partner or -1.</summary>
    public readonly int Pawn;
    public readonly int Partner;
    /// <summary>Path indexes before and after (-1 and 0 for an entry); the partner walks the same.</summary>
    public readonly int From;
    public readonly int To;
    /// <summary>Squares walked: the value, halved for a joint (0 for an entry).</summary>
    public readonly int Steps;

    public MoveStart(int pawn, int partner, int from, int to, int steps)
    {
        Pawn = pawn;
        Partner = partner;
        From = from;
        To = to;
        Steps = steps;
    }

    public bool IsEntry => From < 0;
}

public enum EffectKind : byte
{
    /// <summary>The arriving pawn formed a joint with <see cref="Effect.Pawn"/>.</summary>
    Joint,
    /// <summary><see cref="Effect.Pawn"/> was captured and sent back to base.</summary>
    Capture,
    /// <summary><see cref="Effect.Pawn"/> went back to base with its captured joint partner (listed right after it).</summary>
    CapturePartner,
}

public readonly record struct Effect(EffectKind Kind, int Pawn);

/// <summary>What happens to the current seat's turn after an arrival.</summary>
public enum TurnDecision : byte
{
    /// <summary>Nothing for this device to decide (a joint's second pawn, a replay, a turn already passed on).</summary>
    None,
    /// <summary>The seat finished with this arrival; the finish passes the turn.</summary>
    SeatFinished,
    /// <summary>The turn ends after the pause.</summary>
    EndTurn,
    /// <summary>The seat throws again.</summary>
    ThrowAgain,
    /// <summary>The seat keeps its turn without a decision here (the joint split; the partner decides).</summary>
    Continue,
}

[InlineArray(BoardModel.MaxPawns)]
public struct EffectBuffer
{
    private Effect _first;
}

/// <summary>The outcome of one pawn's arrival, in the order things happened.</summary>
public struct Arrival
{
    /// <summary>False for a pawn that arrives back in base, or a joint's second pawn (the main pawn decided).</summary>
    public bool Decided;
    /// <summary>Pawns on the square, the arriving one included (the log reports it).</summary>
    public int Count;
    public EffectBuffer Effects;
    public int EffectCount;
    /// <summary>The joint split on a protected square; the partner was this pawn's other half.</summary>
    public int SplitPartner;
    public bool AtHome;
    /// <summary>The home arrival was counted here (this device decides for the seat).</summary>
    public bool HomeCounted;
    public int FinishedPawns;
    public TurnDecision Decision;
    /// <summary>The arrival belongs to the current seat (else the turn has passed on meanwhile).</summary>
    public bool ForCurrent;

    public readonly bool Split => SplitPartner >= 0;

    public readonly Effect EffectAt(int i) => Effects[i];
}

/// <summary>Starting a move and what its arrival does: joints, captures, splits, home and the turn decision.</summary>
public static class ArrivalRules
{
    /// <summary>
    /// Starts the move of <paramref name="pawn"/> (a joint's non-main pawn: see <see cref="MoveRules.MoverOf"/>)
    /// for the value in <see cref="BoardModel.Steps"/>, which is halved in place for a joint. The pawns
    /// leave their square now and arrive through <see cref="Arrive"/>; a joint's main pawn arrives first.
    /// </summary>
    /// <param name="byLocal">The local player moved it (else a computer seat or a replayed move).</param>
    public static MoveStart Begin(BoardModel board, int pawn, bool byLocal)
    {
        var partner = board.Partner[pawn];
        if (partner >= 0) board.Steps /= 2;
        if (byLocal) board.LocalMoved = true;
        board.MovedByLocal[pawn] = byLocal;
        var steps = board.Steps;
        var from = board.Position[pawn];
        if (from < 0)
        {
            board.Position[pawn] = 0;
            return new MoveStart(pawn, -1, -1, 0, 0);
        }
        if (partner >= 0) Walk(board, partner, steps);
        Walk(board, pawn, steps);
        return new MoveStart(pawn, partner, from, from + steps, steps);
    }

    private static void Walk(BoardModel board, int pawn, int steps)
    {
        board.RemoveFromSquare(board.SquareOf(pawn), pawn);
        board.Position[pawn] = (sbyte)(board.Position[pawn] + steps);
    }

    /// <summary>A pawn captured, sent back by a leaving seat or a remove event: off its square and out of any joint.</summary>
    public static void SendToBase(BoardModel board, int pawn)
    {
        var square = board.SquareOf(pawn);
        if (square >= 0) board.RemoveFromSquare(square, pawn);
        board.Position[pawn] = -1;
        var partner = board.Partner[pawn];
        if (partner < 0) return;
        board.Unlink(partner);
        board.Unlink(pawn);
        SendToBase(board, partner);
    }

    /// <summary>
    /// The walk (or entry) of <paramref name="pawn"/> has ended: it joins its square's list and, unless it
    /// is a joint's second pawn, meets the others there (joints, captures), splits on a protected
    /// square, counts home and takes the turn decision for its seat.
    /// </summary>
    /// <param name="result">Filled with what happened; reused by the caller, so nothing is allocated.</param>
    public static void Arrive(BoardModel board, int pawn, ref Arrival result)
    {
        result.Decided = false;
        result.EffectCount = 0;
        result.SplitPartner = -1;
        result.AtHome = false;
        result.HomeCounted = false;
        result.Decision = TurnDecision.None;
        result.ForCurrent = false;
        result.Count = 0;
        var at = board.Position[pawn];
        if (at < 0) return;
        var seat = BoardModel.SeatOf(pawn);
        var square = board.SquareOf(pawn);
        board.AddToSquare(square, pawn);
        // The main pawn of a joint decides for both.
        if (board.Partner[pawn] >= 0 && !board.MainInJoint[pawn]) return;
        result.Decided = true;
        var n = board.CountOn(square);
        result.Count = n;
        var proceed = true;
        var isProtected = BoardLayout.IsProtected(square);

        if (!isProtected && n > 1) MeetOthers(board, pawn, square, n, ref result);

        if (isProtected && board.Partner[pawn] >= 0)
        {
            var partner = board.Partner[pawn];
            result.SplitPartner = partner;
            board.Unlink(partner);
            board.Unlink(pawn);
            // The partner arrives after this pawn, now single, and takes the turn decision itself.
            proceed = false;
        }

        var isCurrent = seat == board.Current;
        result.ForCurrent = isCurrent;
        var decides = board.MovedByLocal[pawn] || board.IsBot[seat];
        if (at == BoardModel.Home)
        {
            result.AtHome = true;
            if (decides)
            {
                result.HomeCounted = true;
                var finished = ++board.FinishedPawns[seat];
                result.FinishedPawns = finished;
                if (finished == (board.Mode == MyGameMode.Quick ? 1 : BoardModel.PawnsPerSeat))
                {
                    result.Decision = TurnDecision.SeatFinished;
                    return;
                }
                board.NextShot = true;
            }
        }

        if (!isCurrent) return;
        if (proceed && ((board.MovedByLocal[pawn] && board.LocalMoved) || board.IsBot[seat]))
            result.Decision = board.NextShot ? TurnDecision.ThrowAgain : TurnDecision.EndTurn;
        else result.Decision = TurnDecision.Continue;
    }

    private static void MeetOthers(BoardModel board, int pawn, int square, int n, ref Arrival result)
    {
        var seat = BoardModel.SeatOf(pawn);
        // The others as they stood when the pawn arrived, from the latest arrival back; captures take
        // some of them (and their partners) off the square meanwhile.
        var others = new PawnBytes();
        var count = 0;
        for (var j = n - 2; j >= 0; j--) others[count++] = (byte)board.PawnOn(square, j);
        for (var k = 0; k < count; k++)
        {
            int other = others[k];
            if (board.Position[other] < 0 || !board.IsOnSquare(square, other)) continue;
            var otherSeat = BoardModel.SeatOf(other);
            if (otherSeat == seat)
            {
                // Only two single pawns form a joint: a pawn already paired keeps its partner.
                if (board.Joints && board.Partner[pawn] < 0 && board.Partner[other] < 0)
                {
                    board.Link(pawn, other);
                    result.Effects[result.EffectCount++] = new Effect(EffectKind.Joint, other);
                }
                continue;
            }
            if (board.CountOfSeatOn(square, otherSeat) != 1 && !board.Joints) continue;
            board.NextShot = true;
            board.CanEnterHome[seat] = true;
            result.Effects[result.EffectCount++] = new Effect(EffectKind.Capture, other);
            var victimPartner = board.Partner[other];
            if (victimPartner >= 0) result.Effects[result.EffectCount++] = new Effect(EffectKind.CapturePartner, victimPartner);
            SendToBase(board, other);
        }
    }
}
