using Engine;

namespace Tools.Generate;

/// <summary>
/// The game's first sounds, made in code at pack time so that no binary source is kept by
/// hand. Each generator gives the same samples every run (fixed noise seed), so a repack does
/// not change the files the update site serves.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static IReadOnlyList<string> Generators { get; } = ["music-loop", "bite", "splash", "click"];

    /// <summary>The named sound as a 16-bit mono WAV file.</summary>
    public static byte[] Wav(string generator) => WavEncoder.Encode(Samples(generator), 1, SampleRate);

    public static float[] Samples(string generator) => generator switch
    {
        "music-loop" => MusicLoop(),
        "bite" => Bite(),
        "splash" => Splash(),
        "click" => Click(),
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
        Normalise(s, 0.7f);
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
        Normalise(s, 0.8f);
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
        Normalise(s, 0.7f);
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
        Normalise(s, 0.6f);
        return s;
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
