using System.Numerics;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Host;

/// <summary>A rectangle of whole target pixels (window or render texture), y down.</summary>
internal readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public long Area => IsEmpty ? 0 : (long)W * H;
    public bool IsEmpty => W <= 0 || H <= 0;

    public bool Intersects(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y), x1 = Math.Max(Right, o.Right), y1 = Math.Max(Bottom, o.Bottom);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The pixels a canvas-space rectangle touches at this scale and origin, with one more on every side
    /// for anti-aliased edges and filtered sprite borders.
    /// </summary>
    public static PixelRect Cover(Rect canvas, float scale, Vector2 origin)
    {
        if (!(canvas.Width > 0 && canvas.Height > 0)) return default;
        int x0 = Pixel(MathF.Floor(canvas.X * scale + origin.X)) - 1, y0 = Pixel(MathF.Floor(canvas.Y * scale + origin.Y)) - 1;
        int x1 = Pixel(MathF.Ceiling(canvas.Right * scale + origin.X)) + 1, y1 = Pixel(MathF.Ceiling(canvas.Bottom * scale + origin.Y)) + 1;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    // Far off-screen nodes stay representable (a float beyond int's range converts to garbage).
    private static int Pixel(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(v, -1_000_000f, 1_000_000f);
}
