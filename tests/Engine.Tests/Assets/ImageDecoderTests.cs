namespace Engine.Tests.Assets;

public sealed class ImageDecoderTests
{
    public static TheoryData<string, byte[]> Images => new()
    {
        // 16-bit grey, 2 x 1: black, white.
        { "png 16-bit grey", BundleFolder.Png(2, 1, 16, 0, false, [0, 0, 0, 255, 255]) },
        // Interlaced RGB 2 x 2: pass 1 holds the top left, pass 6 the top right, pass 7 the bottom row.
        { "png interlaced", BundleFolder.Png(2, 2, 8, 2, true, [0, 255, 0, 0, 0, 0, 255, 0, 0, 0, 0, 255, 255, 255, 255]) },
        // Uncompressed true-colour TGA, 2 x 2, bottom row first, BGRA.
        { "tga", Tga() },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Images_of_any_kind_decode_bottom_row_first(string kind, byte[] file)
    {
        Texture t = ImageDecoder.Decode(file);

        if (kind == "png 16-bit grey")
        {
            Assert.Equal(Color.black, t.GetPixel(0, 0));
            Assert.Equal(Color.white, t.GetPixel(1, 0));
            return;
        }
        Assert.Equal(new Color(1f, 0f, 0f, 1f), t.GetPixel(0, 1)); // top left
        Assert.Equal(new Color(0f, 1f, 0f, 1f), t.GetPixel(1, 1)); // top right
        Assert.Equal(new Color(0f, 0f, 1f, 1f), t.GetPixel(0, 0)); // bottom left
        Assert.Equal(Color.white, t.GetPixel(1, 0));
    }

    [Fact]
    public void Damaged_files_and_huge_claims_are_refused_before_pixels_are_reserved()
    {
        Assert.Throws<FormatException>(() => ImageDecoder.Decode([1, 2, 3, 4]));
        byte[] truncated = BundleFolder.Png2x2()[..40];
        Assert.Throws<FormatException>(() => ImageDecoder.Decode(truncated));
        // A header claiming 100000 x 100000 pixels would ask for 40 GB.
        Assert.Throws<FormatException>(() => ImageDecoder.Decode(BundleFolder.Png(100_000, 100_000, 8, 6, false, [0])));
    }

    private static byte[] Tga()
    {
        var header = new byte[18];
        header[2] = 2; // uncompressed true colour
        header[12] = 2; header[14] = 2; // 2 x 2
        header[16] = 32;
        header[17] = 8; // 8 alpha bits, origin bottom left
        byte[] pixels =
        [
            255, 0, 0, 255, 255, 255, 255, 255, // bottom row: blue, white
            0, 0, 255, 255, 0, 255, 0, 255,     // top row: red, green
        ];
        return [.. header, .. pixels];
    }
}
