/*
 * Builds a whole WAV file in memory: a 44-byte header, then each sample as a little-endian 16-bit
 * integer, in a form AudioDecoder.DecodeWav reads.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Writes clips as 16-bit PCM WAV files (what the content tools generate).</summary>
public static class WavEncoder
{
    public static byte[] Encode(AudioClip clip) => Encode(clip.Samples, clip.Channels, clip.Frequency);

    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        int dataSize = samples.Length * 2;
        var file = new byte[44 + dataSize];
        Span<byte> s = file;
        "RIFF"u8.CopyTo(s);
        // This size leaves out the 8 bytes of the RIFF tag and the size itself: 44 - 8 = 36, plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            // Without the clamp, loud samples would not fit a short. 1.5 is written as 32767 and
            // -1 as -32767.
            float v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return file;
    }
}
