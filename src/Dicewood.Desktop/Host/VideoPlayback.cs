using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Runs the clock of video nodes. The desktop has no video decoder, so a playing video shows a still
/// card with a progress bar and ends after its known length (or a short default), as a decoder would.
/// </summary>
public sealed class VideoPlayback
{
    public const double DefaultLength = 5;

    private readonly Dictionary<VideoNode, double> started = new(ReferenceEqualityComparer.Instance);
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
            return 0;
        }
        if (!started.TryGetValue(v, out var t0)) started[v] = t0 = now;
        seen.Add(v);
        return (float)Math.Clamp((now - t0) / Length(v), 0, 1);
    }

    /// <summary>Ends the videos that ran their length; called after drawing, on the main thread.</summary>
    public void EndFrame()
    {
        foreach (var v in seen)
        {
            if (!started.TryGetValue(v, out var t0) || now - t0 < Length(v)) continue;
            if (v.Loop) started[v] = now;
            else started.Remove(v);
            v.NotifyFinished();
        }
        // Forget videos that were not drawn (hidden or gone) so they restart from the beginning.
        if (started.Count > seen.Count)
            foreach (var v in started.Keys.Where(k => !seen.Contains(k)).ToList()) started.Remove(v);
    }

    private static double Length(VideoNode v) => v.Length is double l && l > 0 ? l : DefaultLength;
}
