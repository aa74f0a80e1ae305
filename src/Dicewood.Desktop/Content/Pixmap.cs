/*
 * Holds a canvas of float pixels and composites onto it, each call going over what earlier calls
 * left, so call order decides what ends up on top. Shape and paint fills go through Blend, which
 * takes straight colours, while copies of other pictures go through Sample and Over, which work on
 * premultiplied ones. Reading a pixel or exporting with ToRgba8 divides the alpha out again.
 */
namespace Dicewood.Desktop.Content;

/// <summary>
/// A picture in memory (premultiplied float RGBA) that the generators paint into without any window:
/// shapes are filled with anti-aliased edges computed from their distance functions.
/// </summary>
public sealed class Pixmap
{
    public readonly int Width, Height;
    /// <summary>
    /// Row by row, four floats per pixel at (y * Width + x) * 4, with colour already multiplied by
    /// alpha: half-opaque white is 0.5 in all four. A new array is all zero, so a picture starts
    /// transparent.
    /// </summary>
    private readonly float[] px;

    public Pixmap(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    /// <summary>Fills a shape; <paramref name="soft"/> widens the edge into a blur (for shadows and glows).</summary>
    public void Fill(Shape s, Paint paint, float soft = 0)
    {
        // The edge ramp reaches at most half of max(1, soft) beyond the shape, so this margin
        // never cuts it off. Clamping to the canvas leaves the loops empty for a shape wholly
        // outside.
        float pad = 1 + soft;
        int x0 = Math.Max(0, (int)MathF.Floor(s.X0 - pad)), y0 = Math.Max(0, (int)MathF.Floor(s.Y0 - pad));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(s.X1 + pad)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(s.Y1 + pad));
        float w = MathF.Max(1f, soft);
        for (int y = y0; y <= y1; y++)
        {
            float fy = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float fx = x + 0.5f;
                float d = s.Distance(fx, fy);
                // Distance is negative inside, so coverage is 0.5 on the edge and falls from 1 to
                // 0 across w pixels. With soft = 10, a point 2.5 outside gets 0.25, which the
                // smoothing below turns into about 0.16.
                float cov = Math.Clamp(0.5f - d / w, 0, 1);
                if (soft > 0) cov = cov * cov * (3 - 2 * cov);
                if (cov <= 0) continue;
                Blend(x, y, paint.At(fx, fy), cov);
            }
        }
    }

    /// <summary>Fills a shape with an outline of the given width drawn outside its edge.</summary>
    public void FillOutlined(Shape s, Paint fill, Paint outline, float width)
    {
        // The grown shape is filled whole, not as a ring, so a translucent fill lets the outline
        // colour show through.
        Fill(s.Grow(width), outline);
        Fill(s, fill);
    }

    /// <summary>A soft shadow of the shape, offset and blurred.</summary>
    public void Shadow(Shape s, float dx, float dy, float blur, Rgba colour) => Fill(s.Move(dx, dy), colour, blur);

    /// <summary>
    /// Blends rather than replaces: translucent paint keeps part of what was there.
    /// </summary>
    public void FillAll(Paint paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(x, y, paint.At(x + 0.5f, y + 0.5f), 1);
    }

    /// <summary>Keeps only what lies inside the shape (with an anti-aliased edge).</summary>
    public void Mask(Shape s)
    {
        // Visits the whole canvas, not just the shape's box, because the pixels outside are the
        // ones to clear.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cov = Math.Clamp(0.5f - s.Distance(x + 0.5f, y + 0.5f), 0, 1);
                if (cov >= 1) continue;
                int i = (y * Width + x) * 4;
                // Scaling all four channels together fades the pixel without changing its colour,
                // as they are premultiplied.
                px[i] *= cov; px[i + 1] *= cov; px[i + 2] *= cov; px[i + 3] *= cov;
            }
    }

    /// <summary>Draws another picture scaled into the rectangle (bilinear sampling), with an opacity.</summary>
    public void Draw(Pixmap src, float dx, float dy, float dw, float dh, float opacity = 1)
    {
        int x0 = Math.Max(0, (int)dx), y0 = Math.Max(0, (int)dy);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(dx + dw)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(dy + dh));
        Span<float> c = stackalloc float[4];
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Maps the pixel centre back into the source, where whole numbers are pixel
                // centres. A source 100 wide drawn 50 wide at dx = 0 gives u = 0.5 for x = 0,
                // midway between columns 0 and 1.
                float u = (x + 0.5f - dx) / dw * src.Width - 0.5f, v = (y + 0.5f - dy) / dh * src.Height - 0.5f;
                if (u < -0.5f || v < -0.5f || u > src.Width - 0.5f || v > src.Height - 0.5f) continue;
                src.Sample(u, v, c);
                Over(x, y, c, opacity);
            }
    }

    /// <summary>Draws another picture centred at (cx, cy), scaled and turned (radians, clockwise), with an opacity.</summary>
    public void DrawTurned(Pixmap src, float cx, float cy, float scale, float angle, float opacity = 1)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // Half the scaled diagonal bounds the picture at any angle: 30 x 40 at scale 1 needs 25
        // pixels each way.
        float half = 0.5f * scale * MathF.Sqrt(src.Width * src.Width + src.Height * src.Height);
        int x0 = Math.Max(0, (int)(cx - half)), y0 = Math.Max(0, (int)(cy - half));
        int x1 = Math.Min(Width - 1, (int)(cx + half) + 1), y1 = Math.Min(Height - 1, (int)(cy + half) + 1);
        Span<float> c = stackalloc float[4];
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float rx = x + 0.5f - cx, ry = y + 0.5f - cy;
                // Applies the inverse turn and scale, going from target to source, so every target
                // pixel gets a value and no holes appear.
                float u = (rx * cos + ry * sin) / scale + src.Width / 2f - 0.5f;
                float v = (-rx * sin + ry * cos) / scale + src.Height / 2f - 0.5f;
                if (u < -0.5f || v < -0.5f || u > src.Width - 0.5f || v > src.Height - 0.5f) continue;
                src.Sample(u, v, c);
                Over(x, y, c, opacity);
            }
    }

    /// <summary>A smaller copy made by averaging whole blocks of pixels (for supersampled drawing).</summary>
    public Pixmap Downscale(int factor)
    {
        // Integer division drops leftover columns and rows: a width of 100 with factor 3 gives 33,
        // and the last column is not read.
        var r = new Pixmap(Width / factor, Height / factor);
        float n = factor * factor;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                for (int k = 0; k < 4; k++)
                {
                    float sum = 0;
                    for (int j = 0; j < factor; j++)
                        for (int i = 0; i < factor; i++)
                            sum += px[((y * factor + j) * Width + x * factor + i) * 4 + k];
                    r.px[(y * r.Width + x) * 4 + k] = sum / n;
                }
        return r;
    }

    /// <summary>
    /// Returns the straight colour, or Clear where alpha is zero and there is nothing to divide by.
    /// Both coordinates must lie inside the picture; x = Width would land on the next row.
    /// </summary>
    public Rgba this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            float a = px[i + 3];
            return a <= 0 ? Rgba.Clear : new Rgba(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
        }
    }

    /// <summary>
    /// Straight-alpha RGBA bytes. Fully transparent pixels borrow the colour of a neighbour so that
    /// filtered drawing does not pull dark fringes into the edges.
    /// </summary>
    public byte[] ToRgba8()
    {
        var outp = new byte[Width * Height * 4];
        // Straight colours, valid only where has is true.
        var rgb = new float[Width * Height * 3];
        var has = new bool[Width * Height];
        for (int p = 0; p < Width * Height; p++)
        {
            float a = px[p * 4 + 3];
            if (a > 1e-4f)
            {
                rgb[p * 3] = px[p * 4] / a; rgb[p * 3 + 1] = px[p * 4 + 1] / a; rgb[p * 3 + 2] = px[p * 4 + 2] / a;
                has[p] = true;
            }
        }
        // Each pass spreads colour one pixel further, so two passes cover a two-pixel rim. Marks
        // go into next, not has, so pixels filled in this pass are not used as sources until the
        // following one.
        for (int pass = 0; pass < 2; pass++)
        {
            var next = (bool[])has.Clone();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int p = y * Width + x;
                    if (has[p]) continue;
                    float r = 0, g = 0, b = 0; int n = 0;
                    for (int j = -1; j <= 1; j++)
                        for (int i = -1; i <= 1; i++)
                        {
                            int xx = x + i, yy = y + j;
                            if (xx < 0 || yy < 0 || xx >= Width || yy >= Height) continue;
                            int q = yy * Width + xx;
                            if (!has[q]) continue;
                            r += rgb[q * 3]; g += rgb[q * 3 + 1]; b += rgb[q * 3 + 2]; n++;
                        }
                    if (n == 0) continue;
                    rgb[p * 3] = r / n; rgb[p * 3 + 1] = g / n; rgb[p * 3 + 2] = b / n;
                    next[p] = true;
                }
            has = next;
        }
        for (int p = 0; p < Width * Height; p++)
        {
            outp[p * 4] = ToByte(rgb[p * 3]);
            outp[p * 4 + 1] = ToByte(rgb[p * 3 + 1]);
            outp[p * 4 + 2] = ToByte(rgb[p * 3 + 2]);
            // Alpha comes from the untouched pixels, so borrowed colours stay invisible.
            outp[p * 4 + 3] = ToByte(px[p * 4 + 3]);
        }
        return outp;
    }

    /// <summary>Share of pixels that are not fully transparent.</summary>
    public float Coverage()
    {
        int n = 0;
        // The 0.01 threshold leaves out the faintest blur tails.
        for (int p = 0; p < Width * Height; p++) if (px[p * 4 + 3] > 0.01f) n++;
        return n / (float)(Width * Height);
    }

    /// <summary>
    /// Weighs the four pixels around (u, v): u = 2.25 takes 0.75 of column 2 and 0.25 of column 3.
    /// Clamping repeats the border pixels at the edges. Overwrites c, so callers can reuse one
    /// buffer.
    /// </summary>
    private void Sample(float u, float v, Span<float> c)
    {
        int iu = (int)MathF.Floor(u), iv = (int)MathF.Floor(v);
        float fu = u - iu, fv = v - iv;
        c.Clear();
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                int x = Math.Clamp(iu + i, 0, Width - 1), y = Math.Clamp(iv + j, 0, Height - 1);
                float w = (i == 0 ? 1 - fu : fu) * (j == 0 ? 1 - fv : fv);
                int k = (y * Width + x) * 4;
                c[0] += px[k] * w; c[1] += px[k + 1] * w; c[2] += px[k + 2] * w; c[3] += px[k + 3] * w;
            }
    }

    /// <summary>Lays a premultiplied sample over the pixel, at an opacity.</summary>
    private void Over(int x, int y, ReadOnlySpan<float> c, float opacity)
    {
        int i = (y * Width + x) * 4;
        // Opacity scales the sample's colour and alpha alike, and the old pixel keeps the share
        // left uncovered.
        float k = 1 - c[3] * opacity;
        px[i] = px[i] * k + c[0] * opacity;
        px[i + 1] = px[i + 1] * k + c[1] * opacity;
        px[i + 2] = px[i + 2] * k + c[2] * opacity;
        px[i + 3] = px[i + 3] * k + c[3] * opacity;
    }

    /// <summary>
    /// Unlike Over, takes a straight colour and premultiplies it here by alpha times coverage. At a
    /// = 0.5 over an opaque pixel, alpha stays 0.5 + 0.5 = 1.
    /// </summary>
    private void Blend(int x, int y, Rgba c, float cov)
    {
        float a = c.A * cov;
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        px[i] = px[i] * k + c.R * a;
        px[i + 1] = px[i + 1] * k + c.G * a;
        px[i + 2] = px[i + 2] * k + c.B * a;
        px[i + 3] = px[i + 3] * k + a;
    }

    /// <summary>
    /// Clamps before the cast, since a bare cast would wrap 256 to 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
