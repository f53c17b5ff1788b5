/*
 * Checks AudioDecoder on WAV files built byte by byte, on the output of WavEncoder, and on files
 * that must be refused. Known encodings must give the right float samples, while known faults must
 * raise a FormatException that says why. The last test damages headers at random and accepts
 * either a clip with a positive channel count and rate or a FormatException.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public sealed class AudioDecoderTests
{
    /// <summary>
    /// Builds a RIFF file with a 16-byte format chunk and one data chunk. Without the extra chunk
    /// its header is 12 + 24 + 8 = 44 bytes. No argument is checked, so the bad rows can ask for a
    /// rate of 0.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, bool extraChunk = false)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but 4 are written, since RIFF pads chunks to an even length
        // without counting the pad. A reader that skips only 3 would miss the next chunk.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        byte[] file = s.ToArray();
        // The RIFF size leaves out its own field and the tag before it, and is known only once
        // everything has been written.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        return file;
    }

    /// <summary>
    /// Samples are divided by half their range. 8-bit data is unsigned around 128, so 255 gives 127
    /// / 128; the wider integers are signed and little-endian, so 16-bit 00 40 is 16384 / 32768 =
    /// 0.5.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "8-bit", Wav(1, 8, 1, 8000, [128, 255, 0]), [0f, 127 / 128f, -1f] },
        { "16-bit", Wav(1, 16, 1, 8000, [0x00, 0x40, 0x00, 0x80]), [0.5f, -1f] },
        { "24-bit", Wav(1, 24, 1, 8000, [0x00, 0x00, 0xC0]), [-0.5f] },
        { "32-bit", Wav(1, 32, 1, 8000, [0, 0, 0, 0x40]), [0.5f] },
        { "float", Wav(3, 32, 1, 8000, BitConverter.GetBytes(0.25f)), [0.25f] },
        { "with a padded chunk first", Wav(1, 16, 1, 8000, [0x00, 0x40], extraChunk: true), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_samples_are_read_as_floats(string what, byte[] file, float[] expected)
    {
        AudioClip clip = AudioDecoder.Decode(file);
        Assert.True(expected.Length == clip.Samples.Length, what);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 4);
    }

    [Fact]
    public void The_encoder_and_decoder_agree_on_stereo_and_length()
    {
        float[] samples = [0.5f, -0.5f, 0.25f, -0.25f];
        AudioClip clip = AudioDecoder.Decode(WavEncoder.Encode(samples, 2, 4));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(4, clip.Frequency);
        // Four samples in two channels are two frames, which last 0.5 seconds at 4 Hz.
        Assert.Equal(0.5f, clip.Length);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples[i], 3);
    }

    /// <summary>
    /// In the truncated row 80 bytes remain, 44 of header and 36 of the 100 that the data chunk
    /// declares.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "not audio", "hello world!"u8.ToArray(), "not a WAV or OGG file" },
        { "truncated data", Wav(1, 16, 1, 8000, new byte[100])[..80], "truncated" },
        { "no format", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8], "no format" },
        { "compressed", Wav(2, 4, 1, 8000, new byte[8]), "not supported" },
        { "zero rate", Wav(1, 16, 1, 0, new byte[4]), "sample rate is 0" },
        { "broken ogg", [.. "OggS"u8, .. new byte[60]], "OGG file does not decode" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_decode_raises_a_format_error_saying_why(string what, byte[] file, string expected)
    {
        var e = Assert.Throws<FormatException>(() => AudioDecoder.Decode(file));
        Assert.True(e.Message.Contains(expected), $"{what}: {e.Message}");
    }

    [Fact]
    public void Damaged_wav_headers_give_a_clip_or_a_format_error_and_nothing_else()
    {
        byte[] good = WavEncoder.Encode(new float[64], 2, 8000);
        var random = new Random(99);
        for (int round = 0; round < 500; round++)
        {
            byte[] bad = (byte[])good.Clone();
            // Only the first 44 bytes are hit, where a plain WAV header keeps its sizes and format
            // fields.
            for (int flips = random.Next(1, 4); flips > 0; flips--) bad[random.Next(44)] = (byte)random.Next(256);
            if (round % 5 == 0) bad = bad[..random.Next(bad.Length)];
            try
            {
                AudioClip clip = AudioDecoder.Decode(bad);
                Assert.True(clip.Channels > 0 && clip.Frequency > 0);
            }
            catch (FormatException)
            {
            }
        }
    }
}
