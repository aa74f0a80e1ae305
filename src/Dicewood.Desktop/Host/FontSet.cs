using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// The game's text fonts: a regular and a bold TrueType face found through fontconfig, rasterised
/// on demand at each pixel size used (so text is drawn at its real size, not scaled), with raylib's
/// built-in font when no system font loads.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly string? regularFile, boldFile;
    private readonly Dictionary<(bool Bold, int Size), Font> loaded = new();
    private readonly int[] codepoints = Codepoints();
    private readonly Action<string> log;

    public FontSet(Action<string> log)
    {
        this.log = log;
        regularFile = Locate("sans-serif");
        boldFile = Locate("sans-serif:bold") ?? regularFile;
        if (regularFile == null) log("Warning: no system font found through fontconfig; using the built-in font");
    }

    /// <summary>Sizes beyond this many draw with the nearest loaded size instead of loading another atlas.</summary>
    private const int MaxLoaded = 40;
    private const int MeasureSize = 48;

    public Font Get(bool bold, float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 6, 160);
        if (loaded.TryGetValue((bold, px), out var f)) return f;
        if (loaded.Count >= MaxLoaded) return Nearest(bold, px);
        var file = bold ? boldFile : regularFile;
        f = file != null ? Raylib.LoadFontEx(file, px, codepoints, codepoints.Length) : default;
        if (f.Texture.Id == 0)
        {
            if (file != null) log($"Warning: font {file} did not load at {px} px; using the built-in font");
            f = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            DropGlyphImages(f);
            log($"Font {(bold ? "bold" : "regular")} {px} px loaded ({f.Texture.Width}x{f.Texture.Height} atlas)");
        }
        loaded[(bold, px)] = f;
        return f;
    }

    public static float Spacing(float size) => 0;

    /// <summary>
    /// raylib keeps a bitmap of every glyph beside the atlas, for drawing text into images; text is drawn
    /// from the atlas only, so they go (about a megabyte for each large size).
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>Text extent at a size; measured on one base size (widths scale with the size), so measuring loads nothing new.</summary>
    public Vector2 Measure(string text, bool bold, float size) =>
        Raylib.MeasureTextEx(Get(bold, MeasureSize), text, size, Spacing(size));

    private Font Nearest(bool bold, int px)
    {
        Font best = default;
        int bestDiff = int.MaxValue;
        foreach (var ((b, size), font) in loaded)
        {
            // Prefer a larger atlas drawn smaller over a smaller one drawn larger.
            int diff = b != bold ? 1000 : size >= px ? size - px : (px - size) * 3;
            if (diff < bestDiff) { bestDiff = diff; best = font; }
        }
        return best;
    }

    /// <summary>Unloads every atlas loaded so far; text drawn later loads its sizes again.</summary>
    public void UnloadAll()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in loaded.Values)
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        loaded.Clear();
    }

    public void Dispose() => UnloadAll();

    /// <summary>Basic Latin, Latin-1, Latin Extended-A and B, and common punctuation and symbols.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x250; c++) list.Add(c);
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
