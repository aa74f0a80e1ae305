using System.Runtime.CompilerServices;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Rules;

/// <summary>
/// The whole state of one match as plain data: seats, where every pawn stands, each square's pawns in
/// order of arrival, joints, home counts and locks, the turn (current seat, value, sixes, another throw
/// earned), the finishers and the cursor into the room's computer sequence. The rules are the static
/// functions of <see cref="MoveRules"/>, <see cref="ArrivalRules"/> and <see cref="TurnRules"/>; the
/// match screen and the simulator both play through them. Every array is made once and reused, so a
/// match allocates nothing while it is played.
/// </summary>
/// <remarks>
/// A pawn is numbered seat x 4 + index. A pawn in base stands at position -1. A walking pawn already has
/// its destination as position but stands in no square's list until it arrives, so that a replayed move
/// on another device sees the board as the walk left it.
/// </remarks>
public sealed class BoardModel
{
    public const int MaxSeats = 4;
    public const int PawnsPerSeat = 4;
    public const int MaxPawns = MaxSeats * PawnsPerSeat;
    public const int PathLength = BoardLayout.PathLength;
    /// <summary>Path index of the home square.</summary>
    public const int Home = PathLength - 1;
    /// <summary>The last path index outside the home stretch.</summary>
    public const int LastBeforeHomeStretch = PathLength - 7;
    public const int SquareCount = BoardLayout.SquareCount;

    public MyGameMode Mode;
    public int Seats;
    /// <summary>Two pawns of a seat form a joint (Master).</summary>
    public bool Joints;
    /// <summary>A seat must capture before its pawns enter the home stretch (Master, Quick).</summary>
    public bool HomeLock;

    // ---- seats ----
    public readonly string[] Ids = new string[MaxSeats];
    public SeatFlags IsBot;
    /// <summary>Still playing: not finished, not gone.</summary>
    public SeatFlags Active;
    /// <summary>Has a place.</summary>
    public SeatFlags Finished;
    public SeatNumbers FinishedPawns;
    public SeatFlags CanEnterHome;
    /// <summary>The square ids of each seat's path: <c>Path[seat * PathLength + index]</c>.</summary>
    public PathSquares Path;
    /// <summary>Seats still playing.</summary>
    public int ActiveSeats
    {
        get
        {
            var n = 0;
            for (var s = 0; s < Seats; s++)
                if (Active[s]) n++;
            return n;
        }
    }
    /// <summary>Seats in finishing order; place = position + 1.</summary>
    public SeatNumbers Finishers;
    public int FinisherCount;
    /// <summary>The local player's seat on this device.</summary>
    public int Local;
    /// <summary>The seat the room named to throw first.</summary>
    public int First;

    // ---- pawns ----
    public PawnNumbers Position;
    /// <summary>The other pawn of the joint, or -1.</summary>
    public PawnNumbers Partner;
    /// <summary>The pawn of a joint that decides its arrivals.</summary>
    public PawnFlags MainInJoint;
    /// <summary>The pawn was last moved by this device's player (not for a computer seat or a replay).</summary>
    public PawnFlags MovedByLocal;
    /// <summary>Pawns in a joint anywhere on the board; while none is, blockades cannot exist.</summary>
    public int PairedPawns;

    // ---- squares ----
    private SquareLists _squarePawns;
    private SquareCounts _squareCounts;

    // ---- the turn ----
    public int Current;
    /// <summary>The dice value of the move in progress (halved in place while a joint walks).</summary>
    public int Steps = 5;
    /// <summary>The current seat throws again when its move ends.</summary>
    public bool NextShot;
    /// <summary>Sixes thrown in a row in the current turn.</summary>
    public int SixCount;
    /// <summary>The local player has moved a pawn in the current turn.</summary>
    public bool LocalMoved;
    /// <summary>Position in the room's computer sequence.</summary>
    public int BotCursor;

    public BoardModel()
    {
        ((Span<sbyte>)Position).Fill(-1);
        ((Span<sbyte>)Partner).Fill(-1);
        Array.Fill(Ids, "");
    }

    /// <summary>A new match: every pawn in base, the squares empty, the seats playing, the sequence from its start.</summary>
    public void Reset(MyGameMode mode, int seats)
    {
        Mode = mode;
        Seats = seats;
        Joints = mode == MyGameMode.Master;
        HomeLock = mode is MyGameMode.Master or MyGameMode.Quick;
        ((Span<sbyte>)Position).Fill(-1);
        ((Span<sbyte>)Partner).Fill(-1);
        ((Span<bool>)MainInJoint).Clear();
        ((Span<bool>)MovedByLocal).Clear();
        ((Span<byte>)_squareCounts).Clear();
        PairedPawns = 0;
        for (var s = 0; s < MaxSeats; s++)
        {
            Active[s] = s < seats;
            Finished[s] = false;
            FinishedPawns[s] = 0;
            CanEnterHome[s] = false;
        }
        FinisherCount = 0;
        Current = 0;
        Steps = 5;
        NextShot = false;
        SixCount = 0;
        LocalMoved = false;
        BotCursor = 0;
    }

    /// <summary>Seat <paramref name="seat"/> follows the path of board slot <paramref name="slot"/>.</summary>
    public void SetPath(int seat, int slot)
    {
        var path = BoardLayout.Path(slot);
        for (var i = 0; i < PathLength; i++) Path[seat * PathLength + i] = (byte)path[i];
    }

    public void SetSeat(int seat, string id, bool isBot)
    {
        Ids[seat] = id;
        IsBot[seat] = isBot;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SeatOf(int pawn) => pawn >> 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IndexOf(int pawn) => pawn & 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PawnId(int seat, int index) => seat * PawnsPerSeat + index;

    /// <summary>The square id at path index <paramref name="index"/> of <paramref name="seat"/>'s path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SquareAt(int seat, int index) => Path[seat * PathLength + index];

    /// <summary>The square the pawn stands on or walks to, or -1 in base.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SquareOf(int pawn)
    {
        var at = Position[pawn];
        return at < 0 ? -1 : Path[SeatOf(pawn) * PathLength + at];
    }

    public bool InJoint(int pawn) => Partner[pawn] >= 0;

    // ---- square lists ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CountOn(int square) => _squareCounts[square];

    /// <summary>The k-th pawn to arrive of those standing on <paramref name="square"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int PawnOn(int square, int k) => _squarePawns[square * MaxPawns + k];

    public ReadOnlySpan<byte> PawnsOn(int square) => ((ReadOnlySpan<byte>)_squarePawns).Slice(square * MaxPawns, _squareCounts[square]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddToSquare(int square, int pawn)
    {
        var n = _squareCounts[square];
        _squarePawns[square * MaxPawns + n] = (byte)pawn;
        _squareCounts[square] = (byte)(n + 1);
    }

    /// <summary>Takes a pawn off a square, keeping the others in arrival order; false when it was not there.</summary>
    public bool RemoveFromSquare(int square, int pawn)
    {
        var start = square * MaxPawns;
        var n = _squareCounts[square];
        for (var k = 0; k < n; k++)
        {
            if (_squarePawns[start + k] != pawn) continue;
            for (var j = k + 1; j < n; j++) _squarePawns[start + j - 1] = _squarePawns[start + j];
            _squareCounts[square] = (byte)(n - 1);
            return true;
        }
        return false;
    }

    public bool IsOnSquare(int square, int pawn)
    {
        var start = square * MaxPawns;
        var n = _squareCounts[square];
        for (var k = 0; k < n; k++)
            if (_squarePawns[start + k] == pawn) return true;
        return false;
    }

    /// <summary>How many pawns of <paramref name="seat"/> stand on the square.</summary>
    public int CountOfSeatOn(int square, int seat)
    {
        var start = square * MaxPawns;
        var n = _squareCounts[square];
        var count = 0;
        for (var k = 0; k < n; k++)
            if (_squarePawns[start + k] >> 2 == seat) count++;
        return count;
    }

    /// <summary>
    /// A joint stands here. Usually a joint's square holds nothing else, but a joint may land on a single
    /// pawn of its own seat; the pair still blocks, wherever it is in the list.
    /// </summary>
    public bool HoldsJoint(int square)
    {
        var n = _squareCounts[square];
        if (n < 2) return false;
        var start = square * MaxPawns;
        for (var k = 0; k < n; k++)
            if (Partner[_squarePawns[start + k]] >= 0) return true;
        return false;
    }

    // ---- joints ----

    public void Link(int main, int other)
    {
        if (Partner[main] < 0) PairedPawns++;
        if (Partner[other] < 0) PairedPawns++;
        Partner[main] = (sbyte)other;
        Partner[other] = (sbyte)main;
        MainInJoint[main] = true;
        MainInJoint[other] = false;
    }

    public void Unlink(int pawn)
    {
        if (Partner[pawn] >= 0) PairedPawns--;
        Partner[pawn] = -1;
        MainInJoint[pawn] = false;
    }

    /// <summary>Stands a pawn on path index <paramref name="index"/> (-1: base) at once, as the last to arrive there.</summary>
    public void Place(int pawn, int index)
    {
        var at = SquareOf(pawn);
        if (at >= 0) RemoveFromSquare(at, pawn);
        Position[pawn] = (sbyte)index;
        if (index >= 0) AddToSquare(SquareOf(pawn), pawn);
    }
}

// Fixed-size parts of the board model, stored inside it (no separate arrays to reach through).

[InlineArray(BoardModel.MaxSeats)]
public struct SeatFlags
{
    private bool _first;
}

[InlineArray(BoardModel.MaxSeats)]
public struct SeatNumbers
{
    private int _first;
}

[InlineArray(BoardModel.MaxPawns)]
public struct PawnNumbers
{
    private sbyte _first;
}

[InlineArray(BoardModel.MaxPawns)]
public struct PawnFlags
{
    private bool _first;
}

[InlineArray(BoardModel.MaxPawns)]
public struct PawnBytes
{
    private byte _first;
}

[InlineArray(BoardModel.MaxSeats * BoardModel.PathLength)]
public struct PathSquares
{
    private byte _first;
}

[InlineArray(BoardModel.SquareCount * BoardModel.MaxPawns)]
public struct SquareLists
{
    private byte _first;
}

[InlineArray(BoardModel.SquareCount)]
public struct SquareCounts
{
    private byte _first;
}
