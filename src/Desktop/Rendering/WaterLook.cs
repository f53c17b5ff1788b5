using Engine;
using EngineCamera = Engine.Camera;

namespace Desktop.Rendering;

/// <summary>
/// The water a camera looks through: the colours of the open water towards the surface and the
/// deep, how fast distance fogs and darkens a surface (red goes first), and how bright the
/// caustics play. Everything that draws underwater reads it from here, so the look is set in one
/// place: from the camera's background, and the fog of <see cref="RenderSettings"/> (a scene's
/// fog effect, or a script), when on, makes the water murky.
/// </summary>
internal readonly record struct WaterLook(
    Color Shallow, Color Deep, float FogDensity, Engine.Vector3 Absorption, float Caustics)
{
    public static WaterLook For(EngineCamera camera)
    {
        bool murky = RenderSettings.fog;
        Color water = murky ? RenderSettings.fogColor : camera.BackgroundColor;
        return new WaterLook(
            Shallow: Scaled(water, 1.9f, 0.05f),
            Deep: Scaled(water, 0.3f, 0f),
            FogDensity: murky ? 0.03f + 0.04f * RenderSettings.fogDensity : 0.018f,
            Absorption: new Engine.Vector3(0.025f, 0.01f, 0.006f),
            Caustics: 0.55f);
    }

    /// <summary>The open water seen along a view direction: the deep below, lighter towards the surface.</summary>
    public Color WaterAt(float directionY) => Color.Lerp(Deep, Shallow, Math.Clamp(directionY * 0.5f + 0.5f, 0f, 1f));

    /// <summary>A colour seen through distance units of water along a view direction.</summary>
    public Color Through(Color c, float distance, float directionY)
    {
        float fog = 1f - MathF.Exp(-FogDensity * distance);
        var seen = new Color(c.r * MathF.Exp(-Absorption.x * distance), c.g * MathF.Exp(-Absorption.y * distance),
            c.b * MathF.Exp(-Absorption.z * distance), c.a);
        Color water = WaterAt(directionY);
        return new Color(seen.r + (water.r - seen.r) * fog, seen.g + (water.g - seen.g) * fog, seen.b + (water.b - seen.b) * fog, c.a);
    }

    private static Color Scaled(Color c, float k, float lift) =>
        new(Math.Clamp(c.r * k + lift, 0f, 1f), Math.Clamp(c.g * k + lift, 0f, 1f), Math.Clamp(c.b * k + lift, 0f, 1f), 1f);
}
