/*
 * Turns an emoji index into a finished bitmap. Draw splits the index into a pack and an item,
 * wraps a new bitmap in a Brush and passes that brush to the method for the pack, which paints
 * straight onto the bitmap and returns nothing. The two face packs are data: a table entry names
 * eyes, mouth, extras and skin, and Face turns it into shapes. Later paint covers earlier paint,
 * so the order of the drawing calls is the layering and can't be changed freely. The static tables
 * and colours are only read.
 */
namespace Dicewood.Desktop.Content;

/// <summary>
/// Six packs of twelve emoji: two packs of faces, objects, food, animals and weather/symbols.
/// Bold ink outlines keep them readable at 48 pixels.
/// </summary>
public static partial class EmojiArt
{
    public const int Size = 128;
    /// <summary>
    /// In local units, so Brush.Bold multiplies it by the scale: about 5.1 pixels at 1.22, and
    /// about 4.5 for the animals at 1.08.
    /// </summary>
    private const float Outline = 4.2f;

    /// <summary>
    /// Index 29 gives pack 2 and item 5, the crown. Indexes of 60 and above all go to Symbols, so
    /// 72 gives item 0 there and draws the sun again. An index from -11 to -1 gives pack 0 with a
    /// negative item, and the table lookup throws.
    /// </summary>
    public static Pixmap Draw(int index)
    {
        var p = new Pixmap(Size, Size);
        // With the origin at pixel 64, the edge of the bitmap lies about 52 local units away (64 /
        // 1.22). Paint beyond that falls outside the picture.
        var b = new Brush(p, Size / 2f, Size / 2f, 1.22f, Outline);
        int pack = index / 12, item = index % 12;
        switch (pack)
        {
            case 0: Face(b, ClassicFaces[item]); break;
            case 1: Face(b, FunFaces[item]); break;
            case 2: Objects(b, item); break;
            case 3: Food(b, item); break;
            case 4:
                // The shadow goes down first, through the ordinary brush, so the animal covers its
                // middle. The animal gets a second brush on the same bitmap, with a smaller scale
                // and a centre 8 pixels lower.
                b.Shadow(b.Circle(0, 8, 38));
                AnimalArt.Draw(new Brush(p, Size / 2f, Size / 2f + 8, 1.08f, Outline), item);
                break;
            default: Symbols(b, item); break;
        }
        return p;
    }

    private static readonly Rgba Yellow = Rgba.Bytes(255, 204, 50);
    private static readonly Rgba Pink = Rgba.Bytes(255, 120, 150);
    private static readonly Rgba HeartRed = Rgba.Bytes(240, 40, 70);
    private static readonly Rgba TearBlue = Rgba.Bytes(90, 180, 255);

    private enum Eyes { Dots, Happy, Wink, Hearts, Stars, Crosses, Closed, Shades, Wide, Angry, Glasses, Half, Raised, Tearful }
    private enum Mouth { Smile, Grin, Open, Frown, Tongue, Flat, Kiss, Teeth, Wavy, Smirk, Tall, Small }
    /// <summary>
    /// Each value is a separate bit, so a face can combine extras with | and Face can test them one
    /// by one. A new extra needs the next free power of two.
    /// </summary>
    [Flags] private enum Extra { None = 0, Blush = 1, Tears = 2, Sweat = 4, Halo = 8, Horns = 16, PartyHat = 32, Heart = 64, JoyTears = 128 }

    private readonly record struct FaceSpec(Eyes Eyes, Mouth Mouth, Extra Extra = Extra.None, uint Skin = 0xFFCC32);

    /// <summary>
    /// The position in the table is the item number, so moving an entry changes which picture an
    /// index gives. Both tables need twelve entries, because Draw looks up items 0 to 11.
    /// </summary>
    private static readonly FaceSpec[] ClassicFaces =
    [
        new(Eyes.Dots, Mouth.Smile, Extra.Blush),
        new(Eyes.Happy, Mouth.Grin, Extra.JoyTears),
        new(Eyes.Wink, Mouth.Tongue),
        new(Eyes.Hearts, Mouth.Smile),
        new(Eyes.Shades, Mouth.Smirk),
        new(Eyes.Tearful, Mouth.Frown, Extra.Tears),
        new(Eyes.Angry, Mouth.Frown, Extra.None, 0xFF6A4A),
        new(Eyes.Wide, Mouth.Open),
        new(Eyes.Closed, Mouth.Kiss, Extra.Heart | Extra.Blush),
        new(Eyes.Happy, Mouth.Tongue, Extra.Blush),
        new(Eyes.Stars, Mouth.Grin),
        new(Eyes.Dots, Mouth.Flat),
    ];

    private static readonly FaceSpec[] FunFaces =
    [
        new(Eyes.Glasses, Mouth.Teeth),
        new(Eyes.Happy, Mouth.Smile, Extra.PartyHat | Extra.Blush),
        new(Eyes.Closed, Mouth.Wavy, Extra.Sweat, 0x9AD86A),
        new(Eyes.Angry, Mouth.Grin, Extra.Horns, 0xA066E6),
        new(Eyes.Happy, Mouth.Smile, Extra.Halo | Extra.Blush),
        new(Eyes.Crosses, Mouth.Open),
        new(Eyes.Dots, Mouth.Wavy, Extra.Sweat),
        new(Eyes.Wide, Mouth.Teeth),
        new(Eyes.Half, Mouth.Smirk),
        new(Eyes.Closed, Mouth.Small, Extra.Blush),
        new(Eyes.Wide, Mouth.Tall, Extra.None, 0xB4D2FF),
        new(Eyes.Raised, Mouth.Flat),
    ];

    /// <summary>
    /// Paints from back to front: horns, shadow, head, eyes, mouth, extras, then the shine.
    /// </summary>
    private static void Face(Brush b, FaceSpec f)
    {
        var skin = Rgba.Hex(f.Skin);
        // Horns come before the head so that its disc hides their bases. Their tips at (±40, -48)
        // lie outside its radius of 42 and stay visible.
        if (f.Extra.HasFlag(Extra.Horns))
        {
            b.Bold(b.Poly(-34, -22, -40, -48, -18, -36), skin.Darker(0.25f));
            b.Bold(b.Poly(34, -22, 40, -48, 18, -36), skin.Darker(0.25f));
        }
        var head = b.Circle(0, 2, 42);
        b.Shadow(head);
        b.Bold(head, b.Ball(0, 2, 42, skin));
        var ink = Palette.Ink;

        // There is no default case here or for the mouth, so a new enum member draws nothing until
        // it gets a case.
        switch (f.Eyes)
        {
            case Eyes.Dots:
                // The eye is mirrored by s, but the -1.5 of the highlight is not, so both glints
                // sit on the same side, as if lit from one direction.
                foreach (var s in Sides) { b.Fill(b.Ellipse(s * 14, -8, 5, 7), ink); b.Fill(b.Circle(s * 14 - 1.5f, -11, 1.8f), Rgba.White); }
                break;
            case Eyes.Happy:
                foreach (var s in Sides) b.Fill(b.Arc(s * 14, -5, 7, MathF.PI * 1.1f, MathF.PI * 1.9f, 2.6f), ink);
                break;
            case Eyes.Wink:
                b.Fill(b.Ellipse(-14, -8, 5, 7), ink);
                b.Fill(b.Curve(7, -7, 14, -12, 21, -7, 2.6f), ink);
                break;
            case Eyes.Hearts:
                foreach (var s in Sides) b.Bold(Heart(b, s * 15, -8, 10), HeartRed);
                break;
            case Eyes.Stars:
                foreach (var s in Sides) b.Bold(b.Star(s * 15, -8, 11, 5, 5), Rgba.Bytes(255, 236, 120));
                break;
            case Eyes.Crosses:
                foreach (var s in Sides)
                {
                    b.Fill(b.Line(s * 15 - 6, -14, s * 15 + 6, -2, 2.6f), ink);
                    b.Fill(b.Line(s * 15 + 6, -14, s * 15 - 6, -2, 2.6f), ink);
                }
                break;
            case Eyes.Closed:
                foreach (var s in Sides) b.Fill(b.Arc(s * 14, -12, 7, MathF.PI * 0.15f, MathF.PI * 0.85f, 2.6f), ink);
                break;
            case Eyes.Shades:
                b.Fill(b.Line(-30, -12, 30, -12, 2.4f), ink);
                foreach (var s in Sides)
                {
                    b.Fill(b.RoundRect(s * 15 - 12, -15, 24, 16, 7), ink);
                    b.Fill(b.Line(s * 15 - 6, -11, s * 15 - 1, -11, 1.6f), Rgba.White.WithAlpha(0.6f));
                }
                break;
            case Eyes.Wide:
                foreach (var s in Sides)
                {
                    b.Bold(b.Circle(s * 14, -8, 9), Rgba.White);
                    b.Fill(b.Circle(s * 14, -7, 4.5f), ink);
                }
                break;
            case Eyes.Angry:
                foreach (var s in Sides)
                {
                    b.Fill(b.Ellipse(s * 14, -5, 5, 6), ink);
                    // The inner end of the brow is the lower one (-14 against -20), which makes
                    // the scowl. The tearful eyes slope the other way.
                    b.Fill(b.Line(s * 6, -14, s * 22, -20, 2.6f), ink);
                }
                break;
            case Eyes.Glasses:
                b.Fill(b.Line(-6, -8, 6, -8, 2), ink);
                foreach (var s in Sides)
                {
                    b.Fill(b.Circle(s * 15, -8, 10), Rgba.White.WithAlpha(0.6f));
                    b.Fill(b.Circle(s * 15, -8, 10).Stroke(4), ink);
                    b.Fill(b.Circle(s * 15, -7, 3.8f), ink);
                }
                break;
            case Eyes.Half:
                foreach (var s in Sides)
                {
                    // The clip box starts at the centre of the ellipse, y = -6, so only the lower
                    // half of the eye remains. The line below then covers the cut as an eyelid.
                    b.Fill(b.Ellipse(s * 14, -6, 6, 5).Within(b.RoundRect(s * 14 - 8, -6, 16, 10, 0)), ink);
                    b.Fill(b.Line(s * 14 - 7, -6, s * 14 + 7, -6, 1.8f), ink);
                }
                break;
            case Eyes.Raised:
                foreach (var s in Sides) b.Fill(b.Ellipse(s * 14, -6, 5, 6.5f), ink);
                b.Fill(b.Curve(6, -20, 14, -26, 22, -20, 2.2f), ink);
                b.Fill(b.Line(-21, -17, -7, -16, 2.2f), ink);
                break;
            case Eyes.Tearful:
                foreach (var s in Sides)
                {
                    b.Fill(b.Ellipse(s * 14, -7, 6, 7.5f), ink);
                    b.Fill(b.Circle(s * 14 - 2, -10, 2.2f), Rgba.White);
                    b.Fill(b.Circle(s * 14 + 2, -5, 1.2f), Rgba.White);
                    b.Fill(b.Line(s * 7, -18, s * 20, -14, 2f), ink);
                }
                break;
        }

        switch (f.Mouth)
        {
            case Mouth.Smile: b.Fill(b.Curve(-17, 12, 0, 28, 17, 12, 2.8f), ink); break;
            case Mouth.Grin:
            {
                // Clipping the ellipse at its own centre line, y = 11, leaves a half-moon reaching
                // down to 29. Teeth and tongue are clipped to the same shape; the tongue would
                // otherwise run down to 32 and cross the outline.
                var m = b.Ellipse(0, 11, 22, 18).Within(b.RoundRect(-30, 11, 60, 30, 0));
                b.Bold(m, Rgba.Bytes(120, 30, 40));
                b.Fill(b.RoundRect(-18, 11, 36, 6, 2).Within(m), Rgba.White);
                b.Fill(b.Ellipse(0, 26, 10, 6).Within(m), Pink);
                break;
            }
            case Mouth.Open: b.Bold(b.Ellipse(0, 18, 8, 10), Rgba.Bytes(120, 30, 40)); break;
            case Mouth.Tall: b.Bold(b.Ellipse(0, 18, 9, 15), Rgba.Bytes(90, 20, 40)); break;
            case Mouth.Frown: b.Fill(b.Curve(-15, 24, 0, 10, 15, 24, 2.8f), ink); break;
            case Mouth.Tongue:
                b.Fill(b.Curve(-17, 12, 0, 26, 17, 12, 2.8f), ink);
                b.Bold(b.Ellipse(5, 24, 8, 9).Within(b.RoundRect(-10, 19, 30, 20, 0)), Pink);
                break;
            case Mouth.Flat: b.Fill(b.Line(-13, 18, 13, 18, 2.8f), ink); break;
            case Mouth.Small: b.Fill(b.Curve(-7, 17, 0, 22, 7, 17, 2.4f), ink); break;
            case Mouth.Kiss:
                // The centres are 9 units apart, twice the radius of 4.5, so the two half circles
                // meet at y = 15.5 and form puckered lips.
                b.Fill(b.Arc(0, 11, 4.5f, -MathF.PI / 2, MathF.PI / 2, 2.4f), ink);
                b.Fill(b.Arc(0, 20, 4.5f, -MathF.PI / 2, MathF.PI / 2, 2.4f), ink);
                break;
            case Mouth.Teeth:
            {
                var m = b.RoundRect(-18, 10, 36, 16, 6);
                b.Bold(m, Rgba.White);
                b.Fill(b.Line(-18, 18, 18, 18, 1.1f), ink);
                // Lines at -9, 0 and 9 cut the 36-unit width into four, and with the line across
                // the middle they show eight teeth.
                for (int i = -1; i <= 1; i++) b.Fill(b.Line(i * 9, 10, i * 9, 26, 1.1f), ink);
                break;
            }
            case Mouth.Wavy:
                // Shape.Polyline works in pixels, so the points go through V and the radius is
                // multiplied by the scale by hand.
                b.Fill(Shape.Polyline([b.V(-16, 20), b.V(-8, 15), b.V(0, 20), b.V(8, 15), b.V(16, 20)], 2.4f * b.Scale), ink);
                break;
            case Mouth.Smirk: b.Fill(b.Curve(-12, 18, 6, 22, 16, 12, 2.8f), ink); break;
        }

        // Goes to the Pixmap directly because Brush.Fill has no way to pass the third argument.
        if (f.Extra.HasFlag(Extra.Blush))
            foreach (var s in Sides) b.Pixmap.Fill(b.Ellipse(s * 25, 8, 7, 4.5f), Pink.WithAlpha(0.6f), 3 * b.Scale);
        if (f.Extra.HasFlag(Extra.Tears))
            foreach (var s in Sides) b.Bold(Drop(b, s * 20, 8, 6), TearBlue);
        if (f.Extra.HasFlag(Extra.JoyTears))
            foreach (var s in Sides) b.Bold(Drop(b, s * 30, -2, 7), TearBlue);
        if (f.Extra.HasFlag(Extra.Sweat)) b.Bold(Drop(b, 30, -22, 7), TearBlue);
        if (f.Extra.HasFlag(Extra.Heart)) b.Bold(Heart(b, 30, 20, 10), HeartRed);
        // Stroke acts on a shape already in pixels, hence the multiplication by Scale.
        if (f.Extra.HasFlag(Extra.Halo)) b.Bold(b.Ellipse(0, -44, 24, 6).Stroke(4.5f * b.Scale), Rgba.Bytes(255, 236, 120));
        if (f.Extra.HasFlag(Extra.PartyHat))
        {
            var hat = b.Poly(-16, -34, 16, -34, 6, -58);
            // Gradient ends are pixel positions, so local heights must go through Y. The hat is
            // painted after the head, and its base at -34 overlaps the top of the head at -40.
            b.Bold(hat, Paint.Vertical(b.Y(-62), Rgba.Bytes(80, 160, 255), b.Y(-34), Rgba.Bytes(150, 80, 255)));
            b.Fill(b.Line(-10, -42, 10, -46, 2).Within(hat), Rgba.Bytes(255, 220, 80));
            b.Bold(b.Circle(6, -58, 4), Rgba.Bytes(255, 90, 120));
        }
        b.Shine(-18, -24, 9, 5, 0.45f);
    }

    /// <summary>
    /// Factors that mirror an x offset: s * 14 gives -14 for the left and 14 for the right.
    /// </summary>
    private static readonly int[] Sides = [-1, 1];

    /// <summary>
    /// Two circles overlap at the middle (radius 0.58r, centres 0.5r out) and a triangle closes the
    /// point at y + r. For r = 40 at the origin it spans about -33 to 40 in height, so (x, y) is
    /// not the exact middle.
    /// </summary>
    internal static Shape Heart(Brush b, float x, float y, float r) =>
        Shape.Union(b.Circle(x - r * 0.5f, y - r * 0.25f, r * 0.58f), b.Circle(x + r * 0.5f, y - r * 0.25f, r * 0.58f),
            b.Poly(x - r * 1.04f, y - r * 0.05f, x + r * 1.04f, y - r * 0.05f, x, y + r * 1.0f));

    /// <summary>
    /// A triangle with its tip at y - 1.1r runs into a circle ending at y + 1.15r. For r = 6 at y =
    /// 8 the drop reaches from 1.4 to 14.9.
    /// </summary>
    internal static Shape Drop(Brush b, float x, float y, float r) =>
        Shape.Union(b.Circle(x, y + r * 0.4f, r * 0.75f), b.Poly(x - r * 0.7f, y + r * 0.2f, x + r * 0.7f, y + r * 0.2f, x, y - r * 1.1f));
}
