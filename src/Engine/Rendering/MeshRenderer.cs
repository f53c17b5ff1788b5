namespace Engine;

/// <summary>Draws a mesh at its node's placement.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;

    /// <summary>Shared with every clone of the same template; <see cref="Material"/> gives this renderer its own copy.</summary>
    public Material? SharedMaterial;

    [NonSerialized] private Material? _own;

    /// <summary>This renderer's own material, copied from the shared one on first use so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (_own is null || _own != SharedMaterial)
            {
                _own = (SharedMaterial ?? new Material()).Copy();
                SharedMaterial = _own;
            }
            return _own;
        }
        set { _own = value; SharedMaterial = value; }
    }
}
