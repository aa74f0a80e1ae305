/*
 * Turns an icon name into a square picture with a transparent background, built from geometric
 * shapes. Draw picks one combined shape for the name, getting the two repetitive ones from Gear
 * and Wheel, then paints that shape twice: a dark, slightly larger copy first and the white icon
 * over it. Details such as the chat dots or the gear's hub are cut out of the shape rather than
 * painted, so whatever lies behind the icon shows through them. No state is kept between calls.
 */
using System.Numerics;
using Dicewood.Game.Scenes;

namespace Dicewood.Desktop.Content;

/// <summary>White line icons for buttons, with a faint dark edge so they read on any colour.</summary>
public static class IconArt
{
    /// <summary>
    /// The shapes below use literal pixel coordinates centred on (48, 48), so changing this value
    /// alone moves them off centre or crops them instead of scaling them.
    /// </summary>
    public const int Size = 96;

    public static Pixmap Draw(string name)
    {
        var p = new Pixmap(Size, Size);
        // The names are the Art constants, and a new icon needs its own case here, because an
        // unlisted name throws instead of giving a blank picture.
        Shape s = name switch
        {
            Art.IconChat => Shape.Union(Shape.RoundRect(12, 16, 72, 50, 16), Shape.Polygon([new Vector2(26, 60), new Vector2(46, 60), new Vector2(22, 82)]))
                .Minus(Shape.Union(Shape.Circle(32, 41, 6), Shape.Circle(48, 41, 6), Shape.Circle(64, 41, 6))),
            Art.IconMenu => Shape.Union(Shape.Capsule(20, 28, 76, 28, 6), Shape.Capsule(20, 48, 76, 48, 6), Shape.Capsule(20, 68, 76, 68, 6)),
            Art.IconSettings => Gear(),
            Art.IconBack => Shape.Union(Shape.Capsule(24, 48, 74, 48, 7), Shape.Polyline([new Vector2(46, 24), new Vector2(22, 48), new Vector2(46, 72)], 7)),
            Art.IconClose => Shape.Union(Shape.Capsule(26, 26, 70, 70, 7), Shape.Capsule(70, 26, 26, 70, 7)),
            Art.IconFriends => Shape.Union(Shape.Circle(36, 34, 13), Shape.RoundRect(14, 52, 44, 30, 14),
                Shape.Circle(64, 38, 11), Shape.RoundRect(50, 56, 34, 26, 12)),
            Art.IconShop => Shape.Union(
                Shape.Polygon([new Vector2(24, 30), new Vector2(84, 30), new Vector2(76, 62), new Vector2(32, 62)]),
                Shape.Capsule(8, 20, 24, 22, 5), Shape.Capsule(24, 22, 32, 62, 5), Shape.Capsule(32, 66, 78, 66, 5),
                Shape.Circle(38, 80, 7), Shape.Circle(72, 80, 7)),
            Art.IconWheel => Wheel(),
            Art.IconSound => Shape.Union(Shape.Polygon([new Vector2(16, 38), new Vector2(32, 38), new Vector2(50, 20), new Vector2(50, 76), new Vector2(32, 58), new Vector2(16, 58)]),
                Shape.Arc(50, 48, 16, -0.9f, 0.9f, 5), Shape.Arc(50, 48, 30, -0.9f, 0.9f, 5)),
            Art.IconInfo => Shape.Circle(48, 48, 38).Minus(Shape.Union(Shape.Circle(48, 28, 6), Shape.Capsule(48, 44, 48, 68, 6))),
            Art.IconLanguage => Shape.Union(Shape.Circle(48, 48, 36).Stroke(6), Shape.Ellipse(48, 48, 15, 36).Stroke(5),
                Shape.Capsule(14, 48, 82, 48, 3), Shape.Capsule(20, 30, 76, 30, 2.5f), Shape.Capsule(20, 66, 76, 66, 2.5f)),
            Art.IconProfile => Shape.Union(Shape.Circle(48, 32, 17), Shape.RoundRect(18, 54, 60, 32, 16)),
            Art.IconTrophy => Shape.Union(Shape.Polygon([new Vector2(26, 16), new Vector2(70, 16), new Vector2(64, 48), new Vector2(32, 48)]),
                Shape.Circle(48, 44, 16), Shape.Arc(24, 30, 11, 1.6f, 4.7f, 4), Shape.Arc(72, 30, 11, -1.6f, 1.6f, 4),
                Shape.Rect(43, 56, 10, 14), Shape.RoundRect(28, 70, 40, 12, 4)),
            Art.IconMedal => Shape.Union(Shape.Polygon([new Vector2(28, 10), new Vector2(42, 10), new Vector2(54, 40), new Vector2(40, 40)]),
                Shape.Polygon([new Vector2(68, 10), new Vector2(54, 10), new Vector2(42, 40), new Vector2(56, 40)]),
                Shape.Circle(48, 62, 24).Minus(Shape.Star(48, 62, 14, 6, 5))),
            _ => throw new ArgumentException("Unknown icon " + name),
        };
        // Must come before the white fill, which covers all but the rim; the shift of 2 down
        // leaves more of the dark showing below the icon than above.
        p.Fill(s.Move(0, 2).Grow(1), Palette.Ink.WithAlpha(0.35f), 3);
        p.Fill(s, Rgba.White);
        return p;
    }

    private static Shape Gear()
    {
        var teeth = new List<Shape> { Shape.Circle(48, 48, 26) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Each tooth starts on the disc's edge at radius 26, so it joins without a gap, and
            // its rounded end reaches 34 + 7 = 41 from the centre, inside the 48 available.
            teeth.Add(Shape.Capsule(48 + MathF.Cos(a) * 26, 48 + MathF.Sin(a) * 26, 48 + MathF.Cos(a) * 34, 48 + MathF.Sin(a) * 34, 7));
        }
        // The hub is cut after the union so that it goes through everything joined so far.
        return Shape.Union(teeth.ToArray()).Minus(Shape.Circle(48, 48, 11));
    }

    private static Shape Wheel()
    {
        var parts = new List<Shape> { Shape.Circle(48, 48, 36).Stroke(8), Shape.Circle(48, 48, 8) };
        // Each bar crosses the whole wheel, so four at 45 degree steps make eight spokes; further
        // turns would only repeat them.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 4;
            // The rounded ends reach 34 + 3.5 = 37.5, past the rim circle's radius of 36, so the
            // spokes meet the rim.
            parts.Add(Shape.Capsule(48 - MathF.Cos(a) * 34, 48 - MathF.Sin(a) * 34, 48 + MathF.Cos(a) * 34, 48 + MathF.Sin(a) * 34, 3.5f));
        }
        return Shape.Union(parts.ToArray());
    }
}
