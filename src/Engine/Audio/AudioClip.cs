namespace Engine;

/// <summary>Decoded sound: interleaved float samples.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(float[] samples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels and frequency must be positive");
        // what the audio devices convert from: a native mixer takes a channel count or rate past these on trust
        if (channels > MaxChannels || frequency > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(channels), $"a clip has at most {MaxChannels} channels and {MaxFrequency} samples a second");
        ArgumentNullException.ThrowIfNull(samples);
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public const int MaxChannels = 8;
    public const int MaxFrequency = 384000;

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>
    /// Integer division ignores an incomplete last frame: 5 stereo samples give 2.
    /// </summary>
    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;
}
