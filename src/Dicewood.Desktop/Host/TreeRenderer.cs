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

    /// <param name="measure">Text widths for layouts and node areas; the fonts' own by default (that needs the window).</param>
    public TreeRenderer(TextureStore textures, FontSet fonts, TextLayouts.Measure? measure = null)
    {
        this.textures = textures;
        this.fonts = fonts;
        layouts = new TextLayouts(measure ?? ((text, bold, size) => fonts.Measure(text, bold, size).X));
    }

    private readonly TextLayouts layouts;

    /// <summary>Draws the whole tree into a target <paramref name="scale"/> times the canvas size, from its top left corner.</summary>
    public void Draw(Device device, float scale = 1)
    {
        BeginFrame(device);
        Pass(device, scale, Vector2.Zero, null);
        EndFrame();
    }

    /// <summary>
    /// Paints the regions of a target again: each one cleared to <paramref name="background"/> and drawn over
    /// with the nodes that reach into it, clipped to it. The canvas sits at <paramref name="origin"/> (whole
    /// pixels), <paramref name="scale"/> target pixels to a unit. Node areas come from the last <see cref="Signature"/>.
    /// </summary>
    public void DrawRegions(Device device, float scale, Vector2 origin, IReadOnlyList<PixelRect> regions, RColor background)
    {
        BeginFrame(device);
        foreach (var region in regions)
        {
            Raylib.BeginScissorMode(region.X, region.Y, region.W, region.H);
            Raylib.ClearBackground(background);
            Pass(device, scale, origin, region);
            Raylib.EndScissorMode();
        }
        EndFrame();
    }

    private void BeginFrame(Device device)
    {
        time = device.UnscaledTime;
        pointer = device.Input.PointerPosition;
        Videos.BeginFrame(device.UnscaledTime);
        Node.LayoutTree(device.Screen);
    }

    private void EndFrame() => Videos.EndFrame();

    // Nodes are numbered in draw order, as Signature numbers them; in a region pass only those whose area
    // reaches into the region draw their own content.
    private int nodeIndex;
    private PixelRect? region;
    private Vector2 origin;

    private void Pass(Device device, float scale, Vector2 at, PixelRect? only)
    {
        nodeIndex = 0;
        region = only is { } r && TracksBounds ? r : null;
        origin = at;
        pixelScale = scale;
        drawScale = scale;
        Vector.Pixel = 1 / scale;
        openLists.Clear();
        clips.Clear();
        if (only is { } clip) clips.Push((clip.X, clip.Y, clip.W, clip.H));
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Translatef(at.X, at.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        DrawNode(device.Screen, 1);
        foreach (var (node, canvas, alpha) in openLists)
        {
            Rlgl.PushMatrix();
            MultMatrix(canvas);
            DrawDropdownList(node, alpha);
            Rlgl.PopMatrix();
        }
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
    }

    private bool Reaches(int index) =>
        region is not { } r || index >= nodeBounds.Count || PixelRect.Cover(nodeBounds[index], pixelScale, origin).Intersects(r);

    private void DrawNode(Node n, float parentAlpha)
    {
        if (!n.Active) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.002f) return;
        bool own = Reaches(nodeIndex++);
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
                // Outside the region; what it opens or clips for its children still applies.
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
        int ix0 = (int)MathF.Floor(x0 * pixelScale + origin.X), iy0 = (int)MathF.Floor(y0 * pixelScale + origin.Y);
        int ix1 = (int)MathF.Ceiling(x1 * pixelScale + origin.X), iy1 = (int)MathF.Ceiling(y1 * pixelScale + origin.Y);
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
