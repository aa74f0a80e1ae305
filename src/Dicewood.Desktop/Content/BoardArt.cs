using System.Numerics;

namespace Dicewood.Desktop.Content;

/// <summary>
/// The cross-shaped board on a 15x15 grid that fills the whole picture: 6x6 bases in the corners,
/// arms three cells wide, a 3x3 home in the centre. Unturned, yellow sits bottom-left, green
/// top-left, red top-right and blue bottom-right; pawns travel clockwise.
/// </summary>
public static class BoardArt
{
    public const int Cells = 15;

    /// <summary>Corner colours clockwise from bottom-left.</summary>
    public static readonly Rgba[] Corners = [Palette.Yellow, Palette.Green, Palette.Red, Palette.Blue];

    // Per corner (clockwise from bottom-left): the start square and home stretch of that corner's
    // pawns lie on the arm clockwise before its base (bottom-left uses the bottom arm); each arm
    // also holds a star square eight steps after the start square of the arm before it.
    private static readonly (int X, int Y)[] Starts = [(6, 13), (1, 6), (8, 1), (13, 8)];
    private static readonly (int X, int Y)[] StarSquares = [(2, 8), (6, 2), (12, 6), (8, 12)];
    private static readonly (int DX, int DY)[] StretchStep = [(0, -1), (1, 0), (0, 1), (-1, 0)];
    private static readonly (int X, int Y)[] StretchFirst = [(7, 13), (1, 7), (7, 1), (13, 7)];
    // Top-left cell of each 6x6 base.
    private static readonly (int X, int Y)[] Bases = [(0, 9), (0, 0), (9, 0), (9, 9)];

    public static Pixmap Draw(int size)
    {
        var p = new Pixmap(size, size);
        float c = size / (float)Cells;
        p.Fill(Shape.RoundRect(0, 0, size, size, c * 0.5f), Paint.Vertical(0, Palette.Cream, size, Palette.CreamDeep.Lighter(0.3f)));

        // Track and stretch cells of the three-wide arms.
        for (int y = 0; y < Cells; y++)
            for (int x = 0; x < Cells; x++)
            {
                bool arm = (x >= 6 && x <= 8) != (y >= 6 && y <= 8);
                if (arm) Cell(p, c, x, y, Rgba.White.Lighter(0), Palette.Line);
            }

        for (int k = 0; k < 4; k++)
        {
            var col = Corners[k];
            var (sx, sy) = StretchFirst[k];
            for (int i = 0; i < 5; i++)
                Cell(p, c, sx + StretchStep[k].DX * i, sy + StretchStep[k].DY * i, col.Lighter(0.12f), Palette.Outline(col));
            var (ax, ay) = Starts[k];
            Cell(p, c, ax, ay, col, Palette.Outline(col));
            Arrow(p, c, ax, ay);
            var (tx, ty) = StarSquares[k];
            Cell(p, c, tx, ty, Rgba.Bytes(236, 232, 246), Palette.Line);
            StarMark(p, c, tx, ty, Rgba.Bytes(150, 140, 180));
            Base(p, c, Bases[k].X, Bases[k].Y, col);
        }

        Centre(p, c);
        // A thin frame line around the cross keeps the outer cells crisp against the cream.
        p.Fill(Shape.RoundRect(1, 1, size - 2, size - 2, c * 0.5f).Stroke(2), Palette.Line.Darker(0.2f));
        return p;
    }

    /// <summary>Centre of a grid cell in picture pixels.</summary>
    public static Vector2 CellCentre(int size, int x, int y)
    {
        float c = size / (float)Cells;
        return new Vector2((x + 0.5f) * c, (y + 0.5f) * c);
    }

    /// <summary>Where the four pawns of corner k wait in their base (grid units, centres).</summary>
    public static Vector2[] BaseSpots(int k)
    {
        var (bx, by) = Bases[k];
        return [new(bx + 2, by + 2), new(bx + 4, by + 2), new(bx + 2, by + 4), new(bx + 4, by + 4)];
    }

    private static void Cell(Pixmap p, float c, int x, int y, Rgba fill, Rgba line)
    {
        float inset = MathF.Max(1, c * 0.03f);
        var r = Shape.RoundRect(x * c + inset, y * c + inset, c - 2 * inset, c - 2 * inset, c * 0.14f);
        p.Fill(r.Grow(inset), line.WithAlpha(0.85f));
        p.Fill(r, Paint.Vertical(y * c, fill.Lighter(0.12f), (y + 1) * c, fill.Darker(0.04f)));
    }

    private static void Arrow(Pixmap p, float c, int x, int y)
    {
        // Points along the direction of travel (clockwise), which on a start square is towards the centre.
        var dir = Vector2.Normalize(new Vector2(Math.Sign(7 - x), Math.Sign(7 - y)) * new Vector2(x is 6 or 8 ? 0 : 1, y is 6 or 8 ? 0 : 1));
        var n = new Vector2(-dir.Y, dir.X);
        var m = new Vector2((x + 0.5f) * c, (y + 0.5f) * c);
        float s = c * 0.3f;
        var tri = new[] { m + dir * s, m - dir * s * 0.7f + n * s * 0.8f, m - dir * s * 0.7f - n * s * 0.8f };
        p.Fill(Shape.Polygon(tri).Grow(c * 0.03f), Rgba.White.WithAlpha(0.95f));
    }

    private static void StarMark(Pixmap p, float c, int x, int y, Rgba col)
    {
        float cx = (x + 0.5f) * c, cy = (y + 0.5f) * c;
        var star = Shape.Star(cx, cy, c * 0.36f, c * 0.16f, 5);
        p.Fill(star.Grow(c * 0.04f), col);
        p.Fill(star, Rgba.White.WithAlpha(0.9f));
    }

    private static void Base(Pixmap p, float c, int bx, int by, Rgba col)
    {
        float x = bx * c, y = by * c, s = 6 * c, inset = c * 0.12f;
        var outer = Shape.RoundRect(x + inset, y + inset, s - 2 * inset, s - 2 * inset, c * 0.55f);
        p.Shadow(outer, 0, c * 0.06f, c * 0.25f, Palette.Shadow.WithAlpha(0.35f));
        p.FillOutlined(outer, Paint.Linear(x, y, col.Lighter(0.15f), x + s, y + s, col.Darker(0.12f)), Palette.Outline(col), c * 0.06f);
        // Subtle diagonal stripes give the coloured field some texture.
        for (int i = -6; i < 12; i++)
        {
            float o = i * c * 0.8f;
            p.Fill(Shape.Capsule(x + o, y + s, x + o + s, y, c * 0.12f).Within(outer.Grow(-c * 0.1f)), Rgba.White.WithAlpha(0.06f));
        }
        var inner = Shape.RoundRect(x + c, y + c, 4 * c, 4 * c, c * 0.45f);
        p.Shadow(inner, 0, c * 0.05f, c * 0.2f, Palette.Shadow.WithAlpha(0.4f));
        p.Fill(inner, Paint.Vertical(y + c, Rgba.White, y + 5 * c, Palette.Cream));
        foreach (var spot in BaseSpots(Array.IndexOf(Bases, (bx, by))))
        {
            float sx = spot.X * c, sy = spot.Y * c, r = c * 0.62f;
            var ring = Shape.Circle(sx, sy, r);
            p.Fill(ring.Grow(c * 0.06f), Palette.Outline(col).WithAlpha(0.7f));
            p.Fill(ring, Paint.Radial(sx, sy - r * 0.3f, r * 1.3f, Palette.Tint(col).Lighter(0.3f), Palette.Tint(col).Darker(0.05f)));
            p.Fill(Shape.Circle(sx, sy + r * 0.08f, r * 0.55f), col.WithAlpha(0.22f));
        }
    }

    private static void Centre(Pixmap p, float c)
    {
        var m = new Vector2(7.5f * c, 7.5f * c);
        var tl = new Vector2(6 * c, 6 * c);
        var tr = new Vector2(9 * c, 6 * c);
        var br = new Vector2(9 * c, 9 * c);
        var bl = new Vector2(6 * c, 9 * c);
        // Bottom, left, top and right triangles end the stretches of the corners clockwise from bottom-left.
        (Vector2 A, Vector2 B)[] sides = [(br, bl), (bl, tl), (tl, tr), (tr, br)];
        for (int k = 0; k < 4; k++)
        {
            var col = Corners[k];
            var tri = Shape.Polygon([sides[k].A, sides[k].B, m]);
            var mid = (sides[k].A + sides[k].B) / 2;
            p.Fill(tri, Paint.Linear(mid.X, mid.Y, col.Lighter(0.1f), m.X, m.Y, col.Darker(0.15f)));
            p.Fill(Shape.Polygon([sides[k].A, sides[k].B, m]).Stroke(c * 0.05f), Palette.Outline(col).WithAlpha(0.8f));
        }
        // A small golden home star where the triangles meet.
        var star = Shape.Star(m.X, m.Y, c * 0.5f, c * 0.22f, 5);
        p.Shadow(star, 0, c * 0.04f, c * 0.12f, Palette.Shadow);
        p.FillOutlined(star, Paint.Vertical(m.Y - c * 0.5f, Palette.Gold.Lighter(0.3f), m.Y + c * 0.5f, Palette.GoldDeep), Palette.GoldDeep.Darker(0.35f), c * 0.05f);
    }
}
