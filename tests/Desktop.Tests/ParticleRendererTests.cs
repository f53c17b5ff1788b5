using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Num = System.Numerics;

namespace Desktop.Tests;

/// <summary>Particles drawn into a real window (under a virtual screen in CI).</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticleRendererTests
{
    public ParticleRendererTests(WindowFixture window) => window.Resize(320, 240);

    // water that neither fogs nor tints, so the particle's own colour reaches the screen
    private static readonly WaterLook ClearWater = new(Engine.Color.black, Engine.Color.black, 0f, Engine.Vector3.zero, 0f);

    // One frame drawn the way the scene renderer does: the camera mirrored in X, then the particles.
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
        using var sprites = new WaterSprites();
        sprites.Begin(view, ClearWater, p);
        ParticleRenderer.Draw(runtime, camera, sprites);
        sprites.End();
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive(); // flush queued 2D drawing before reading the screen
        Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return shot;
    }

    [Fact]
    public void Live_particles_show_in_their_colour_where_they_are()
    {
        var runtime = new Runtime();
        var camNode = new Node("Camera") { LocalPosition = new Engine.Vector3(0f, 0f, -4f) };
        Engine.Camera cam = camNode.AddComponent<Engine.Camera>();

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
    }
}
