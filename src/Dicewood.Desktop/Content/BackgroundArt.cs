/*
 * Paints a table background in layers: a slanted gradient, a soft central light, a faint grid of
 * small shapes and darkened edges. The index selects both colours and shape, and values other than
 * 0 to 2 share the last variant.
 */
namespace Dicewood.Desktop.Content;

/// <summary>Table backgrounds: deep navy to violet gradients with a faint repeating pattern.</summary>
public static class BackgroundArt
{
    public const int Width = 1600, Height = 900;

    public static Pixmap Draw(int index)
    {
        var p = new Pixmap(Width, Height);
        var (top, bottom) = index switch
        {
            0 => (Palette.Navy, Palette.Violet),
            1 => (Rgba.Bytes(10, 30, 70), Rgba.Bytes(52, 24, 100)),
            2 => (Rgba.Bytes(30, 18, 70), Rgba.Bytes(90, 30, 110)),
            _ => (Rgba.Bytes(8, 36, 64), Rgba.Bytes(40, 40, 120)),
        };
        p.FillAll(Paint.Linear(0, 0, top, Width * 0.4f, Height, bottom));
        // A soft light in the middle so the board and cards stand out.
        p.Fill(Shape.Circle(Width / 2f, Height / 2f, 420), Rgba.White.WithAlpha(0.07f), 500);
        var ink = Rgba.White.WithAlpha(0.045f);
        const float step = 80;
        // Starting at -1 and running past the far edges keeps shapes cut by the border in the
        // pattern.
        for (int row = -1; row <= Height / step + 1; row++)
            for (int col = -1; col <= Width / step + 1; col++)
            {
                // Odd rows shift by half a step, 40 pixels. Row -1 does too, since -1 % 2 is -1
                // and not 0.
                float x = col * step + (row % 2 == 0 ? 0 : step / 2), y = row * step;
                Shape s = index switch
                {
                    0 => Shape.Star(x, y, 9, 4, 4),
                    1 => Shape.RoundRect(x - 10, y - 10, 20, 20, 5).Stroke(2.5f),
                    2 => Shape.Circle(x, y, 5),
                    _ => Shape.Star(x, y, 8, 3.5f, 5),
                };
                p.Fill(s, ink);
            }
        // Darker edges frame the table.
        p.Fill(Shape.Rect(-200, -200, Width + 400, Height + 400).Minus(Shape.RoundRect(0, 0, Width, Height, 200)), Rgba.Black.WithAlpha(0.25f), 300);
        return p;
    }
}
