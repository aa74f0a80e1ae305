using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// The game's text fonts: a regular and a bold TrueType face found through fontconfig, rasterised
/// on demand at each pixel size used (so text is drawn at its real size, not scaled), with raylib's
/// built-in font when no system font loads. Under a software renderer every atlas lives in the process's
/// own memory, so an atlas holds what text needs and no more: Latin-1 and the common symbols, and a second
/// atlas with the Latin Extended letters as well for a size only once a text drawn at it has one; each
/// atlas is cut to the rows its glyphs fill. Measuring reads glyph metrics alone, with no atlas. A while
/// after a scene change, the atlases no text was drawn with since are unloaded (see <see cref="ScreenChange"/>).
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>A loaded atlas and the screen that last drew with it.</summary>
    private sealed class Atlas(Font font, int screen)
    {
        public readonly Font Font = font;
        public int Screen = screen;
    }

    private readonly string? regularFile, boldFile;
    private readonly Dictionary<(bool Bold, int Size, bool Extended), Atlas> loaded = new();
    private readonly Dictionary<bool, (Font Font, bool Owned)> metrics = new();
    private readonly Action<string> log;

    public FontSet(Action<string> log)
    {
        this.log = log;
        regularFile = Locate("sans-serif");
        boldFile = Locate("sans-serif:bold") ?? regularFile;
        if (regularFile == null) log("Warning: no system font found through fontconfig; using the built-in font");
    }

    /// <summary>Counts scene changes; unloads the atlases only the screens before the last one drew with.</summary>
    public ScreenChange Screens { get; } = new();

    /// <summary>Sizes beyond this many draw with the nearest loaded size instead of loading another atlas.</summary>
    private const int MaxLoaded = 40;
    private const int MeasureSize = 48;

    /// <summary>Transparent pixels around each glyph in an atlas, so filtering never reaches a neighbour.</summary>
    private const int Padding = 4;

    /// <summary>The atlas to draw <paramref name="text"/> with at this size (a text with Latin Extended letters gets the atlas that has them).</summary>
    public Font Get(bool bold, float size, string? text = null)
    {
        int px = Math.Clamp((int)MathF.Round(size), 6, 160);
        bool extended = text != null && NeedsExtended(text);
        if (!loaded.TryGetValue((bold, px, extended), out var atlas) && !(!extended && loaded.TryGetValue((bold, px, true), out atlas)))
            atlas = loaded.Count >= MaxLoaded ? Nearest(bold, px, extended) : Load(bold, px, extended);
        atlas.Screen = Screens.Current;
        return atlas.Font;
    }

    private Atlas Load(bool bold, int px, bool extended)
    {
        var file = bold ? boldFile : regularFile;
        long started = Stopwatch.GetTimestamp();
        var f = file != null ? LoadAtlas(file, px, extended ? AllCodepoints : BasicCodepoints) : default;
        if (f.Texture.Id == 0)
        {
            if (file != null) log($"Warning: font {file} did not load at {px} px; using the built-in font");
            f = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            log($"Font {(bold ? "bold" : "regular")} {px} px{(extended ? " with Latin Extended" : "")} loaded ({f.Texture.Width}x{f.Texture.Height} atlas, {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms)");
        }
        var atlas = new Atlas(f, Screens.Current);
        loaded[(bold, px, extended)] = atlas;
        return atlas;
    }

    /// <summary>Once a new screen has settled, unloads the atlases no text was drawn with since the scene change; a size drawn again loads again.</summary>
    public void SweepIfDue()
    {
        if (Screens.SweepDue()) DropEarlierScreens();
    }

    /// <summary>
    /// Unloads at once the atlases no text was drawn with since the scene change. Called when a new screen's
    /// background goes up, before its text is drawn: the sizes it shares with the screen before load again
    /// (a few ms each) instead of the earlier screen's dozen atlases staying beside the new screen's pictures.
    /// </summary>
    public void DropEarlierScreens()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        var stale = loaded.Where(a => a.Value.Screen != Screens.Current).ToList();
        foreach (var (key, atlas) in stale)
        {
            loaded.Remove(key);
            if (atlas.Font.Texture.Id != builtIn) Raylib.UnloadFont(atlas.Font);
        }
        if (stale.Count > 0) log($"Unloaded {stale.Count} font atlases not drawn with since the last scene change");
    }

    public static float Spacing(float size) => 0;

    /// <summary>Text extent at a size; measured on one base size (widths scale with the size) from glyph metrics, so measuring loads no atlas.</summary>
    public Vector2 Measure(string text, bool bold, float size) =>
        Raylib.MeasureTextEx(Metrics(bold), text, size, Spacing(size));

    /// <summary>Whether a text has a letter only the extended atlas holds.</summary>
    private static bool NeedsExtended(string text)
    {
        foreach (char c in text)
            if (c >= ExtendedFirst && c <= ExtendedLast) return true;
        return false;
    }

    private const char ExtendedFirst = '\u0100', ExtendedLast = '\u024F';

    /// <summary>
    /// Rasterises the glyphs and packs them into one atlas as raylib's own font loading does, then keeps only
    /// the rows the glyphs fill: raylib sizes an atlas to a square power of two with room to spare, and the
    /// glyph rectangles are in pixels, so drawing is the same with the rows below left out.
    /// </summary>
    private static unsafe Font LoadAtlas(string file, int px, int[] codepoints)
    {
        GlyphInfo* glyphs;
        try
        {
            glyphs = Rasterise(file, px, codepoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        if (glyphs == null) return default;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, px, Padding, 0);
        int used = 0;
        for (int i = 0; i < codepoints.Length; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
        // Rows are stored top to bottom, so a shorter height uploads just the filled ones.
        atlas.Height = Math.Clamp(used, 1, atlas.Height);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        DropGlyphImages(glyphs, codepoints.Length);
        return new Font { BaseSize = px, GlyphCount = codepoints.Length, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>The glyphs of a font file at a pixel size, each with its bitmap (raylib's memory; null if the face does not load).</summary>
    /// <remarks>The file (about 0.7 MB) is read into memory of its own, handed back at once: read as a managed
    /// array for every atlas, a screen's dozen sizes left some 10 MB of large objects that only the collector's
    /// rare full passes take back.</remarks>
    private static unsafe GlyphInfo* Rasterise(string file, int px, int[] codepoints)
    {
        using var handle = File.OpenHandle(file);
        long length = RandomAccess.GetLength(handle);
        if (length <= 0 || length > int.MaxValue) return null;
        byte* data = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            var span = new Span<byte>(data, (int)length);
            int read = 0;
            for (int n; read < span.Length && (n = RandomAccess.Read(handle, span[read..], read)) > 0;) read += n;
            fixed (int* cp = codepoints)
                return Raylib.LoadFontData(data, read, px, cp, codepoints.Length, FontType.Default);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>
    /// The glyph metrics of a weight at the measuring size, with every letter an atlas can hold and no atlas of
    /// its own: it carries the built-in font's texture, as raylib measures nothing for a font without one.
    /// </summary>
    private unsafe Font Metrics(bool bold)
    {
        if (metrics.TryGetValue(bold, out var known)) return known.Font;
        var file = bold ? boldFile : regularFile;
        var f = Raylib.GetFontDefault();
        bool owned = false;
        if (file != null)
        {
            try
            {
                var glyphs = Rasterise(file, MeasureSize, AllCodepoints);
                if (glyphs != null)
                {
                    // A glyph's rectangle in an atlas is its bitmap's size; measuring reads only that.
                    var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * AllCodepoints.Length));
                    for (int i = 0; i < AllCodepoints.Length; i++) recs[i] = new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height);
                    DropGlyphImages(glyphs, AllCodepoints.Length);
                    f = new Font { BaseSize = MeasureSize, GlyphCount = AllCodepoints.Length, GlyphPadding = Padding, Texture = f.Texture, Recs = recs, Glyphs = glyphs };
                    owned = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"Warning: font {file} could not be read: {e.Message}");
            }
        }
        metrics[bold] = (f, owned);
        return f;
    }

    /// <summary>
    /// raylib keeps a bitmap of every glyph beside the atlas, for drawing text into images; text is drawn
    /// from the atlas only, so they go (about a megabyte for each large size).
    /// </summary>
    private static unsafe void DropGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    private Atlas Nearest(bool bold, int px, bool extended)
    {
        Atlas best = null!;
        int bestDiff = int.MaxValue;
        foreach (var ((b, size, ext), font) in loaded)
        {
            // Prefer a larger atlas drawn smaller over a smaller one drawn larger, and one that has the letters.
            int diff = (b != bold ? 1000 : 0) + (extended && !ext ? 500 : 0) + (size >= px ? size - px : (px - size) * 3);
            if (diff < bestDiff) { bestDiff = diff; best = font; }
        }
        return best;
    }

    /// <summary>Unloads every atlas loaded so far; text drawn later loads its sizes again.</summary>
    public void UnloadAll()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var a in loaded.Values)
            if (a.Font.Texture.Id != builtIn) Raylib.UnloadFont(a.Font);
        loaded.Clear();
    }

    public unsafe void Dispose()
    {
        UnloadAll();
        foreach (var (f, owned) in metrics.Values)
            if (owned)
            {
                Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
                Raylib.MemFree(f.Recs);
            }
        metrics.Clear();
    }

    /// <summary>Basic Latin, Latin-1, and common punctuation and symbols: what nearly every text needs.</summary>
    private static readonly int[] BasicCodepoints = Codepoints(extended: false);

    /// <summary>The basic set and Latin Extended-A and B.</summary>
    private static readonly int[] AllCodepoints = Codepoints(extended: true);

    private static int[] Codepoints(bool extended)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < (extended ? ExtendedLast + 1 : ExtendedFirst); c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x20B9, 0x2122, 0x2190, 0x2192, 0x2713, 0x2715, 0x25CF]);
        return list.ToArray();
    }

    /// <summary>
    /// The closest font file fontconfig knows for a pattern that raylib can load (TrueType or OpenType,
    /// not a collection): fontconfig's sorted list is walked, so a system whose first choice is a .ttc
    /// still gets the next good face instead of the built-in font.
    /// </summary>
    private static string? Locate(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-s", "-f", "%{file}\n", pattern]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var files = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            p.WaitForExit(3000);
            return files.FirstOrDefault(f => (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(f));
        }
        catch (Exception)
        {
            return null;
        }
    }
}
