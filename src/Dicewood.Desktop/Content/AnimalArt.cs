/*
 * Paints cartoon animal heads by layering filled shapes through a Brush. Draw picks one painter by
 * index, and each painter works back to front, since later fills cover earlier ones: usually ears,
 * head, markings, eyes and mouth. Coordinates are centred near the middle of the face with y
 * growing downward, so ears have negative y, and paired features are mirrored by a sign s of -1
 * and 1. The painters keep no state and change only the brush's pixmap, so the order of calls
 * inside each one is what matters.
 */
namespace Dicewood.Desktop.Content;

/// <summary>Twelve animal heads drawn in a brush's 100-unit space (head about 80 units wide).</summary>
public static class AnimalArt
{
    public const int Count = 12;

    /// <summary>
    /// Entry i names the head that Draw paints for index i, so a change of order here needs the
    /// same change in the switch.
    /// </summary>
    public static readonly string[] Names = ["cat", "dog", "fox", "bear", "panda", "rabbit", "owl", "frog", "lion", "penguin", "pig", "monkey"];

    public static void Draw(Brush b, int index)
    {
        // Indexes wrap: 12 paints the cat again and 13 the dog. A negative remainder such as -1
        // matches no case and falls to the monkey.
        switch (index % Count)
        {
            case 0: Cat(b); break;
            case 1: Dog(b); break;
            case 2: Fox(b); break;
            case 3: Bear(b); break;
            case 4: Panda(b); break;
            case 5: Rabbit(b); break;
            case 6: Owl(b); break;
            case 7: Frog(b); break;
            case 8: Lion(b); break;
            case 9: Penguin(b); break;
            case 10: Pig(b); break;
            default: Monkey(b); break;
        }
    }

    private static readonly Rgba Pink = Rgba.Bytes(255, 150, 170);
    private static readonly Rgba White = Rgba.Bytes(255, 252, 246);

    /// <summary>
    /// Paints a mirrored pair of eyes at -dx and dx. The glint is shifted by a fraction of r
    /// without the sign s, so both eyes catch the light from the upper left: for dx 13, y -2 and r
    /// 4.6 the right glint sits at about (11.6, -3.6).
    /// </summary>
    private static void Eyes(Brush b, float dx, float y, float r)
    {
        foreach (var s in new[] { -1, 1 })
        {
            b.Fill(b.Circle(s * dx, y, r), Palette.Ink);
            b.Fill(b.Circle(s * dx - r * 0.3f, y - r * 0.35f, r * 0.38f), Rgba.White);
        }
    }

    private static void Cheeks(Brush b, float dx, float y, float r = 7) =>
        b.Pixmap.Fill(b.Ellipse(-dx, y, r, r * 0.6f).Grow(0), Pink.WithAlpha(0.55f), 3 * b.Scale);

    /// <summary>
    /// Fills through the Pixmap directly to pass a third argument, which is in pixels there, hence
    /// 3 units times the brush's scale.
    /// </summary>
    private static void CheeksBoth(Brush b, float dx, float y)
    {
        b.Pixmap.Fill(b.Ellipse(-dx, y, 7, 4.5f), Pink.WithAlpha(0.55f), 3 * b.Scale);
        b.Pixmap.Fill(b.Ellipse(dx, y, 7, 4.5f), Pink.WithAlpha(0.55f), 3 * b.Scale);
    }

    private static void Cat(Brush b)
    {
        var fur = Rgba.Bytes(255, 158, 64);
        // Ears come before the head so that the head covers their lower edge.
        b.Bold(b.Poly(-36, -6, -30, -46, -6, -30), fur);
        b.Bold(b.Poly(36, -6, 30, -46, 6, -30), fur);
        b.Fill(b.Poly(-30, -14, -28, -38, -14, -28), Pink);
        b.Fill(b.Poly(30, -14, 28, -38, 14, -28), Pink);
        var head = b.Ellipse(0, 4, 40, 34);
        b.Bold(head, b.Ball(0, 4, 40, fur));
        // The head's top edge is at y -30 only for x 0; at x 6 it is already about -29.6, so
        // clipping trims the corners of this forehead mark.
        b.Fill(b.Poly(-6, -30, 0, -14, 6, -30).Within(head), fur.Darker(0.2f));
        b.Fill(b.Ellipse(0, 18, 18, 12), White);
        foreach (var s in new[] { -1, 1 })
        {
            b.Fill(b.Ellipse(s * 15, 0, 7, 8.5f), Rgba.Bytes(110, 200, 90));
            b.Fill(b.Ellipse(s * 15, 0, 2.4f, 7), Palette.Ink);
            b.Fill(b.Circle(s * 15 - 2.5f, -3, 1.8f), Rgba.White);
            // Whiskers run out to x 44, past the head's half-width of 40, so they are not clipped
            // to it.
            b.Fill(b.Line(s * 22, 16, s * 44, 12, 1.1f), Palette.Ink);
            b.Fill(b.Line(s * 22, 20, s * 44, 22, 1.1f), Palette.Ink);
        }
        b.Fill(b.Poly(-4.5f, 12, 4.5f, 12, 0, 17), Pink.Darker(0.1f));
        // The two arcs have radius 4 and centres 8 apart, so they nearly meet under the nose and
        // form the mouth.
        b.Fill(b.Arc(-4, 18, 4, 0.1f, 3.0f, 1.4f), Palette.Ink);
        b.Fill(b.Arc(4, 18, 4, 0.1f, 3.0f, 1.4f), Palette.Ink);
    }

    private static void Dog(Brush b)
    {
        var fur = Rgba.Bytes(226, 178, 118);
        var ear = Rgba.Bytes(128, 76, 40);
        var head = b.Ellipse(0, 2, 36, 36);
        b.Bold(head, b.Ball(0, 2, 36, fur));
        b.Fill(b.Ellipse(14, -10, 11, 12).Within(head), fur.Lighter(0.3f));
        // Unlike the cat's, these ears follow the head, so they hang over its sides.
        b.Bold(b.Ellipse(-36, 0, 10, 24), ear);
        b.Bold(b.Ellipse(36, 0, 10, 24), ear);
        b.Fill(b.Ellipse(0, 18, 19, 14), White);
        Eyes(b, 13, -2, 4.6f);
        b.Fill(b.Ellipse(0, 12, 7, 5), Palette.Ink);
        b.Fill(b.Ellipse(-2, 10.5f, 2.2f, 1.4f), Rgba.White.WithAlpha(0.8f));
        // The tongue's ellipse spans y 21 to 33 and the clip starts at 22, which gives it a flat
        // top; the mouth line is painted after it to lie over that area.
        b.Bold(b.Ellipse(0, 27, 5, 6).Within(b.RoundRect(-10, 22, 20, 20, 0)), Pink);
        b.Fill(b.Curve(-9, 19, 0, 25, 9, 19, 1.4f), Palette.Ink);
    }

    private static void Fox(Brush b)
    {
        var fur = Rgba.Bytes(244, 110, 40);
        b.Bold(b.Poly(-38, -6, -30, -46, -8, -26), fur);
        b.Bold(b.Poly(38, -6, 30, -46, 8, -26), fur);
        b.Fill(b.Poly(-32, -30, -30, -44, -22, -34), Palette.Ink.Lighter(0.15f));
        b.Fill(b.Poly(32, -30, 30, -44, 22, -34), Palette.Ink.Lighter(0.15f));
        // The ellipse ends at y 26 while the triangle runs down to 34, so their union gives the
        // round head a pointed chin. The nose at y 28 sits near that tip.
        var head = Shape.Union(b.Ellipse(0, -2, 38, 28), b.Poly(-38, 0, 38, 0, 0, 34));
        b.Bold(head, b.Ball(0, 0, 38, fur));
        // The white halves keep apart at x -4 and 4 and meet at the chin, leaving a wedge of fur
        // down the middle of the face.
        b.Fill(Shape.Union(b.Poly(-38, 2, -4, 14, 0, 34), b.Poly(38, 2, 4, 14, 0, 34)).Within(head), White);
        Eyes(b, 14, -2, 4.4f);
        b.Fill(b.Ellipse(0, 28, 5.5f, 4), Palette.Ink);
    }

    private static void Bear(Brush b)
    {
        var fur = Rgba.Bytes(150, 96, 58);
        foreach (var s in new[] { -1, 1 })
        {
            // The ears are finished, inner part included, before the head, which then overlaps
            // both layers.
            b.Bold(b.Circle(s * 27, -26, 12), fur);
            b.Fill(b.Circle(s * 27, -26, 6.5f), fur.Lighter(0.35f));
        }
        b.Bold(b.Ellipse(0, 4, 38, 34), b.Ball(0, 4, 38, fur));
        b.Fill(b.Ellipse(0, 17, 16, 12), Rgba.Bytes(232, 196, 150));
        Eyes(b, 14, 0, 4.4f);
        b.Fill(b.Ellipse(0, 12, 6.5f, 4.5f), Palette.Ink);
        b.Fill(b.Curve(-6, 20, 0, 25, 6, 20, 1.4f), Palette.Ink);
        CheeksBoth(b, 25, 14);
    }

    private static void Panda(Brush b)
    {
        foreach (var s in new[] { -1, 1 }) b.Bold(b.Circle(s * 28, -26, 12), Palette.Ink.Lighter(0.1f));
        b.Bold(b.Ellipse(0, 4, 38, 34), b.Ball(0, 4, 38, White));
        foreach (var s in new[] { -1, 1 })
        {
            // Shape takes pixmap coordinates, so the centre goes through X and Y and the radii are
            // multiplied by Scale by hand.
            b.Fill(Shape.Ellipse(b.X(s * 15), b.Y(2), 9 * b.Scale, 12 * b.Scale), Palette.Ink.Lighter(0.1f));
            // The shared Eyes helper paints ink discs, which would hardly show on these dark
            // patches, so a white ball with an ink pupil is used instead.
            b.Fill(b.Circle(s * 14, 0, 4), Rgba.White);
            b.Fill(b.Circle(s * 14, 0.5f, 2.4f), Palette.Ink);
        }
        b.Fill(b.Ellipse(0, 15, 6, 4), Palette.Ink);
        b.Fill(b.Curve(-6, 22, 0, 27, 6, 22, 1.4f), Palette.Ink);
        CheeksBoth(b, 26, 16);
    }

    private static void Rabbit(Brush b)
    {
        var fur = Rgba.Bytes(236, 236, 244);
        foreach (var s in new[] { -1, 1 })
        {
            // Centred at y -38 with a half-height of 24, the ears reach y -62, beyond half of the
            // 100-unit space; a caller must leave room above or accept cut tips.
            b.Bold(b.Ellipse(s * 14, -38, 9, 24), fur);
            b.Fill(b.Ellipse(s * 14, -36, 4.5f, 17), Pink);
        }
        b.Bold(b.Ellipse(0, 8, 36, 32), b.Ball(0, 8, 36, fur));
        Eyes(b, 14, 2, 4.4f);
        b.Fill(b.Poly(-4.5f, 13, 4.5f, 13, 0, 18), Pink.Darker(0.15f));
        b.Bold(b.RoundRect(-5, 21, 10, 9, 2), Rgba.White);
        // Splits the single tooth block into two teeth, so it has to follow the block.
        b.Fill(b.Line(0, 21, 0, 29, 0.6f), Palette.Ink);
        b.Fill(b.Curve(-8, 19, -4, 22, 0, 19, 1.2f), Palette.Ink);
        b.Fill(b.Curve(0, 19, 4, 22, 8, 19, 1.2f), Palette.Ink);
        CheeksBoth(b, 24, 16);
    }

    private static void Owl(Brush b)
    {
        var fur = Rgba.Bytes(150, 104, 70);
        b.Bold(b.Poly(-36, -14, -30, -44, -14, -28), fur);
        b.Bold(b.Poly(36, -14, 30, -44, 14, -28), fur);
        b.Bold(b.Ellipse(0, 4, 38, 36), b.Ball(0, 4, 38, fur));
        b.Fill(b.Ellipse(0, 20, 22, 18), Rgba.Bytes(236, 206, 160));
        foreach (var s in new[] { -1, 1 })
        {
            // Each eye is built from discs of shrinking radius, 13, 8.5 and 5, so the order must
            // stay large to small or the bigger disc hides the rest.
            b.Bold(b.Circle(s * 15, -2, 13), Rgba.White);
            b.Fill(b.Circle(s * 15, -2, 8.5f), Palette.Gold);
            b.Fill(b.Circle(s * 15, -2, 5), Palette.Ink);
            b.Fill(b.Circle(s * 15 - 2, -4.5f, 1.8f), Rgba.White);
        }
        b.Bold(b.Poly(-5, 10, 5, 10, 0, 20), Rgba.Bytes(255, 160, 30));
    }

    private static void Frog(Brush b)
    {
        var skin = Rgba.Bytes(110, 200, 70);
        // Only the bumps are painted before the head. At x 18 the head's edge is at about y -21,
        // so it would cover most of the eyes; they wait for the second loop.
        foreach (var s in new[] { -1, 1 }) b.Bold(b.Circle(s * 18, -20, 14), skin);
        b.Bold(b.Ellipse(0, 6, 42, 30), b.Ball(0, 6, 42, skin));
        foreach (var s in new[] { -1, 1 })
        {
            b.Fill(b.Circle(s * 18, -20, 10), Rgba.White);
            b.Fill(b.Circle(s * 18, -19, 5.5f), Palette.Ink);
            b.Fill(b.Circle(s * 18 - 2, -21.5f, 1.8f), Rgba.White);
        }
        b.Fill(b.Curve(-24, 8, 0, 28, 24, 8, 2.2f), Palette.Ink);
        b.Fill(b.Circle(-5, 0, 1.6f), Palette.Ink.Lighter(0.2f));
        b.Fill(b.Circle(5, 0, 1.6f), Palette.Ink.Lighter(0.2f));
        CheeksBoth(b, 30, 12);
    }

    private static void Lion(Brush b)
    {
        var mane = Rgba.Bytes(200, 100, 30);
        var face = Rgba.Bytes(255, 196, 80);
        var petals = new List<Shape>();
        // Twelve circles at steps of 30 degrees stand on a ring of radius 36 around (0, 4); i = 3,
        // for example, lands at about (0, 40).
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            petals.Add(b.Circle(MathF.Cos(a) * 36, 4 + MathF.Sin(a) * 36, 12));
        }
        // The petals reach inward only to 24 units from the centre, so this disc of radius 38
        // fills the hole in the ring.
        petals.Add(b.Circle(0, 4, 38));
        // One union paints the mane as a single shape. The gradient radius of 48 is the ring's 36
        // plus a petal's 12, so the darkest tone falls on the tips.
        b.Bold(Shape.Union(petals.ToArray()), Paint.Radial(b.X(0), b.Y(4), 48 * b.Scale, mane.Lighter(0.2f), mane.Darker(0.15f)));
        foreach (var s in new[] { -1, 1 }) b.Bold(b.Circle(s * 22, -18, 7), face);
        b.Bold(b.Ellipse(0, 6, 28, 27), b.Ball(0, 6, 28, face));
        b.Fill(b.Ellipse(0, 18, 13, 9), Rgba.Bytes(255, 236, 190));
        Eyes(b, 11, 0, 3.8f);
        b.Fill(b.Poly(-5, 11, 5, 11, 0, 16), Rgba.Bytes(120, 60, 40));
        b.Fill(b.Curve(-6, 20, 0, 24, 6, 20, 1.2f), Palette.Ink);
    }

    private static void Penguin(Brush b)
    {
        var black = Rgba.Bytes(40, 44, 64);
        b.Bold(b.Ellipse(0, 4, 38, 36), b.Ball(0, 4, 38, black));
        // The circles overlap at the middle and dip there to about y -10.6, against -16 at their
        // tops, which gives the face its heart shape; the ellipse extends it downward.
        var face = Shape.Union(b.Circle(-12, 0, 16), b.Circle(12, 0, 16), b.Ellipse(0, 14, 24, 20));
        b.Fill(face, White);
        Eyes(b, 11, -2, 4);
        b.Bold(b.Poly(-7, 8, 7, 8, 0, 16), Rgba.Bytes(255, 150, 30));
        CheeksBoth(b, 20, 12);
    }

    private static void Pig(Brush b)
    {
        var skin = Rgba.Bytes(255, 170, 180);
        b.Bold(b.Poly(-36, -10, -32, -40, -12, -30), skin.Darker(0.05f));
        b.Bold(b.Poly(36, -10, 32, -40, 12, -30), skin.Darker(0.05f));
        b.Bold(b.Ellipse(0, 4, 39, 34), b.Ball(0, 4, 39, skin));
        Eyes(b, 15, -4, 4.2f);
        // The snout is painted in a darker skin tone than the head, and the nostrils follow in a
        // much darker one so that they show on it.
        b.Bold(b.Ellipse(0, 14, 14, 10), skin.Darker(0.12f));
        b.Fill(b.Ellipse(-5, 14, 2.6f, 4), skin.Darker(0.5f));
        b.Fill(b.Ellipse(5, 14, 2.6f, 4), skin.Darker(0.5f));
        CheeksBoth(b, 27, 12);
    }

    private static void Monkey(Brush b)
    {
        var fur = Rgba.Bytes(140, 90, 60);
        var skin = Rgba.Bytes(246, 206, 160);
        foreach (var s in new[] { -1, 1 })
        {
            // The ears span x 26 to 50 on each side, so they touch the edge of the 100-unit space,
            // and the head, 36 units half-wide, covers their inner part.
            b.Bold(b.Circle(s * 38, 2, 12), fur);
            b.Fill(b.Circle(s * 38, 2, 7), skin);
        }
        b.Bold(b.Ellipse(0, 2, 36, 36), b.Ball(0, 2, 36, fur));
        // Two eye circles and a muzzle ellipse merge into one face patch; the eyes, nostrils and
        // mouth must come after it.
        b.Fill(Shape.Union(b.Circle(-11, -2, 13), b.Circle(11, -2, 13), b.Ellipse(0, 16, 24, 16)), skin);
        Eyes(b, 11, -2, 4);
        b.Fill(b.Circle(-3, 10, 1.6f), Palette.Ink);
        b.Fill(b.Circle(3, 10, 1.6f), Palette.Ink);
        b.Fill(b.Curve(-10, 18, 0, 27, 10, 18, 1.6f), Palette.Ink);
    }
}
