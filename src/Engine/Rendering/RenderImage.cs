namespace Engine;

public enum RenderImageFormat { Default, Rgba8, RgbaHalf }

/// <summary>
/// An image a camera or a copy draws into. The backend keeps the GPU side; short-lived work
/// images come from <see cref="GetTemporary"/> and go back through <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderImage
{
    // Free temporaries not asked for again within this many frames are dropped.
    private const int IdleFrames = 60;
    private static readonly ScopeLocal<List<(RenderImage Image, int ReleasedAt)>> Free = new(static () => []);

    public RenderImage(int width, int height, int depthBits = 0, RenderImageFormat format = RenderImageFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render image size must be positive, got {width} x {height}");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public RenderImageFormat Format { get; }

    /// <summary>Set once the image is given up; backends free its GPU side when they see it.</summary>
    public bool IsReleased { get; private set; }

    public bool IsTemporary { get; private set; }

    /// <summary>A work image of the size and format, reused from earlier frames when one is free. Sizes below 1 become 1.</summary>
    public static RenderImage GetTemporary(int width, int height, int depthBits = 0, RenderImageFormat format = RenderImageFormat.Default)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int frame = Runtime.HasCurrent ? Runtime.Current.Clock.FrameCount : 0;
        List<(RenderImage Image, int ReleasedAt)> free = Free.Value;
        RenderImage? found = null;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            (RenderImage image, int releasedAt) = free[i];
            if (found is null && image.Width == width && image.Height == height && image.DepthBits == depthBits && image.Format == format)
            {
                found = image;
                free.RemoveAt(i);
            }
            else if (frame - releasedAt > IdleFrames || frame < releasedAt)
            {
                image.Release();
                free.RemoveAt(i);
            }
        }
        found ??= new RenderImage(width, height, depthBits, format) { IsTemporary = true };
        return found;
    }

    public static void ReleaseTemporary(RenderImage? image)
    {
        if (image is null || !image.IsTemporary || image.IsReleased) return;
        List<(RenderImage Image, int ReleasedAt)> free = Free.Value;
        foreach ((RenderImage waiting, _) in free) if (waiting == image) return;
        free.Add((image, Runtime.HasCurrent ? Runtime.Current.Clock.FrameCount : 0));
    }

    /// <summary>Gives the image up for good.</summary>
    public void Release() => IsReleased = true;

    public override string ToString() => $"RenderImage {Width} x {Height}";
}
