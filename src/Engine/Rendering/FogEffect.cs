namespace Engine;

/// <summary>
/// A scene's fog, kept on its camera: while enabled it sets the fog of <see cref="RenderSettings"/>
/// (the view veiled in the colour, more towards the bottom); disabling it turns the fog off.
/// </summary>
public sealed class FogEffect : Component
{
    public Color Color = new(0.1f, 0.3f, 0.4f, 1f);

    /// <summary>Opacity of the veil at the bottom of the screen, 0 to 1.</summary>
    public float Density = 0.6f;

    /// <summary>Opacity at the top of the screen, 0 to 1.</summary>
    public float TopDensity = 0.15f;

    protected internal override void OnEnable() => Apply();

    // a scene built in code sets the fields after adding the component
    protected internal override void Start() => Apply();

    protected internal override void OnDisable() => Runtime.GetSystem<RenderSettings.State>().Fog = false;

    private void Apply()
    {
        RenderSettings.State s = Runtime.GetSystem<RenderSettings.State>();
        s.Fog = true;
        s.FogColor = Color;
        s.FogDensity = Math.Clamp(Density, 0f, 1f);
        s.FogTopDensity = Math.Clamp(TopDensity, 0f, 1f);
    }
}
