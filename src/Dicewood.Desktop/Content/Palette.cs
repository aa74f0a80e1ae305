namespace Dicewood.Desktop.Content;

/// <summary>The one palette every generated picture draws from.</summary>
public static class Palette
{
    public static readonly Rgba Red = Rgba.Bytes(250, 12, 12);
    public static readonly Rgba Blue = Rgba.Bytes(0, 86, 255);
    public static readonly Rgba Yellow = Rgba.Bytes(255, 163, 0);
    public static readonly Rgba Green = Rgba.Bytes(8, 174, 30);

    public static readonly Rgba Cream = Rgba.Bytes(250, 244, 230);
    public static readonly Rgba CreamDeep = Rgba.Bytes(236, 224, 200);
    public static readonly Rgba Line = Rgba.Bytes(178, 160, 132);
    public static readonly Rgba Ink = Rgba.Bytes(28, 24, 38);
    public static readonly Rgba Gold = Rgba.Bytes(255, 196, 0);
    public static readonly Rgba GoldDeep = Rgba.Bytes(214, 140, 0);
    public static readonly Rgba Navy = Rgba.Bytes(16, 22, 58);
    public static readonly Rgba Violet = Rgba.Bytes(72, 32, 118);
    public static readonly Rgba Shadow = new(0.05f, 0.03f, 0.12f, 0.45f);

    /// <summary>Seat colours by name, in the order the art names use.</summary>
    public static readonly (string Name, Rgba Colour)[] Seats =
        [("red", Red), ("blue", Blue), ("yellow", Yellow), ("green", Green)];

    public static Rgba Seat(string name) => Seats.First(s => s.Name == name).Colour;

    /// <summary>Light tint of a seat colour for board fields.</summary>
    public static Rgba Tint(Rgba c) => c.Lighter(0.55f);

    /// <summary>Dark shade of a seat colour for outlines.</summary>
    public static Rgba Outline(Rgba c) => c.Darker(0.45f);
}
