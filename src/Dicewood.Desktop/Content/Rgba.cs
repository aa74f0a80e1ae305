namespace Dicewood.Desktop.Content;

/// <summary>A straight (not premultiplied) colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Rgba Hex(uint rgb) => Bytes((int)(rgb >> 16) & 255, (int)(rgb >> 8) & 255, (int)rgb & 255);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes towards white by t (0 keeps the colour).</summary>
    public Rgba Lighter(float t) => Mix(this, new Rgba(1, 1, 1, A), t);

    /// <summary>Mixes towards black by t (0 keeps the colour).</summary>
    public Rgba Darker(float t) => Mix(this, new Rgba(0, 0, 0, A), t);

    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
}
