/*
 * Holds a surface description as plain fields plus three dictionaries of named values, one per
 * value type. The setters add or overwrite an entry and the getters fall back to a neutral value
 * when the name was not set. Copy gives a second material with its own dictionaries, which
 * MeshRenderer.Material relies on to keep one renderer's changes from reaching others.
 */
namespace Engine;

/// <summary>How a surface is drawn: a colour, a texture, a shader by name and named properties for it.</summary>
public sealed class Material : Asset
{
    public string Shader = "Standard";
    public Color Color = Color.white;
    public Texture? MainTexture;
    public HideFlags HideFlags;

    /// <summary>
    /// Ordinal keys make names case-sensitive. The same name may sit in more than one dictionary,
    /// since each setter touches just its own.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material() { }
    public Material(Color color) => Color = color;
    public Material(string shader) => Shader = shader;
    public Material(ShaderAsset shader) => Shader = shader.Name;

    public Material Copy()
    {
        var m = new Material { Name = Name, Shader = Shader, Color = Color, MainTexture = MainTexture, HideFlags = HideFlags };
        // Entries are copied one by one so later sets on either material stay apart; textures are
        // still shared by reference.
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        return m;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.zero;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    /// <summary>
    /// Null means either not set or set to null; HasProperty tells these apart.
    /// </summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) ? t : null;
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
}
