using System.Numerics;
using Dicewood.Engine.Ui;
using Raylib_cs;
using EColor = Dicewood.Engine.Ui.Color;

namespace Dicewood.Desktop.Host;

internal sealed partial class TreeRenderer
{
    private readonly List<string> lines = new();

    private void DrawText(string? text, float fontSize, bool bold, EColor colour, Rect area, TextAlign align, VerticalAlign valign,
        bool wrap, bool shrink, float alpha)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        float size = fontSize;
        Layout(text, bold, size, wrap, area.Width);
        if (shrink)
        {
            while (size > fontSize / 2 && (Widest(bold, size) > area.Width + 0.5f || lines.Count * size * LineFactor > area.Height + size * 0.25f))
            {
                // Whole-pixel steps keep the number of font sizes (and atlases) small.
                size = MathF.Max(fontSize / 2, MathF.Round(size) - MathF.Max(1, MathF.Round(size * 0.06f)));
                Layout(text, bold, size, wrap, area.Width);
            }
        }
        // The atlas is rasterised at the size the text covers on the target, so it stays sharp when scaled.
        var font = fonts.Get(bold, size * pixelScale);
        float lineH = size * LineFactor, total = lines.Count * lineH - (lineH - size);
        float y = valign switch
        {
            VerticalAlign.Top => area.Y,
            VerticalAlign.Bottom => area.Bottom - total,
            _ => area.Y + (area.Height - total) / 2,
        };
        var col = C(colour, alpha);
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, FontSet.Spacing(size)).X;
            float x = align switch
            {
                TextAlign.Left => area.X,
                TextAlign.Right => area.Right - w,
                _ => area.X + (area.Width - w) / 2,
            };
            var at = new Vector2(MathF.Round(x * pixelScale) / pixelScale, MathF.Round(y * pixelScale) / pixelScale);
            Raylib.DrawTextEx(font, line, at, size, FontSet.Spacing(size), col);
            y += lineH;
        }
    }

    private const float LineFactor = 1.22f;

    private float Widest(bool bold, float size)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, fonts.Measure(l, bold, size).X);
        return w;
    }

    /// <summary>Splits into lines at line breaks and, when wrapping, between words that overflow the width.</summary>
    private void Layout(string text, bool bold, float size, bool wrap, float width)
    {
        lines.Clear();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || fonts.Measure(para, bold, size).X <= width)
            {
                lines.Add(para);
                continue;
            }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && fonts.Measure(tryLine, bold, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = tryLine;
            }
            lines.Add(line);
        }
    }
}
