/*
 * Paints the small pictures of the interface in code, each method returning a new Pixmap of fixed
 * size. A method builds its outlines as Shape values and fills them from back to front, so the
 * order of the Fill calls decides what stays visible. The usual sequence is a shadow, a grown copy
 * in a contrasting colour that remains as an outline, the body with a gradient, then details and
 * highlights. Coordinates are pixels with y pointing down, so negative angles lie in the upper
 * half. Nothing is cached here, so a repeated call paints again.
 */
using System.Numerics;

namespace Dicewood.Desktop.Content;

/// <summary>Coins, crowns, badges, rings and other small pieces of the interface.</summary>
public static class UiArt
{
    public static Pixmap Coin()
    {
        var p = new Pixmap(128, 128);
        var c = Shape.Circle(64, 64, 54);
        p.Shadow(c, 0, 4, 8, Palette.Shadow);
        // Grown by 4 to radius 58 and painted before the body, so only a 4 pixel dark rim stays
        // visible.
        p.Fill(c.Grow(4), Palette.GoldDeep.Darker(0.35f));
        p.Fill(c, Paint.Linear(20, 10, Palette.Gold.Lighter(0.45f), 108, 118, Palette.GoldDeep));
        // Stroke centres the band on the edge, so it spans radius 37.5 to 42.5; the disc of radius
        // 38 painted next trims its inner edge.
        p.Fill(Shape.Circle(64, 64, 40).Stroke(5), Palette.GoldDeep.Darker(0.1f));
        // The gradient runs the opposite way to the one on the body, light at the lower right,
        // which makes the face look sunken.
        p.Fill(Shape.Circle(64, 64, 38), Paint.Linear(108, 118, Palette.Gold.Lighter(0.3f), 20, 10, Palette.GoldDeep.Lighter(0.15f)));
        // The centre sits 2 pixels low because a five-pointed star reaches further up than down:
        // it spans y 40 to 87, close to the middle of the coin.
        var star = Shape.Star(64, 66, 26, 11, 5);
        p.Fill(star.Move(0, 2), Palette.GoldDeep.Darker(0.3f));
        p.Fill(star, Palette.Gold.Lighter(0.55f));
        // From -171 to -108 degrees, a glint at the upper left, on the plain rim between the ring
        // and the edge.
        p.Fill(Shape.Arc(64, 64, 46, -MathF.PI * 0.95f, -MathF.PI * 0.6f, 3), Rgba.White.WithAlpha(0.7f));
        return p;
    }

    public static Pixmap Crown()
    {
        var p = new Pixmap(160, 128);
        Vector2[] pts = [new(18, 104), new(10, 34), new(50, 66), new(80, 18), new(110, 66), new(150, 34), new(142, 104)];
        var body = Shape.Polygon(pts);
        var band = Shape.RoundRect(16, 94, 128, 22, 8);
        // Shadow and outline use the joined silhouette; outlining body and band separately would
        // draw a dark line across the seam.
        var all = Shape.Union(body, band);
        p.Shadow(all, 0, 5, 8, Palette.Shadow);
        p.Fill(all.Grow(5), Palette.GoldDeep.Darker(0.4f));
        p.Fill(body, Paint.Vertical(18, Palette.Gold.Lighter(0.4f), 110, Palette.GoldDeep));
        p.Fill(band, Paint.Vertical(94, Palette.Gold.Lighter(0.2f), 116, Palette.GoldDeep.Darker(0.1f)));
        // These centres repeat the three upper tips of pts, so a tip that moves needs its ball
        // moved too.
        foreach (var (x, y) in new[] { (10f, 34f), (80f, 18f), (150f, 34f) })
        {
            p.Fill(Shape.Circle(x, y, 10).Grow(3), Palette.GoldDeep.Darker(0.4f));
            p.Fill(Shape.Circle(x, y, 10), Palette.Gold.Lighter(0.5f));
        }
        // The gems sit at y 105, the middle of the band, which runs from 94 to 116.
        p.Fill(Shape.Circle(80, 105, 7), Palette.Red.Lighter(0.1f));
        p.Fill(Shape.Circle(46, 105, 6), Palette.Blue.Lighter(0.2f));
        p.Fill(Shape.Circle(114, 105, 6), Palette.Green.Lighter(0.2f));
        p.Fill(Shape.Capsule(36, 80, 50, 56, 3), Rgba.White.WithAlpha(0.5f));
        return p;
    }

    private static readonly Rgba[] PlaceColours =
        [Palette.Gold, Rgba.Bytes(196, 204, 218), Rgba.Bytes(214, 130, 70), Rgba.Bytes(120, 132, 170)];

    /// <summary>
    /// The place counts from 1 and must have an entry in PlaceColours, so 1 to 4 work and other
    /// values throw IndexOutOfRangeException.
    /// </summary>
    public static Pixmap PlaceBadge(int place)
    {
        var p = new Pixmap(128, 128);
        var col = PlaceColours[place - 1];
        var medal = Shape.Circle(64, 64, 52);
        p.Shadow(medal, 0, 4, 8, Palette.Shadow);
        p.Fill(medal.Grow(5), col.Darker(0.5f));
        p.Fill(medal, Paint.Linear(20, 12, col.Lighter(0.45f), 108, 116, col.Darker(0.2f)));
        p.Fill(Shape.Circle(64, 64, 41).Stroke(4), col.Darker(0.25f).WithAlpha(0.8f));
        var digit = Glyphs.Digit(place, 64, 64, 58, 6.5f);
        // The same digit 3 pixels lower, painted first so that it shows only as a shade beneath
        // the white one.
        p.Fill(digit.Move(0, 3), col.Darker(0.55f));
        p.Fill(digit, Rgba.White);
        return p;
    }

    /// <summary>A full white ring; the renderer draws only the remaining part and tints it.</summary>
    public static Pixmap TimerRing()
    {
        var p = new Pixmap(192, 192);
        // The band covers radius 79 to 93, which leaves 3 pixels to the picture's edge for
        // anti-aliasing.
        p.Fill(Shape.Circle(96, 96, 86).Stroke(14), Rgba.White);
        return p;
    }

    public static Pixmap DicePlate(Rgba col)
    {
        var p = new Pixmap(160, 160);
        var plate = Shape.RoundRect(10, 10, 140, 140, 30);
        p.Shadow(plate, 0, 5, 10, Palette.Shadow);
        p.Fill(plate.Grow(4), Palette.Outline(col));
        p.Fill(plate, Paint.Vertical(10, col.Lighter(0.2f), 150, col.Darker(0.15f)));
        // Inset 12 pixels on each side, and translucent so the gradient of the plate still shows
        // through.
        p.Fill(Shape.RoundRect(22, 22, 116, 116, 22), col.Darker(0.2f).WithAlpha(0.35f));
        p.Fill(Shape.RoundRect(20, 16, 120, 14, 7), Rgba.White.WithAlpha(0.25f), 4);
        return p;
    }

    public static Pixmap Lock()
    {
        var p = new Pixmap(96, 112);
        // The arc is the upper half circle and ends at (24, 44) and (72, 44), where the two
        // capsules carry on as straight legs.
        var shackle = Shape.Arc(48, 44, 24, -MathF.PI, 0, 7).Union2(Shape.Capsule(24, 44, 24, 56, 7), Shape.Capsule(72, 44, 72, 56, 7));
        var body = Shape.RoundRect(12, 50, 72, 56, 14);
        p.Shadow(body, 0, 4, 6, Palette.Shadow);
        p.Fill(shackle.Grow(3), Palette.Ink);
        p.Fill(shackle, Rgba.Bytes(200, 206, 220));
        // Comes after the shackle so that the body hides the round ends of its legs, which reach
        // below the body's top edge at y 50.
        p.Fill(body.Grow(4), Palette.Ink);
        p.Fill(body, Paint.Vertical(50, Palette.Gold.Lighter(0.3f), 106, Palette.GoldDeep));
        p.Fill(Shape.Union(Shape.Circle(48, 72, 8), Shape.Capsule(48, 72, 48, 90, 4)), Palette.Ink.Lighter(0.1f));
        return p;
    }

    /// <summary>The emblem: a tilted die and a red pawn on a gold medal.</summary>
    public static Pixmap Logo()
    {
        var p = new Pixmap(256, 256);
        var medal = Shape.Circle(128, 128, 116);
        p.Shadow(medal, 0, 8, 14, Palette.Shadow);
        p.Fill(medal.Grow(6), Palette.GoldDeep.Darker(0.45f));
        p.Fill(medal, Paint.Linear(20, 10, Palette.Gold.Lighter(0.45f), 236, 246, Palette.GoldDeep));
        p.Fill(Shape.Circle(128, 128, 98), Paint.Radial(128, 90, 140, Palette.Violet.Lighter(0.2f), Palette.Navy));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            // Twelve stars 30 degrees apart at radius 107, midway across the gold rim between 98
            // and 116.
            p.Fill(Shape.Star(128 + MathF.Cos(a) * 107, 128 + MathF.Sin(a) * 107, 5, 2, 4), Rgba.White.WithAlpha(0.8f));
        }
        p.DrawTurned(DiceArt.Face(5), 104, 116, 0.95f, -0.3f);
        // The height follows from the pawn picture's proportions, so it is not stretched. The pawn
        // is drawn after the die and covers it where they overlap.
        p.Draw(PawnArt.Single(Palette.Red), 122, 100, 96, 96f * PawnArt.Height / PawnArt.Width);
        return p;
    }

    /// <summary>A white ring with a gap and a fading tail, to be turned while waiting.</summary>
    public static Pixmap Spinner()
    {
        var p = new Pixmap(128, 128);
        const int parts = 24;
        for (int i = 0; i < parts; i++)
        {
            // The arcs start at the top and run clockwise, 12 degrees each, over 80% of the
            // circle. The extra 0.02 radians makes each reach into the next, so no seam shows.
            float a0 = -MathF.PI / 2 + i * 2 * MathF.PI / parts * 0.8f, a1 = a0 + 2 * MathF.PI / parts * 0.8f + 0.02f;
            // Opacity climbs evenly from 0.1 on the first arc to 1 on the last, so the bright head
            // is the clockwise end.
            p.Fill(Shape.Arc(64, 64, 50, a0, a1, 8), Rgba.White.WithAlpha(0.1f + 0.9f * i / (parts - 1)));
        }
        return p;
    }

    public static Pixmap Badge()
    {
        var p = new Pixmap(64, 64);
        var dot = Shape.Circle(32, 32, 24);
        p.Shadow(dot, 0, 2, 4, Palette.Shadow);
        p.Fill(dot.Grow(5), Rgba.White);
        p.Fill(dot, Paint.Vertical(8, Rgba.Bytes(255, 90, 90), 56, Rgba.Bytes(220, 20, 40)));
        return p;
    }

    public static Pixmap StarBadge()
    {
        var p = new Pixmap(128, 128);
        var s = Shape.Star(64, 68, 56, 24, 5);
        p.Shadow(s, 0, 4, 8, Palette.Shadow);
        p.Fill(s.Grow(5), Palette.GoldDeep.Darker(0.4f));
        p.Fill(s, Paint.Vertical(12, Palette.Gold.Lighter(0.5f), 120, Palette.GoldDeep));
        return p;
    }

    /// <summary>A white speech bubble with a tail at the lower left.</summary>
    public static Pixmap Bubble()
    {
        var p = new Pixmap(224, 160);
        // The top edge of the tail, at y 110, lies inside the rounded box that ends at 120, so the
        // union has no seam and the outline runs round both.
        var body = Shape.Union(Shape.RoundRect(8, 8, 208, 112, 36), Shape.Polygon([new Vector2(40, 110), new Vector2(86, 110), new Vector2(30, 150)]));
        p.Shadow(body, 0, 5, 10, Palette.Shadow);
        p.Fill(body.Grow(3), Rgba.Bytes(190, 184, 210));
        p.Fill(body, Rgba.White);
        return p;
    }

    /// <summary>The marker over the panel of a seat that left: a door with an arrow out.</summary>
    public static Pixmap LeftRoom()
    {
        var p = new Pixmap(128, 128);
        var disc = Shape.Circle(64, 64, 56);
        p.Fill(disc.Grow(4), Rgba.White.WithAlpha(0.9f));
        p.Fill(disc, Paint.Vertical(8, Rgba.Bytes(90, 96, 120), 120, Rgba.Bytes(50, 52, 74)));
        // Stroking the door's edge leaves it hollow: a frame reaching 4 pixels to either side of
        // the rectangle.
        p.Fill(Shape.RoundRect(34, 32, 36, 64, 4).Stroke(8), Rgba.White);
        // Shaft and both barbs meet at (96, 64). The shaft starts inside the door and is painted
        // after it, so the arrow crosses over the frame.
        p.Fill(Shape.Union(Shape.Capsule(56, 64, 96, 64, 5), Shape.Capsule(96, 64, 84, 52, 5), Shape.Capsule(96, 64, 84, 76, 5)), Palette.Gold);
        return p;
    }
}

/// <summary>
/// Lets a union be written as a chained call on its first shape.
/// </summary>
internal static class ShapeExtensions
{
    /// <summary>
    /// Puts all the shapes into one flat union rather than nesting them, so each one's bounding box
    /// is tested separately.
    /// </summary>
    public static Shape Union2(this Shape a, params Shape[] more) => Shape.Union([a, .. more]);
}
