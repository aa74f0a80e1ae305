/*
 * Pins down the board's geometry: the shared track, the four paths over it, the protected squares
 * and the pixel positions derived from cells. Track squares have ids 0 to 51 and home stretch
 * squares have ids from 52 up, so paths can be compared by id while BoardLayout.Cell turns an id
 * into a column and row. BoardShowcaseTests then looks at a built board, where joints and shared
 * squares must be drawn as the rules leave them.
 */
using Dicewood.Game.Match.Board;


namespace Dicewood.Game.Tests.Match;

public class BoardLayoutTests
{
    // Neighbouring cells; the track cuts each inner corner of the cross diagonally, as classic boards do.
    private static bool Adjacent((int Col, int Row) a, (int Col, int Row) b) =>
        Math.Max(Math.Abs(a.Col - b.Col), Math.Abs(a.Row - b.Row)) == 1;

    /// <summary>
    /// Narrower than Adjacent: both differences must be 1, so a straight step does not count.
    /// </summary>
    private static bool Diagonal((int Col, int Row) a, (int Col, int Row) b) =>
        Math.Abs(a.Col - b.Col) == 1 && Math.Abs(a.Row - b.Row) == 1;

    /// <summary>
    /// Bases are the corners outside both arms of the cross: (5, 5) is in one, while (5, 8) lies on
    /// the left arm because row 8 belongs to it.
    /// </summary>
    private static bool InBase((int Col, int Row) c) => (c.Col < 6 || c.Col > 8) && (c.Row < 6 || c.Row > 8);

    [Fact]
    public void Track_is_one_closed_clockwise_loop_of_52_cells_on_the_cross()
    {
        var cells = Enumerable.Range(0, BoardLayout.TrackLength).Select(BoardLayout.Cell).ToList();
        Assert.Equal(52, cells.Distinct().Count());
        for (var i = 0; i < cells.Count; i++)
        {
            // The remainder pairs the last cell, 51, with cell 0, which is what proves the loop
            // closed.
            Assert.True(Adjacent(cells[i], cells[(i + 1) % cells.Count]), $"track {i} -> {i + 1}");
            Assert.False(InBase(cells[i]));
            Assert.False(cells[i].Col is >= 6 and <= 8 && cells[i].Row is >= 6 and <= 8, "track enters the centre");
        }
        // One cut per inner corner: cell 4 at (6, 9) steps to cell 5 at (5, 8), for example.
        Assert.Equal(4, Enumerable.Range(0, 52).Count(i => Diagonal(cells[i], cells[(i + 1) % 52])));
        // Clockwise on screen (y down): from the bottom arm the track goes left, then up, then right.
        Assert.Equal((6, 13), cells[0]);
        Assert.Equal((5, 8), cells[5]);
        Assert.Equal((1, 6), cells[13]);
    }

    [Theory]
    [InlineData(0, 6, 13)]
    [InlineData(1, 1, 6)]
    [InlineData(2, 8, 1)]
    [InlineData(3, 13, 8)]
    public void Each_path_starts_by_its_base_and_ends_in_its_own_home_stretch(int slot, int startCol, int startRow)
    {
        var path = BoardLayout.Path(slot).ToArray();
        // Indices 0 to 50 are track squares and 51 to 56 the home stretch, so 51 + 6 = 57 and home
        // is index 56.
        Assert.Equal(57, path.Length);
        Assert.Equal((startCol, startRow), BoardLayout.Cell(path[0]));
        Assert.Equal(BoardLayout.StartSquare(slot), path[0]);
        Assert.Equal(path.Length, path.Distinct().Count());
        for (var i = 0; i + 1 < path.Length; i++) Assert.True(Adjacent(BoardLayout.Cell(path[i]), BoardLayout.Cell(path[i + 1])));
        var stretch = path[^6..];
        Assert.All(stretch, id => Assert.True(id >= BoardLayout.TrackLength));
        Assert.Equal(BoardLayout.HomeSquare(slot), path[^1]);
        var home = BoardLayout.Cell(path[^1]);
        Assert.True(home.Col is >= 6 and <= 8 && home.Row is >= 6 and <= 8);
        // The start square is beside the slot's base.
        var (bc, br) = BoardLayout.BaseOrigin(slot);
        // A base is six cells wide and the range adds one cell on each side: an origin of (0, 9)
        // allows columns -1 to 6 and rows 8 to 15.
        Assert.True(startCol >= bc - 1 && startCol <= bc + 6 && startRow >= br - 1 && startRow <= br + 6);
        // No other slot's home stretch is on this path; shared track squares are the same ids in every path.
        for (var other = 0; other < 4; other++)
        {
            if (other == slot) continue;
            var otherPath = BoardLayout.Path(other).ToArray();
            Assert.Empty(stretch.Intersect(otherPath));
            // Each path leaves out one of the 52 track squares, and two slots leave out different
            // ones, so they share 52 - 2 = 50.
            Assert.Equal(50, path[..51].Intersect(otherPath[..51]).Count());
        }
    }

    [Fact]
    public void Protected_squares_are_the_starts_the_stars_and_the_homes()
    {
        // Starts are 13 apart from 0, each star is 8 past a start (13 + 8 = 21), and the homes
        // from 57 are 6 apart, one per stretch.
        var expected = new[] { 0, 8, 13, 21, 26, 34, 39, 47, 57, 63, 69, 75 };
        Assert.Equal(expected, BoardLayout.ProtectedSquares());
        Assert.Equal((2, 8), BoardLayout.Cell(8));
    }

    [Fact]
    public void Geometry_puts_squares_and_base_spots_on_their_cells()
    {
        var cell = BoardGeometry.CellSize(750);
        Assert.Equal(new System.Numerics.Vector2(6.5f * cell, 13.5f * cell), BoardGeometry.SquareCenter(0, 750));
        for (var slot = 0; slot < 4; slot++)
        {
            var (bc, br) = BoardLayout.BaseOrigin(slot);
            for (var i = 0; i < 4; i++)
            {
                var spot = BoardGeometry.BaseSpot(slot, i, 750);
                Assert.InRange(spot.X / cell, bc + 1, bc + 5);
                Assert.InRange(spot.Y / cell, br + 1, br + 5);
            }
        }
    }
}

public class BoardShowcaseTests
{
    [Fact]
    public void Showcase_has_a_joint_and_spread_squares_from_the_real_rules()
    {
        using var device = new Dicewood.Engine.Device();
        var board = BoardShowcase.Build(device, 640);
        var joint = board.pawns[2][0];
        Assert.NotNull(joint.pawnInJoint);
        Assert.True(joint.pawnTopMultiple.Active);
        Assert.Equal(joint.rect.Position, joint.pawnInJoint!.rect.Position);
        var star = board.squares[34];
        Assert.Equal(3, star.pawns.Count);
        var xs = star.pawns.Select(p => p.rect.Position.X - star.position.X).OrderBy(x => x).ToArray();
        // Three pawns stand 20 / 3 apart around the centre. The offsets are sorted first because
        // the square's list order need not run from left to right.
        Assert.Equal(new[] { -20f / 3, 0f, 20f / 3 }, xs, (a, b) => Math.Abs(a - b) < 1e-3);
        Assert.All(star.pawns, p => Assert.Equal(0.9f, p.rect.Scale.X, 3));
        Assert.Equal(2, board.squares[16].pawns.Count);
    }
}
