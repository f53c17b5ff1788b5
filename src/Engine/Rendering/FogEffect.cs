namespace Engine;

/// <summary>
/// Murky water on a camera: while enabled it sets the fog of <see cref="RenderSettings"/>, so
/// distance fogs the view faster, towards the colour; disabling it turns the fog off.
/// </summary>
public sealed class FogEffect : Component
{
    public Color Color = new(0.1f, 0.3f, 0.4f, 1f);

    /// <summary>How murky, 0 to 1.</summary>
    public float Density = 0.6f;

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
    }
}
