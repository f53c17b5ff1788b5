using Desktop.Rendering;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;

namespace Desktop.Tests;

/// <summary>Opens a real window (under a virtual screen in CI) and checks the pixels drawn.</summary>
public sealed class WindowRenderingTests : IDisposable
{
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"shoal-shot-{Guid.NewGuid():N}.png");

    public WindowRenderingTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through the README's test command (it starts a virtual screen)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "shoal test");
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        File.Delete(_shot);
    }

    [Fact]
    public void Mesh_in_front_of_the_camera_shows_in_its_colour_over_the_clear_colour()
    {
        var runtime = new Runtime();
        var camNode = new Node("Camera") { LocalPosition = new Engine.Vector3(0f, 0f, -5f) };
        Engine.Camera cam = camNode.AddComponent<Engine.Camera>();
        cam.BackgroundColor = new EngineColor(0f, 0f, 1f);
        var lightNode = new Node("Light");
        lightNode.LocalRotation = Engine.Quaternion.LookRotation(new Engine.Vector3(0f, 0f, 1f));
        Light light = lightNode.AddComponent<Light>();
        light.Ambient = new EngineColor(0.2f, 0.2f, 0.2f);

        var cube = new Node("Cube");
        MeshRenderer mr = cube.AddComponent<MeshRenderer>();
        mr.Mesh = MeshShapes.Box(new Engine.Vector3(2f, 2f, 2f));
        mr.SharedMaterial = new Engine.Material(new EngineColor(1f, 0f, 0f));

        using var renderer = new SceneRenderer();
        runtime.Renderer = renderer;
        for (int i = 0; i < 3; i++)
        {
            if (i == 2) renderer.ScreenshotPath = _shot;
            runtime.Step(1f / 60f);
        }

        Assert.True(File.Exists(_shot), "no screenshot was written");
        Raylib_cs.Image img = Raylib.LoadImage(_shot);
        try
        {
            Raylib_cs.Color centre = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
            Raylib_cs.Color corner = Raylib.GetImageColor(img, 5, 5);
            Assert.True(centre.R > 200 && centre.G < 40 && centre.B < 40, $"centre should be the cube's red, was {centre.R},{centre.G},{centre.B}");
            Assert.True(corner.B > 200 && corner.R < 40 && corner.G < 40, $"corner should be the clear blue, was {corner.R},{corner.G},{corner.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
