namespace Engine;

/// <summary>
/// The scene-wide look of the current runtime: fog and ambient light. The renderer reads these.
/// A scene's camera <see cref="FogEffect"/> and its <see cref="Light"/> put their values here when
/// they are enabled (the fog goes off with the effect); scripts may change them at any time.
/// </summary>
public static class RenderSettings
{
    private static State Current => Runtime.Current.GetSystem<State>();

    /// <summary>Whether the water is murky: distance fogs the view faster, towards <see cref="fogColor"/>.</summary>
    public static bool fog { get => Current.Fog; set => Current.Fog = value; }

    public static Color fogColor { get => Current.FogColor; set => Current.FogColor = value; }

    /// <summary>How murky the fog makes the water, 0 to 1.</summary>
    public static float fogDensity { get => Current.FogDensity; set => Current.FogDensity = Math.Clamp(value, 0f, 1f); }

    /// <summary>The light every surface receives whatever its facing.</summary>
    public static Color ambientLight { get => Current.AmbientLight; set => Current.AmbientLight = value; }

    /// <summary>Multiplies the ambient light (not below 0).</summary>
    public static float ambientIntensity { get => Current.AmbientIntensity; set => Current.AmbientIntensity = MathF.Max(0f, value); }

    /// <summary>The ambient light as the renderer applies it.</summary>
    public static Color EffectiveAmbient => ambientLight * ambientIntensity;

    /// <summary>The values of one runtime; each new runtime starts from the defaults.</summary>
    internal sealed class State : EngineSystem
    {
        public bool Fog;
        public Color FogColor = new(0.1f, 0.3f, 0.4f, 1f);
        public float FogDensity = 0.6f;
        public Color AmbientLight = new(0.35f, 0.4f, 0.45f, 1f);
        public float AmbientIntensity = 1f;
    }
}
