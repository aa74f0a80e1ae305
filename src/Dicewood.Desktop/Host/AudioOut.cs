using Dicewood.Desktop.Content;
using Dicewood.Engine;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Plays the synthesised sounds. Without an audio device (or when one fails to open) it stays
/// silent and says so once in the log; requests are then simply dropped.
/// </summary>
internal sealed class AudioOut : IAudioSink, IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<string, Sound[]> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> next = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Action<string> log;

    public bool Ready { get; }

    public AudioOut(Action<string> log)
    {
        this.log = log;
        try
        {
            // Without a sound card the libraries explain at length; the one line below says it all.
            AlsaLog.Capture(log);
            using (RaylibLog.Quietly()) Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            log("Warning: audio failed to start: " + e.Message);
            Ready = false;
        }
        if (!Ready)
        {
            log("Warning: no audio device; the game runs silently");
            return;
        }
        Raylib.SetMasterVolume(1);
        foreach (var name in SoundSynth.Names) Load(name, SoundSynth.Make(name));
        // Engine controls click with this name by default.
        if (sounds.TryGetValue(Dicewood.Game.Scenes.Art.Sounds.Button, out var button)) sounds["click"] = button;
    }

    public void Play(string sound, float volume)
    {
        if (!Ready) return;
        if (!sounds.TryGetValue(sound, out var voices))
        {
            if (reported.Add(sound)) log("Warning: no sound named " + sound);
            return;
        }
        // Rotate through a few aliases so quick repeats (pawn steps) overlap instead of cutting off.
        int i = next.GetValueOrDefault(sound);
        next[sound] = (i + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[i], Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voices[i]);
    }

    private unsafe void Load(string name, SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        Sound main;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            main = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[Voices];
        voices[0] = main;
        for (int v = 1; v < Voices; v++) voices[v] = Raylib.LoadSoundAlias(main);
        sounds[name] = voices;
    }

    public void Dispose()
    {
        AlsaLog.Release();
        if (!Ready) return;
        foreach (var (name, voices) in sounds)
        {
            if (name == "click") continue;
            for (int v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
