using StbImageSharp;

namespace Engine;

/// <summary>
/// Decodes image files (PNG of any depth or interlace, JPEG, TGA, BMP) into textures. A damaged
/// file, or one whose header claims more pixels than a texture may hold, raises <see cref="FormatException"/>.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Larger claims are refused before any pixel memory is reserved.</summary>
    public const int MaxSide = 16384;

    public static Texture Decode(byte[] file)
    {
        ImageResult image;
        try
        {
            using (var probe = new MemoryStream(file, writable: false))
            {
                ImageInfo info = ImageInfo.FromStream(probe) ?? throw new FormatException("not an image file of a known kind");
                if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
                    throw new FormatException($"image of {info.Width} x {info.Height} pixels is outside 1 to {MaxSide} a side");
            }
            image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            // The decoder reports damage with plain exceptions of several kinds.
            throw new FormatException($"image does not decode: {e.Message}", e);
        }
        var texture = new Texture(image.Width, image.Height);
        int row = image.Width * 4;
        // Files store the top row first; textures the bottom row first.
        for (int y = 0; y < image.Height; y++)
            Buffer.BlockCopy(image.Data, y * row, texture.Pixels, (image.Height - 1 - y) * row, row);
        return texture;
    }
}
