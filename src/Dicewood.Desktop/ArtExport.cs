using Dicewood.Desktop.Content;
using Raylib_cs;

namespace Dicewood.Desktop;

/// <summary>Writes the generated pictures as PNG files (for looking at them outside the game).</summary>
public static class ArtExport
{
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var all = ArtBook.MakeAll();
        Console.WriteLine($"generated {all.Count} pictures in {started.ElapsedMilliseconds} ms");
        foreach (var (name, pix) in all) SavePng(pix, Path.Combine(folder, name + ".png"));
        return 0;
    }

    public static unsafe void SavePng(Pixmap pix, string file)
    {
        var bytes = pix.ToRgba8();
        fixed (byte* data = bytes)
        {
            var image = new Image { Data = data, Width = pix.Width, Height = pix.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, file);
        }
    }
}
