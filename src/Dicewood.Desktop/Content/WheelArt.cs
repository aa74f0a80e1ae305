/*
 * Paints the fortune wheel for a given number of sectors, and the separate pointer that marks a
 * position on it. Wheel works from back to front: gold disc, coloured sectors, spokes and pegs,
 * the ring round the face, and the hub over the point where the spokes meet. Sector and spoke
 * angles both start half a step before the top, and the two loops must keep the same formula to
 * stay aligned.
 */
using System.Numerics;

namespace Dicewood.Desktop.Content;

/// <summary>The fortune wheel: bright sectors on a gold rim with pegs, and its pointer.</summary>
public static class WheelArt
{
    public const int Size = 512;

    private static readonly Rgba[] SectorColours =
    [
        Rgba.Bytes(250, 60, 80), Rgba.Bytes(255, 176, 30), Rgba.Bytes(40, 190, 90), Rgba.Bytes(30, 130, 255),
        Rgba.Bytes(160, 80, 240), Rgba.Bytes(255, 110, 40), Rgba.Bytes(20, 190, 200), Rgba.Bytes(240, 70, 170),
    ];

    /// <summary>Sector 0 is centred at the top; the rest follow clockwise.</summary>
    public static Pixmap Wheel(int sectors)
    {
        var p = new Pixmap(Size, Size);
        // With Size 512 this gives c 256, rim 248 and face 222, so the gold rim is 26 pixels wide.
        float c = Size / 2f, rim = c - 8, face = rim - 26;
        var disc = Shape.Circle(c, c, rim);
        p.Shadow(disc, 0, 8, 16, Palette.Shadow);
        p.Fill(disc.Grow(4), Palette.GoldDeep.Darker(0.45f));
        p.Fill(disc, Paint.Linear(0, 0, Palette.Gold.Lighter(0.4f), Size, Size, Palette.GoldDeep));
        // With 8 sectors a step is 45 degrees and sector 0 runs from -112.5 to -67.5 degrees. With
        // 0 the loops do not run, and only the bare disc, ring and hub appear.
        float step = 2 * MathF.PI / sectors;
        for (int i = 0; i < sectors; i++)
        {
            float a0 = -MathF.PI / 2 - step / 2 + i * step, a1 = a0 + step;
            var pts = new List<Vector2> { new(c, c) };
            // Seventeen points make 16 chords; for a 45 degree sector they stray less than 0.1
            // pixel from the true arc.
            for (int k = 0; k <= 16; k++)
            {
                float a = a0 + (a1 - a0) * k / 16;
                pts.Add(new Vector2(c + MathF.Cos(a) * face, c + MathF.Sin(a) * face));
            }
            // The colours repeat after eight sectors, so with nine the last and the first are
            // neighbours of the same colour.
            var col = SectorColours[i % SectorColours.Length];
            float mid = (a0 + a1) / 2;
            p.Fill(Shape.Polygon(pts), Paint.Linear(c, c, col.Lighter(0.25f), c + MathF.Cos(mid) * face, c + MathF.Sin(mid) * face, col.Darker(0.1f)));
        }
        // Spokes between sectors and pegs on the rim.
        for (int i = 0; i < sectors; i++)
        {
            // A separate loop, because in the sector loop the last sector would paint over half of
            // the first spoke.
            float a = -MathF.PI / 2 - step / 2 + i * step;
            p.Fill(Shape.Capsule(c, c, c + MathF.Cos(a) * face, c + MathF.Sin(a) * face, 3), Rgba.White.WithAlpha(0.85f));
            for (int k = 0; k < 2; k++)
            {
                // Two pegs per sector, one on its leading boundary and one at its middle.
                float pa = a + k * step / 2;
                // 13 pixels in from the edge is the middle of the 26 pixel rim.
                float px = c + MathF.Cos(pa) * (rim - 13), py = c + MathF.Sin(pa) * (rim - 13);
                p.Fill(Shape.Circle(px, py + 1.5f, 6), Palette.GoldDeep.Darker(0.4f));
                p.Fill(Shape.Circle(px, py, 6), Rgba.White);
            }
        }
        p.Fill(Shape.Circle(c, c, face).Stroke(5), Palette.GoldDeep.Darker(0.3f));
        // Hub.
        var hub = Shape.Circle(c, c, 44);
        p.Shadow(hub, 0, 4, 8, Palette.Shadow);
        p.Fill(hub.Grow(5), Palette.GoldDeep.Darker(0.4f));
        p.Fill(hub, Paint.Radial(c - 14, c - 16, 70, Palette.Gold.Lighter(0.5f), Palette.GoldDeep));
        p.Fill(Shape.Star(c, c + 2, 24, 10, 5), Rgba.White.WithAlpha(0.9f));
        return p;
    }

    public static Pixmap Pointer()
    {
        var p = new Pixmap(96, 128);
        // The upper corners of the triangle lie inside the circle, so the union is a smooth drop
        // with its tip down at (48, 120).
        var body = Shape.Union(Shape.Circle(48, 40, 32), Shape.Polygon([new Vector2(20, 52), new Vector2(76, 52), new Vector2(48, 120)]));
        p.Shadow(body, 0, 5, 8, Palette.Shadow);
        p.Fill(body.Grow(4), Palette.Ink);
        p.Fill(body, Paint.Vertical(8, Rgba.Bytes(255, 90, 100), 120, Rgba.Bytes(200, 20, 50)));
        p.Fill(Shape.Circle(48, 40, 13), Palette.Gold.Lighter(0.3f));
        p.Fill(Shape.Ellipse(38, 26, 10, 6), Rgba.White.WithAlpha(0.5f), 3);
        return p;
    }
}
