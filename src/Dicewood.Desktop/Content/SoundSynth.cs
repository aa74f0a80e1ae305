/*
 * Synthesises the game's sound effects as mono sample buffers. Make picks a recipe by name, and
 * the recipe allocates a silent buffer and fills it, either sample by sample or by mixing voiced
 * notes into it through Add. Make then passes the buffer to Normalise, which sets the loudness, so
 * a recipe may exceed 1 while it mixes. Calls share no mutable state: the noise recipes create
 * their own seeded generator, so sounds can be made in any order and still repeat exactly.
 */
using Dicewood.Game.Scenes;

namespace Dicewood.Desktop.Content;

/// <summary>A mono sound as float samples in -1..1.</summary>
public sealed record SoundClip(string Name, float[] Samples, int SampleRate)
{
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>
    /// Max throws on an empty sequence, so a clip without samples reports 0.
    /// </summary>
    public float Peak => Samples.Length == 0 ? 0 : Samples.Max(MathF.Abs);

    /// <summary>16-bit signed little-endian samples, as the audio device takes them.</summary>
    public short[] ToPcm16() => Samples.Select(s => (short)Math.Clamp((int)MathF.Round(s * 32767), -32768, 32767)).ToArray();
}

/// <summary>
/// Short, soft sounds made from sine partials, filtered noise and envelopes. Each sound is
/// built from a fixed seed, so the same name always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    public static IEnumerable<string> Names => Art.Sounds.All;

    /// <summary>
    /// Synthesises afresh on each call and keeps nothing; a name without a recipe throws
    /// KeyNotFoundException.
    /// </summary>
    public static SoundClip Make(string name)
    {
        float[] s = name switch
        {
            Art.Sounds.Dice => Rattle(),
            Art.Sounds.Step => Tick(1700, 0.045f, 0.5f),
            Art.Sounds.Capture => Pop(),
            Art.Sounds.Home => Chime([1046.5f, 1318.5f, 1568f], 0.09f, 0.9f),
            Art.Sounds.Win => Fanfare(),
            Art.Sounds.Turn => Notes([(784f, 0.12f), (1046.5f, 0.22f)], 0.02f, Bell),
            Art.Sounds.Warning => Notes([(330f, 0.22f)], 0, SoftSquare),
            Art.Sounds.Join => Notes([(659f, 0.09f), (988f, 0.16f)], 0.0f, Bell),
            Art.Sounds.Leave => Notes([(988f, 0.09f), (587f, 0.18f)], 0.0f, Bell),
            Art.Sounds.Bubble => Sweep(320, 980, 0.13f),
            Art.Sounds.Button => Tick(1200, 0.03f, 0.8f),
            _ => throw new KeyNotFoundException("No sound named " + name),
        };
        Normalise(s, name == Art.Sounds.Warning ? 0.45f : 0.6f);
        return new SoundClip(name, s, Rate);
    }

    /// <summary>
    /// The zeros of a new array matter, because Knock and Add accumulate into it with +=.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    // A wooden rattle: a dozen short knocks of resonant noise that thin out and soften.
    private static float[] Rattle()
    {
        // One generator drives both the knock timing and the noise inside Knock, so one draw more
        // or fewer there shifts the knocks that follow.
        var rng = new Random(7);
        var s = Buffer(0.5f);
        float t = 0;
        // Gaps are 18 to 53 ms plus 2 ms for each earlier knock. Stopping at 0.42 s leaves room
        // for the last 35 ms knock in the 0.5 s buffer and keeps amp above 0.32.
        for (int k = 0; t < 0.42f; k++)
        {
            float freq = 700 + (float)rng.NextDouble() * 900, amp = 1f - t * 1.6f;
            Knock(s, (int)(t * Rate), freq, 0.035f, amp, rng);
            t += 0.018f + (float)rng.NextDouble() * 0.035f + k * 0.002f;
        }
        return s;
    }

    private static void Knock(float[] s, int start, float freq, float length, float amp, Random rng)
    {
        int n = (int)(length * Rate);
        float lp = 0;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 90) * amp;
            // One-pole low-pass: lp moves 35% of the way to each new random value, which dulls the
            // hiss.
            lp += 0.35f * ((float)rng.NextDouble() * 2 - 1 - lp);
            s[start + i] += env * (0.6f * MathF.Sin(2 * MathF.PI * freq * t) + 0.25f * MathF.Sin(2 * MathF.PI * freq * 2.7f * t) + 0.5f * lp);
        }
    }

    private static float[] Tick(float freq, float seconds, float noise)
    {
        var rng = new Random(11);
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 140);
            // The noise decays under both envelopes, to about 2.5% after 5 ms, so it colours only
            // the attack.
            s[i] = env * (MathF.Sin(2 * MathF.PI * freq * t) + noise * ((float)rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 600));
        }
        return s;
    }

    private static float[] Pop()
    {
        var s = Buffer(0.22f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 150 + 650 * MathF.Exp(-t * 28);
            // The pitch falls from 800 Hz towards 150 Hz, so the phase is summed sample by sample;
            // multiplying a changing f by t would give the wrong pitch.
            phase += 2 * MathF.PI * f / Rate;
            s[i] = MathF.Exp(-t * 18) * MathF.Min(1, t * 400) * (MathF.Sin(phase) + 0.3f * MathF.Sin(phase * 2));
        }
        return s;
    }

    private static float[] Sweep(float f0, float f1, float seconds)
    {
        var s = Buffer(seconds);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, u = t / seconds;
            // Squaring u keeps the rise slow at first: halfway from 320 to 980 Hz it has reached
            // only 485 Hz.
            phase += 2 * MathF.PI * (f0 + (f1 - f0) * u * u) / Rate;
            s[i] = MathF.Sin(MathF.PI * u) * MathF.Sin(phase);
        }
        return s;
    }

    private static float[] Chime(float[] freqs, float spacing, float tail)
    {
        var s = Buffer(spacing * freqs.Length + tail);
        for (int k = 0; k < freqs.Length; k++)
            Add(s, (int)(k * spacing * Rate), tail, freqs[k], Bell);
        return s;
    }

    private static float[] Fanfare()
    {
        (float F, float D)[] notes = [(523.3f, 0.12f), (659.3f, 0.12f), (784f, 0.12f), (1046.5f, 0.5f)];
        var s = Notes(notes, 0.01f, Brass);
        // A soft fifth under the last note fills it out.
        var tail = Buffer(0.5f);
        Add(tail, 0, 0.5f, 784f, Brass);
        // Aligned to the end of the buffer: 0.95 s less 0.5 s starts it at 0.45 s, 60 ms into the
        // last note. The notes must last at least as long as tail, or the index turns negative.
        int at = s.Length - tail.Length;
        for (int i = 0; i < tail.Length; i++) s[at + i] += 0.5f * tail[i];
        return s;
    }

    private static float[] Notes((float F, float D)[] notes, float gap, Func<float, float, float, float> voice)
    {
        var s = Buffer(notes.Sum(n => n.D + gap) + 0.05f);
        float t = 0;
        foreach (var (f, d) in notes)
        {
            Add(s, (int)(t * Rate), d, f, voice);
            t += d + gap;
        }
        return s;
    }

    private static void Add(float[] s, int start, float seconds, float freq, Func<float, float, float, float> voice)
    {
        int n = (int)(seconds * Rate);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Ramps down over the last 15 ms, because a voice still sounding at its cut-off would
            // click.
            float fade = MathF.Min(1, (n - i) / (0.015f * Rate));
            s[start + i] += voice(freq, t, seconds) * fade;
        }
    }

    /// <summary>
    /// The decay scales with the note length, so a note of 0.1 s or more falls to e^-5, under 1%,
    /// by its end.
    /// </summary>
    private static float Bell(float f, float t, float d) =>
        MathF.Min(1, t * 300) * MathF.Exp(-t * 5 / MathF.Max(d, 0.1f)) *
        (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * f * 2.01f * t) * MathF.Exp(-t * 12) + 0.12f * MathF.Sin(2 * MathF.PI * f * 3.02f * t) * MathF.Exp(-t * 20));

    /// <summary>
    /// Ignores d and is still loud when the note ends, so it relies on the closing fade in Add.
    /// </summary>
    private static float Brass(float f, float t, float d)
    {
        float env = MathF.Min(1, t * 60) * (0.75f + 0.25f * MathF.Exp(-t * 8)) * MathF.Exp(-t * 1.2f);
        float w = 2 * MathF.PI * f * t;
        return env * (MathF.Sin(w) + 0.45f * MathF.Sin(2 * w) + 0.25f * MathF.Sin(3 * w) + 0.1f * MathF.Sin(4 * w));
    }

    private static float SoftSquare(float f, float t, float d)
    {
        float env = MathF.Min(1, t * 200) * MathF.Min(1, (d - t) * 40);
        float w = 2 * MathF.PI * f * t;
        return env * (MathF.Sin(w) + 0.33f * MathF.Sin(3 * w) + 0.2f * MathF.Sin(5 * w));
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        // 88 samples at this rate, or a quarter of a very short buffer so that the two fades
        // cannot overlap.
        int fade = Math.Min(s.Length / 4, (int)(0.002f * Rate));
        for (int i = 0; i < s.Length; i++)
        {
            // The first and last samples become 0, which avoids clicks. The peak was measured
            // before this fade, so the result can end up below the requested peak but not above
            // it.
            float edge = MathF.Min(1, MathF.Min(i, s.Length - 1 - i) / (float)Math.Max(1, fade));
            s[i] *= k * edge;
        }
    }
}
