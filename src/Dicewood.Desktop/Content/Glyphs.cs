/*
 * Turns a digit, an exclamation mark or a question mark into one Shape by joining strokes of
 * half-thickness t inside a box of height h. Nothing is painted here; the caller fills the
 * returned shape.
 */
using System.Numerics;

namespace Dicewood.Desktop.Content;

/// <summary>Bold stroked digits and marks for badges and emoji, built from round-ended strokes.</summary>
public static class Glyphs
{
    /// <summary>A digit 0..9 of height h centred at (cx, cy), stroke half-thickness t.</summary>
    public static Shape Digit(int d, float cx, float cy, float h, float t)
    {
        // Insets by t keep the round stroke ends inside the box. With h = 100 and t = 8, w is 60,
        // strokes run from cy - 42 to cy + 42, and hh is 84.
        float w = h * 0.6f, top = cy - h / 2 + t, bottom = cy + h / 2 - t, hh = bottom - top;
        float l = cx - w / 2 + t, r = cx + w / 2 - t;
        // Angles grow clockwise because y points down. In 3, the bowl radii 0.24 and 0.26 of hh
        // add up to half of hh, so the arcs meet at top + 0.48 hh.
        return d switch
        {
            0 => Shape.Ellipse(cx, cy, w / 2 - t, hh / 2).Stroke(2 * t),
            1 => Shape.Union(Shape.Capsule(cx + w * 0.08f, top, cx + w * 0.08f, bottom, t),
                Shape.Capsule(cx + w * 0.08f, top, cx - w * 0.28f, top + hh * 0.22f, t)),
            2 => Shape.Union(Shape.Arc(cx, top + hh * 0.27f, hh * 0.27f, -MathF.PI * 1.08f, MathF.PI * 0.2f, t),
                Shape.Capsule(cx + MathF.Cos(MathF.PI * 0.2f) * hh * 0.27f, top + hh * 0.27f + MathF.Sin(MathF.PI * 0.2f) * hh * 0.27f, l, bottom, t),
                Shape.Capsule(l, bottom, r, bottom, t)),
            3 => Shape.Union(Shape.Arc(cx, top + hh * 0.24f, hh * 0.24f, -MathF.PI * 1.05f, MathF.PI * 0.5f, t),
                Shape.Arc(cx, bottom - hh * 0.26f, hh * 0.26f, -MathF.PI * 0.5f, MathF.PI * 1.05f, t)),
            4 => Shape.Union(Shape.Polyline([new Vector2(cx + w * 0.12f, top), new Vector2(l, cy + hh * 0.15f), new Vector2(r, cy + hh * 0.15f)], t),
                Shape.Capsule(cx + w * 0.12f, top, cx + w * 0.12f, bottom, t)),
            _ => Shape.Ellipse(cx, cy, w / 2 - t, hh / 2).Stroke(2 * t),
        };
    }

    /// <summary>
    /// The gap between stem and dot is 0.32h - 3.25t, so a thick stroke closes it: h = 100 and t =
    /// 8 leave 6.
    /// </summary>
    public static Shape Exclamation(float cx, float cy, float h, float t) =>
        Shape.Union(Shape.Capsule(cx, cy - h / 2 + t, cx, cy + h * 0.18f, t * 1.1f), Shape.Circle(cx, cy + h / 2 - t, t * 1.15f));

    public static Shape Question(float cx, float cy, float h, float t) =>
        Shape.Union(Shape.Arc(cx, cy - h * 0.22f, h * 0.22f, -MathF.PI * 1.1f, MathF.PI * 0.45f, t),
            Shape.Capsule(cx + MathF.Cos(MathF.PI * 0.45f) * h * 0.22f, cy, cx, cy + h * 0.14f, t),
            Shape.Circle(cx, cy + h / 2 - t, t * 1.15f));
}
