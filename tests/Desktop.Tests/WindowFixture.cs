using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The one real window the window tests draw into (a virtual screen in CI), opened once for the
/// suite: each test sizes it to what it draws.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through the README's test command (it starts a virtual screen)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "shoal tests");
        Assert.True(Raylib.IsWindowReady(), "the test window did not open");
    }

    /// <summary>Gives the window this size and returns once its framebuffer has it too.</summary>
    public void Resize(int width, int height)
    {
        if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        // the framebuffer follows when the window system's answer is handled, at the end of a frame
        for (int frame = 0; frame < 100 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Thread.Sleep(5);
        }
        Assert.True(Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height,
            $"the test window stayed {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} instead of {width}x{height}");
    }

    public void Dispose() => Raylib.CloseWindow();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
