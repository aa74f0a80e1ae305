using System.Numerics;

namespace Dicewood.Game.Match.Board;

/// <summary>
/// Where squares and base spots are on the board picture, in board-local units (origin at the board's
/// top-left corner, y down, un-turned slot space). The match screen and the gallery both place pawns
/// with it, so pawns line up with the cells the board picture draws.
/// </summary>
public static class BoardGeometry
{
    /// <summary>Side of the board in canvas units as the match screen shows it.</summary>
    public const float DefaultBoardSize = 820f;

    public static float CellSize(float boardSize) => boardSize / BoardLayout.GridSize;

    /// <summary>Centre of a grid cell.</summary>
    public static Vector2 CellCenter(int col, int row, float boardSize)
    {
        var cell = CellSize(boardSize);
        return new Vector2((col + 0.5f) * cell, (row + 0.5f) * cell);
    }

    public static Vector2 SquareCenter(int squareId, float boardSize = DefaultBoardSize)
    {
        var (col, row) = BoardLayout.Cell(squareId);
        return CellCenter(col, row, boardSize);
    }

    /// <summary>The waiting spot of pawn <paramref name="pawnIndex"/> (0..3) in a slot's base.</summary>
    public static Vector2 BaseSpot(int slot, int pawnIndex, float boardSize = DefaultBoardSize)
    {
        var (col, row) = BoardLayout.BaseOrigin(slot);
        var cell = CellSize(boardSize);
        // The four spots sit on a 2x2 pattern around the middle of the 6x6 base.
        var dx = pawnIndex % 2 == 0 ? 2f : 4f;
        var dy = pawnIndex < 2 ? 2f : 4f;
        return new Vector2((col + dx) * cell, (row + dy) * cell);
    }
}
