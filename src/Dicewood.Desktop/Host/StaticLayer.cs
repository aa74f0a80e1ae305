using Dicewood.Engine;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// The bottom of the screen that has not changed for a while (the table background, the board, the seat
/// cards under a running turn ring), drawn once into a texture. A frame then starts by copying that
/// texture and draws only the nodes above it, instead of painting every layer again; under a software
/// renderer that is most of a frame's cost. Nodes are matched by their digests in draw order, so any
/// change below the layer's top (or to what it rests on) sets it aside at once.
/// </summary>
internal sealed class StaticLayer : IDisposable
{
    /// <summary>A node joins the layer once its look has held this long.</summary>
    public const double SettleSeconds = 0.5;

    /// <summary>Fewer settled nodes than this are not worth a layer.</summary>
    private const int MinNodes = 3;

    private RenderTexture2D? target;
    private double[] changedAt = [];
    private int[] seen = [];
    private int seenCount;
    private int[] layered = [];
    private double builtAt = double.NegativeInfinity;

    /// <summary>How many nodes, from the bottom of the draw order, the layer shows (0: no layer).</summary>
    public int Count { get; private set; }

    /// <summary>Notes which nodes changed; call every window frame, drawn or not, after the renderer's Signature.</summary>
    public void Track(IReadOnlyList<int> hashes, double now)
    {
        int n = hashes.Count;
        if (seen.Length < n)
        {
            Array.Resize(ref seen, Math.Max(n, seen.Length * 2));
            Array.Resize(ref changedAt, seen.Length);
        }
        for (int i = 0; i < n; i++)
        {
            if (i < seenCount && seen[i] == hashes[i]) continue;
            seen[i] = hashes[i];
            changedAt[i] = now;
        }
        seenCount = n;
    }

    /// <summary>Keeps, rebuilds or drops the layer before a frame is drawn; must run outside BeginDrawing.</summary>
    public void Prepare(TreeRenderer renderer, Device device, float scale, int width, int height, double now)
    {
        var hashes = renderer.NodeHashes;
        int limit = Math.Min(hashes.Count, renderer.FirstScrollView);
        int settled = 0;
        while (settled < limit && now - changedAt[settled] >= SettleSeconds) settled++;

        bool valid = Count > 0 && Count <= limit;
        for (int i = 0; valid && i < Count; i++) valid = layered[i] == hashes[i];
        // A valid layer grows only now and then: each rebuild costs a frame drawn twice.
        if (valid && (settled <= Count + Count / 4 + MinNodes || now - builtAt < SettleSeconds)) return;
        Count = 0;
        if (settled < MinNodes) return;

        if (target is not { } rt || rt.Texture.Width != width || rt.Texture.Height != height)
        {
            Release();
            rt = ColourOnly(width, height);
            target = rt;
        }
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(DesktopHost.Background);
        renderer.DrawBelow(device, scale, settled);
        Raylib.EndTextureMode();
        if (layered.Length < settled) layered = new int[Math.Max(settled, layered.Length * 2)];
        for (int i = 0; i < settled; i++) layered[i] = hashes[i];
        Count = settled;
        builtAt = now;
    }

    /// <summary>Copies the layer into the frame as it is: no blending, so its pixels land exactly.</summary>
    public void DrawCopy()
    {
        if (target is not { } rt) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), System.Numerics.Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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

    /// <summary>Gives the texture back (the window left the size the layer was drawn for).</summary>
    public void Release()
    {
        if (target is { } rt) Raylib.UnloadRenderTexture(rt);
        target = null;
        Count = 0;
    }

    public void Dispose() => Release();
}
