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
/// atlas is cut to the rows its glyphs fill. Letters beyond those (Cyrillic, Han, ...) join a size's second
/// atlas as texts drawn at that size first need them, so a Chinese screen rasterises the few hundred
/// characters it shows, not the face's tens of thousands. Han, kana and Hangul come from a face fontconfig
/// finds for Chinese (a collection file is read for its first face); every other letter from the main face.
/// Measuring reads glyph metrics alone, with no atlas. A while after a scene change, the atlases no text was
/// drawn with since are unloaded (see <see cref="ScreenChange"/>).
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>A loaded atlas and the screen that last drew with it.</summary>
    private sealed class Atlas(Font font, int screen)
    {
        public readonly Font Font = font;
        public int Screen = screen;
    }

    private readonly string? regularFile, boldFile, hanFile;
    /// <summary>Letters beyond the extended set that texts at a weight and size needed (its second atlas has them).</summary>
    private readonly Dictionary<(bool Bold, int Size), SortedSet<int>> extras = new();
    /// <summary>The weights and sizes whose second atlas holds the Latin Extended letters.</summary>
    private readonly HashSet<(bool Bold, int Size)> latinExtended = new();
    /// <summary>Letters beyond the extended set that measured texts of a weight needed (its metrics have them).</summary>
    private readonly Dictionary<bool, SortedSet<int>> measuredExtras = new();
    private readonly Dictionary<(bool Bold, int Size, bool Extended), Atlas> loaded = new();
    private readonly Dictionary<bool, (Font Font, bool Owned)> metrics = new();
    private readonly Action<string> log;
    private readonly int[] knownLetters;

    /// <param name="knownLetters">The letters the game's texts use; measuring reads all of them the first time one beyond the extended set is met.</param>
    public FontSet(Action<string> log, IEnumerable<int>? knownLetters = null)
    {
        this.log = log;
        this.knownLetters = knownLetters?.Where(c => c >= 32 && !InExtended(c)).ToArray() ?? [];
        regularFile = Locate("sans-serif");
        boldFile = Locate("sans-serif:bold") ?? regularFile;
        if (regularFile == null) log("Warning: no system font found through fontconfig; using the built-in font");
        hanFile = LocateFor("zh-cn");
        if (hanFile == null) log("Warning: no font for Chinese found through fontconfig; Han characters are drawn with the main face");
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
        // A letter the size's second atlas lacks makes it again, with the letters it had and the new ones.
        if (extended)
        {
            // The Latin Extended letters join a size's second atlas only once a text at it has one.
            bool grew = AddExtras(text!, Extras(bold, px));
            if (HasLatinExtended(text!)) grew |= latinExtended.Add((bold, px));
            if (grew && loaded.Remove((bold, px, true), out var outgrown)) Unload(outgrown, flush: true);
        }
        if (!loaded.TryGetValue((bold, px, extended), out var atlas) && !(!extended && loaded.TryGetValue((bold, px, true), out atlas)))
            atlas = loaded.Count >= MaxLoaded && !HasExtras(text) ? Nearest(bold, px, extended) : Load(bold, px, extended);
        atlas.Screen = Screens.Current;
        return atlas.Font;
    }

    private SortedSet<int> Extras(bool bold, int px)
    {
        if (!extras.TryGetValue((bold, px), out var set)) extras[(bold, px)] = set = new SortedSet<int>();
        return set;
    }

    /// <summary>Adds the letters of a text beyond the extended set; true when one was new.</summary>
    private static bool AddExtras(string text, SortedSet<int> set)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (!InExtended(rune.Value) && rune.Value >= 32) added |= set.Add(rune.Value);
        return added;
    }

    private static bool HasExtras(string? text)
    {
        if (text == null) return false;
        foreach (var rune in text.EnumerateRunes())
            if (!InExtended(rune.Value) && rune.Value >= 32) return true;
        return false;
    }

    private void Unload(Atlas atlas, bool flush)
    {
        if (atlas.Font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return;
        // Text drawn with it this frame still waits in the batch: it goes to the screen before the texture goes.
        if (flush) Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(atlas.Font);
    }

    private Atlas Load(bool bold, int px, bool extended)
    {
        var file = bold ? boldFile : regularFile;
        long started = Stopwatch.GetTimestamp();
        int[] codepoints = !extended ? BasicCodepoints
            : latinExtended.Contains((bold, px)) ? [.. AllCodepoints, .. Extras(bold, px)] : [.. BasicCodepoints, .. Extras(bold, px)];
        var f = file != null ? LoadAtlas(file, hanFile, px, codepoints, bold) : default;
        if (f.Texture.Id == 0)
        {
            if (file != null) log($"Warning: font {file} did not load at {px} px; using the built-in font");
            f = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            int more = extended ? Extras(bold, px).Count : 0;
            log($"Font {(bold ? "bold" : "regular")} {px} px{(extended && latinExtended.Contains((bold, px)) ? " with Latin Extended" : "")}{(more > 0 ? $" and {more} more letters" : "")} loaded ({f.Texture.Width}x{f.Texture.Height} atlas, {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms)");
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
    public Vector2 Measure(string text, bool bold, float size)
    {
        if (!measuredExtras.TryGetValue(bold, out var set)) measuredExtras[bold] = set = new SortedSet<int>();
        if (AddExtras(text, set))
        {
            // The glyph metrics are read again with the new letters: with every letter of the texts at once, so
            // that happens once, and again only for a letter from outside them (a player's name).
            set.UnionWith(knownLetters);
            DropMetrics(bold);
        }
        return Raylib.MeasureTextEx(Metrics(bold), text, size, Spacing(size));
    }

    /// <summary>Whether a text has a letter only the second atlas holds (Latin Extended, or beyond).</summary>
    private static bool NeedsExtended(string text)
    {
        foreach (char c in text)
            if (c >= ExtendedFirst && !BasicSet.Contains(c)) return true;
        return false;
    }

    private static readonly HashSet<int> BasicSet = [.. Codepoints(extended: false)];

    private static bool HasLatinExtended(string text)
    {
        foreach (char c in text)
            if (c >= ExtendedFirst && c <= ExtendedLast) return true;
        return false;
    }

    private const char ExtendedFirst = '\u0100', ExtendedLast = '\u024F';

    private static readonly HashSet<int> ExtendedSet = [.. Codepoints(extended: true)];

    private static bool InExtended(int codepoint) => ExtendedSet.Contains(codepoint);

    /// <summary>Han, CJK punctuation, kana, Hangul and full-width forms: drawn from the face for Chinese.</summary>
    public static bool IsHan(int c) =>
        c is >= 0x2E80 and <= 0x33FF or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>
    /// Rasterises the glyphs and packs them into one atlas as raylib's own font loading does, then keeps only
    /// the rows the glyphs fill: raylib sizes an atlas to a square power of two with room to spare, and the
    /// glyph rectangles are in pixels, so drawing is the same with the rows below left out.
    /// </summary>
    private static unsafe Font LoadAtlas(string file, string? hanFile, int px, int[] codepoints, bool bold)
    {
        GlyphInfo* glyphs;
        try
        {
            glyphs = RasteriseBoth(file, hanFile, px, codepoints, bold);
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

    /// <summary>
    /// The glyphs of the codepoints in their order, Han ones from the face for Chinese and the rest from the
    /// main face, in one array of raylib's memory (null if the main face does not load). The face for
    /// Chinese has no bold weight: for bold text its strokes are widened by a pixel.
    /// </summary>
    private static unsafe GlyphInfo* RasteriseBoth(string file, string? hanFile, int px, int[] codepoints, bool bold)
    {
        if (hanFile == null || !codepoints.Any(IsHan)) return Rasterise(file, px, codepoints);
        var main = codepoints.Where(c => !IsHan(c)).ToArray();
        var han = codepoints.Where(IsHan).ToArray();
        var a = Rasterise(file, px, main);
        if (a == null) return null;
        GlyphInfo* b = null;
        try
        {
            b = Rasterise(hanFile, px, han);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (b != null && bold) Embolden(b, han.Length);
        if (b == null) b = Rasterise(file, px, han);
        if (b == null)
        {
            Raylib.UnloadFontData(a, main.Length);
            return null;
        }
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * codepoints.Length));
        int ia = 0, ib = 0;
        for (int i = 0; i < codepoints.Length; i++) all[i] = IsHan(codepoints[i]) ? b[ib++] : a[ia++];
        Raylib.MemFree(a);
        Raylib.MemFree(b);
        return all;
    }

    /// <summary>Each glyph's bitmap one pixel wider, every pixel as dark as itself or its left neighbour.</summary>
    private static unsafe void Embolden(GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale || image.Width <= 0) continue;
            int w = image.Width, h = image.Height;
            var from = (byte*)image.Data;
            var to = (byte*)Raylib.MemAlloc((uint)((w + 1) * h));
            for (int y = 0; y < h; y++)
                for (int x = 0; x <= w; x++)
                    to[y * (w + 1) + x] = Math.Max(x < w ? from[y * w + x] : (byte)0, x > 0 ? from[y * w + x - 1] : (byte)0);
            Raylib.MemFree(from);
            image.Data = to;
            image.Width = w + 1;
            glyphs[i].AdvanceX += 1;
        }
    }

    /// <summary>The glyphs of a font file at a pixel size, each with its bitmap (raylib's memory; null if the face does not load).</summary>
    /// <remarks>The file (about 0.7 MB) is read into memory of its own, handed back at once: read as a managed
    /// array for every atlas, a screen's dozen sizes left some 10 MB of large objects that only the collector's
    /// rare full passes take back.</remarks>
    private static unsafe GlyphInfo* Rasterise(string file, int px, int[] codepoints)
    {
        var (address, read) = FontFile.Read(file);
        if (address == 0) return null;
        byte* data = (byte*)address;
        try
        {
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
                int[] codepoints = measuredExtras.TryGetValue(bold, out var more) ? [.. AllCodepoints, .. more] : AllCodepoints;
                var glyphs = RasteriseBoth(file, hanFile, MeasureSize, codepoints, bold);
                if (glyphs != null)
                {
                    // A glyph's rectangle in an atlas is its bitmap's size; measuring reads only that.
                    var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * codepoints.Length));
                    for (int i = 0; i < codepoints.Length; i++) recs[i] = new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height);
                    DropGlyphImages(glyphs, codepoints.Length);
                    f = new Font { BaseSize = MeasureSize, GlyphCount = codepoints.Length, GlyphPadding = Padding, Texture = f.Texture, Recs = recs, Glyphs = glyphs };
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

    /// <summary>Forgets a weight's metrics, so the next measure reads them again with the letters added since.</summary>
    private unsafe void DropMetrics(bool bold)
    {
        if (!metrics.Remove(bold, out var old) || !old.Owned) return;
        Raylib.UnloadFontData(old.Font.Glyphs, old.Font.GlyphCount);
        Raylib.MemFree(old.Font.Recs);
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

    /// <summary>
    /// The closest sans-serif face fontconfig knows that covers a language (its file may be a collection:
    /// its first face is read); null when none does.
    /// </summary>
    private static string? LocateFor(string language)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-s", "-f", "%{file}\t%{lang}\n", "sans-serif:lang=" + language])
                { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            p.WaitForExit(3000);
            foreach (var line in lines)
            {
                var parts = line.Split('\t');
                if (parts.Length < 2 || !parts[1].Split('|').Contains(language)) continue;
                var file = parts[0].Trim();
                if (FontFile.Loadable(file) && File.Exists(file)) return file;
            }
            return null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
