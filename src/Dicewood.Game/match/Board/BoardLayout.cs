namespace Dicewood.Game.Match.Board;

/// <summary>
/// The logical board: a cross-shaped board on a 15x15 grid with a shared track of 52 squares and, per
/// screen slot, a private home stretch of six squares whose last one is home. Everything is in
/// un-turned slot space: slot 0 is the bottom-left base, then clockwise (1 top-left, 2 top-right,
/// 3 bottom-right), and pawns travel clockwise.
///
/// Square ids are stable: track squares are 0..51 in travel order starting at slot 0's start square;
/// the home stretch of slot s is 52 + 6s .. 57 + 6s, the last being its home square. A track square
/// has the same id in every path.
/// </summary>
public static class BoardLayout
{
    public const int GridSize = 15;
    public const int SlotCount = 4;
    public const int TrackLength = 52;
    public const int HomeStretchLength = 6;
    /// <summary>Track squares a pawn visits from its start square up to the entry of its home stretch.</summary>
    public const int TrackSquaresPerPath = TrackLength - 1;
    public const int PathLength = TrackSquaresPerPath + HomeStretchLength;
    public const int SquareCount = TrackLength + SlotCount * HomeStretchLength;
    /// <summary>Track distance between the start squares of neighbouring slots.</summary>
    public const int SlotOffset = TrackLength / SlotCount;
    /// <summary>Track index, relative to a start square, of the star square of that quarter.</summary>
    public const int StarOffset = 8;

    private static readonly (int Col, int Row)[] _cells = BuildCells();
    private static readonly bool[] _protected = BuildProtected();
    private static readonly int[][] _paths = BuildPaths();

    /// <summary>Grid cell (column from the left, row from the top) of a square.</summary>
    public static (int Col, int Row) Cell(int squareId) => _cells[squareId];

    public static bool IsProtected(int squareId) => _protected[squareId];

    /// <summary>Square ids of a slot's path in path order (index 0 = start square, last = home).</summary>
    public static ReadOnlySpan<int> Path(int slot) => _paths[slot];

    public static int StartSquare(int slot) => slot * SlotOffset;

    public static int HomeSquare(int slot) => TrackLength + slot * HomeStretchLength + HomeStretchLength - 1;

    /// <summary>All protected square ids, ascending.</summary>
    public static int[] ProtectedSquares()
    {
        var list = new List<int>();
        for (var id = 0; id < SquareCount; id++)
            if (_protected[id]) list.Add(id);
        return list.ToArray();
    }

    /// <summary>Top-left cell of a slot's 6x6 base.</summary>
    public static (int Col, int Row) BaseOrigin(int slot) => slot switch
    {
        0 => (0, 9),
        1 => (0, 0),
        2 => (9, 0),
        _ => (9, 9),
    };

    private static (int, int)[] BuildCells()
    {
        var cells = new (int, int)[SquareCount];
        var i = 0;
        void Run(int col, int row, int dc, int dr, int count)
        {
            for (var k = 0; k < count; k++) cells[i++] = (col + dc * k, row + dr * k);
        }
        // Clockwise from slot 0's start square on the bottom arm, one quarter per slot.
        Run(6, 13, 0, -1, 5); Run(5, 8, -1, 0, 6); Run(0, 7, 0, -1, 2);
        Run(1, 6, 1, 0, 5); Run(6, 5, 0, -1, 6); Run(7, 0, 1, 0, 2);
        Run(8, 1, 0, 1, 5); Run(9, 6, 1, 0, 6); Run(14, 7, 0, 1, 2);
        Run(13, 8, -1, 0, 5); Run(8, 9, 0, 1, 6); Run(7, 14, -1, 0, 2);
        // Home stretches run along the middle line of an arm into the centre.
        Run(7, 13, 0, -1, 6);
        Run(1, 7, 1, 0, 6);
        Run(7, 1, 0, 1, 6);
        Run(13, 7, -1, 0, 6);
        return cells;
    }

    private static bool[] BuildProtected()
    {
        var p = new bool[SquareCount];
        for (var s = 0; s < SlotCount; s++)
        {
            p[StartSquare(s)] = true;
            p[StartSquare(s) + StarOffset] = true;
            p[HomeSquare(s)] = true;
        }
        return p;
    }

    private static int[][] BuildPaths()
    {
        var paths = new int[SlotCount][];
        for (var s = 0; s < SlotCount; s++)
        {
            var path = new int[PathLength];
            for (var i = 0; i < TrackSquaresPerPath; i++) path[i] = (StartSquare(s) + i) % TrackLength;
            for (var k = 0; k < HomeStretchLength; k++) path[TrackSquaresPerPath + k] = TrackLength + s * HomeStretchLength + k;
            paths[s] = path;
        }
        return paths;
    }
}
