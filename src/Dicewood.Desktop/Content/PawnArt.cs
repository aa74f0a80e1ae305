using System.Numerics;

namespace Dicewood.Desktop.Content;

/// <summary>Pawns: a cone with a round head, outlined, on a soft shadow; the joint top has two stacked heads.</summary>
public static class PawnArt
{
    // The aspect matches the 40x48 pawn nodes of the match screen.
    public const int Width = 128, Height = 154;

    public static Pixmap Single(Rgba col) => Draw(col, joint: false);

    public static Pixmap Joint(Rgba col) => Draw(col, joint: true);

    /// <summary>A soft white ring drawn under a pawn that may be chosen.</summary>
    public static Pixmap Highlight()
    {
        var p = new Pixmap(160, 160);
        p.Fill(Shape.Circle(80, 80, 64).Stroke(10), Rgba.White.WithAlpha(0.55f), 10);
        p.Fill(Shape.Circle(80, 80, 64).Stroke(6), Rgba.White);
        return p;
    }

    private static Pixmap Draw(Rgba col, bool joint)
    {
        var p = new Pixmap(Width, Height);
        var dark = Palette.Outline(col);
        float ow = 5f;
        float baseY = 138;
        p.Shadow(Shape.Ellipse(64, baseY + 4, 48, 11), 0, 0, 9, Palette.Shadow.WithAlpha(0.5f));

        // Foot: a wide flat ellipse; body: a cone narrowing to the neck.
        var foot = Shape.Ellipse(64, baseY - 6, 44, 13);
        var body = Shape.Polygon([new Vector2(26, baseY - 8), new Vector2(102, baseY - 8), new Vector2(75, 70), new Vector2(53, 70)]);
        var collar = Shape.Ellipse(64, 72, 22, 7);
        var silhouette = Shape.Union(foot, body, collar);
        float headY = joint ? 25 : 48, headR = joint ? 19 : 26;
        var head = Shape.Circle(64, headY, headR);
        Shape heads = head;
        Shape? lower = null;
        if (joint)
        {
            lower = Shape.Circle(64, 58, 23);
            heads = Shape.Union(head, lower);
        }

        p.Fill(Shape.Union(silhouette, heads).Grow(ow), dark);
        var bodyPaint = Paint.Linear(24, 0, col.Lighter(0.25f), 104, 0, col.Darker(0.25f));
        p.Fill(silhouette, bodyPaint);
        p.Fill(foot.Within(Shape.Rect(0, baseY - 6, Width, 40)), col.Darker(0.3f));
        p.Fill(collar, col.Darker(0.1f));
        // A soft shine down the left of the cone.
        p.Fill(Shape.Capsule(48, 86, 38, baseY - 14, 5), Rgba.White.WithAlpha(0.35f), 4);

        if (lower != null)
        {
            Head(p, 64, 58, 23, col, dark, ow);
            // A light band under the top head keeps the two pawns apart at small sizes.
            p.Fill(Shape.Circle(64, headY, headR).Grow(ow + 4), Rgba.White.WithAlpha(0.9f));
        }
        Head(p, 64, headY, headR, col, dark, ow);
        return p;
    }

    private static void Head(Pixmap p, float cx, float cy, float r, Rgba col, Rgba dark, float ow)
    {
        var head = Shape.Circle(cx, cy, r);
        p.Fill(head.Grow(ow), dark);
        p.Fill(head, Paint.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.6f, col.Lighter(0.45f), col.Darker(0.2f)));
        p.Fill(Shape.Ellipse(cx - r * 0.35f, cy - r * 0.42f, r * 0.32f, r * 0.2f), Rgba.White.WithAlpha(0.75f), 2);
    }
}
