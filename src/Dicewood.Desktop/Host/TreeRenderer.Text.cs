/*
 * Draws the text of nodes and control labels, with an optional shadow and outline ring. Line
 * breaks and the final size come from the shared layouts, while line widths are measured again
 * with the atlas that draws them. TextExtent repeats this placement to predict the painted area,
 * so a change to alignment or effects here needs the same change there.
 */
using System.Numerics;
using Dicewood.Engine.Ui;
using Raylib_cs;
using EColor = Dicewood.Engine.Ui.Color;

namespace Dicewood.Desktop.Host;

internal sealed partial class TreeRenderer
{

    /// <summary>Outline and shadow of a text node; none for the labels of controls.</summary>
    private readonly record struct TextEffects(EColor Outline, float OutlineWidth, EColor Shadow, Vector2 ShadowOffset)
    {
        public static TextEffects Of(TextNode t) => new(t.OutlineColor, t.OutlineWidth, t.ShadowColor, t.ShadowOffset);
    }

    // Eight directions around the letters make the outline ring.
    private static readonly Vector2[] Around =
        [new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f), new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f)];

    /// <summary>
    /// The slot tells apart several texts of one owner, such as an open list's options and its
    /// box's text. Default effects have zero alpha and width, so labels get neither shadow nor
    /// ring.
    /// </summary>
    private void DrawText(Node owner, int slot, string? text, float fontSize, bool bold, EColor colour, Rect area, TextAlign align, VerticalAlign valign,
        bool wrap, bool shrink, float alpha, TextEffects effects = default)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var layout = layouts.Get(owner, slot, text, fontSize, bold, wrap, shrink, area.Width, area.Height);
        float size = layout.Size;
        // The atlas is rasterised at the size the text covers on the target, so it stays sharp when scaled.
        var font = fonts.Get(bold, size * pixelScale, text);
        float spacing = FontSet.Spacing(size);
        // Widths hold for one pixelScale, as another scale asks for another atlas size. The old
        // ones are cleared because the loop below reads them by line index.
        if (layout.WidthsScale != pixelScale)
        {
            layout.LineWidths.Clear();
            foreach (var line in layout.Lines) layout.LineWidths.Add(Raylib.MeasureTextEx(font, line, size, spacing).X);
            layout.WidthsScale = pixelScale;
        }
        var lines = layout.Lines;
        // The last line counts without the gap below it: three lines of size 20 take 40 *
        // LineFactor + 20.
        float lineH = size * TextLayouts.LineFactor, total = lines.Count * lineH - (lineH - size);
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
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            float w = layout.LineWidths[i];
            float x = align switch
            {
                TextAlign.Left => area.X,
                TextAlign.Right => area.Right - w,
                _ => area.X + (area.Width - w) / 2,
            };
            // Snaps to whole target pixels: at scale 2, x 10.3 becomes 10.5. The running y stays
            // unrounded, so errors don't add up over the lines.
            var at = new Vector2(MathF.Round(x * pixelScale) / pixelScale, MathF.Round(y * pixelScale) / pixelScale);
            // With an outline, the shadow repeats the ring too, so it takes the shape of the
            // outlined letters.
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
}
