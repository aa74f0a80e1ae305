using System.Numerics;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Anti-aliased rounded rectangles, rings and soft shadows drawn as triangles through rlgl, so panels
/// keep smooth edges inside a render texture (where multisampling is not available). Coordinates are
/// in the current rlgl transform; per-vertex colours give vertical gradients.
/// </summary>
internal static class Vector
{
    private const int CornerSegments = 10;

    /// <summary>One screen pixel in drawing units; edges fade over this width unless told otherwise.</summary>
    public static float Pixel { get; set; } = 1;
    private static readonly Vector2[] Outer = new Vector2[4 * (CornerSegments + 1)];
    private static readonly Vector2[] Inner = new Vector2[4 * (CornerSegments + 1)];

    /// <summary>Fills a rounded rectangle; the fill runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void RoundRect(float x, float y, float w, float h, float r, Color top, Color bottom, float feather = 0)
    {
        if (w <= 0 || h <= 0 || (top.A == 0 && bottom.A == 0)) return;
        if (feather <= 0) feather = Pixel;
        r = Math.Clamp(r, 0, MathF.Min(w, h) / 2);
        int n = Contour(Inner, x, y, w, h, r, -feather / 2);
        Contour(Outer, x, y, w, h, r, feather / 2);
        Rlgl.CheckRenderBatchLimit(n * 9 + 3);
        Rlgl.Begin(DrawMode.Triangles);
        var c = new Vector2(x + w / 2, y + h / 2);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(c, top, bottom, y, h, 255);
            V(Inner[j], top, bottom, y, h, 255);
            V(Inner[i], top, bottom, y, h, 255);
            Fringe(Inner[i], Inner[j], Outer[i], Outer[j], top, bottom, y, h, 255, 0);
        }
        Rlgl.End();
    }

    /// <summary>A band of the given width just inside the rounded rectangle's edge.</summary>
    public static void RoundRectOutline(float x, float y, float w, float h, float r, float width, Color colour, float feather = 0)
    {
        if (w <= 0 || h <= 0 || width <= 0 || colour.A == 0) return;
        if (feather <= 0) feather = Pixel;
        r = Math.Clamp(r, 0, MathF.Min(w, h) / 2);
        var a = new Vector2[4 * (CornerSegments + 1)];
        var b = new Vector2[a.Length];
        int n = Contour(Outer, x, y, w, h, r, feather / 2);
        Contour(a, x, y, w, h, r, -feather / 2);
        Contour(b, x, y, w, h, r, -width + feather / 2);
        Contour(Inner, x, y, w, h, r, -width - feather / 2);
        Rlgl.CheckRenderBatchLimit(n * 18);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Fringe(a[i], a[j], Outer[i], Outer[j], colour, colour, y, h, 255, 0);
            Fringe(b[i], b[j], a[i], a[j], colour, colour, y, h, 255, 255);
            Fringe(b[i], b[j], Inner[i], Inner[j], colour, colour, y, h, 255, 0);
        }
        Rlgl.End();
    }

    /// <summary>A soft shadow: solid inside, fading to nothing over <paramref name="blur"/> around the edge.</summary>
    public static void Shadow(float x, float y, float w, float h, float r, float blur, Color colour)
    {
        if (w <= 0 || h <= 0 || colour.A == 0) return;
        RoundRect(x, y, w, h, r, colour, colour, MathF.Max(1, blur));
    }

    public static void Circle(float cx, float cy, float radius, Color colour, float feather = 0) =>
        RoundRect(cx - radius, cy - radius, radius * 2, radius * 2, radius, colour, colour, feather);

    /// <summary>A triangle fan over a texture, showing the part swept clockwise from the top by <paramref name="amount"/>.</summary>
    public static void RadialTexture(Texture2D tex, float x, float y, float w, float h, float amount, bool clockwise, Color tint)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        int steps = Math.Max(2, (int)(amount * 72));
        float cx = x + w / 2, cy = y + h / 2;
        Rlgl.SetTexture(tex.Id);
        Rlgl.CheckRenderBatchLimit(steps * 4);
        // Quads with a repeated vertex keep to the textured batch mode rlgl uses for sprites.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < steps; i++)
        {
            float a0 = Angle(i / (float)steps * amount, clockwise), a1 = Angle((i + 1) / (float)steps * amount, clockwise);
            var p0 = OnEdge(cx, cy, w / 2, h / 2, a0);
            var p1 = OnEdge(cx, cy, w / 2, h / 2, a1);
            Tex(cx, cy, x, y, w, h);
            Tex(p0.X, p0.Y, x, y, w, h);
            Tex(p1.X, p1.Y, x, y, w, h);
            Tex(p1.X, p1.Y, x, y, w, h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Where a ray from the centre leaves the picture's rectangle. The fan stays inside the picture, so a
    // clamped edge pixel is never stretched outside it.
    private static Vector2 OnEdge(float cx, float cy, float hw, float hh, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(cx + dx * t, cy + dy * t);
    }

    private static float Angle(float t, bool clockwise) => -MathF.PI / 2 + (clockwise ? 1 : -1) * t * 2 * MathF.PI;

    private static void Tex(float px, float py, float x, float y, float w, float h)
    {
        Rlgl.TexCoord2f((px - x) / w, (py - y) / h);
        Rlgl.Vertex2f(px, py);
    }

    // Points around the rectangle grown by `grow` (shrunk when negative), its corner radius grown with it.
    private static int Contour(Vector2[] pts, float x, float y, float w, float h, float r, float grow)
    {
        x -= grow; y -= grow; w = MathF.Max(0, w + 2 * grow); h = MathF.Max(0, h + 2 * grow);
        float rr = Math.Clamp(r + grow, 0, MathF.Min(w, h) / 2);
        float l = x + rr, t = y + rr, rt = x + w - rr, b = y + h - rr;
        int k = 0;
        (float Cx, float Cy, float A)[] corners = [(rt, b, 0), (l, b, MathF.PI / 2), (l, t, MathF.PI), (rt, t, MathF.PI * 1.5f)];
        foreach (var (cx, cy, a0) in corners)
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = a0 + s / (float)CornerSegments * MathF.PI / 2;
                pts[k++] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            }
        return k;
    }

    private static void Fringe(Vector2 i0, Vector2 i1, Vector2 o0, Vector2 o1, Color top, Color bottom, float y, float h, byte ai, byte ao)
    {
        V(i0, top, bottom, y, h, ai);
        V(o1, top, bottom, y, h, ao);
        V(o0, top, bottom, y, h, ao);
        V(i0, top, bottom, y, h, ai);
        V(i1, top, bottom, y, h, ai);
        V(o1, top, bottom, y, h, ao);
    }

    private static void V(Vector2 p, Color top, Color bottom, float y, float h, byte alphaScale)
    {
        float t = h > 0 ? Math.Clamp((p.Y - y) / h, 0, 1) : 0;
        byte r = (byte)(top.R + (bottom.R - top.R) * t), g = (byte)(top.G + (bottom.G - top.G) * t), b = (byte)(top.B + (bottom.B - top.B) * t);
        byte a = (byte)((top.A + (bottom.A - top.A) * t) * alphaScale / 255);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
