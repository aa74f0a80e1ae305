using System.Numerics;

namespace Dicewood.Desktop.Content;

/// <summary>
/// A 2D shape given by its signed distance (negative inside, in pixels) and a bounding box,
/// so a picture can fill only the pixels near it and anti-alias the edge from the distance.
/// </summary>
public sealed class Shape
{
    public readonly Func<float, float, float> Distance;
    public readonly float X0, Y0, X1, Y1;

    public Shape(Func<float, float, float> distance, float x0, float y0, float x1, float y1)
    {
        Distance = distance;
        X0 = x0; Y0 = y0; X1 = x1; Y1 = y1;
    }

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    /// <summary>An ellipse; the distance is approximate but good enough for edges that are not too thin.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        float m = MathF.Min(rx, ry);
        return new((x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            float k = MathF.Sqrt(u * u + v * v);
            // Scale by the local gradient so the edge stays about one pixel wide.
            float gx = u / rx, gy = v / ry;
            float g = MathF.Sqrt(gx * gx + gy * gy);
            return g > 1e-6f ? (k - 1) * k / g : -m;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - r, hy = h / 2 - r;
        return new((px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, x, y, x + w, y + h);
    }

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0);

    /// <summary>A line segment with round ends, of the given half thickness.</summary>
    public static Shape Capsule(float x0, float y0, float x1, float y1, float r)
    {
        float dx = x1 - x0, dy = y1 - y0, l2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        return new((x, y) =>
        {
            float t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / l2, 0, 1);
            float ex = x - (x0 + t * dx), ey = y - (y0 + t * dy);
            return MathF.Sqrt(ex * ex + ey * ey) - r;
        }, MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r);
    }

    /// <summary>A stroked polyline with round joins.</summary>
    public static Shape Polyline(IReadOnlyList<Vector2> pts, float r)
    {
        var segs = new Shape[pts.Count - 1];
        for (int i = 0; i + 1 < pts.Count; i++) segs[i] = Capsule(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, r);
        return Union(segs);
    }

    /// <summary>A stroked quadratic curve from a through control c to b.</summary>
    public static Shape Curve(Vector2 a, Vector2 c, Vector2 b, float r, int steps = 16)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            pts[i] = u * u * a + 2 * u * t * c + t * t * b;
        }
        return Polyline(pts, r);
    }

    /// <summary>A filled polygon (any winding, simple or not: even-odd rule).</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> v)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in v) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        var pts = v.ToArray();
        return new((x, y) =>
        {
            var p = new Vector2(x, y);
            float d = Vector2.DistanceSquared(p, pts[0]);
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                Vector2 e = pts[j] - pts[i], w = p - pts[i];
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-9f), 0, 1);
                d = MathF.Min(d, Vector2.DistanceSquared(w, e * t));
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        }, x0, y0, x1, y1);
    }

    /// <summary>A regular star with n points.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int n, float turn = -MathF.PI / 2)
    {
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float a = turn + i * MathF.PI / n, r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts);
    }

    /// <summary>A stroked circular arc from angle a0 to a1 (radians, clockwise on screen), round ends.</summary>
    public static Shape Arc(float cx, float cy, float radius, float a0, float a1, float r)
    {
        if (a1 < a0) (a0, a1) = (a1, a0);
        var e0 = new Vector2(cx + MathF.Cos(a0) * radius, cy + MathF.Sin(a0) * radius);
        var e1 = new Vector2(cx + MathF.Cos(a1) * radius, cy + MathF.Sin(a1) * radius);
        float mid = (a0 + a1) / 2, half = (a1 - a0) / 2;
        return new((x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx);
            float delta = MathF.IEEERemainder(a - mid, 2 * MathF.PI);
            if (MathF.Abs(delta) <= half)
                return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius) - r;
            var p = new Vector2(x, y);
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - r;
        }, cx - radius - r, cy - radius - r, cx + radius + r, cy + radius + r);
    }

    public static Shape Union(params Shape[] s)
    {
        if (s.Length == 1) return s[0];
        return new((x, y) =>
        {
            // A child's box distance never exceeds its true distance, so far children are skipped exactly.
            float d = float.MaxValue;
            foreach (var k in s)
            {
                float bx = MathF.Max(MathF.Max(k.X0 - x, x - k.X1), 0), by = MathF.Max(MathF.Max(k.Y0 - y, y - k.Y1), 0);
                float b2 = bx * bx + by * by;
                if (b2 > 0 && (d <= 0 || b2 >= d * d)) continue;
                d = MathF.Min(d, k.Distance(x, y));
            }
            return d;
        }, s.Min(k => k.X0), s.Min(k => k.Y0), s.Max(k => k.X1), s.Max(k => k.Y1));
    }

    public Shape Minus(Shape cut) => new((x, y) => MathF.Max(Distance(x, y), -cut.Distance(x, y)), X0, Y0, X1, Y1);

    public Shape Within(Shape clip) =>
        new((x, y) => MathF.Max(Distance(x, y), clip.Distance(x, y)),
            MathF.Max(X0, clip.X0), MathF.Max(Y0, clip.Y0), MathF.Min(X1, clip.X1), MathF.Min(Y1, clip.Y1));

    /// <summary>The shape grown outwards by d pixels (shrunk when d is negative).</summary>
    public Shape Grow(float d) => new((x, y) => Distance(x, y) - d, X0 - d, Y0 - d, X1 + d, Y1 + d);

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public Shape Stroke(float width) =>
        new((x, y) => MathF.Abs(Distance(x, y)) - width / 2, X0 - width, Y0 - width, X1 + width, Y1 + width);

    public Shape Move(float dx, float dy) => new((x, y) => Distance(x - dx, y - dy), X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
}
