using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Runs the clock of video nodes. A playing file is decoded with the system's ffmpeg when there is one
/// (<see cref="FfmpegDecoder"/>); otherwise, or for a video that is no file, the window shows a still card
/// with a progress bar that ends after the video's known length (or a short default), as a decoder would.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    public const double DefaultLength = 5;

    private readonly Dictionary<VideoNode, double> started = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<VideoNode, FfmpegDecoder> decoders = new(ReferenceEqualityComparer.Instance);
    private readonly List<VideoNode> seen = new();
    private double now;

    public void BeginFrame(double time)
    {
        now = time;
        seen.Clear();
    }

    /// <summary>Progress 0..1 of a video drawn this frame.</summary>
    public float Progress(VideoNode v)
    {
        if (!v.IsPlaying)
        {
            started.Remove(v);
            StopDecoder(v);
            return 0;
        }
        if (!started.TryGetValue(v, out var t0))
        {
            started[v] = t0 = now;
            if (v.FilePath is { } file && FfmpegDecoder.Start(file) is { } decoder) decoders[v] = decoder;
        }
        seen.Add(v);
        return (float)Math.Clamp((now - t0) / Length(v), 0, 1);
    }

    /// <summary>The decoded frame of a video drawn this frame (RGBA, <see cref="FfmpegDecoder.Width"/> by <see cref="FfmpegDecoder.Height"/>), or null.</summary>
    internal (byte[]? Frame, int Serial) Frame(VideoNode v) => decoders.TryGetValue(v, out var d) ? d.Latest : (null, 0);

    /// <summary>Ends the videos that ran their length; called after drawing, on the main thread.</summary>
    public void EndFrame()
    {
        foreach (var v in seen)
        {
            if (!started.TryGetValue(v, out var t0)) continue;
            var ended = decoders.TryGetValue(v, out var decoder) ? decoder.Ended : now - t0 >= Length(v);
            if (!ended) continue;
            StopDecoder(v);
            // A loop starts again at its next drawing.
            started.Remove(v);
            v.NotifyFinished();
        }
        // Forget videos that were not drawn (hidden or gone) so they restart from the beginning.
        if (started.Count > seen.Count)
            foreach (var v in started.Keys.Where(k => !seen.Contains(k)).ToList())
            {
                started.Remove(v);
                StopDecoder(v);
            }
    }

    private void StopDecoder(VideoNode v)
    {
        if (decoders.Remove(v, out var d)) d.Dispose();
    }

    private static double Length(VideoNode v) => v.Length is double l && l > 0 ? l : DefaultLength;

    public void Dispose()
    {
        foreach (var d in decoders.Values) d.Dispose();
        decoders.Clear();
    }
}
