/*
 * Checks the scene renderer's axes and colours by drawing simple boxes and sampling a screenshot.
 * Each test builds a runtime first, then the camera, light and cubes, which join it without being
 * passed in. It then steps a few frames at 1/60 s, asks for the PNG just before the last one and
 * reads pixels from the loaded file. Sample points are fractions of the image size or fixed
 * corners, chosen to fall well inside a cube or well outside it.
 */
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;

namespace Desktop.Tests;

/// <summary>Opens a real window (under a virtual screen in CI) and checks the pixels drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests from picking up each other's picture, so the existence check
    /// proves that this test wrote it.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"shoal-shot-{Guid.NewGuid():N}.png");

    public WindowRenderingTests(WindowFixture window)
    {
        window.Resize(320, 240);
    }

    public void Dispose()
    {
        // File.Delete does nothing when the file is absent, so a test that failed before its
        // screenshot still cleans up.
        File.Delete(_shot);
    }

    /// <summary>
    /// A unit box centred on the given point, so it reaches 0.5 to either side.
    /// </summary>
    private static Node Cube(string name, Engine.Vector3 at, EngineColor colour)
    {
        var cube = new Node(name) { LocalPosition = at };
        MeshRenderer mr = cube.AddComponent<MeshRenderer>();
        mr.Mesh = MeshShapes.Box(new Engine.Vector3(1f, 1f, 1f));
        mr.SharedMaterial = new Engine.Material(colour);
        return cube;
    }

    /// <summary>
    /// Steps the runtime and returns the last frame as an image that the caller must unload. The
    /// count must be at least 1, or the screenshot is never requested and the assertion fails. The
    /// renderer is disposed on return, which the image survives because it is loaded from the file
    /// into main memory.
    /// </summary>
    private Raylib_cs.Image RenderFrames(Runtime runtime, int frames)
    {
        using var renderer = new SceneRenderer();
        runtime.Renderer = renderer;
        for (int i = 0; i < frames; i++)
        {
            // The path is set before the step because the frame is drawn, and saved, within it.
            if (i == frames - 1) renderer.ScreenshotPath = _shot;
            runtime.Step(1f / 60f);
        }
        Assert.True(File.Exists(_shot), "no screenshot was written");
        return Raylib.LoadImage(_shot);
    }

    [Fact]
    public void The_camera_right_is_the_screen_right_and_the_world_up_is_the_screen_up()
    {
        var runtime = new Runtime();
        new Node("Camera") { LocalPosition = new Engine.Vector3(0f, 0f, -6f) }.AddComponent<Engine.Camera>().BackgroundColor = EngineColor.black;
        // White ambient light has no direction, so the cubes show their own colour whichever way
        // their faces turn.
        new Node("Light").AddComponent<Light>().Ambient = EngineColor.white;
        Cube("right", new Engine.Vector3(2f, 0f, 0f), new EngineColor(0f, 1f, 0f));
        Cube("up", new Engine.Vector3(0f, 1.5f, 0f), new EngineColor(1f, 1f, 0f));
        Raylib_cs.Image img = RenderFrames(runtime, 2);
        try
        {
            // In a 320 x 240 image the samples are right (224, 120), left (96, 120) and top (160,
            // 72). A mirrored x axis would put green at the left sample, and a flipped y axis
            // would leave the top one black.
            Raylib_cs.Color right = Raylib.GetImageColor(img, img.Width / 2 + img.Width / 5, img.Height / 2);
            Raylib_cs.Color left = Raylib.GetImageColor(img, img.Width / 2 - img.Width / 5, img.Height / 2);
            Raylib_cs.Color top = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2 - img.Height / 5);
            Assert.True(right.G > 200 && right.R < 60, $"green cube expected right of centre, saw {right.R},{right.G},{right.B}");
            Assert.True(left.G < 40, $"nothing expected left of centre, saw {left.R},{left.G},{left.B}");
            Assert.True(top.R > 200 && top.G > 200, $"yellow cube expected above centre, saw {top.R},{top.G},{top.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void Mesh_in_front_of_the_camera_shows_in_its_colour_over_the_clear_colour()
    {
        var runtime = new Runtime();
        var camNode = new Node("Camera") { LocalPosition = new Engine.Vector3(0f, 0f, -5f) };
        Engine.Camera cam = camNode.AddComponent<Engine.Camera>();
        cam.BackgroundColor = new EngineColor(0f, 0f, 1f);
        var lightNode = new Node("Light");
        // Points the light along +z, the way the camera looks, so it falls on the cube face that
        // the camera sees.
        lightNode.LocalRotation = Engine.Quaternion.LookRotation(new Engine.Vector3(0f, 0f, 1f));
        Light light = lightNode.AddComponent<Light>();
        light.Ambient = new EngineColor(0.2f, 0.2f, 0.2f);

        var cube = new Node("Cube");
        MeshRenderer mr = cube.AddComponent<MeshRenderer>();
        // The box's near face lies at z = -1, 4 units from the camera, and covers the image centre
        // but not its corners.
        mr.Mesh = MeshShapes.Box(new Engine.Vector3(2f, 2f, 2f));
        mr.SharedMaterial = new Engine.Material(new EngineColor(1f, 0f, 0f));

        using var renderer = new SceneRenderer();
        runtime.Renderer = renderer;
        for (int i = 0; i < 3; i++)
        {
            // Two frames pass before the third is saved.
            if (i == 2) renderer.ScreenshotPath = _shot;
            runtime.Step(1f / 60f);
        }

        Assert.True(File.Exists(_shot), "no screenshot was written");
        Raylib_cs.Image img = Raylib.LoadImage(_shot);
        try
        {
            Raylib_cs.Color centre = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
            Raylib_cs.Color corner = Raylib.GetImageColor(img, 5, 5);
            // the face turned to the light carries a small highlight and a little of the water between
            Assert.True(centre.R > 200 && centre.G < 90 && centre.B < 110, $"centre should be the cube's red, was {centre.R},{centre.G},{centre.B}");
            Assert.True(corner.B > 200 && corner.R < 40 && corner.G < 40, $"corner should be the clear blue, was {corner.R},{corner.G},{corner.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
