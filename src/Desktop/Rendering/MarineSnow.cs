using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Specks of matter drifting slowly down through the water round the camera. Each speck's place
/// follows from its number and the time alone, wrapped into a box that travels with the eye, so
/// nothing is stored or updated per frame.
/// </summary>
internal static class MarineSnow
{
    private const int Count = 150;
    private const float Box = 22f, Half = Box / 2f;
    private static readonly Color Tint = new(0.8f, 0.9f, 0.92f, 0.7f);

    public static void Draw(WaterSprites sprites, Vector3 eye, Vector3 forward, float time)
    {
        for (int i = 0; i < Count; i++)
        {
            float hx = Hash(i, 1), hy = Hash(i, 2), hz = Hash(i, 3), hs = Hash(i, 4);
            var drift = new Vector3(
                MathF.Sin(time * (0.15f + 0.2f * hs) + i) * 0.4f,
                -time * (0.05f + 0.08f * hs),
                MathF.Cos(time * (0.12f + 0.15f * hy) + i * 1.3f) * 0.4f);
            var p = new Vector3(Wrap(hx * Box + drift.x - eye.x), Wrap(hy * Box + drift.y - eye.y), Wrap(hz * Box + drift.z - eye.z));
            // behind the eye: not seen
            if (Vector3.Dot(p, forward) < 0.3f) continue;
            sprites.Draw(eye + p, 0.05f + 0.08f * hs, Tint);
        }
    }

    private static float Wrap(float v) => v - Box * MathF.Floor((v + Half) / Box);

    private static float Hash(int i, int channel) => RepeatableNoise.Of(0x5EEDu, i, channel);
}
