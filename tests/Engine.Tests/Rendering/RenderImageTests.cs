/*
 * Checks the pool of temporary render images and the graphics calls made with no backend.
 * GetTemporary returns a free image of the same size and format or makes a new one,
 * ReleaseTemporary gives it back, and free images left unused while the runtime steps are released
 * in the end.
 */
namespace Engine.Tests.Rendering;

public sealed class RenderImageTests
{
    [Fact]
    public void Temporaries_are_reused_by_size_and_format_and_sizes_below_one_become_one()
    {
        var runtime = new Runtime();
        RenderImage a = RenderImage.GetTemporary(64, 32);
        RenderImage.ReleaseTemporary(a);
        RenderImage.ReleaseTemporary(a);                       // twice: still one free entry
        Assert.Same(a, RenderImage.GetTemporary(64, 32));
        Assert.NotSame(a, RenderImage.GetTemporary(64, 32));   // a is taken now
        Assert.NotSame(a, RenderImage.GetTemporary(64, 32, 0, RenderImageFormat.RgbaHalf));

        // The pool raises sizes below one to one, while the constructor refuses them.
        RenderImage tiny = RenderImage.GetTemporary(0, -5);
        Assert.Equal((1, 1), (tiny.Width, tiny.Height));
        Assert.True(tiny.IsTemporary);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderImage(0, 10));
    }

    [Fact]
    public void A_free_temporary_left_unused_for_long_is_released()
    {
        var runtime = new Runtime();
        RenderImage old = RenderImage.GetTemporary(16, 16);
        RenderImage.ReleaseTemporary(old);
        // The 70 ticks let the free image grow old; a later request for its size must then get a
        // new one.
        for (int i = 0; i < 70; i++) runtime.Step(0.02f);
        RenderImage other = RenderImage.GetTemporary(8, 8);
        Assert.True(old.IsReleased);
        Assert.False(other.IsReleased);
        Assert.NotSame(old, RenderImage.GetTemporary(16, 16));
    }

    [Fact]
    public void Without_a_backend_copies_do_nothing_and_every_shader_counts_as_supported()
    {
        Graphics.Backend = null;
        Graphics.Blit(new RenderImage(4, 4), new RenderImage(4, 4), new Material("x"));
        Assert.True(new ShaderAsset("anything").IsSupported);
        // A missing source is refused even with no backend to copy anything.
        Assert.Throws<ArgumentNullException>(() => Graphics.Blit(null!, new RenderImage(4, 4)));
    }
}
