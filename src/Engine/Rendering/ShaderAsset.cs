namespace Engine;

/// <summary>
/// A shader by name. The program behind the name belongs to the renderer backend, which also
/// says whether the device can run it; stored data refers to a shader by its name.
/// </summary>
public sealed class ShaderAsset : Asset
{
    public ShaderAsset(string name) => Name = name;

    /// <summary>True when the graphics backend can run this shader (always, headless: nothing is drawn there).</summary>
    public bool IsSupported => Graphics.SupportsShader(this);
}
