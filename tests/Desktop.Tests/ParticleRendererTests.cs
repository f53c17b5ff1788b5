using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Num = System.Numerics;

namespace Desktop.Tests;

/// <summary>Particles and the fog veil drawn into a real window (under a virtual screen in CI).</summary>
public sealed class ParticleRendererTests : IDisposable
{
    public ParticleRendererTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through the README's test command (it starts a virtual screen)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "shoal particles");
    }

    public void Dispose() => Raylib.CloseWindow();

    // One frame drawn the way the scene renderer does: the camera mirrored in X, particles, then fog.
    private static Raylib_cs.Image Draw(Runtime runtime, Engine.Camera camera)
    {
        Engine.Vector3 p = camera.Node.Position, f = camera.Node.Forward;
        var view = new Camera3D
        {
            Position = new Num.Vector3(-p.x, p.y, p.z),
            Target = new Num.Vector3(-(p.x + f.x), p.y + f.y, p.z + f.z),
            Up = new Num.Vector3(0f, 1f, 0f),
            FovY = 60f,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(view);
        ParticleRenderer.Draw(runtime, camera);
        Raylib.EndMode3D();
        ParticleRenderer.DrawFog();
        Rlgl.DrawRenderBatchActive(); // flush queued 2D drawing before reading the screen
        Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return shot;
    }

    [Fact]
    public void Live_particles_show_in_their_colour_and_the_fog_veils_the_screen_when_on()
    {
        var runtime = new Runtime();
        var camNode = new Node("Camera") { LocalPosition = new Engine.Vector3(0f, 0f, -4f) };
        Engine.Camera cam = camNode.AddComponent<Engine.Camera>();
        FogEffect fog = camNode.AddComponent<FogEffect>();
        fog.Enabled = false;
        fog.Color = new Engine.Color(0f, 0f, 1f);
        fog.Density = 1f;
        fog.TopDensity = 0f;

        // A still red particle off to the camera's right.
        var fxNode = new Node("fx") { LocalPosition = new Engine.Vector3(1f, 0f, 0f) };
        Engine.ParticleSystem ps = fxNode.AddComponent<Engine.ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartSpeed = 0f;
        ps.StartSize = 0.8f;
        ps.StartLifetime = 10f;
        ps.StartColor = ps.EndColor = new Engine.Color(1f, 0f, 0f);
        ps.Emit(1);
        runtime.Step(1f / 60f);

        Raylib_cs.Image img = Draw(runtime, cam);
        try
        {
            Raylib_cs.Color right = Raylib.GetImageColor(img, img.Width / 2 + img.Width / 6, img.Height / 2);
            Raylib_cs.Color left = Raylib.GetImageColor(img, img.Width / 2 - img.Width / 6, img.Height / 2);
            Assert.True(right.R > 200 && right.G < 40, $"red particle expected right of centre, saw {right.R},{right.G},{right.B}");
            Assert.True(left.R < 40, $"nothing expected left of centre, saw {left.R},{left.G},{left.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        fog.Enabled = true;
        img = Draw(runtime, cam);
        try
        {
            Raylib_cs.Color bottom = Raylib.GetImageColor(img, 5, img.Height - 2);
            Raylib_cs.Color top = Raylib.GetImageColor(img, 5, 1);
            Assert.True(bottom.B > 200, $"fog expected at the bottom, saw {bottom.R},{bottom.G},{bottom.B}");
            Assert.True(top.B < 30, $"no fog expected at the top, saw {top.R},{top.G},{top.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        // the fog set through the render settings, as a script does: green, thick at the top too
        fog.Enabled = false;
        Assert.False(RenderSettings.fog);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Engine.Color(0f, 1f, 0f);
        RenderSettings.fogDensity = 0.9f;
        RenderSettings.fogTopDensity = 0.5f;
        img = Draw(runtime, cam);
        try
        {
            Directory.CreateDirectory(Shots);
            Raylib.ExportImage(img, Path.Combine(Shots, "fog-render-settings.png"));
            Raylib_cs.Color bottom = Raylib.GetImageColor(img, 5, img.Height - 2);
            Raylib_cs.Color top = Raylib.GetImageColor(img, 5, 1);
            Assert.True(bottom.G > 200 && bottom.B < 30, $"green fog expected at the bottom, saw {bottom.R},{bottom.G},{bottom.B}");
            Assert.True(top.G is > 100 and < 160, $"half-thick green fog expected at the top, saw {top.R},{top.G},{top.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
}
