using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the feedback the game asked for: blood clouding out from a bite, bubbles rising from a
/// splash, the shaken eye and the flash of a kill. Every puff follows from its burst and the
/// time, so a burst costs nothing between frames.
/// </summary>
internal static class FeedbackRenderer
{
    private const int BloodPuffs = 22, Bubbles = 16;
    private static readonly EngineColor BloodColor = new(0.9f, 0.05f, 0.05f, 0.95f);
    private static readonly EngineColor BubbleColor = new(0.85f, 0.95f, 1f, 0.8f);

    /// <summary>How far to move the eye this frame, along the camera's right and up.</summary>
    public static (float Right, float Up) Shake(FeedbackSystem? feedback)
    {
        if (feedback is null) return (0f, 0f);
        float amount = feedback.ShakeAmount, t = feedback.Time;
        if (amount <= 0f) return (0f, 0f);
        return (amount * MathF.Sin(t * 53f), amount * MathF.Sin(t * 61f + 1.3f));
    }

    /// <summary>The bursts; call between the sprites' Begin and End.</summary>
    public static void DrawBursts(FeedbackSystem? feedback, WaterSprites sprites)
    {
        if (feedback is null) return;
        float now = feedback.Time;
        IReadOnlyList<Burst> bursts = feedback.Bursts;
        for (int i = 0; i < bursts.Count; i++)
        {
            Burst b = bursts[i];
            float p = b.Progress(now);
            if (p >= 1f) continue;
            uint seed = Seed(b);
            if (b.Kind == BurstKind.Blood) Blood(sprites, b, p, seed);
            else Splash(sprites, b, p, seed);
        }
    }

    /// <summary>The kill's flash over the whole view; call after the 3D pass.</summary>
    public static void DrawFlash(FeedbackSystem? feedback)
    {
        if (feedback is null) return;
        EngineColor c = feedback.FlashColor;
        if (c.a <= 0.004f) return;
        var (r, g, b, a) = c.ToBytes();
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new RlColor(r, g, b, a));
    }

    // a cloud that billows out fast, slows, sinks a little and thins away
    private static void Blood(WaterSprites sprites, in Burst b, float p, uint seed)
    {
        float spread = 1f - (1f - p) * (1f - p) * (1f - p);
        for (int k = 0; k < BloodPuffs; k++)
        {
            Vector3 dir = Direction(seed, k);
            float reach = b.Size * (0.35f + 0.65f * Hash(seed, k, 7)) * spread;
            Vector3 at = b.Position + dir * reach + new Vector3(0f, -0.25f * b.Size * p, 0f);
            float size = b.Size * (0.12f + 0.35f * p) * (0.6f + 0.8f * Hash(seed, k, 8));
            EngineColor c = BloodColor;
            // thick for the first third, then thinning: a long faint tail would read as grey smoke
            c.a *= 1f - SmoothStep(0.35f, 1f, p);
            sprites.Draw(at, size, c);
        }
    }

    // bubbles that burst out round the point, then wobble up
    private static void Splash(WaterSprites sprites, in Burst b, float p, uint seed)
    {
        for (int k = 0; k < Bubbles; k++)
        {
            Vector3 dir = Direction(seed, k);
            float rise = b.Size * (0.6f + 1.4f * Hash(seed, k, 9)) * p;
            float wobble = MathF.Sin(p * 14f + k) * 0.06f * b.Size;
            Vector3 at = b.Position + dir * (0.35f * b.Size * MathF.Sqrt(p)) + new Vector3(wobble, rise, 0f);
            float size = b.Size * (0.04f + 0.07f * Hash(seed, k, 10));
            EngineColor c = BubbleColor;
            c.a *= 1f - p * p;
            sprites.Draw(at, size, c);
        }
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector3 Direction(uint seed, int k)
    {
        float u = Hash(seed, k, 1) * 2f - 1f, a = Hash(seed, k, 2) * MathF.Tau;
        float s = MathF.Sqrt(1f - u * u);
        return new Vector3(s * MathF.Cos(a), u, s * MathF.Sin(a));
    }

    private static uint Seed(in Burst b) =>
        (uint)b.StartTime.GetHashCode() * 31u ^ (uint)b.Position.x.GetHashCode() * 17u ^ (uint)b.Position.z.GetHashCode();

    private static float Hash(uint seed, int k, int channel) => RepeatableNoise.Of(seed, k, channel);
}
