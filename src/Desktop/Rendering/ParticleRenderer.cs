using Engine;
using EngineCamera = Engine.Camera;

namespace Desktop.Rendering;

/// <summary>Drawing of particle systems as soft specks.</summary>
internal static class ParticleRenderer
{
    /// <summary>Draws the live particles the camera sees; call between the sprites' Begin and End.</summary>
    public static void Draw(Runtime runtime, EngineCamera camera, WaterSprites sprites)
    {
        AnimationSystem? system = runtime.FindSystem<AnimationSystem>();
        if (system is null) return;
        IReadOnlyList<Engine.ParticleSystem?> all = system.ParticleSystems;
        for (int i = 0; i < all.Count; i++)
        {
            Engine.ParticleSystem? ps = all[i];
            if (ps is null || !ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !camera.Draws(ps.Node.Layer)) continue;
            foreach (ref readonly Particle p in ps.Particles) sprites.Draw(p.Position, p.Size * 1.6f, ps.ColorAt(p));
        }
    }
}
