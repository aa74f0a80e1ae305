/*
 * Paints the objects, food and symbol packs, with one method for each and one case for each
 * picture. Draw picks the method and passes a brush and an item from 0 to 11; the brush carries
 * the bitmap, so nothing is returned. A typical case builds its shapes in local units, casts a
 * shadow, paints the main shape with an ink outline and then adds plain details on top. Pieces
 * that should look like one body are joined with Union before outlining, because separate outlines
 * would draw ink across the joints. Heart, Drop, Sides and the shared colours are also used by the
 * faces.
 */
namespace Dicewood.Desktop.Content;

public static partial class EmojiArt
{
    /// <summary>
    /// The default case is item 11, and it would also take any other number without a case.
    /// </summary>
    private static void Objects(Brush b, int item)
    {
        var ink = Palette.Ink;
        switch (item)
        {
            case 0:
            {
                var h = Heart(b, 0, 0, 40);
                b.Shadow(h); b.Bold(h, b.Ball(0, 0, 40, HeartRed)); b.Shine(-18, -16, 8, 5);
                break;
            }
            case 1:
            {
                // The centre is at y = 4 and the outer radius is 44, so the gradient starts at 4 -
                // 44 = -40. Most gradients here are fitted to their shape like this, and moving
                // the shape means moving both ends.
                var s = b.Star(0, 4, 44, 20, 5);
                b.Shadow(s); b.Bold(s, Paint.Vertical(b.Y(-40), Rgba.Bytes(255, 236, 110), b.Y(44), Palette.GoldDeep));
                break;
            }
            case 2: // thumbs up
            {
                var fist = b.RoundRect(-18, -4, 40, 40, 10);
                var thumb = b.Line(-6, -2, 2, -36, 9);
                var cuff = b.RoundRect(-34, -2, 14, 40, 4);
                var skin = Rgba.Bytes(255, 204, 120);
                b.Shadow(Shape.Union(fist, thumb, cuff));
                // Fist and thumb are outlined as one shape so that no ink line separates them. The
                // cuff is outlined on its own afterwards and keeps its edge.
                b.Bold(Shape.Union(fist, thumb), b.Ball(0, 0, 40, skin));
                // The lines fall at y = 6, 16 and 26, dividing the fist from -4 to 36 into four
                // fingers of 10 units.
                for (int i = 1; i < 4; i++) b.Fill(b.Line(6, -4 + i * 10, 20, -4 + i * 10, 1.4f), skin.Darker(0.35f));
                b.Bold(cuff, Rgba.Bytes(70, 140, 255));
                break;
            }
            case 3: // fire
            {
                // The polygon gives the flame tips and the circle the round base. Its base at y =
                // 14 is 56 wide, about the width of the circle there, so the sides run on without
                // a step.
                var outer = Shape.Union(b.Circle(0, 16, 28), b.Poly(-28, 14, 28, 14, 8, -44, 0, -20, -14, -36));
                b.Shadow(outer);
                b.Bold(outer, Paint.Vertical(b.Y(-44), Rgba.Bytes(255, 150, 30), b.Y(44), Rgba.Bytes(240, 50, 30)));
                b.Fill(Shape.Union(b.Circle(0, 24, 15), b.Poly(-15, 22, 15, 22, 2, -8)), Rgba.Bytes(255, 222, 80));
                break;
            }
            case 4: // trophy
            {
                var cup = Shape.Union(b.Poly(-26, -36, 26, -36, 18, 0, -18, 0), b.Circle(0, -4, 18));
                var handles = Shape.Union(b.Arc(-26, -20, 11, MathF.PI * 0.5f, MathF.PI * 1.5f, 3.5f), b.Arc(26, -20, 11, -MathF.PI * 0.5f, MathF.PI * 0.5f, 3.5f));
                var stem = Shape.Union(b.RoundRect(-6, 10, 12, 16, 2), b.RoundRect(-22, 26, 44, 14, 4));
                b.Shadow(Shape.Union(cup, stem));
                // The handles are painted before the cup so that the cup covers the part of their
                // outline that would cross it.
                b.Bold(handles, Palette.Gold);
                b.Bold(Shape.Union(cup, stem), Paint.Vertical(b.Y(-36), Rgba.Bytes(255, 230, 110), b.Y(40), Palette.GoldDeep));
                b.Fill(b.Star(0, -16, 10, 4.5f, 5), Rgba.White.WithAlpha(0.85f));
                break;
            }
            case 5: // crown
            {
                // The points run round the outline from the lower left, alternating peaks and
                // valleys. The middle peak at -36 and the base at 28 are also the ends of the
                // gradient.
                var body = b.Poly(-40, 28, -44, -26, -20, 0, 0, -36, 20, 0, 44, -26, 40, 28);
                b.Shadow(body); b.Bold(body, Paint.Vertical(b.Y(-36), Rgba.Bytes(255, 230, 110), b.Y(28), Palette.GoldDeep));
                b.Bold(b.Circle(0, 12, 7), HeartRed);
                break;
            }
            case 6: // dice
            {
                // Built from shapes on the shared brush, not from DiceArt.Face, which makes a
                // bitmap of its own. Changes to the look of the real dice don't reach this one.
                var d = b.RoundRect(-36, -36, 72, 72, 16);
                b.Shadow(d); b.Bold(d, Paint.Vertical(b.Y(-36), Rgba.White, b.Y(36), Rgba.Bytes(220, 220, 234)));
                foreach (var (x, y) in new[] { (-18, -18), (18, -18), (0, 0), (-18, 18), (18, 18) }) b.Fill(b.Circle(x, y, 7), ink);
                break;
            }
            case 7: // coin
            {
                var c = b.Circle(0, 0, 40);
                b.Shadow(c); b.Bold(c, b.Ball(0, 0, 40, Palette.Gold));
                b.Fill(b.Circle(0, 0, 28).Stroke(4 * b.Scale), Palette.GoldDeep);
                b.Fill(b.Star(0, 1, 17, 7, 5), Rgba.Bytes(255, 240, 160));
                break;
            }
            case 8: // gift
            {
                var box = b.RoundRect(-34, -10, 68, 48, 6);
                var lid = b.RoundRect(-40, -24, 80, 18, 5);
                b.Shadow(Shape.Union(box, lid));
                // Full circles for the bow, built in pixels, so positions and radii are converted
                // by hand while the angles stay as they are. They reach down to about -14 and come
                // before the lid, whose top at -24 hides their lower part.
                b.Bold(Shape.Arc(b.X(-12), b.Y(-28), 10 * b.Scale, 0, MathF.PI * 2, 3.5f * b.Scale), Rgba.Bytes(255, 220, 80));
                b.Bold(Shape.Arc(b.X(12), b.Y(-28), 10 * b.Scale, 0, MathF.PI * 2, 3.5f * b.Scale), Rgba.Bytes(255, 220, 80));
                b.Bold(box, Rgba.Bytes(240, 60, 100));
                b.Bold(lid, Rgba.Bytes(255, 90, 130));
                // Painted last and without ink, so the ribbon runs unbroken over lid and box, from
                // -24 to 38, the bottom of the box.
                b.Fill(b.RoundRect(-7, -24, 14, 62, 2), Rgba.Bytes(255, 220, 80));
                break;
            }
            case 9: // lightning
            {
                var bolt = b.Poly(8, -44, -26, 6, -2, 6, -10, 44, 26, -8, 2, -8);
                b.Shadow(bolt); b.Bold(bolt, Paint.Vertical(b.Y(-44), Rgba.Bytes(255, 240, 120), b.Y(44), Rgba.Bytes(255, 170, 0)));
                break;
            }
            case 10: // clover
            {
                var leaves = Shape.Union(Heart(b, 0, -18, 18), Heart(b, 0, 18, 18).Move(0, 0), b.Circle(-18, 0, 16), b.Circle(18, 0, 16), b.Circle(0, -18, 16), b.Circle(0, 18, 16));
                // The stem starts at y = 10, inside the leaves, and is painted first so that they
                // hide its upper end. Their shadow, painted next, can fall on it.
                b.Bold(b.Curve(0, 10, 10, 32, 24, 42, 3.5f), Rgba.Bytes(60, 150, 50));
                b.Shadow(leaves); b.Bold(leaves, b.Ball(0, 0, 36, Rgba.Bytes(80, 200, 80)));
                b.Fill(Shape.Union(b.Line(-30, 0, 30, 0, 1.2f), b.Line(0, -30, 0, 30, 1.2f)), Rgba.Bytes(40, 120, 40));
                break;
            }
            default: // balloon
            {
                var balloon = b.Ellipse(0, -10, 30, 36);
                // The string starts at 28, just under the balloon, which ends at 26. The knot
                // comes last and spans 24 to 30, closing that gap.
                b.Fill(b.Curve(0, 28, -10, 38, 4, 48, 1.5f), ink);
                b.Shadow(balloon); b.Bold(balloon, b.Ball(0, -10, 34, Rgba.Bytes(80, 170, 255)));
                b.Bold(b.Poly(-5, 30, 5, 30, 0, 24), Rgba.Bytes(80, 170, 255));
                b.Shine(-12, -28, 6, 9);
                break;
            }
        }
    }

    /// <summary>
    /// Works like Objects: item 11 and any number without a case draw the banana.
    /// </summary>
    private static void Food(Brush b, int item)
    {
        var ink = Palette.Ink;
        switch (item)
        {
            case 0: // pizza
            {
                var slice = b.Poly(-38, -30, 38, -30, 0, 44);
                var crust = b.RoundRect(-42, -40, 84, 16, 8);
                b.Shadow(slice);
                b.Bold(slice, Rgba.Bytes(255, 210, 90));
                // The crust covers -40 to -24 and so hides the straight upper edge of the slice at
                // -30. It has to come after the slice.
                b.Bold(crust, Rgba.Bytes(214, 140, 60));
                foreach (var (x, y) in new[] { (-14, -10), (12, -12), (0, 14) }) b.Bold(b.Circle(x, y, 7), Rgba.Bytes(220, 50, 50));
                break;
            }
            case 1: // donut
            {
                // The hole is cut out of the shape, not painted over it, so the background stays
                // visible through it.
                var ring = b.Circle(0, 0, 40).Minus(b.Circle(0, 0, 13));
                b.Shadow(ring); b.Bold(ring, Rgba.Bytes(220, 160, 90));
                // The icing stops at radius 17 while the hole has radius 13, which leaves a band
                // of dough showing around the hole.
                var icing = Shape.Union(b.Circle(0, -2, 34)).Minus(b.Circle(0, 0, 17));
                b.Fill(icing, Rgba.Bytes(255, 120, 180));
                foreach (var (x, y, c) in new[] { (-20, -12, 0xFFE066u), (14, -20, 0x66CCFFu), (22, 8, 0xFFFFFFu), (-14, 18, 0x88EE88u), (4, 24, 0xFFE066u), (-26, 4, 0x66CCFFu) })
                    b.Fill(b.Line(x - 3, y - 2, x + 3, y + 2, 1.8f), Rgba.Hex(c));
                break;
            }
            case 2: // cake
            {
                var cake = b.RoundRect(-36, -6, 72, 42, 8);
                b.Shadow(cake); b.Bold(cake, Rgba.Bytes(250, 230, 200));
                // Clipped to the cake so that the square-ended stripe can't stick out past its
                // sides.
                b.Fill(b.RoundRect(-36, 10, 72, 8, 0).Within(cake), Rgba.Bytes(230, 90, 120));
                // The circles hang below the slab, which ends at y = 0, and look like drips.
                // Joined with it, they share one outline.
                b.Bold(Shape.Union(b.RoundRect(-38, -14, 76, 14, 6), b.Circle(-24, 0, 6), b.Circle(0, 2, 6), b.Circle(24, 0, 6)), Rgba.Bytes(255, 140, 170));
                // The candle ends at -14, the top of the icing. The flame's round end reaches
                // about -35, just over the candle's top at -36, so the two touch.
                b.Bold(b.RoundRect(-3, -36, 6, 22, 2), Rgba.Bytes(120, 180, 255));
                b.Bold(Drop(b, 0, -42, 6), Rgba.Bytes(255, 180, 40));
                break;
            }
            case 3: // ice cream
            {
                var cone = b.Poly(-20, 0, 20, 0, 0, 46);
                b.Bold(cone, Rgba.Bytes(226, 160, 80));
                // The cone is only about 7 units wide on each side at y = 30, so the ends of the
                // waffle lines touch its edge and need the clip.
                b.Fill(Shape.Union(b.Line(-12, 8, 6, 30, 1), b.Line(12, 8, -6, 30, 1)).Within(cone), Rgba.Bytes(170, 100, 40));
                var scoop = Shape.Union(b.Circle(0, -16, 22), b.Circle(-14, -2, 10), b.Circle(0, 0, 10), b.Circle(14, -2, 10));
                // Painted after the cone so that the lower circles, reaching 8 to 10, hide its
                // flat top at y = 0.
                b.Bold(scoop, b.Ball(0, -14, 24, Rgba.Bytes(255, 170, 200)));
                b.Bold(b.Circle(4, -40, 6), HeartRed);
                break;
            }
            case 4: // apple
            {
                var apple = Shape.Union(b.Circle(-14, 4, 26), b.Circle(14, 4, 26), b.Circle(0, 14, 24));
                // The two upper circles of the apple meet in a dip at about y = -18, where the
                // stem begins. Stem and leaf come first, so the fruit covers the outline at their
                // lower ends.
                b.Bold(b.Line(0, -18, 4, -36, 3), Rgba.Bytes(110, 70, 40));
                b.Bold(b.Ellipse(14, -30, 11, 6), Rgba.Bytes(90, 190, 70));
                b.Shadow(apple); b.Bold(apple, b.Ball(0, 6, 38, Rgba.Bytes(235, 40, 50)));
                b.Shine(-18, -8, 6, 9);
                break;
            }
            case 5: // cherries
            {
                b.Bold(b.Curve(-16, 14, -6, -20, 10, -38, 2.5f), Rgba.Bytes(80, 140, 50));
                b.Bold(b.Curve(18, 18, 16, -10, 10, -38, 2.5f), Rgba.Bytes(80, 140, 50));
                // Both stems end at (10, -38), and the leaf painted over that point hides the
                // joint.
                b.Bold(b.Ellipse(20, -36, 12, 6), Rgba.Bytes(90, 190, 70));
                // The cherries come after the stems and cover their lower ends. They overlap
                // slightly, with the second one in front.
                foreach (var (x, y) in new[] { (-16, 22), (18, 26) })
                {
                    b.Shadow(b.Circle(x, y, 18)); b.Bold(b.Circle(x, y, 18), b.Ball(x, y, 18, Rgba.Bytes(220, 20, 50))); b.Shine(x - 7, y - 7, 4, 5);
                }
                break;
            }
            case 6: // watermelon
            {
                var slice = b.Circle(0, -14, 46).Within(b.RoundRect(-50, -14, 100, 60, 0));
                b.Shadow(slice);
                b.Bold(slice, Rgba.Bytes(60, 170, 70));
                // Uses the same centre and the same cut at y = -14 as the rind, so the flat edges
                // line up. Radius 38 inside 46 leaves 8 units of rind along the curve only.
                b.Fill(b.Circle(0, -14, 38).Within(b.RoundRect(-50, -14, 100, 60, 0)), Rgba.Bytes(250, 70, 90));
                foreach (var (x, y) in new[] { (-18, -2), (0, 6), (18, -2), (-8, 14), (8, 14) }) b.Fill(b.Ellipse(x, y, 2.4f, 3.6f), ink);
                break;
            }
            case 7: // burger
            {
                // One rounded box casts the shadow for the whole stack, so the layers don't shade
                // each other. They are then painted from the bottom up, each overlapping the one
                // below.
                b.Shadow(b.RoundRect(-40, -36, 80, 72, 20));
                b.Bold(b.RoundRect(-40, 16, 80, 18, 9), Rgba.Bytes(226, 150, 70));
                b.Bold(b.RoundRect(-42, 2, 84, 14, 7), Rgba.Bytes(120, 70, 40));
                b.Bold(Shape.Polyline([b.V(-40, -2), b.V(-24, 4), b.V(-8, -2), b.V(8, 4), b.V(24, -2), b.V(40, 4)], 4 * b.Scale), Rgba.Bytes(110, 200, 70));
                // The circle is cut at its centre, y = -6, which leaves a dome with its top at
                // -46.
                b.Bold(b.Circle(0, -6, 40).Within(b.RoundRect(-44, -50, 88, 44, 0)), b.Ball(0, -20, 40, Rgba.Bytes(240, 170, 80)));
                foreach (var (x, y) in new[] { (-16, -26), (4, -32), (20, -22), (-2, -18) }) b.Fill(b.Ellipse(x, y, 2.6f, 1.6f), Rgba.Bytes(255, 244, 210));
                break;
            }
            case 8: // cookie
            {
                var c = b.Circle(0, 0, 40);
                b.Shadow(c); b.Bold(c, b.Ball(0, 0, 40, Rgba.Bytes(214, 150, 80)));
                foreach (var (x, y) in new[] { (-16, -16), (12, -20), (20, 6), (-4, 4), (-20, 14), (6, 24) }) b.Fill(b.Circle(x, y, 5), Rgba.Bytes(90, 50, 30));
                break;
            }
            case 9: // lollipop
            {
                // The stick starts at y = 10, inside the disc that ends at 18, so the sweet must
                // be painted after it.
                b.Bold(b.Line(0, 10, 0, 48, 3.5f), Rgba.White);
                var pop = b.Circle(0, -12, 30);
                b.Shadow(pop); b.Bold(pop, Rgba.Bytes(255, 100, 160));
                // Three arcs at radii 8, 16 and 24, each 3.6 radians long and starting 1.3 further
                // round than the last, suggest a swirl. The outermost reaches 26.6 with its
                // thickness and stays inside the radius of 30.
                for (int i = 0; i < 3; i++) b.Fill(b.Arc(0, -12, 8 + i * 8, i * 1.3f, i * 1.3f + 3.6f, 2.6f), Rgba.White.WithAlpha(0.85f));
                break;
            }
            case 10: // cupcake
            {
                var cup = b.Poly(-28, 4, 28, 4, 20, 42, -20, 42);
                b.Bold(cup, Rgba.Bytes(90, 170, 255));
                // The spacing shrinks from 9 at the top to 7 at the bottom, so the pleats lean in
                // with the paper cup: the outer ones run from 18 to 14, the cup from 28 to 20.
                for (int i = -2; i <= 2; i++) b.Fill(b.Line(i * 9, 8, i * 7, 40, 1.2f), Rgba.Bytes(50, 120, 210));
                var top = Shape.Union(b.Ellipse(0, 2, 34, 12), b.Circle(0, -14, 20), b.Circle(-18, -4, 12), b.Circle(18, -4, 12));
                b.Bold(top, b.Ball(0, -10, 30, Rgba.Bytes(255, 200, 220)));
                b.Bold(b.Circle(0, -36, 7), HeartRed);
                break;
            }
            default: // banana
            {
                // One thick arc with radius 44 and half-thickness 12 makes the whole fruit. The
                // lighter arc uses the same centre with a smaller radius and a shorter sweep,
                // which keeps it inside.
                var banana = Shape.Arc(b.X(14), b.Y(-22), 44 * b.Scale, MathF.PI * 0.55f, MathF.PI * 1.05f, 12 * b.Scale);
                b.Shadow(banana); b.Bold(banana, Rgba.Bytes(255, 220, 60));
                b.Fill(Shape.Arc(b.X(14), b.Y(-22), 40 * b.Scale, MathF.PI * 0.6f, MathF.PI * 1.0f, 3 * b.Scale), Rgba.Bytes(255, 244, 150));
                // The arc ends at angle 1.05π, near (-29.5, -28.9), and the stalk starts there.
                // Changing the arc means moving the stalk too.
                b.Bold(b.Line(-30, -28, -34, -36, 3), Rgba.Bytes(120, 80, 40));
                break;
            }
        }
    }

    /// <summary>
    /// Besides its own items, it receives those of any index past the last pack, because Draw sends
    /// them here by default.
    /// </summary>
    private static void Symbols(Brush b, int item)
    {
        var ink = Palette.Ink;
        switch (item)
        {
            case 0: // sun
            {
                for (int i = 0; i < 12; i++)
                {
                    // Twelve rays, 30 degrees apart; i = 3 gives 90 degrees and a ray from (0, 34)
                    // to (0, 44). The disc is painted afterwards and covers the ink at their inner
                    // ends.
                    float a = i * MathF.PI / 6;
                    b.Bold(b.Line(MathF.Cos(a) * 34, MathF.Sin(a) * 34, MathF.Cos(a) * 44, MathF.Sin(a) * 44, 3.5f), Rgba.Bytes(255, 170, 30));
                }
                b.Bold(b.Circle(0, 0, 27), b.Ball(0, 0, 27, Rgba.Bytes(255, 210, 50)));
                break;
            }
            case 1: // moon
            {
                // The centre of the cutting circle is about 21.6 units away, so it reaches 53.6,
                // well past the moon's radius of 38. That opens the disc on the upper right and
                // leaves a crescent.
                var moon = b.Circle(0, 0, 38).Minus(b.Circle(18, -12, 32));
                b.Shadow(moon); b.Bold(moon, Paint.Vertical(b.Y(-38), Rgba.Bytes(255, 240, 150), b.Y(38), Rgba.Bytes(255, 190, 40)));
                b.Bold(b.Star(24, 20, 10, 4, 4), Rgba.Bytes(255, 240, 150));
                break;
            }
            case 2: // rain cloud
            {
                foreach (var x in new[] { -18, 0, 18 }) b.Bold(Drop(b, x, 34, 7), TearBlue);
                // The outer circles and the box all end at y = 20, which gives the cloud its flat
                // underside.
                var cloud = Shape.Union(b.Circle(-20, 2, 18), b.Circle(2, -10, 24), b.Circle(24, 2, 18), b.RoundRect(-38, 0, 78, 20, 10));
                b.Shadow(cloud); b.Bold(cloud, Paint.Vertical(b.Y(-34), Rgba.White, b.Y(20), Rgba.Bytes(200, 210, 230)));
                break;
            }
            case 3: // snowflake
            {
                // All the strokes are collected and outlined once. Outlined one at a time, each
                // arm would draw ink over the ones before it at the centre.
                var arms = new List<Shape>();
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3, c = MathF.Cos(a), s = MathF.Sin(a);
                    arms.Add(b.Line(0, 0, c * 40, s * 40, 3.5f));
                    float mx = c * 26, my = s * 26;
                    // The side twigs branch off at 26 of the arm's 40 units, turned 0.8 radians to
                    // either side. For i = 0 this one runs from (26, 0) to about (34.4, 8.6).
                    arms.Add(b.Line(mx, my, mx + MathF.Cos(a + 0.8f) * 12, my + MathF.Sin(a + 0.8f) * 12, 3));
                    arms.Add(b.Line(mx, my, mx + MathF.Cos(a - 0.8f) * 12, my + MathF.Sin(a - 0.8f) * 12, 3));
                }
                b.Bold(Shape.Union(arms.ToArray()), Rgba.Bytes(150, 210, 255));
                break;
            }
            case 4: // rainbow
            {
                uint[] bands = [0xF03C3C, 0xFF9A1E, 0xFFE040, 0x50C850, 0x3C8CFF];
                var clip = b.RoundRect(-50, -50, 100, 60, 0);
                b.Bold(b.Circle(0, 10, 44).Minus(b.Circle(0, 10, 16)).Within(clip), Rgba.White);
                // Each band is 5.6 wide, and its inner radius is the outer radius of the next: 44
                // to 38.4, then 38.4 to 32.8. The fifth ends at 16, the hole in the white base, so
                // another colour needs a new width. The clip keeps the half above y = 10.
                for (int i = 0; i < bands.Length; i++)
                    b.Fill(b.Circle(0, 10, 44 - i * 5.6f).Minus(b.Circle(0, 10, 38.4f - i * 5.6f)).Within(clip), Rgba.Hex(bands[i]));
                // The clouds come last to hide the cut feet of the arch.
                foreach (var x in new[] { -32, 32 }) b.Bold(Shape.Union(b.Circle(x - 8, 14, 9), b.Circle(x + 6, 12, 11), b.RoundRect(x - 16, 12, 32, 12, 6)), Rgba.White);
                break;
            }
            case 5: // flower
            {
                var petals = new List<Shape>();
                // The petal centres are 24 apart, less than twice the radius of 16, so neighbours
                // overlap and join into one shape. The gap in the middle has a radius of about 8
                // and is covered by the disc of 14.
                for (int i = 0; i < 6; i++) { float a = i * MathF.PI / 3; petals.Add(b.Circle(MathF.Cos(a) * 24, MathF.Sin(a) * 24, 16)); }
                var all = Shape.Union(petals.ToArray());
                b.Shadow(all); b.Bold(all, Rgba.Bytes(255, 120, 170));
                b.Bold(b.Circle(0, 0, 14), b.Ball(0, 0, 14, Rgba.Bytes(255, 210, 60)));
                break;
            }
            case 6: // pine tree
            {
                b.Bold(b.RoundRect(-7, 28, 14, 16, 2), Rgba.Bytes(130, 80, 40));
                // Each triangle's tip rises above the base of the one over it, so the union is a
                // single stepped outline. The lowest base, at 32, covers the top of the trunk at
                // 28.
                var tree = Shape.Union(b.Poly(-34, 32, 34, 32, 0, -4), b.Poly(-28, 12, 28, 12, 0, -24), b.Poly(-20, -8, 20, -8, 0, -44));
                b.Shadow(tree); b.Bold(tree, Paint.Vertical(b.Y(-44), Rgba.Bytes(100, 210, 90), b.Y(32), Rgba.Bytes(30, 130, 60)));
                b.Bold(b.Star(0, -44, 9, 4, 5), Rgba.Bytes(255, 220, 60));
                break;
            }
            case 7: // ghost
            {
                // Three circles along the lower edge make the wavy hem. The outer ones end at 21 +
                // 11 = 32, level with the sides of the body.
                var ghost = Shape.Union(b.Circle(0, -10, 32), b.RoundRect(-32, -10, 64, 40, 4), b.Circle(-21, 30, 11), b.Circle(0, 30, 11), b.Circle(21, 30, 11));
                b.Shadow(ghost); b.Bold(ghost, Paint.Vertical(b.Y(-42), Rgba.White, b.Y(40), Rgba.Bytes(210, 214, 240)));
                foreach (var s in Sides) b.Fill(b.Ellipse(s * 11, -12, 5, 7), ink);
                b.Fill(b.Ellipse(0, 6, 6, 7), ink);
                break;
            }
            case 8: // alien
            {
                var head = Shape.Union(b.Ellipse(0, -4, 36, 30), b.Poly(-26, 10, 26, 10, 0, 42));
                // The antennae start just inside the head and are painted first, so the head hides
                // their lower ends.
                b.Bold(b.Line(-14, -30, -22, -44, 2.5f), Rgba.Bytes(130, 220, 90));
                b.Bold(b.Line(14, -30, 22, -44, 2.5f), Rgba.Bytes(130, 220, 90));
                b.Shadow(head); b.Bold(head, b.Ball(0, 0, 38, Rgba.Bytes(130, 220, 90)));
                foreach (var s in Sides)
                {
                    b.Fill(Shape.Ellipse(b.X(s * 15), b.Y(2), 11 * b.Scale, 7 * b.Scale), ink);
                    // The -3 is not mirrored, so both glints sit left of their eye's centre.
                    b.Fill(b.Circle(s * 15 - 3, 0, 2.2f), Rgba.White);
                }
                b.Fill(b.Curve(-6, 22, 0, 26, 6, 22, 1.6f), ink);
                break;
            }
            case 9: // music note
            {
                // Heads, stems and beam form one shape, so the ink runs only around the outside.
                // Each stem stands 12 units right of the centre of its head.
                var note = Shape.Union(b.Ellipse(-18, 28, 14, 10), b.Ellipse(22, 20, 14, 10), b.Line(-6, 28, -6, -32, 4), b.Line(34, 20, 34, -40, 4), b.Poly(-10, -34, 38, -44, 38, -30, -10, -20));
                b.Shadow(note); b.Bold(note, Paint.Vertical(b.Y(-44), Rgba.Bytes(190, 120, 255), b.Y(38), Rgba.Bytes(110, 60, 220)));
                break;
            }
            case 10: // question
            {
                var disc = b.Circle(0, 0, 42);
                b.Shadow(disc); b.Bold(disc, b.Ball(0, 0, 42, Rgba.Bytes(70, 140, 255)));
                // Glyphs takes pixels, so the position goes through X and Y, and both size and
                // stroke are multiplied by the scale.
                b.Fill(Glyphs.Question(b.X(0), b.Y(2), 56 * b.Scale, 5.5f * b.Scale), Rgba.White);
                break;
            }
            default: // exclamation
            {
                var disc = b.Circle(0, 0, 42);
                b.Shadow(disc); b.Bold(disc, b.Ball(0, 0, 42, Rgba.Bytes(245, 60, 60)));
                b.Fill(Glyphs.Exclamation(b.X(0), b.Y(0), 58 * b.Scale, 6 * b.Scale), Rgba.White);
                break;
            }
        }
    }
}
