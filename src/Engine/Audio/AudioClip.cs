/*
 * Keeps a sound's samples with their layout and derives its length from them; the constructor
 * refuses a channel count or frequency of zero or less, so neither division below meets a zero.
 */
namespace Engine;

/// <summary>Decoded sound: interleaved float samples.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(float[] samples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels and frequency must be positive");
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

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
