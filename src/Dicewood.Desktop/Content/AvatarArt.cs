/*
 * Composes square avatar pictures from discs, rings and, in Draw, a head from AnimalArt. Draw and
 * Guest share the same order: coloured disc, figure clipped to it, then the white ring and a thin
 * dark rim over the edge. Frame paints a separate, larger ring to lay around such a picture.
 */
namespace Dicewood.Desktop.Content;

/// <summary>Round avatars: an animal head on a coloured disc inside a white frame.</summary>
public static class AvatarArt
{
    public const int Size = 256;

    private static readonly Rgba[] Backdrops =
    [
        Rgba.Bytes(90, 170, 255), Rgba.Bytes(255, 120, 150), Rgba.Bytes(120, 210, 170), Rgba.Bytes(255, 200, 90),
        Rgba.Bytes(160, 130, 255), Rgba.Bytes(100, 210, 230), Rgba.Bytes(255, 150, 90), Rgba.Bytes(250, 110, 200),
        Rgba.Bytes(110, 140, 255), Rgba.Bytes(120, 220, 255), Rgba.Bytes(150, 220, 110), Rgba.Bytes(255, 180, 120),
    ];

    public static Pixmap Draw(int index)
    {
        var p = new Pixmap(Size, Size);
        float c = Size / 2f, r = Size / 2f - 10;
        var disc = Shape.Circle(c, c, r);
        // Wraps like AnimalArt.Draw, and both cycles are 12 long, so each animal keeps its
        // backdrop; a negative remainder throws here.
        var bg = Backdrops[index % Backdrops.Length];
        p.Fill(disc, Paint.Radial(c, c * 0.7f, r * 1.2f, bg.Lighter(0.35f), bg.Darker(0.15f)));
        // Soft rays behind the head.
        for (int i = 0; i < 12; i += 2)
        {
            float a0 = i * MathF.PI / 6, a1 = a0 + MathF.PI / 6;
            // The ray overshoots to 1.5 times the radius because its outer side is straight; the
            // clip then gives it the disc's round edge.
            var ray = Shape.Polygon([new(c, c), new(c + MathF.Cos(a0) * r * 1.5f, c + MathF.Sin(a0) * r * 1.5f), new(c + MathF.Cos(a1) * r * 1.5f, c + MathF.Sin(a1) * r * 1.5f)]);
            p.Fill(ray.Within(disc), Rgba.White.WithAlpha(0.08f));
        }
        // The head gets its own pixmap so that Mask can cut off ears and shoulder shadow outside
        // the disc without touching the background already painted.
        var head = new Pixmap(Size, Size);
        var b = new Brush(head, c, c + 14, 2.45f, 2.6f);
        b.Pixmap.Fill(Shape.Ellipse(c, c + 110, 90, 30), Palette.Shadow.WithAlpha(0.25f), 20);
        AnimalArt.Draw(b, index);
        head.Mask(disc);
        p.Draw(head, 0, 0, Size, Size);
        p.Fill(Shape.Circle(c, c, r).Stroke(12), Paint.Vertical(0, Rgba.White, Size, Rgba.Bytes(220, 220, 236)));
        p.Fill(Shape.Circle(c, c, r + 6).Stroke(2.5f), Palette.Ink.WithAlpha(0.4f));
        return p;
    }

    /// <summary>A plain head-and-shoulders figure for a profile picture still on its way.</summary>
    public static Pixmap Guest()
    {
        var p = new Pixmap(Size, Size);
        float c = Size / 2f, r = Size / 2f - 10;
        var disc = Shape.Circle(c, c, r);
        p.Fill(disc, Paint.Radial(c, c * 0.7f, r * 1.2f, Rgba.Bytes(170, 180, 220), Rgba.Bytes(110, 120, 170)));
        var figure = Shape.Union(Shape.Circle(c, c - 22, 50), Shape.Ellipse(c, c + 110, 96, 74)).Within(disc);
        p.Fill(figure, Rgba.Bytes(236, 238, 250));
        p.Fill(Shape.Circle(c, c, r).Stroke(12), Paint.Vertical(0, Rgba.White, Size, Rgba.Bytes(220, 220, 236)));
        p.Fill(Shape.Circle(c, c, r + 6).Stroke(2.5f), Palette.Ink.WithAlpha(0.4f));
        return p;
    }

    /// <summary>A white ring that fits around an avatar; the match tints it with the seat colour.</summary>
    public static Pixmap Frame()
    {
        // The extra 32 pixels leave 16 on each side, room for a ring of radius 132 around an
        // avatar whose half-size is 128.
        var p = new Pixmap(Size + 32, Size + 32);
        float c = (Size + 32) / 2f;
        p.Fill(Shape.Circle(c, c, Size / 2f + 4).Stroke(14), Rgba.White);
        return p;
    }
}
