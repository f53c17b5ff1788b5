/*
 * Turns a PNG file into a texture in three stages. Decode first walks the chunks, collecting the
 * header fields, the palette and the compressed image data. It then inflates that data into rows
 * that each start with a filter byte, and Unfilter, with Paeth as one of its predictors, restores
 * the real sample bytes in place. Last, the samples are widened to four bytes a pixel and the rows
 * are flipped. The order matters: the pixel loop reads bytes that Unfilter must already have
 * restored.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Decodes the PNG files bundles carry: 8-bit grey, grey with alpha, RGB, RGBA and palette
/// images, not interlaced. Anything else, or a damaged file, raises <see cref="FormatException"/>.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Texture Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new FormatException("not a PNG file");
        // A file without a header chunk leaves colorType at -1, which the channel switch below
        // rejects.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        // Image data may be split over several chunks; they are joined here because together they
        // form one zlib stream.
        var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            if (pos + 8 > png.Length) throw new FormatException("PNG file is truncated");
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            // The 12 counts the length, type and checksum fields around the data. The sum is long,
            // as a length near the int limit would otherwise wrap and pass.
            if (length < 0 || (long)pos + 12 + length > png.Length) throw new FormatException("PNG file is truncated");
            ReadOnlySpan<byte> data = png.AsSpan(pos + 8, length);
            // A chunk type without a case is skipped by the step after the switch.
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new FormatException("PNG header is short");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colorType = data[9];
                    if (depth != 8) throw new FormatException($"PNG bit depth {depth} is not supported (8 only)");
                    if (data[12] != 0) throw new FormatException("interlaced PNG is not supported");
                    // The limit of 16,777,216 pixels, 4096 x 4096 for example, also keeps the
                    // buffer size below within an int, even at four channels.
                    if (width <= 0 || height <= 0 || (long)width * height > 1 << 24) throw new FormatException($"PNG size {width} x {height} is not supported");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException($"PNG colour type {colorType} is not supported") };
        if (colorType == 3 && palette is null) throw new FormatException("PNG palette is missing");

        int stride = width * channels;
        // One extra byte a row holds its filter: a 2 x 2 RGB image has a stride of 6 and needs 7 *
        // 2 = 14 bytes.
        byte[] raw = new byte[(stride + 1) * height];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // A single Read may return less than asked, so reading goes on until the buffer is
            // full or the stream ends with 0.
            int read = 0, n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) throw new FormatException("PNG image data is truncated");
        }
        catch (InvalidDataException e)
        {
            throw new FormatException("PNG image data is damaged: " + e.Message, e);
        }

        Unfilter(raw, stride, height, channels);
        var texture = new Texture(width, height);
        byte[] px = texture.Pixels;
        for (int y = 0; y < height; y++)
        {
            // The last +1 steps over the filter byte: with a stride of 6, row 1 starts at 8.
            int src = y * (stride + 1) + 1;
            int dst = (height - 1 - y) * width * 4; // textures keep the bottom row first
            for (int x = 0; x < width; x++, dst += 4, src += channels)
            {
                switch (colorType)
                {
                    case 0: px[dst] = px[dst + 1] = px[dst + 2] = raw[src]; px[dst + 3] = 255; break;
                    case 4: px[dst] = px[dst + 1] = px[dst + 2] = raw[src]; px[dst + 3] = raw[src + 1]; break;
                    case 2: px[dst] = raw[src]; px[dst + 1] = raw[src + 1]; px[dst + 2] = raw[src + 2]; px[dst + 3] = 255; break;
                    case 6: px[dst] = raw[src]; px[dst + 1] = raw[src + 1]; px[dst + 2] = raw[src + 2]; px[dst + 3] = raw[src + 3]; break;
                    default:
                        int i = raw[src];
                        // Entry i takes bytes i * 3 to i * 3 + 2, so index 2 needs a palette of at
                        // least 9 bytes.
                        if (i * 3 + 2 >= palette!.Length) throw new FormatException("PNG palette index out of range");
                        px[dst] = palette[i * 3]; px[dst + 1] = palette[i * 3 + 1]; px[dst + 2] = palette[i * 3 + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        px[dst + 3] = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                }
            }
        }
        return texture;
    }

    /// <summary>
    /// Works from the top row down and left to right, because each byte is predicted from
    /// neighbours that must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int prev = row - (stride + 1);
            byte filter = raw[row];
            for (int x = 0; x < stride; x++)
            {
                int i = row + 1 + x;
                // The left neighbour is the same channel one pixel back, hence bpp bytes.
                // Neighbours outside the image count as 0.
                int a = x >= bpp ? raw[i - bpp] : 0;
                int b = y > 0 ? raw[prev + 1 + x] : 0;
                int c = x >= bpp && y > 0 ? raw[prev + 1 + x - bpp] : 0;
                // The cast keeps the low eight bits, as the filters add modulo 256: 200 + 100
                // gives 44. The average is taken in int, so a + b is not cut first.
                raw[i] = filter switch
                {
                    0 => raw[i],
                    1 => (byte)(raw[i] + a),
                    2 => (byte)(raw[i] + b),
                    3 => (byte)(raw[i] + ((a + b) >> 1)),
                    4 => (byte)(raw[i] + Paeth(a, b, c)),
                    _ => throw new FormatException($"PNG filter {filter} is unknown"),
                };
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
