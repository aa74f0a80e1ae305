namespace Dicewood.Desktop.Content;

/// <summary>
/// Builds the smaller copies of a picture (each half the size of the one before, down to one pixel) on
/// the CPU, laid out one after another as the GPU upload expects them. Done on the worker threads, this
/// spares the main thread the GPU's own mipmap pass, which a software renderer does slowly.
/// </summary>
public static class MipChain
{
    /// <summary>Number of levels from w x h down to 1 x 1, halving with integer division as the upload does.</summary>
    public static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of the whole chain of a w x h picture.</summary>
    public static int Length(int w, int h)
    {
        int total = 0;
        for (int i = 0, levels = Levels(w, h); i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * 4;
        return total;
    }

    /// <summary>The picture followed by all its smaller levels (straight RGBA8).</summary>
    public static byte[] Build(byte[] rgba, int w, int h)
    {
        int levels = Levels(w, h);
        var outp = new byte[Length(w, h)];
        Buffer.BlockCopy(rgba, 0, outp, 0, w * h * 4);
        int src = 0, sw = w, sh = h, dst = w * h * 4;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(outp, src, sw, sh, dst, dw, dh);
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return outp;
    }

    // Each target pixel averages its 2x2 source block. Colour is weighted by alpha, so the colour of
    // see-through pixels does not darken the edges of shapes; a fully clear block keeps its plain average.
    private static void Halve(byte[] buf, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                int alpha = buf[a + 3] + buf[b + 3] + buf[c + 3] + buf[d + 3];
                int o = dst + (y * dw + x) * 4;
                for (int k = 0; k < 3; k++)
                {
                    buf[o + k] = alpha > 0
                        ? (byte)((buf[a + k] * buf[a + 3] + buf[b + k] * buf[b + 3] + buf[c + k] * buf[c + 3] + buf[d + k] * buf[d + 3] + alpha / 2) / alpha)
                        : (byte)((buf[a + k] + buf[b + k] + buf[c + k] + buf[d + k] + 2) / 4);
                }
                buf[o + 3] = (byte)((alpha + 2) / 4);
            }
        }
    }
}
