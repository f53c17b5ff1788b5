/*
 * Decode picks a decoder by the tags at the start of the file, and both decoders end in an
 * AudioClip of interleaved floats. The WAV path walks the chunks, remembers the format and
 * converts the first data chunk through Samples; the OGG path pulls samples from NVorbis until
 * none are left. Both test channels and rate against AudioClip's limits first, so bad values give
 * a FormatException instead of the constructor's argument exception.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>
/// Turns WAV (integer PCM of 8, 16, 24 or 32 bits, or 32-bit float) and OGG Vorbis files into
/// clips. A file that does not decode raises <see cref="FormatException"/> saying why.
/// </summary>
public static class AudioDecoder
{
    public static AudioClip Decode(byte[] file)
    {
        if (IsTag(file, 0, "RIFF") && IsTag(file, 8, "WAVE")) return DecodeWav(file);
        if (IsTag(file, 0, "OggS")) return DecodeOgg(file);
        throw new FormatException("not a WAV or OGG file");
    }

    public static AudioClip DecodeWav(byte[] file)
    {
        // Repeats the tag test because this method can be called without going through Decode.
        if (file.Length < 12 || !IsTag(file, 0, "RIFF") || !IsTag(file, 8, "WAVE")) throw new FormatException("not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos + 4));
            int body = pos + 8;
            // Compared unsigned, so a size above the int range is refused before it is cast. The
            // loop condition guarantees that the subtraction is not negative.
            if (size > (uint)(file.Length - body)) throw new FormatException("WAV file is truncated");
            ReadOnlySpan<byte> chunk = file.AsSpan(body, (int)size);
            if (IsTag(file, pos, "fmt "))
            {
                if (size < 16) throw new FormatException("WAV format chunk is short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // With 0xFFFE the actual encoding is read from bytes 24 and 25. A chunk too short
                // to hold it keeps 0xFFFE, which Samples then rejects.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (IsTag(file, pos, "data"))
            {
                if (!haveFormat) throw new FormatException("WAV data comes before its format");
                if (rate <= 0) throw new FormatException("WAV sample rate is 0");
                if (rate > AudioClip.MaxFrequency) throw new FormatException($"WAV sample rate {rate} is past {AudioClip.MaxFrequency}");
                // The first data chunk ends the walk; anything after it is not read.
                return new AudioClip(Samples(chunk, format, bits, channels), channels, rate);
            }
            // Chunks start on even offsets, so an odd size skips one padding byte: a 5-byte body
            // advances by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new FormatException(haveFormat ? "WAV file has no data" : "WAV file has no format");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        if (channels <= 0) throw new FormatException("WAV has no channels");
        if (channels > AudioClip.MaxChannels) throw new FormatException($"WAV has {channels} channels (at most {AudioClip.MaxChannels})");
        bool isFloat = format == 3;
        if (format != 1 && !(isFloat && bits == 32)) throw new FormatException($"WAV encoding {format} with {bits} bits is not supported");
        if (!isFloat && bits is not (8 or 16 or 24 or 32)) throw new FormatException($"WAV sample size {bits} is not supported");
        int width = bits / 8;
        // Cuts the data to whole frames: 10 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        int count = data.Length / width / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * width, width);
            // Integer samples are divided by half their range, giving -1 up to just under 1.
            // Eight-bit data is unsigned around 128, so 0 becomes -1. The 24-bit case shifts up
            // and back down by 8 to spread the sign bit: bytes FF FF FF become -1, not 16777215.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    public static AudioClip DecodeOgg(byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0) throw new FormatException("OGG stream has no audio");
            if (channels > AudioClip.MaxChannels || rate > AudioClip.MaxFrequency) throw new FormatException($"OGG stream of {channels} channels at {rate} Hz is out of range");
            var samples = new List<float>(reader.TotalSamples is > 0 and < int.MaxValue / 2 ? (int)reader.TotalSamples * channels : 0);
            // Sized in whole frames for any channel count. Only the n values actually read are
            // appended, since a read may fill less than the buffer.
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, n));
            return new AudioClip(samples.ToArray(), channels, rate);
        }
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            // The filter lets the range errors thrown above through with their own text, and
            // leaves running out of memory alone; other failures are wrapped with the cause kept
            // inside.
            throw new FormatException("OGG file does not decode: " + e.Message, e);
        }
    }

    /// <summary>
    /// Gives false when the file ends before the tag does, so short files need no separate length
    /// test. The tag must have at least four characters.
    /// </summary>
    private static bool IsTag(byte[] file, int at, string tag) =>
        file.Length >= at + 4 && file[at] == tag[0] && file[at + 1] == tag[1] && file[at + 2] == tag[2] && file[at + 3] == tag[3];
}
