using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>A temporary folder for bundle files, and small sources to put in them.</summary>
internal sealed class BundleFolder : IDisposable
{
    public BundleFolder()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shoal-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Path(string name) => System.IO.Path.Combine(Root, name);

    public string Write(AssetBundleWriter writer)
    {
        string path = Path(writer.BundleName);
        writer.Save(path);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    public static byte[] Tone(float seconds, int rate = 8000, int channels = 1)
    {
        var samples = new float[(int)(seconds * rate) * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        return WavEncoder.Encode(samples, channels, rate);
    }

    /// <summary>A zip laid out like a bundle but with whatever entries the test wants (the writer refuses bad ones).</summary>
    public static byte[] RawBundle(string index, params (string Entry, byte[] Data)[] entries)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string entry, byte[] data) in entries.Append(("bundle.json", Encoding.UTF8.GetBytes(index))))
            {
                using Stream s = zip.CreateEntry(entry).Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>A 2 x 2 RGBA PNG, top-left red, top-right green, bottom-left blue, bottom-right white, with filters 1 and 2.</summary>
    public static byte[] Png2x2()
    {
        byte[] raw =
        [
            1, 255, 0, 0, 255, 1, 255, 0, 0,   // Sub: the second pixel is stored as its difference from the first
            2, 1, 0, 255, 0, 255, 0, 255, 0,   // Up: each byte is stored as its difference from the row above
        ];
        return Png(2, 2, bitDepth: 8, colorType: 6, interlaced: false, raw);
    }

    /// <summary>A PNG file of the given header around already filtered scanlines.</summary>
    public static byte[] Png(int width, int height, byte bitDepth, byte colorType, bool interlaced, byte[] raw)
    {
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(png, "IHDR", header);
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write([0, 0, 0, 0]); // the decoder leaves checksums to the archive's own
    }
}
