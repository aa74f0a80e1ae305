namespace Dicewood.Engine;

/// <summary>Where sound requests go; the desktop host plugs in a real one.</summary>
public interface IAudioSink
{
    void Play(string sound, float volume);
}

/// <summary>
/// Sound requests by name, one global volume and a mute switch. Every request is recorded (tests assert
/// on <see cref="Played"/>); silent requests are recorded too, marked by the volume they played at.
/// </summary>
public sealed class AudioService
{
    private readonly List<(string Sound, float Volume)> _played = new();

    public IAudioSink? Sink { get; set; }

    /// <summary>Whether requests are kept in <see cref="Played"/>.</summary>
    public bool Recording { get; set; } = true;

    /// <summary>False when a request would be neither kept nor played (callers may skip choosing a sound).</summary>
    public bool Listening => Recording || Sink != null;

    /// <summary>Global volume 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }
    private float _volume = 1;

    public bool Muted { get; set; }

    public float EffectiveVolume => Muted ? 0 : Volume;

    public IReadOnlyList<(string Sound, float Volume)> Played => _played;

    public int PlayCount(string sound)
    {
        var n = 0;
        foreach (var p in _played)
            if (p.Sound == sound) n++;
        return n;
    }

    public void ClearRecord() => _played.Clear();

    public void Play(string sound, float volumeScale = 1)
    {
        // Nothing to keep and nowhere to play (a speed run): one test, inline at the caller.
        if (Listening) Request(sound, volumeScale);
    }

    private void Request(string sound, float volumeScale)
    {
        if (string.IsNullOrEmpty(sound)) return;
        var v = EffectiveVolume * Math.Clamp(volumeScale, 0, 1);
        if (_played.Count >= 10_000) _played.RemoveRange(0, 5_000);
        if (Recording) _played.Add((sound, v));
        if (v > 0) Sink?.Play(sound, v);
    }
}
