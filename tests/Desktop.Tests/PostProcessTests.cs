/*
 * Checks the blur by counting soft pixels, those neither nearly black nor nearly white, along one
 * row across a white bar. A hard edge gives almost none and a blurred one gives many. One test
 * calls the blur component directly between off-screen images and reads them back; the other lets
 * PostProcess wrap a camera's drawing and reads the window itself. Both need the fixture's window
 * to be open before PostProcess is created.
 */
using Desktop.Rendering;
using Engine;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The blur drawn for real through render textures and its shader, read back from the GPU.</summary>
[Collection(WindowCollection.Name)]
public sealed class PostProcessTests : IDisposable
{
    private readonly PostProcess _post;

    public PostProcessTests(WindowFixture window)
    {
        // The screen test's coordinates rely on this size: column 160 and row 120 are its centre.
        window.Resize(320, 240);
        _post = new PostProcess();
    }

    public void Dispose()
    {
        _post.Dispose();
    }

    // A white bar on black: the sharpest edge there is.
    private RenderImage Bars()
    {
        // The bar covers columns 96 to 159 over the full height, so any row crosses exactly two
        // edges and column 128 lies in its middle.
        var image = new RenderImage(256, 128);
        _post.Clear(image, Engine.Color.black);
        _post.BeginDrawing(image);
        Raylib.DrawRectangle(96, 0, 64, 128, Raylib_cs.Color.White);
        _post.EndDrawing();
        return image;
    }

    // Pixels across the middle row that are neither black nor white.
    private int SoftPixels(RenderImage image, out Raylib_cs.Color middle, string? export = null)
    {
        // The read-back copy belongs to this method, which frees it in the finally block even if
        // the export or a pixel read throws.
        Raylib_cs.Image read = _post.ReadBack(image);
        try
        {
            if (export is not null) Raylib.ExportImage(read, export);
            middle = Raylib.GetImageColor(read, 128, 64);
            int soft = 0;
            for (int x = 0; x < read.Width; x++)
            {
                byte v = Raylib.GetImageColor(read, x, 64).R;
                // Values 13 to 242 count as soft; the margin at both ends ignores small rounding
                // differences. Red alone is enough because the picture is grey.
                if (v > 12 && v < 243) soft++;
            }
            return soft;
        }
        finally
        {
            Raylib.UnloadImage(read);
        }
    }

    private static GaussianBlur Blur(int iteration)
    {
        GaussianBlur blur = new Node("Camera").AddComponent<GaussianBlur>();
        blur.shader = new ShaderAsset(PostProcess.GaussianBlurShader);
        blur.downSample = 1;
        // Zero rounds leaves only the copy down and up again, which the first test uses as its
        // baseline.
        blur.iteration = iteration;
        return blur;
    }

    [Fact]
    public void The_blur_shader_runs_and_softens_edges_more_with_each_round()
    {
        _ = new Runtime();
        Assert.True(new ShaderAsset(PostProcess.GaussianBlurShader).IsSupported);
        Assert.False(new ShaderAsset("no such shader").IsSupported);

        RenderImage source = Bars();
        int sharp = SoftPixels(source, out _);

        var once = new RenderImage(256, 128);
        Blur(0).OnRenderImage(source, once);
        // Scaling alone softens edges a little, so the blur rounds are measured against this count
        // and not against the sharp source.
        int downsampledOnly = SoftPixels(once, out _);

        var blurred = new RenderImage(256, 128);
        Blur(3).OnRenderImage(source, blurred);
        string shot = Path.Combine(AppContext.BaseDirectory, "blur.png");
        int soft = SoftPixels(blurred, out Raylib_cs.Color middle, export: shot);

        Assert.True(sharp <= 2, $"the source bar should have hard edges, saw {sharp} soft pixels");
        Assert.True(soft > downsampledOnly + 10, $"three blur rounds should soften far more than the copy down and up: {soft} vs {downsampledOnly}");
        // Guards against a blur that merely darkens or wipes the picture, which could also produce
        // soft pixels.
        Assert.True(middle.R > 150, $"the bar's middle stays bright, was {middle.R}");
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void A_camera_with_a_blur_draws_through_it_onto_the_screen_and_one_without_goes_straight()
    {
        _ = new Runtime();
        var plain = new Node("Plain").AddComponent<Engine.Camera>();
        GaussianBlur blur = Blur(2);
        Engine.Camera blurred = blur.Node.AddComponent<Engine.Camera>();
        blurred.BackgroundColor = Engine.Color.black;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // False means nothing was redirected, so no EndCamera follows for this camera; true
        // obliges the caller to end it.
        Assert.False(_post.BeginCamera(plain));
        Assert.True(_post.BeginCamera(blurred));
        Raylib.DrawRectangle(140, 0, 40, 240, Raylib_cs.Color.White);
        _post.EndCamera(blurred);
        // Flushes queued drawing, so that the blurred result is on the screen before it is read.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image screen = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            int soft = 0;
            // The bar covers columns 140 to 179, so this range takes in both edges with 40 pixels
            // to spare on either side.
            for (int x = 100; x < 220; x++)
            {
                byte v = Raylib.GetImageColor(screen, x, 120).R;
                if (v > 12 && v < 243) soft++;
            }
            Assert.True(soft >= 10, $"the bar's edges should be blurred on screen, saw {soft} soft pixels");
            Assert.True(Raylib.GetImageColor(screen, 160, 120).R > 150, "the bar's middle stays bright");
            Assert.True(Raylib.GetImageColor(screen, 20, 120).R < 10, "far from the bar stays black");
        }
        finally
        {
            Raylib.UnloadImage(screen);
        }
    }
}
