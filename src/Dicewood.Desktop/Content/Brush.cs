using System.Numerics;

namespace Dicewood.Desktop.Content;

/// <summary>
/// Draws in a local 100-unit space centred on (cx, cy), so the same figure can be drawn as a large
/// avatar or a small emoji. Outlined fills use one ink colour and a width given in local units.
/// </summary>
public sealed class Brush(Pixmap p, float cx, float cy, float scale, float outline)
{
    public readonly Pixmap Pixmap = p;
    public float Scale => scale;

    public float X(float x) => cx + x * scale;
    public float Y(float y) => cy + y * scale;
    public Vector2 V(float x, float y) => new(X(x), Y(y));

    public Shape Circle(float x, float y, float r) => Shape.Circle(X(x), Y(y), r * scale);
    public Shape Ellipse(float x, float y, float rx, float ry) => Shape.Ellipse(X(x), Y(y), rx * scale, ry * scale);
    public Shape RoundRect(float x, float y, float w, float h, float r) => Shape.RoundRect(X(x), Y(y), w * scale, h * scale, r * scale);
    public Shape Line(float x0, float y0, float x1, float y1, float r) => Shape.Capsule(X(x0), Y(y0), X(x1), Y(y1), r * scale);
    public Shape Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = V(xy[i * 2], xy[i * 2 + 1]);
        return Shape.Polygon(pts);
    }
    public Shape Curve(float x0, float y0, float qx, float qy, float x1, float y1, float r) => Shape.Curve(V(x0, y0), V(qx, qy), V(x1, y1), r * scale);
    public Shape Arc(float x, float y, float radius, float a0, float a1, float r) => Shape.Arc(X(x), Y(y), radius * scale, a0, a1, r * scale);
    public Shape Star(float x, float y, float outer, float inner, int n) => Shape.Star(X(x), Y(y), outer * scale, inner * scale, n);

    public Rgba Ink { get; set; } = Palette.Ink;

    /// <summary>Fills with the ink outline around it.</summary>
    public void Bold(Shape s, Paint fill)
    {
        Pixmap.Fill(s.Grow(outline * scale), Ink);
        Pixmap.Fill(s, fill);
    }

    public void Fill(Shape s, Paint fill) => Pixmap.Fill(s, fill);

    /// <summary>A ball-like fill: lighter at the upper left.</summary>
    public Paint Ball(float x, float y, float r, Rgba c) => Paint.Radial(X(x - r * 0.35f), Y(y - r * 0.4f), r * 1.5f * scale, c.Lighter(0.35f), c.Darker(0.12f));

    public void Shine(float x, float y, float rx, float ry, float a = 0.6f) => Pixmap.Fill(Ellipse(x, y, rx, ry), Rgba.White.WithAlpha(a), 1.5f * scale);

    public void Shadow(Shape s) => Pixmap.Shadow(s, 0, 3 * scale, 5 * scale, Palette.Shadow.WithAlpha(0.35f));
}
