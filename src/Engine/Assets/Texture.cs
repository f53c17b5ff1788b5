namespace Engine;

/// <summary>Which channels of a texture carry data.</summary>
public enum TextureFormat
{
    RGBA32,

    /// <summary>Only alpha counts (masks); colour reads as white, so any sampler sees just the alpha.</summary>
    Alpha8,
}

/// <summary>An RGBA8 image in memory; renderers upload it when they first draw it and again after <see cref="Apply"/>.</summary>
public class Texture : Asset
{
    public Texture(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        // the pixel count in 64 bits: width * height * 4 overflows an int long before it reaches the limit
        if ((long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture holds at most {MaxPixels} pixels ({width} x {height} asked)");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * 4];
        if (format == TextureFormat.Alpha8) Fill(Color.clear);
    }

    /// <summary>16384 x 16384: the largest texture the renderers upload, and a pixel array under 2 GiB.</summary>
    public const long MaxPixels = 16384L * 16384;

    public TextureFormat Format { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows from the bottom up, four bytes a pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>Changes each time the pixels are applied, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = Bytes(c);
    }

    /// <summary>Sets a block of pixels (clipped to the texture) to one colour.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color c)
    {
        int x0 = Math.Max(x, 0), y0 = Math.Max(y, 0), x1 = Math.Min(x + blockWidth, Width), y1 = Math.Min(y + blockHeight, Height);
        var (r, g, b, a) = Bytes(c);
        for (int row = y0; row < y1; row++)
        {
            for (int col = x0; col < x1; col++)
            {
                int i = (row * Width + col) * 4;
                Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
            }
        }
    }

    private (byte, byte, byte, byte) Bytes(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return Format == TextureFormat.Alpha8 ? ((byte)255, (byte)255, (byte)255, a) : (r, g, b, a);
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = Bytes(c);
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (y * Width + x) * 4;
    }
}

/// <summary>A rectangle of a texture drawn by images.</summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = texture.Name };

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels that make one world unit when the sprite is drawn in the world.</summary>
    public float PixelsPerUnit { get; }
}

/// <summary>Text or bytes stored as a resource.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// A TrueType font file, drawn by the renderer at the sizes texts ask for. The bytes are checked
/// (<see cref="TrueTypeCheck"/>) before anything native sees them; a damaged font fails here.
/// </summary>
public sealed class Font : Asset
{
    public Font(byte[] data) => Data = TrueTypeCheck.Sanitize(data);

    public byte[] Data { get; }
}

/// <summary>A template object: a node tree as data, cloned on instantiation.</summary>
public sealed class TemplateAsset : Asset, ITemplateObject
{
    public TemplateAsset(TemplateData data, IAssetResolver? assets = null)
    {
        Data = data;
        Assets = assets;
    }

    public TemplateData Data { get; }

    /// <summary>Where the asset names inside the tree are looked up (the bundle it came from).</summary>
    public IAssetResolver? Assets { get; }

    public Node Instantiate(Node? parent = null) => Data.Instantiate(parent, Assets);
}
