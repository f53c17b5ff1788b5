namespace Engine;

/// <summary>What a renderer backend does for the engine's image operations.</summary>
public interface IGraphicsBackend
{
    bool SupportsShader(ShaderAsset shader);

    /// <summary>Draws source over the whole of destination, scaled, through the material's pass (or all passes for -1), or a plain copy without one.</summary>
    void Blit(RenderImage source, RenderImage destination, Material? material, int pass);
}

/// <summary>Image operations for effects; the window's renderer plugs its backend in (per engine scope), headless runs have none.</summary>
public static class Graphics
{
    private sealed class Plug
    {
        public IGraphicsBackend? Backend;
    }

    private static readonly ScopeLocal<Plug> Scoped = new(static () => new Plug());

    public static IGraphicsBackend? Backend { get => Scoped.Value.Backend; set => Scoped.Value.Backend = value; }

    public static bool SupportsShader(ShaderAsset shader) => Backend?.SupportsShader(shader) ?? true;

    public static void Blit(RenderImage source, RenderImage destination) => Blit(source, destination, null, -1);

    public static void Blit(RenderImage source, RenderImage destination, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Backend?.Blit(source, destination, material, pass);
    }
}
