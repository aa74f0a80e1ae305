using System.Runtime.InteropServices;
using Dicewood.Desktop.Content;
using Dicewood.Engine.Ui;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// GPU textures of the generated pictures, by sprite name, and of downloaded pictures, by key.
/// A generated picture stays packed until it is first drawn, then goes up as a texture: a run shows only
/// a share of them (one table background of four, the emoji only in bubbles), and under a software
/// renderer every texture is held in the process's own memory. A name nobody generates is reported once
/// and drawn as nothing. A while after a scene change, the textures not drawn since go back to their packed
/// form (see <see cref="ScreenChange"/>).
/// </summary>
internal sealed class TextureStore : IDisposable
{
    /// <summary>An uploaded picture, its packed form for uploading it again, and the screen that last drew it.</summary>
    private sealed class Uploaded(Texture2D texture, PackedPicture picture, long bytes, int screen)
    {
        public readonly Texture2D Texture = texture;
        public readonly PackedPicture Picture = picture;
        public readonly long Bytes = bytes;
        public int Screen = screen;
    }

    private readonly Dictionary<string, Uploaded> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackedPicture> packed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Action<string> log;

    public TextureStore(Action<string> log) => this.log = log;

    /// <summary>Generated pictures known, uploaded or not.</summary>
    public int Count => sprites.Count + packed.Count;

    /// <summary>Bytes of the generated pictures' pixels uploaded now, mipmaps included.</summary>
    public long Bytes { get; private set; }

    /// <summary>Counts scene changes; unloads what only the screens before the last one drew.</summary>
    public ScreenChange Screens { get; } = new();

    /// <summary>
    /// Reads the pictures from the cache, or generates every picture and converts it to bytes, off the
    /// main thread and in parallel, then caches them in the background. A picture whose generator fails
    /// is left out with its error, so one faulty drawing cannot stop the game.
    /// </summary>
    public static Task<List<PackedPicture>> PrepareAsync(string? cacheFolder, Action<string> log) => Task.Run(() =>
    {
        var names = ArtBook.Names.ToArray();
        if (cacheFolder != null && ArtCache.Load(cacheFolder, ArtCache.Version, names, log) is { } cached) return cached;
        var made = new PackedPicture?[names.Length];
        bool failed = false;
        // The large pictures are painted one at a time, beside the small ones: side by side they took the
        // first start's memory to some 500 MB, one at a time about 330 MB, for a few tens of ms more.
        using var large = new SemaphoreSlim(1);
        Parallel.For(0, names.Length, i =>
        {
            bool isLarge = ArtBook.IsLarge(names[i]);
            if (isLarge) large.Wait();
            try
            {
                var pix = ArtBook.Make(names[i]);
                made[i] = PackedPicture.Pack(new PreparedPicture(names[i], MipChain.Build(pix.ToRgba8(), pix.Width, pix.Height), pix.Width, pix.Height, MipChain.Levels(pix.Width, pix.Height)));
            }
            catch (Exception e)
            {
                failed = true;
                log($"Error: picture {names[i]} could not be generated: {e.Message}");
            }
            finally
            {
                if (isLarge) large.Release();
            }
        });
        var pictures = made.Where(m => m != null).Select(m => m!).ToList();
        // Only a complete set is kept, so a faulty drawing is tried again at the next start.
        if (cacheFolder != null && !failed) ArtCache.Save(cacheFolder, ArtCache.Version, pictures, log);
        return pictures;
    });

    /// <summary>Takes the generated pictures; each is uploaded when it is first asked for.</summary>
    public void Add(IEnumerable<PackedPicture> pictures)
    {
        foreach (var p in pictures) packed[p.Name] = p;
    }

    /// <summary>The texture of a generated picture, uploaded on first use; must run on the thread that owns the window.</summary>
    public Texture2D? Sprite(string? name)
    {
        if (name == null) return null;
        if (sprites.TryGetValue(name, out var known))
        {
            known.Screen = Screens.Current;
            return known.Texture;
        }
        Texture2D? result = null;
        // A new screen's background replaces the last one's: that one goes before this one goes up, so the
        // two (5.6 MB each) are never held at once, as they were until the sweep after a scene change.
        if (packed.TryGetValue(name, out var next) && FillsCanvas(next)
            && Unload(s => FillsCanvas(s.Picture) && s.Screen != Screens.Current, "backgrounds an earlier screen drew") > 0)
            BackgroundReplaced?.Invoke();
        if (packed.Remove(name, out var waiting) && Upload(waiting) is { } made)
        {
            long bytes = made.Mipmaps > 1 ? waiting.Length : waiting.Width * waiting.Height * 4;
            sprites[name] = new Uploaded(made, waiting, bytes, Screens.Current);
            Bytes += bytes;
            log($"Picture {name} uploaded ({waiting.Width}x{waiting.Height}, {bytes / 1024} KB; {Bytes / 1024} KB in all)");
            result = made;
        }
        else if (reported.Add(name)) log("Warning: no picture named " + name);
        return result;
    }

    /// <summary>Once a new screen has settled, unloads the textures no frame drew since the scene change; they stay packed, to go up again if drawn.</summary>
    public void SweepIfDue()
    {
        if (Screens.SweepDue()) Unload(s => s.Screen != Screens.Current, "pictures the last screen did not draw");
    }

    /// <summary>Raised when a new screen's background has taken the place of an earlier screen's.</summary>
    public event Action? BackgroundReplaced;

    /// <summary>Takes the textures that match back to their packed form, to go up again if drawn; returns how many.</summary>
    private int Unload(Func<Uploaded, bool> stale, string what)
    {
        long freed = 0;
        var gone = sprites.Where(s => stale(s.Value)).ToList();
        foreach (var (name, old) in gone)
        {
            sprites.Remove(name);
            trilinear.Remove(old.Texture.Id);
            Raylib.UnloadTexture(old.Texture);
            packed[name] = old.Picture;
            freed += old.Bytes;
        }
        Bytes -= freed;
        if (gone.Count > 0) log($"Unloaded {gone.Count} {what} ({freed / 1024} KB; {Bytes / 1024} KB in all)");
        return gone.Count;
    }

    private static bool FillsCanvas(PackedPicture p) => p.Width >= Dicewood.Engine.Ui.Node.CanvasWidth || p.Height >= Dicewood.Engine.Ui.Node.CanvasHeight;

    /// <summary>Decodes a downloaded picture once; a picture that does not decode is reported once and skipped.</summary>
    public unsafe Texture2D? Picture(Picture picture, bool circle)
    {
        string key = circle ? picture.Key + "\u0001circle" : picture.Key;
        if (pictures.TryGetValue(key, out var cached)) return cached;
        Texture2D? result = null;
        if (picture.Data.Length > 0)
        {
            string ext = Sniff(picture.Data);
            Image img;
            fixed (byte* data = picture.Data)
            fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(ext + "\0"))
                img = Raylib.LoadImageFromMemory((sbyte*)type, data, picture.Data.Length);
            if (img.Data != null && img.Width > 0)
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                if (circle) MaskCircle(img);
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                // Mipmaps keep large pictures smooth when drawn small (a profile picture in a list).
                Raylib.GenTextureMipmaps(ref tex);
                result = Smooth(tex);
            }
        }
        if (result == null) log("Warning: picture " + picture.Key + " could not be decoded");
        pictures[key] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var t in sprites.Values) Raylib.UnloadTexture(t.Texture);
        foreach (var t in pictures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        sprites.Clear();
        pictures.Clear();
    }

    /// <summary>Clears the pixels outside the centred circle, with a soft one-pixel edge.</summary>
    private static unsafe void MaskCircle(Image img)
    {
        byte* px = (byte*)img.Data;
        float cx = img.Width / 2f, cy = img.Height / 2f, r = MathF.Min(cx, cy);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                float cov = Math.Clamp(0.5f - d, 0, 1);
                if (cov < 1) px[(y * img.Width + x) * 4 + 3] = (byte)(px[(y * img.Width + x) * 4 + 3] * cov);
            }
    }

    /// <summary>
    /// A picture drawn at less than this share of its size samples its mipmaps (trilinear); at more, one
    /// bilinear sample of the picture itself looks the same and costs a software renderer half as much.
    /// </summary>
    public const float MipmapBelow = 0.75f;

    private readonly HashSet<uint> trilinear = new();

    /// <summary>Told the share of its size a sprite is drawn at; the first draw below <see cref="MipmapBelow"/> turns its mipmaps on.</summary>
    public void DrawnAt(Texture2D tex, float share)
    {
        if (share >= MipmapBelow || tex.Mipmaps <= 1 || !trilinear.Add(tex.Id)) return;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
    }

    // The picture comes with its mipmaps, used once it is drawn small (avatars in lists, emoji in bubbles).
    // A picture as large as the canvas (a table background) is never drawn much smaller, so it goes up without them.
    // The pixels are inflated into memory of their own, handed back as soon as the texture holds them.
    private unsafe Texture2D? Upload(PackedPicture p)
    {
        if (FillsCanvas(p)) return UploadInBands(p);
        int levels = p.Mipmaps;
        byte* data = (byte*)NativeMemory.Alloc((nuint)p.Length);
        try
        {
            if (!p.UnpackInto(new Span<byte>(data, p.Length)))
            {
                log($"Error: picture {p.Name} is damaged in the picture cache; it is not drawn");
                return null;
            }
            var image = new Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>Rows of a picture inflated at a time when it goes up band by band.</summary>
    private const int BandRows = 64;

    // A background goes up into a texture made empty first, inflated a band of rows at a time: inflated whole,
    // its pixels took as much memory again as the texture (5.6 MB) for a moment at every change of screen.
    private unsafe Texture2D? UploadInBands(PackedPicture p)
    {
        var format = PixelFormat.UncompressedR8G8B8A8;
        var tex = new Texture2D { Id = Rlgl.LoadTexture(null, p.Width, p.Height, format, 1), Width = p.Width, Height = p.Height, Mipmaps = 1, Format = format };
        if (tex.Id == 0)
        {
            log($"Error: picture {p.Name} could not go up as a texture; it is not drawn");
            return null;
        }
        int bandBytes = BandRows * p.Width * 4;
        nint band = (nint)NativeMemory.Alloc((nuint)bandBytes);
        try
        {
            if (!p.UnpackBands(new Span<byte>((void*)band, bandBytes), (y, rows) => Raylib.UpdateTextureRec(tex, new Rectangle(0, y, p.Width, rows), (void*)band)))
            {
                Raylib.UnloadTexture(tex);
                log($"Error: picture {p.Name} is damaged in the picture cache; it is not drawn");
                return null;
            }
        }
        finally
        {
            NativeMemory.Free((void*)band);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static Texture2D Smooth(Texture2D tex)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static string Sniff(byte[] d) =>
        d.Length > 3 && d[0] == 0x89 && d[1] == 0x50 ? ".png"
        : d.Length > 2 && d[0] == 0xFF && d[1] == 0xD8 ? ".jpg"
        : d.Length > 2 && d[0] == 'B' && d[1] == 'M' ? ".bmp"
        : d.Length > 3 && d[0] == 'G' && d[1] == 'I' ? ".gif"
        : ".png";
}
