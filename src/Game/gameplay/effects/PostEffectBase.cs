using Engine;

/// <summary>Base of camera effects: owns the effect's shader and makes its material on first use.</summary>
public class PostEffectBase : Component
{
    public ShaderAsset? shader;
    private Material? _material;

    /// <summary>The effect's material, made on first read; none while the shader is missing or cannot run (the next read tries again).</summary>
    public Material? _Material => _material ??= GenerateMaterial(shader);

    protected Material? GenerateMaterial(ShaderAsset? shader)
    {
        if (shader is null || !shader.IsSupported) return null;
        // Made at run time: never saved with the scene and never unloaded as unused.
        return new Material(shader) { HideFlags = HideFlags.DontSave };
    }
}
