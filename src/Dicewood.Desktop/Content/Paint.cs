/*
 * Gives Pixmap a colour for each point it fills, either constant or a two-colour gradient. The
 * static factories and the conversion from Rgba hide the private subclasses, so callers only see
 * Paint.
 */
namespace Dicewood.Desktop.Content;

/// <summary>What fills a shape: a colour, or a colour that varies over the picture.</summary>
public abstract class Paint
{
    /// <summary>
    /// Takes canvas coordinates, so a gradient stays put when the shape is moved. The result has
    /// straight alpha; Pixmap premultiplies it.
    /// </summary>
    public abstract Rgba At(float x, float y);

    public static implicit operator Paint(Rgba c) => new SolidPaint(c);

    public static Paint Linear(float x0, float y0, Rgba c0, float x1, float y1, Rgba c1) =>
        new LinearPaint(x0, y0, c0, x1, y1, c1);

    public static Paint Vertical(float top, Rgba c0, float bottom, Rgba c1) => new LinearPaint(0, top, c0, 0, bottom, c1);

    public static Paint Radial(float cx, float cy, float r, Rgba inner, Rgba outer) => new RadialPaint(cx, cy, r, inner, outer);

    private sealed class SolidPaint(Rgba c) : Paint
    {
        public override Rgba At(float x, float y) => c;
    }

    private sealed class LinearPaint(float x0, float y0, Rgba c0, float x1, float y1, Rgba c1) : Paint
    {
        private readonly float dx = x1 - x0, dy = y1 - y0;
        /// <summary>
        /// The floor avoids dividing by zero when both ends coincide; t is then 0 and c0 fills
        /// everything.
        /// </summary>
        private readonly float len2 = MathF.Max(1e-6f, (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));

        public override Rgba At(float x, float y)
        {
            // Projects the point onto the line from start to end. From x = 24 to 104, x = 64 gives
            // 40 * 80 / 6400 = 0.5; beyond the ends the end colours continue.
            float t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1);
            return Rgba.Mix(c0, c1, t);
        }
    }

    private sealed class RadialPaint(float cx, float cy, float r, Rgba inner, Rgba outer) : Paint
    {
        public override Rgba At(float x, float y)
        {
            // r is a divisor and must be positive. From distance r outwards the colour stays at
            // outer.
            float t = Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0, 1);
            return Rgba.Mix(inner, outer, t);
        }
    }
}
