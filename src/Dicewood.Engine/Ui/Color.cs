/*
 * Holds a colour as four bytes and derives new colours from it, leaving the source value
 * unchanged. Shading is a Lerp towards black or white, and float results return to bytes through
 * ToByte, so overshooting amounts saturate instead of wrapping.
 */
namespace Dicewood.Engine.Ui;

/// <summary>An 8-bit RGBA colour; the renderer converts it to its own type.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color NearBlack = new(28, 28, 36);
    public static readonly Color Gold = new(255, 196, 0);
    public static readonly Color Cream = new(250, 244, 230);
    public static readonly Color Red = new(250, 12, 12);
    public static readonly Color Blue = new(0, 86, 255);
    public static readonly Color Yellow = new(255, 163, 0);
    public static readonly Color Green = new(8, 174, 30);

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// An integer literal binds to the byte overload: WithAlpha(1) sets alpha 1 of 255, while
    /// WithAlpha(1f) is opaque.
    /// </summary>
    public Color WithAlpha(float a) => this with { A = ToByte(a * 255) };

    /// <summary>Mixes towards <paramref name="other"/> by t (0 = this, 1 = other).</summary>
    public Color Lerp(Color other, float t) => new(
        ToByte(R + (other.R - R) * t), ToByte(G + (other.G - G) * t),
        ToByte(B + (other.B - B) * t), ToByte(A + (other.A - A) * t));

    /// <summary>
    /// The target takes this colour's alpha, so only RGB moves: Gold (255, 196, 0) at 0.25 gives
    /// (191, 147, 0).
    /// </summary>
    public Color Darker(float amount = 0.25f) => Lerp(Black with { A = A }, amount);

    public Color Lighter(float amount = 0.25f) => Lerp(White with { A = A }, amount);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the hash is optional); false on anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // A failed parse leaves transparent black here.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // The byte casts drop higher bits: FFC400 gives 255, 196, 0, with alpha 255 from the
        // constructor default.
        color = s.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Halves round to the even number: 127.5 becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
