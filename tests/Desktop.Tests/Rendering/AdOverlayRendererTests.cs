/*
 * Draws the ad overlay over a white window and reads back two pixels before, during and after an
 * ad. RenderFrame does one complete frame and returns the colours in the order of the points asked
 * for, while the runtime is stepped between frames to let the ad run out.
 */
using Desktop.Rendering;
using DesktopNative;
using Engine;
using Raylib_cs;

namespace Desktop.Tests.Rendering;

/// <summary>The ad overlay drawn into the test window.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdOverlayRendererTests : IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly UiRenderer _ui;

    public AdOverlayRendererTests(WindowFixture window)
    {
        window.Resize(320, 240);
        _ui = new UiRenderer(_cache);
    }

    public void Dispose()
    {
        // The renderer was built on the cache, so it goes first.
        _ui.Dispose();
        _cache.Dispose();
    }

    private Raylib_cs.Color[] RenderFrame(Runtime runtime, params (int X, int Y)[] points)
    {
        // On white, a pixel the overlay leaves alone reads exactly 255, 255, 255. The screenshot
        // is native memory and is unloaded even if reading a point throws.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.White);
        AdOverlayRenderer.Draw(runtime, _ui);
        Raylib.EndDrawing();
        Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
        try { return points.Select(p => Raylib.GetImageColor(shot, p.X, p.Y)).ToArray(); }
        finally { Raylib.UnloadImage(shot); }
    }

    [Fact]
    public void The_overlay_covers_the_window_only_while_an_ad_shows()
    {
        var runtime = new Runtime();
        runtime.Step(0.1f);
        var corner = (4, 4);
        var panel = (80, 80);

        Raylib_cs.Color[] before = RenderFrame(runtime, corner, panel);
        Assert.All(before, c => Assert.Equal((255, 255, 255), (c.R, c.G, c.B)));

        runtime.GetSystem<AdPlayer>().Show("reward_video");
        Raylib_cs.Color[] during = RenderFrame(runtime, corner, panel);
        Assert.True(during[0].R < 100 && during[0].G < 100 && during[0].B < 100, $"corner not dimmed: {during[0].R},{during[0].G},{during[0].B}");
        Assert.Equal((AdOverlayRenderer.Panel.R, AdOverlayRenderer.Panel.G, AdOverlayRenderer.Panel.B), (during[1].R, during[1].G, during[1].B));

        // Forty steps of 0.1 make 4 seconds of game time, enough for the ad to end.
        for (int i = 0; i < 40; i++) runtime.Step(0.1f);
        Raylib_cs.Color[] after = RenderFrame(runtime, corner, panel);
        Assert.All(after, c => Assert.Equal((255, 255, 255), (c.R, c.G, c.B)));
    }
}
