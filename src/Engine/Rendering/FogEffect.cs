namespace Engine;

/// <summary>A fog screen effect on a camera: the view is veiled in the colour, more towards the bottom of the screen. Enabled switches it.</summary>
public sealed class FogEffect : Component
{
    public Color Color = new(0.1f, 0.3f, 0.4f, 1f);

    /// <summary>Opacity of the veil at the bottom of the screen, 0 to 1.</summary>
    public float Density = 0.6f;

    /// <summary>Opacity at the top of the screen, 0 to 1.</summary>
    public float TopDensity = 0.15f;
}
