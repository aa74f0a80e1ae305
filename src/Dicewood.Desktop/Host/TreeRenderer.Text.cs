using System.Numerics;
using Dicewood.Engine.Ui;
using Raylib_cs;
using EColor = Dicewood.Engine.Ui.Color;

namespace Dicewood.Desktop.Host;

internal sealed partial class TreeRenderer
{
    private readonly List<string> lines = new();

    /// <summary>Outline and shadow of a text node; none for the labels of controls.</summary>
    private readonly record struct TextEffects(EColor Outline, float OutlineWidth, EColor Shadow, Vector2 ShadowOffset)
    {
        public static TextEffects Of(TextNode t) => new(t.OutlineColor, t.OutlineWidth, t.ShadowColor, t.ShadowOffset);
    }

    // Eight directions around the letters make the outline ring.
    private static readonly Vector2[] Around =
        [new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f), new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f)];

    private void DrawText(string? text, float fontSize, bool bold, EColor colour, Rect area, TextAlign align, VerticalAlign valign,
        bool wrap, bool shrink, float alpha, TextEffects effects = default)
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
        bool shadow = effects.Shadow.A > 0, outline = effects.OutlineWidth > 0 && effects.Outline.A > 0;
        var shadowCol = C(effects.Shadow, alpha);
        var outlineCol = C(effects.Outline, alpha);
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
            float spacing = FontSet.Spacing(size);
            if (shadow)
            {
                var offset = effects.ShadowOffset;
                Raylib.DrawTextEx(font, line, at + offset, size, spacing, shadowCol);
                if (outline)
                    foreach (var d in Around) Raylib.DrawTextEx(font, line, at + offset + d * effects.OutlineWidth, size, spacing, shadowCol);
            }
            if (outline)
                foreach (var d in Around) Raylib.DrawTextEx(font, line, at + d * effects.OutlineWidth, size, spacing, outlineCol);
            Raylib.DrawTextEx(font, line, at, size, spacing, col);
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
