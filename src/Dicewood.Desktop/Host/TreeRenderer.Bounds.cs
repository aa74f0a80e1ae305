using System.Numerics;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Host;

internal sealed partial class TreeRenderer
{
    /// <summary>Room around a box for anti-aliased edges and text snapped to whole pixels, in canvas units.</summary>
    private const float EdgeRoom = 2;

    /// <summary>The canvas area a node may paint: its own drawing's extent in its box's units, turned onto the canvas.</summary>
    private Rect Bounds(Node n, Matrix3x2 canvas)
    {
        var size = n.LocalRect.Size;
        var local = Extent(n, size);
        if (local.Width <= 0 || local.Height <= 0) return default;
        float x0 = local.X - EdgeRoom, y0 = local.Y - EdgeRoom, x1 = local.Right + EdgeRoom, y1 = local.Bottom + EdgeRoom;
        var a = Vector2.Transform(new Vector2(x0, y0), canvas);
        var b = Vector2.Transform(new Vector2(x1, y0), canvas);
        var c = Vector2.Transform(new Vector2(x1, y1), canvas);
        var d = Vector2.Transform(new Vector2(x0, y1), canvas);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private Rect Extent(Node n, Vector2 size)
    {
        var box = new Rect(0, 0, size.X, size.Y);
        switch (n)
        {
            case ButtonNode b:
            {
                // The shadow sits 4 units down (more while pressed) and fades out around it.
                float blur = ShadowBlur / 2 + 1, sink = MathF.Min(b.EdgeDepth, size.Y * 0.3f);
                return b.Shadow ? Grow(box, blur, blur, blur, blur + 4 + sink) : box;
            }
            case ToggleNode t:
            {
                float trackW = MathF.Min(size.Y, 40) * 1.8f;
                return Grow(new Rect(0, 0, MathF.Max(size.X, trackW), size.Y), 0, 0, 0, 4);
            }
            case InputFieldNode f:
                // The placeholder is wrapped and shrunk to the field, but at half its size a very long one still runs past it.
                if (f.DisplayText.Length == 0 && !f.IsFocused)
                {
                    var area = new Rect(InputFieldNode.TextInset, 0, size.X - 2 * InputFieldNode.TextInset, size.Y);
                    return Union(box, TextExtent(f, 0, f.Placeholder, f.FontSize, false, area, TextAlign.Left, VerticalAlign.Middle, true, true, default));
                }
                return box;
            case PanelNode p:
                return p.Shadow ? Union(box, Grow(new Rect(p.ShadowOffset.X, p.ShadowOffset.Y, size.X, size.Y), ShadowBlur / 2 + 1)) : box;
            case TextNode t:
                return TextExtent(t, 0, t.Text, t.FontSize, t.Bold, box, t.Align, t.VerticalAlign, t.Wrap, t.ShrinkToFit, TextEffects.Of(t));
            case ImageNode or VideoNode:
                return box;
            default:
                // A plain container paints nothing itself.
                return default;
        }
    }

    /// <summary>Where <see cref="DrawText"/> puts this text: the laid-out lines as aligned in their area, with outline and shadow.</summary>
    private Rect TextExtent(Node owner, int slot, string? text, float fontSize, bool bold, Rect area, TextAlign align, VerticalAlign valign,
        bool wrap, bool shrink, TextEffects effects)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return default;
        var layout = layouts.Get(owner, slot, text, fontSize, bold, wrap, shrink, area.Width, area.Height);
        float size = layout.Size, lineH = size * TextLayouts.LineFactor;
        float total = layout.Lines.Count * lineH - (lineH - size);
        // The measuring atlas rounds a little differently from the drawn one, and glyphs reach past their advance.
        float w = layouts.WidestLine(layout) * 1.04f + size * 0.25f;
        float x = align switch
        {
            TextAlign.Left => area.X,
            TextAlign.Right => area.Right - w,
            _ => area.X + (area.Width - w) / 2,
        };
        float y = valign switch
        {
            VerticalAlign.Top => area.Y,
            VerticalAlign.Bottom => area.Bottom - total,
            _ => area.Y + (area.Height - total) / 2,
        };
        var lines = Grow(new Rect(x, y, w, total), size * 0.25f);
        float ring = effects.OutlineWidth > 0 && effects.Outline.A > 0 ? effects.OutlineWidth : 0;
        var drawn = Grow(lines, ring);
        if (effects.Shadow.A > 0)
            drawn = Union(drawn, Grow(lines with { X = lines.X + effects.ShadowOffset.X, Y = lines.Y + effects.ShadowOffset.Y }, ring));
        return drawn;
    }

    private static Rect Grow(Rect r, float by) => Grow(r, by, by, by, by);

    private static Rect Grow(Rect r, float left, float top, float right, float bottom) =>
        new(r.X - left, r.Y - top, r.Width + left + right, r.Height + top + bottom);

    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }
}
