using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Raylib_cs;
using EColor = Dicewood.Engine.Ui.Color;
using RColor = Raylib_cs.Color;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Draws the engine's screen tree onto the canvas: each node in its own transform (rlgl matrix stack),
/// children in order, scroll views clipped by scissor, open dropdown lists on top of everything.
/// </summary>
internal sealed partial class TreeRenderer
{
    private readonly TextureStore textures;
    private readonly FontSet fonts;
    private readonly List<(DropdownNode Node, Matrix3x2 Canvas, float Alpha)> openLists = new();
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private double time;
    private Vector2 pointer;
    private float pixelScale = 1;
    // Target pixels per unit of the node being drawn: the window's scale times the nodes' scales down the tree.
    private float drawScale = 1;

    public VideoPlayback Videos { get; } = new();

    public TreeRenderer(TextureStore textures, FontSet fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        layouts = new TextLayouts((text, bold, size) => fonts.Measure(text, bold, size).X);
    }

    private readonly TextLayouts layouts;

    /// <summary>Draws the tree into a target <paramref name="scale"/> times the canvas size (the window's own pixel size).</summary>
    public void Draw(Device device, float scale = 1) => Draw(device, scale, 0, int.MaxValue);

    /// <summary>Draws the tree except the first <paramref name="from"/> nodes in draw order, which a layer underneath already shows.</summary>
    public void DrawAbove(Device device, float scale, int from) => Draw(device, scale, from, int.MaxValue);

    /// <summary>Draws only the first <paramref name="count"/> nodes in draw order (the layer that <see cref="DrawAbove"/> goes on).</summary>
    public void DrawBelow(Device device, float scale, int count) => Draw(device, scale, 0, count);

    // Nodes are numbered in draw order, as Signature numbers them; only those in [ownFrom, ownUntil) draw their own content.
    private int nodeIndex, ownFrom, ownUntil = int.MaxValue;

    private void Draw(Device device, float scale, int from, int until)
    {
        nodeIndex = 0;
        ownFrom = from;
        ownUntil = until;
        pixelScale = scale;
        drawScale = scale;
        Vector.Pixel = 1 / scale;
        time = device.UnscaledTime;
        pointer = device.Input.PointerPosition;
        openLists.Clear();
        clips.Clear();
        Videos.BeginFrame(device.UnscaledTime);
        Node.LayoutTree(device.Screen);
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1);
        DrawNode(device.Screen, 1);
        // Open lists go on top of everything, so never into the layer underneath.
        if (until != int.MaxValue) openLists.Clear();
        foreach (var (node, canvas, alpha) in openLists)
        {
            Rlgl.PushMatrix();
            MultMatrix(canvas);
            DrawDropdownList(node, alpha);
            Rlgl.PopMatrix();
        }
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Videos.EndFrame();
    }

    private void DrawNode(Node n, float parentAlpha)
    {
        if (!n.Active) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.002f) return;
        int index = nodeIndex++;
        if (index >= ownUntil) return;
        bool own = index >= ownFrom;
        Rlgl.PushMatrix();
        MultMatrix(n.LocalMatrix);
        var size = n.LocalRect.Size;
        bool clipped = false;
        float outerScale = drawScale;
        drawScale *= MathF.Min(MathF.Abs(n.Scale.X), MathF.Abs(n.Scale.Y));
        try
        {
            if (!own)
            {
                // Shown by the layer underneath; what it opens or clips for its children still applies.
                if (n is DropdownNode { IsOpen: true } open) openLists.Add((open, open.CanvasMatrix, alpha));
                if (n is ScrollViewNode { Clip: true } view) clipped = PushClip(view);
            }
            else switch (n)
            {
                case ButtonNode b: DrawButton(b, size, alpha); break;
                case ToggleNode t: DrawToggle(t, size, alpha); break;
                case DropdownNode d:
                    DrawDropdownBox(d, size, alpha);
                    if (d.IsOpen) openLists.Add((d, d.CanvasMatrix, alpha));
                    break;
                case InputFieldNode f: DrawInput(f, size, alpha); break;
                case ScrollViewNode s:
                    DrawPanel(s, size, alpha);
                    if (s.Clip) clipped = PushClip(s);
                    break;
                case PanelNode p: DrawPanel(p, size, alpha); break;
                case ImageNode i: DrawImage(i, size, alpha); break;
                case VideoNode v: DrawVideo(v, size, alpha); break;
                case TextNode t: DrawText(t, 0, t.Text, t.FontSize, t.Bold, t.Color, new Rect(0, 0, size.X, size.Y), t.Align, t.VerticalAlign, t.Wrap, t.ShrinkToFit, alpha, TextEffects.Of(t)); break;
            }
            var children = n.Children;
            for (int i = 0; i < children.Count; i++) DrawNode(children[i], alpha);
            if (own && n is ScrollViewNode sv && clipped) DrawScrollBar(sv, size, alpha);
        }
        finally
        {
            if (clipped) PopClip();
            Rlgl.PopMatrix();
            drawScale = outerScale;
        }
    }

    // ---- clipping ---------------------------------------------------------------------------------

    private bool PushClip(Node n)
    {
        var m = n.CanvasMatrix;
        var s = n.LocalRect.Size;
        Span<Vector2> corners = [Vector2.Transform(Vector2.Zero, m), Vector2.Transform(new Vector2(s.X, 0), m), Vector2.Transform(s, m), Vector2.Transform(new Vector2(0, s.Y), m)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners) { x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y); }
        // Scissor works in target pixels.
        int ix0 = (int)MathF.Floor(x0 * pixelScale), iy0 = (int)MathF.Floor(y0 * pixelScale);
        int ix1 = (int)MathF.Ceiling(x1 * pixelScale), iy1 = (int)MathF.Ceiling(y1 * pixelScale);
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            ix0 = Math.Max(ix0, p.X); iy0 = Math.Max(iy0, p.Y); ix1 = Math.Min(ix1, p.X + p.W); iy1 = Math.Min(iy1, p.Y + p.H);
        }
        var r = (ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
        clips.Push(r);
        Raylib.BeginScissorMode(r.Item1, r.Item2, r.Item3, r.Item4);
        return true;
    }

    private void PopClip()
    {
        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            Raylib.BeginScissorMode(p.X, p.Y, p.W, p.H);
        }
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static unsafe void MultMatrix(Matrix3x2 m)
    {
        float* f = stackalloc float[16] { m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1 };
        Rlgl.MultMatrixf(f);
    }

    internal static RColor C(EColor c, float alpha = 1) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)MathF.Round(c.A * alpha), 0, 255));
}
