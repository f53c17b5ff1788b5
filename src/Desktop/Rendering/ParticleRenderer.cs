using Engine;
using Raylib_cs;
using EngineCamera = Engine.Camera;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>Simple drawing of particle systems and camera fog: particles as small cubes, fog as a screen veil.</summary>
internal static class ParticleRenderer
{
    /// <summary>Draws the live particles the camera sees; call between BeginMode3D and EndMode3D.</summary>
    public static void Draw(Runtime runtime, EngineCamera camera)
    {
        AnimationSystem? system = runtime.FindSystem<AnimationSystem>();
        if (system is null) return;
        IReadOnlyList<Engine.ParticleSystem?> all = system.ParticleSystems;
        for (int i = 0; i < all.Count; i++)
        {
            Engine.ParticleSystem? ps = all[i];
            if (ps is null || !ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !camera.Draws(ps.Node.Layer)) continue;
            foreach (ref readonly Particle p in ps.Particles)
            {
                var (r, g, b, a) = ps.ColorAt(p).ToBytes();
                // Mirrored in X like the scene renderer, which maps the left-handed world onto raylib's.
                Raylib.DrawCubeV(new Num.Vector3(-p.Position.x, p.Position.y, p.Position.z), new Num.Vector3(p.Size, p.Size, p.Size), new RlColor(r, g, b, a));
            }
        }
    }

    /// <summary>Veils the screen while the scene's fog (<see cref="RenderSettings"/>) is on; call after EndMode3D.</summary>
    public static void DrawFog()
    {
        if (!RenderSettings.fog) return;
        var (r, g, b, _) = RenderSettings.fogColor.ToBytes();
        byte top = (byte)(RenderSettings.fogTopDensity * 255f);
        byte bottom = (byte)(RenderSettings.fogDensity * 255f);
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new RlColor(r, g, b, top), new RlColor(r, g, b, bottom));
    }
}
