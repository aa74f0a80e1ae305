/*
 * Paints all of ArtBook's pictures and synthesizes SoundSynth's sounds, then writes each into one
 * folder as name.png or name.wav. Run drives it: it creates the folder, times the parallel
 * painting and hands each result to SavePng or SaveWav. Both savers turn the data into a managed
 * array and lend raylib a pointer to it.
 */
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
        // Paints everything once more, one picture after another, because the parallel run gives
        // no cost per picture; these results are dropped.
        if (Environment.GetEnvironmentVariable("DICEWOOD_ART_TIMING") == "1")
        {
            var times = new List<(string, long)>();
            foreach (var name in ArtBook.Names)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                ArtBook.Make(name);
                times.Add((name, sw.ElapsedMilliseconds));
            }
            Console.WriteLine($"one core: {times.Sum(t => t.Item2)} ms; slowest: " + string.Join(", ", times.OrderByDescending(t => t.Item2).Take(8).Select(t => $"{t.Item1} {t.Item2}")));
        }
        foreach (var (name, pix) in all) SavePng(pix, Path.Combine(folder, name + ".png"));
        foreach (var name in SoundSynth.Names) SaveWav(SoundSynth.Make(name), Path.Combine(folder, name + ".wav"));
        return 0;
    }

    public static unsafe void SaveWav(SoundClip clip, string file)
    {
        var pcm = clip.ToPcm16();
        // The array is pinned only inside this block, so the export has to finish here, and raylib
        // must not free the borrowed memory.
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            Raylib.ExportWave(wave, file);
        }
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
