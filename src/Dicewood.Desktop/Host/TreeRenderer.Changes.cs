using System.Numerics;
using System.Runtime.CompilerServices;
using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Host;

internal sealed partial class TreeRenderer
{
    /// <summary>
    /// A digest of everything <see cref="Draw"/> would show: the same walk, reading every value that
    /// changes a pixel (place, size, turn, alpha, colours, texts, pictures, control states), without
    /// drawing. The window draws a frame only when it differs from the last one drawn.
    /// </summary>
    public int Signature(Device device)
    {
        Node.LayoutTree(device.Screen);
        var h = new HashCode();
        open = focused = playing = false;
        nodeHashes.Clear();
        drawnNodes.Clear();
        nodeBounds.Clear();
        blink = (int)(device.UnscaledTime * 2 % 2 / 1.3);
        now = device.UnscaledTime;
        Visit(ref h, device.Screen, 1, Matrix3x2.Identity);
        // An open pick list lights the option under the pointer; a focused field blinks its caret.
        if (open) h.Add(device.Input.PointerPosition);
        if (focused) h.Add((int)(device.UnscaledTime * 2 % 2 / 1.3));
        // A playing video's progress bar moves with the clock.
        if (playing) h.Add(device.UnscaledTime);
        return h.ToHashCode();
    }

    private bool open, focused, playing;
    private int blink;
    private double now;
    private readonly List<int> nodeHashes = new();
    private readonly List<Node> drawnNodes = new();
    private readonly List<Rect> nodeBounds = new();

    /// <summary>The digest of each drawn node's own look (with its place on the canvas and alpha), in draw order, from the last <see cref="Signature"/>.</summary>
    public IReadOnlyList<int> NodeHashes => nodeHashes;

    /// <summary>The nodes drawn, in draw order, from the last <see cref="Signature"/>.</summary>
    public IReadOnlyList<Node> DrawnNodes => drawnNodes;

    /// <summary>
    /// Canvas area each drawn node may paint (its box turned onto the canvas, with room for shadows,
    /// outlines and text running past the box), in draw order; filled by <see cref="Signature"/> while
    /// <see cref="TracksBounds"/> is on (it measures text, so it needs the window's fonts).
    /// </summary>
    public IReadOnlyList<Rect> NodeBounds => nodeBounds;

    public bool TracksBounds { get; set; }

    /// <summary>Whether a pick list was open at the last <see cref="Signature"/> (it draws over everything, outside its node).</summary>
    public bool ListOpen => open;

    private void Visit(ref HashCode total, Node n, float parentAlpha, Matrix3x2 parent)
    {
        if (!n.Active) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.002f) return;
        var canvas = n.LocalMatrix * parent;
        var h = new HashCode();
        h.Add(RuntimeHelpers.GetHashCode(n));
        h.Add(alpha);
        h.Add(canvas);
        h.Add(n.LocalRect.Size);
        switch (n)
        {
            case ButtonNode b:
                Panel(ref h, b);
                h.Add(b.Text);
                h.Add(b.FontSize);
                h.Add(b.TextColor);
                h.Add(b.Icon);
                h.Add(b.EdgeColor);
                h.Add(b.EdgeDepth);
                Control(ref h, b);
                break;
            case ToggleNode t:
                Panel(ref h, t);
                h.Add(t.IsOn);
                h.Add(t.Text);
                h.Add(t.FontSize);
                h.Add(t.TextColor);
                h.Add(t.OnColor);
                h.Add(t.OffColor);
                Control(ref h, t);
                break;
            case DropdownNode d:
                Panel(ref h, d);
                h.Add(d.IsOpen);
                h.Add(d.Value);
                h.Add(d.FontSize);
                h.Add(d.TextColor);
                h.Add(d.ItemHeight);
                h.Add(d.OpensUpward);
                foreach (var option in d.Options) h.Add(option);
                Control(ref h, d);
                open |= d.IsOpen;
                break;
            case InputFieldNode f:
                Panel(ref h, f);
                h.Add(f.DisplayText);
                h.Add(f.CaretIndex);
                h.Add(f.IsFocused);
                h.Add(f.Placeholder);
                h.Add(f.FontSize);
                h.Add(f.TextColor);
                h.Add(f.PlaceholderColor);
                Control(ref h, f);
                focused |= f.IsFocused;
                if (f.IsFocused) h.Add(blink);
                break;
            case ScrollViewNode s:
                Panel(ref h, s);
                h.Add(s.Offset);
                h.Add(s.MaxOffset);
                h.Add(s.Clip);
                break;
            case PanelNode p:
                Panel(ref h, p);
                break;
            case ImageNode i:
                h.Add(i.Sprite);
                h.Add(i.Picture == null ? 0 : RuntimeHelpers.GetHashCode(i.Picture));
                h.Add(i.Tint);
                h.Add(i.Fit);
                h.Add(i.SliceBorder);
                h.Add(i.Circle);
                h.Add(i.FillAmount);
                h.Add(i.FillMethod);
                h.Add(i.FillClockwise);
                break;
            case VideoNode v:
                h.Add(v.IsPlaying);
                playing |= v.IsPlaying;
                if (v.IsPlaying) h.Add(now);
                break;
            case TextNode t:
                h.Add(t.Text);
                h.Add(t.FontSize);
                h.Add(t.Color);
                h.Add(t.Align);
                h.Add(t.VerticalAlign);
                h.Add(t.Wrap);
                h.Add(t.Bold);
                h.Add(t.ShrinkToFit);
                h.Add(t.OutlineColor);
                h.Add(t.OutlineWidth);
                h.Add(t.ShadowColor);
                h.Add(t.ShadowOffset);
                break;
        }
        var children = n.Children;
        h.Add(children.Count);
        int own = h.ToHashCode();
        nodeHashes.Add(own);
        drawnNodes.Add(n);
        if (TracksBounds) nodeBounds.Add(Bounds(n, canvas));
        total.Add(own);
        for (int i = 0; i < children.Count; i++) Visit(ref total, children[i], alpha, canvas);
    }

    private static void Panel(ref HashCode h, PanelNode p)
    {
        h.Add(p.Fill);
        h.Add(p.FillBottom);
        h.Add(p.Radius);
        h.Add(p.Outline);
        h.Add(p.OutlineWidth);
        h.Add(p.Shadow);
        h.Add(p.ShadowColor);
        h.Add(p.ShadowOffset);
    }

    private static void Control(ref HashCode h, ControlNode c)
    {
        h.Add(c.Interactable);
        h.Add(c.IsPressed);
        h.Add(c.IsHovered);
    }
}
