namespace Engine;

/// <summary>Murky water on a camera: distance fogs the view faster, towards the colour. Enabled switches it.</summary>
public sealed class FogEffect : Component
{
    public Color Color = new(0.1f, 0.3f, 0.4f, 1f);

    /// <summary>How murky, 0 to 1.</summary>
    public float Density = 0.6f;
}
