using Dicewood.Desktop.Host;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Tests;

/// <summary>A button that cannot be pressed still says what it is: its label reads on its greyed face.</summary>
public class DisabledButtonTests
{
    // The game's button faces.
    private static readonly Color ButtonGreen = new(38, 170, 84), ButtonBlue = new(52, 120, 246), ButtonRed = new(226, 62, 62), ButtonGold = new(255, 196, 0);

    public static TheoryData<string, Color, Color> Buttons => new()
    {
        { "green, white label", ButtonGreen, Color.White },
        { "blue, white label", ButtonBlue, Color.White },
        { "red, white label", ButtonRed, Color.White },
        { "gold, dark label", ButtonGold, Color.NearBlack },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_disabled_buttons_label_keeps_a_readable_contrast_on_its_face(string _, Color fill, Color text)
    {
        var (face, label) = TreeRenderer.Disabled(fill, text);
        Assert.InRange(Contrast(face, label), 2.2, 21);
    }

    // The contrast ratio of two colours' relative luminances (sRGB).
    private static double Contrast(Color a, Color b)
    {
        static double Channel(byte c) => c / 255.0 is var v && v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (l1, l2) = (Luminance(a), Luminance(b));
        return (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
    }
}
