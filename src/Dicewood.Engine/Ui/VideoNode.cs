namespace Dicewood.Engine.Ui;

/// <summary>
/// A video played from a file. The desktop host decodes and draws it and calls <see cref="NotifyFinished"/>
/// at its end; headless, the owner does (or arms a timer for the known length).
/// </summary>
public class VideoNode : Node
{
    public VideoNode(string name = "") : base(name) => BlocksPointer = true;

    public string? FilePath { get; set; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds, when the host or the owner knows it.</summary>
    public double? Length { get; set; }
    public Signal OnFinished { get; } = new();

    public void Play(string? filePath = null)
    {
        if (filePath != null) FilePath = filePath;
        IsPlaying = FilePath != null;
    }

    public void Stop() => IsPlaying = false;

    public void NotifyFinished()
    {
        if (!IsPlaying) return;
        if (!Loop) IsPlaying = false;
        OnFinished.Invoke();
    }
}
