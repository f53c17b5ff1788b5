using Engine;

namespace Tools.Generate;

/// <summary>
/// The game's first sounds, made in code at pack time so that no binary source is kept by
/// hand. Each generator gives the same samples every run (fixed noise seed), so a repack does
/// not change the files the update site serves. Effects peak at <see cref="EffectPeak"/> and the
/// music at <see cref="MusicPeak"/>: an effect over the loudest bar of music stays inside full
/// scale, so nothing clips when they mix.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    public const float MusicPeak = 0.45f, EffectPeak = 0.5f;

    public static IReadOnlyList<string> Generators { get; } = ["music-loop", "bite", "splash", "click", "dive", "kill"];

    /// <summary>The named sound as a 16-bit mono WAV file.</summary>
    public static byte[] Wav(string generator) => WavEncoder.Encode(Samples(generator), 1, SampleRate);

    public static float[] Samples(string generator) => generator switch
    {
        "music-loop" => MusicLoop(),
        "bite" => Bite(),
        "splash" => Splash(),
        "click" => Click(),
        "dive" => Dive(),
        "kill" => Kill(),
        _ => throw new ArgumentException($"no sound generator \"{generator}\" (known: {string.Join(", ", Generators)})"),
    };

    /// <summary>
    /// Eight seconds of a slow arpeggio over a bass line (A minor, F, C, G). Every note fades
    /// in and out inside its own slot, so the end meets the start without a click.
    /// </summary>
    private static float[] MusicLoop()
    {
        const float bar = 2f;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        var s = new float[(int)(bar * chords.Length * SampleRate)];
        for (int c = 0; c < chords.Length; c++)
        {
            float barStart = c * bar;
            Note(s, barStart, bar, Midi(chords[c][0] - 12), 0.22f, harmonics: 2);
            for (int step = 0; step < 8; step++)
            {
                int note = chords[c][step % 3] + (step >= 4 ? 12 : 0);
                Note(s, barStart + step * bar / 8, bar / 8 * 1.6f, Midi(note), 0.12f, harmonics: 3);
            }
        }
        Normalise(s, MusicPeak);
        return s;
    }

    private static float[] Bite()
    {
        var s = new float[(int)(0.25f * SampleRate)];
        var noise = new Noise(11);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            double freq = 60 + 140 * Math.Exp(-t * 25); // the jaw's thump falls in pitch
            phase += 2 * Math.PI * freq / SampleRate;
            float thump = (float)Math.Sin(phase) * MathF.Exp(-t * 18f);
            float crunch = noise.Next() * MathF.Exp(-t * 60f) * 0.6f;
            s[i] = thump + crunch;
        }
        Normalise(s, EffectPeak);
        return s;
    }

    private static float[] Splash()
    {
        var s = new float[(int)(0.6f * SampleRate)];
        var noise = new Noise(23);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float cutoff = 0.05f + 0.5f * MathF.Exp(-t * 6f); // bright at first, duller as the water settles
            low += cutoff * (noise.Next() - low);
            float attack = MathF.Min(1f, t / 0.01f);
            s[i] = low * attack * MathF.Exp(-t * 5f);
        }
        Normalise(s, EffectPeak);
        return s;
    }

    private static float[] Click()
    {
        var s = new float[(int)(0.05f * SampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(2 * MathF.PI * 1200f * t) * MathF.Exp(-t * 120f);
        }
        Normalise(s, EffectPeak);
        return s;
    }

    /// <summary>A body entering the water: a bright slap, the rush of water closing over it, then bubbles rising.</summary>
    private static float[] Dive()
    {
        var s = new float[(int)(0.9f * SampleRate)];
        var noise = new Noise(37);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            float slap = n * MathF.Exp(-t * 70f);
            low += (0.02f + 0.25f * MathF.Exp(-t * 4f)) * (n - low);
            float rush = low * MathF.Min(1f, t / 0.03f) * MathF.Exp(-t * 3.5f) * 2.2f;
            s[i] = slap * 0.7f + rush;
        }
        // a bubble rings as a short sine whose pitch climbs while it shrinks
        for (int b = 0; b < 9; b++)
        {
            float start = 0.12f + 0.65f * (noise.Next() * 0.5f + 0.5f);
            float freq = 500f + 700f * (noise.Next() * 0.5f + 0.5f);
            Chirp(s, start, 0.06f, freq, freq * 1.6f, 0.25f);
        }
        Normalise(s, EffectPeak);
        return s;
    }

    /// <summary>The end of a monster: a heavy thump, a crunch, and a low groan that sinks away.</summary>
    private static float[] Kill()
    {
        var s = new float[(int)(0.8f * SampleRate)];
        var noise = new Noise(53);
        double thumpPhase = 0, groanPhase = 0;
        float band = 0, prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            thumpPhase += 2 * Math.PI * (40 + 90 * Math.Exp(-t * 18)) / SampleRate;
            float thump = (float)Math.Sin(thumpPhase) * MathF.Exp(-t * 9f);
            float n = noise.Next();
            band += 0.3f * (n - band);
            float crunch = (band - prev) * MathF.Exp(-t * 22f) * 3f; // the difference keeps the crackle, not the hiss
            prev = band;
            groanPhase += 2 * Math.PI * (210 - 120 * Math.Min(1.0, t / 0.8)) / SampleRate;
            float groan = ((float)Math.Sin(groanPhase) + 0.4f * (float)Math.Sin(2 * groanPhase) + 0.2f * (float)Math.Sin(3 * groanPhase))
                * MathF.Min(1f, t / 0.05f) * MathF.Exp(-t * 4f) * 0.35f;
            s[i] = thump + crunch + groan;
        }
        Normalise(s, EffectPeak);
        return s;
    }

    private static void Chirp(float[] s, float start, float length, float from, float to, float gain)
    {
        int first = (int)(start * SampleRate), count = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < count && first + i < s.Length; i++)
        {
            float k = (float)i / count;
            phase += 2 * Math.PI * (from + (to - from) * k) / SampleRate;
            s[first + i] += (float)Math.Sin(phase) * MathF.Sin(MathF.PI * k) * gain;
        }
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static void Note(float[] s, float start, float length, float freq, float gain, int harmonics)
    {
        int from = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1f, t / 0.02f) * MathF.Pow(1f - (float)i / count, 2f);
            float v = 0;
            for (int h = 1; h <= harmonics; h++) v += MathF.Sin(2 * MathF.PI * freq * h * t) / (h * h);
            s[(from + i) % s.Length] += v * env * gain; // a tail past the end wraps to the start: the loop is seamless
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Small deterministic white noise in [-1, 1).</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / 2147483648f - 1f;
        }
    }
}
