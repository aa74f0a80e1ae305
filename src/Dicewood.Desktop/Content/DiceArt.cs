namespace Dicewood.Desktop.Content;

/// <summary>Dice: a white rounded cube with dark pips, and tumbling roll frames with motion blur.</summary>
public static class DiceArt
{
    public const int Size = 128;
    public const int RollFrames = 8;

    // Pip positions on a 3x3 grid (-1, 0, 1) for each value.
    private static readonly (int X, int Y)[][] Pips =
    [
        [(0, 0)],
        [(-1, -1), (1, 1)],
        [(-1, -1), (0, 0), (1, 1)],
        [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    ];

    public static Pixmap Face(int value)
    {
        var p = new Pixmap(Size, Size);
        float m = 12, s = Size - 2 * m;
        var body = Shape.RoundRect(m, m, s, s, 24);
        p.Shadow(body, 0, 5, 10, Palette.Shadow);
        // The darker lower edge reads as the cube's side.
        p.Fill(body.Grow(2), Rgba.Bytes(120, 110, 130));
        p.Fill(body, Rgba.Bytes(205, 200, 214));
        var top = Shape.RoundRect(m, m, s, s - 8, 22);
        p.Fill(top, Paint.Linear(m, m, Rgba.White, m + s, m + s, Rgba.Bytes(236, 234, 242)));
        p.Fill(Shape.RoundRect(m + 8, m + 6, s - 30, 10, 5), Rgba.White.WithAlpha(0.9f), 3);
        float cx = Size / 2f, cy = Size / 2f - 4, step = 29, r = value == 1 ? 13 : 10.5f;
        var pipColour = value == 1 ? Palette.Red.Darker(0.1f) : Palette.Ink;
        foreach (var (x, y) in Pips[value - 1])
        {
            float px = cx + x * step, py = cy + y * step;
            p.Fill(Shape.Circle(px, py + 1.5f, r), Rgba.White);
            p.Fill(Shape.Circle(px, py, r), Paint.Radial(px - r * 0.3f, py - r * 0.3f, r * 1.4f, pipColour.Lighter(0.25f), pipColour));
        }
        return p;
    }

    /// <summary>One frame of the tumble: the cube turned and smeared along its spin.</summary>
    public static Pixmap Roll(int frame)
    {
        var p = new Pixmap(Size, Size);
        int face = new[] { 3, 5, 2, 6, 1, 4, 5, 2 }[frame % 8];
        var src = Face(face);
        float baseAngle = frame * 0.9f, sweep = 0.55f;
        float scale = 0.78f + 0.08f * MathF.Sin(frame * 1.7f);
        const int copies = 7;
        for (int i = 0; i < copies; i++)
        {
            float t = i / (float)(copies - 1);
            p.DrawTurned(src, Size / 2f, Size / 2f, scale, baseAngle - sweep * (1 - t), 0.12f + 0.88f * t * t * t);
        }
        return p;
    }
}
