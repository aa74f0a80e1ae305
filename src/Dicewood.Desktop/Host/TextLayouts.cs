using System.Runtime.CompilerServices;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Text split into lines (at line breaks and, when wrapping, between words that overflow the width) and
/// shrunk to fit, kept per node and text slot (a pick list has one per option) until the text, its size,
/// weight or the box it fills changes. A node that goes away takes its layouts with it.
/// </summary>
internal sealed class TextLayouts
{
    /// <summary>Width of a text at a size, on the measuring atlas.</summary>
    public delegate float Measure(string text, bool bold, float size);

    private readonly Measure measure;
    private readonly ConditionalWeakTable<Node, TextLayout[]> byNode = new();

    public TextLayouts(Measure measure) => this.measure = measure;

    /// <summary>How many layouts were worked out (not found ready).</summary>
    public int Made { get; private set; }

    public TextLayout Get(Node owner, int slot, string text, float fontSize, bool bold, bool wrap, bool shrink, float width, float height)
    {
        if (!byNode.TryGetValue(owner, out var slots) || slots.Length <= slot)
        {
            var grown = new TextLayout[Math.Max(slot + 1, slots?.Length ?? 0)];
            slots?.CopyTo(grown, 0);
            byNode.AddOrUpdate(owner, slots = grown);
        }
        var layout = slots[slot] ??= new TextLayout();
        if (layout.Text == text && layout.FontSize == fontSize && layout.Bold == bold && layout.Wrap == wrap
            && layout.Shrink == shrink && layout.Width == width && layout.Height == height)
            return layout;
        Made++;
        layout.Set(text, fontSize, bold, wrap, shrink, width, height);
        float size = fontSize;
        Split(layout.Lines, text, bold, size, wrap, width);
        if (shrink)
        {
            while (size > fontSize / 2 && (Widest(layout.Lines, bold, size) > width + 0.5f || layout.Lines.Count * size * LineFactor > height + size * 0.25f))
            {
                // Whole-pixel steps keep the number of font sizes (and atlases) small.
                size = MathF.Max(fontSize / 2, MathF.Round(size) - MathF.Max(1, MathF.Round(size * 0.06f)));
                Split(layout.Lines, text, bold, size, wrap, width);
            }
        }
        layout.Size = size;
        return layout;
    }

    public const float LineFactor = 1.22f;

    /// <summary>Width of the layout's widest line at its size, measured once per layout.</summary>
    public float WidestLine(TextLayout layout)
    {
        if (float.IsNaN(layout.Widest)) layout.Widest = Widest(layout.Lines, layout.Bold, layout.Size);
        return layout.Widest;
    }

    private float Widest(List<string> lines, bool bold, float size)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, measure(l, bold, size));
        return w;
    }

    private void Split(List<string> lines, string text, bool bold, float size, bool wrap, float width)
    {
        lines.Clear();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || measure(para, bold, size) <= width)
            {
                lines.Add(para);
                continue;
            }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(tryLine, bold, size) > width)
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

/// <summary>One laid-out text: its lines at <see cref="Size"/>, and their drawn widths once the renderer has measured them.</summary>
internal sealed class TextLayout
{
    public string? Text { get; private set; }
    public float FontSize { get; private set; }
    public bool Bold { get; private set; }
    public bool Wrap { get; private set; }
    public bool Shrink { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>The font size after shrinking to fit.</summary>
    public float Size { get; set; }

    public List<string> Lines { get; } = new();

    /// <summary>Widths of <see cref="Lines"/> as drawn at <see cref="WidthsScale"/>; filled by the renderer.</summary>
    public List<float> LineWidths { get; } = new();

    public float WidthsScale { get; set; } = float.NaN;

    /// <summary>The widest line's measured width, or NaN until <see cref="TextLayouts.WidestLine"/> asks.</summary>
    public float Widest { get; set; } = float.NaN;

    internal void Set(string text, float fontSize, bool bold, bool wrap, bool shrink, float width, float height)
    {
        Text = text;
        FontSize = fontSize;
        Bold = bold;
        Wrap = wrap;
        Shrink = shrink;
        Width = width;
        Height = height;
        WidthsScale = float.NaN;
        Widest = float.NaN;
        LineWidths.Clear();
    }
}
