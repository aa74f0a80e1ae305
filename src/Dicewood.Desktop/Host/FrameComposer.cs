using System.Numerics;
using Dicewood.Engine;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Puts each frame on the window by painting only what changed since the last one (see
/// <see cref="FrameDamage"/>). Under a software renderer the cost of a frame is the pixels it touches,
/// so a frame where a dice turns or a pawn steps costs about as much as those few pixels.
/// The canvas is drawn at the window's own scale, centred with bars around it. The paint goes straight
/// into the window's back buffer where the driver keeps it from one frame to the next (checked when
/// the window opens); elsewhere into a texture of the window's size that is copied to the window whole.
/// </summary>
internal sealed class FrameComposer : IDisposable
{
    private readonly FrameDamage damage = new();
    private readonly List<PixelRect> covers = new();
    private readonly bool copy;
    private readonly bool check;
    private readonly Action<string> log;
    private SubBufferCopy? parts;
    private RenderTexture2D? texture;
    private int width, height;
    private double resizedAt = double.NegativeInfinity;
    private double shownWholeAt = double.NegativeInfinity;

    /// <summary>
    /// For this long after the window's size changed every frame is painted whole and swapped: the driver
    /// takes the window's new size only after a swap, and its new back buffer starts blank.
    /// </summary>
    private const double ResizeSettleSeconds = 0.5;
    private bool listWasOpen;
    private int checkedFrames, faultyFrames;

    /// <summary>Pixels painted since the last <see cref="TakePainted"/>, for the frame report.</summary>
    private long painted;

    /// <param name="copy">Paint into a texture copied to the window; otherwise straight into the window's back buffer, which must be kept.</param>
    public FrameComposer(bool copy, bool check, Action<string> log)
    {
        this.copy = copy;
        this.check = check;
        this.log = log;
        if (!copy) parts = SubBufferCopy.ForCurrentWindow();
        if (parts != null && !XErrorGuard.Install()) parts = null;
    }

    /// <summary>Whether frames go through a texture (the window's back buffer is not kept, or that was asked for).</summary>
    public bool Copies => copy;

    /// <summary>Whether only the changed parts of the back buffer are shown, without swapping buffers.</summary>
    public bool ShowsParts => parts != null;

    /// <summary>
    /// Whether the window's back buffer still holds the last frame after it was shown: two plain frames
    /// are shown and the buffer is read back; a driver that swaps between buffers shows the older one.
    /// </summary>
    public static bool BackBufferKept()
    {
        var first = new Color(0, 0, 0, 255);
        var second = DesktopHost.Background;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(first);
        Raylib.EndDrawing();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(second);
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return false;
            foreach (var (x, y) in new[] { (0, 0), (image.Width - 1, 0), (image.Width / 2, image.Height / 2), (0, image.Height - 1), (image.Width - 1, image.Height - 1) })
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R != second.R || c.G != second.G || c.B != second.B) return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The next frame is painted whole.</summary>
    public void Invalidate() => damage.Invalidate();

    /// <summary>
    /// Paints and shows one frame; the renderer's <see cref="TreeRenderer.Signature"/> has just run. Returns
    /// whether raylib ended the frame (swapped, read the window's events and kept the pace); otherwise the caller does.
    /// </summary>
    public bool Compose(TreeRenderer renderer, Device device, Letterbox box, Action<Action> guard)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        double now = Raylib.GetTime();
        if (XErrorGuard.Take() is { } error)
        {
            // A refused partial copy leaves the screen behind the back buffer: swap whole frames from now on.
            log(parts != null ? $"Warning: {error}; the window now shows whole frames" : $"Warning: {error}");
            parts = null;
            damage.Invalidate();
        }
        if (w != width || h != height)
        {
            width = w;
            height = h;
            resizedAt = now;
            // With no swap since the last frame the driver still paints into a buffer of the old size: a swap
            // (of the picture already shown) has it take the new one first.
            if (parts != null) Raylib.SwapScreenBuffer();
        }
        bool settling = now - resizedAt < ResizeSettleSeconds;
        if (settling) damage.Invalidate();
        // An open pick list draws over everything, outside its own node.
        if (renderer.ListOpen || listWasOpen) damage.Invalidate();
        listWasOpen = renderer.ListOpen;

        float scale = box.Scale;
        var origin = new Vector2(box.OffsetX, box.OffsetY);
        var area = new PixelRect((int)origin.X, (int)origin.Y, (int)MathF.Round(Letterbox.CanvasWidth * scale), (int)MathF.Round(Letterbox.CanvasHeight * scale))
            .Intersect(new PixelRect(0, 0, w, h));
        covers.Clear();
        foreach (var b in renderer.NodeBounds) covers.Add(PixelRect.Cover(b, scale, origin));
        var regions = damage.Update(renderer.DrawnNodes, renderer.NodeHashes, covers, area);
        bool whole = regions.Count == 1 && regions[0] == area;
        foreach (var r in regions) painted += r.Area;

        if (copy)
        {
            if (texture is not { } rt || rt.Texture.Width != w || rt.Texture.Height != h)
            {
                Release();
                texture = rt = ColourOnly(w, h);
                whole = true;
                damage.Invalidate();
                regions = [area];
            }
            Raylib.BeginTextureMode(rt);
            if (whole) Raylib.ClearBackground(Color.Black);
            guard(() => renderer.DrawRegions(device, scale, origin, regions, DesktopHost.Background));
            if (check) Check(renderer, device, scale, origin, area, rt, guard);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Blit(rt);
            if (check) CheckCopy(rt, area);
            Raylib.EndDrawing();
            return true;
        }
        Raylib.BeginDrawing();
        // The bars around the canvas.
        if (whole) Raylib.ClearBackground(Color.Black);
        guard(() => renderer.DrawRegions(device, scale, origin, regions, DesktopHost.Background));
        if (check) Check(renderer, device, scale, origin, area, null, guard);
        if (parts == null || settling)
        {
            Raylib.EndDrawing();
            return true;
        }
        Rlgl.DrawRenderBatchActive();
        // The whole window again at least once a second: without a compositor, a window that was covered
        // shows what lay over it until then.
        if (whole || now - shownWholeAt >= 1)
        {
            parts.Show(new PixelRect(0, 0, w, h), h);
            shownWholeAt = now;
        }
        else foreach (var r in regions) parts.Show(r, h);
        return false;
    }

    /// <summary>Pixels painted since the last call.</summary>
    public long TakePainted()
    {
        long p = painted;
        painted = 0;
        return p;
    }

    private static readonly unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)SubBufferCopy.Function("glBlitFramebuffer");

    /// <summary>
    /// Copies the frame to the window as it is, pixel for pixel: a framebuffer blit where GL has one (no
    /// texturing, no blending; both count rows from the bottom, so the picture lands the right way up),
    /// else the texture drawn unblended.
    /// </summary>
    private static unsafe void Blit(RenderTexture2D rt)
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        const uint ColourBuffer = 0x4000, Nearest = 0x2600;
        Rlgl.DrawRenderBatchActive();
        if (BlitFramebuffer != null)
        {
            int w = rt.Texture.Width, h = rt.Texture.Height;
            Rlgl.BindFramebuffer(ReadFramebuffer, rt.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColourBuffer, Nearest);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            return;
        }
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Reads the frame painted in parts, paints the whole frame afresh over it on the same target and counts
    /// the canvas pixels that differ. The same target, as a window and a texture (drawn upside down) settle
    /// a pixel centred on a triangle's edge differently. What it leaves is the whole frame, as it should be.
    /// </summary>
    private void Check(TreeRenderer renderer, Device device, float scale, Vector2 origin, PixelRect area, RenderTexture2D? target, Action<Action> guard)
    {
        Rlgl.DrawRenderBatchActive();
        var drawn = target is { } t ? Raylib.LoadImageFromTexture(t.Texture) : Raylib.LoadImageFromScreen();
        Raylib.ClearBackground(Color.Black);
        guard(() => renderer.DrawRegions(device, scale, origin, [area], DesktopHost.Background));
        Rlgl.DrawRenderBatchActive();
        var expected = target is { } again ? Raylib.LoadImageFromTexture(again.Texture) : Raylib.LoadImageFromScreen();
        long differ = Differing(drawn, expected, area);
        checkedFrames++;
        if (differ > 0 && faultyFrames++ < 3)
        {
            string stem = Path.Combine(Path.GetTempPath(), $"dicewood-check-{checkedFrames}");
            Raylib.ExportImage(drawn, stem + "-painted.png");
            Raylib.ExportImage(expected, stem + "-fresh.png");
            log($"Frame check: frame {checkedFrames} differs in {differ} pixels ({stem}-painted.png, {stem}-fresh.png)");
        }
        if (checkedFrames % 100 == 0) log($"Frame check: {checkedFrames} frames checked, {faultyFrames} differed");
        Raylib.UnloadImage(drawn);
        Raylib.UnloadImage(expected);
    }

    /// <summary>Counts the canvas pixels where the window differs from the frame texture just copied to it.</summary>
    private void CheckCopy(RenderTexture2D rt, PixelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        var shown = Raylib.LoadImageFromScreen();
        var frame = Raylib.LoadImageFromTexture(rt.Texture);
        // A texture reads bottom-up, the screen top-down.
        Raylib.ImageFlipVertical(ref frame);
        long differ = Differing(shown, frame, area);
        if (differ > 0) log($"Frame check: the window differs from the frame copied to it in {differ} pixels");
        Raylib.UnloadImage(shown);
        Raylib.UnloadImage(frame);
    }

    /// <summary>Pixels of the area whose colour differs between two pictures of the window's size.</summary>
    private static long Differing(Image first, Image second, PixelRect area)
    {
        long differ = 0;
        for (int y = area.Y; y < area.Bottom; y++)
            for (int x = area.X; x < area.Right; x++)
            {
                var a = Raylib.GetImageColor(first, x, y);
                var b = Raylib.GetImageColor(second, x, y);
                if (a.R != b.R || a.G != b.G || a.B != b.B) differ++;
            }
        return differ;
    }

    /// <summary>
    /// A render texture without the depth buffer raylib's own comes with: the tree is drawn in order
    /// without depth tests, and a software renderer keeps the buffer in memory (6 MB at 1600x900).
    /// </summary>
    private static unsafe RenderTexture2D ColourOnly(int width, int height)
    {
        uint frame = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(frame);
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(frame, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(frame);
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return new RenderTexture2D { Id = frame, Texture = texture };
    }

    private void Release()
    {
        if (texture is { } rt) Raylib.UnloadRenderTexture(rt);
        texture = null;
    }

    public void Dispose() => Release();
}
