namespace Engine;

/// <summary>
/// Resolves asset references of stored data: "bundle/name" from that bundle (already loaded, or
/// read from the first of the folders that has it), a plain name from any loaded bundle.
/// </summary>
public sealed class BundleAssets(params string[] folders) : IAssetResolver
{
    private readonly string[] _folders = folders;

    public Asset? Resolve(Type type, string name)
    {
        if (!Split(name, out string bundle, out string asset)) return FromLoaded(type, name);
        return Bundle(bundle)?.LoadAsset(asset, type);
    }

    /// <summary>"bundle/name" into its parts; false for a plain name.</summary>
    public static bool Split(string reference, out string bundle, out string name)
    {
        int slash = reference.IndexOf('/');
        bundle = slash > 0 ? reference[..slash] : "";
        name = slash > 0 ? reference[(slash + 1)..] : reference;
        return slash > 0;
    }

    public static AssetBundle? Loaded(string bundle) =>
        AssetBundle.AllLoaded.FirstOrDefault(b => string.Equals(b.Name, bundle, StringComparison.OrdinalIgnoreCase));

    internal static Asset? FromLoaded(Type type, string name)
    {
        foreach (AssetBundle b in AssetBundle.AllLoaded)
            if (b.Contains(name) && b.LoadAsset(name, type) is Asset a) return a;
        return null;
    }

    private AssetBundle? Bundle(string bundle)
    {
        if (Loaded(bundle) is AssetBundle loaded) return loaded;
        if (bundle.IndexOfAny(['/', '\\', ':']) >= 0 || bundle.Contains("..")) return null;
        foreach (string folder in _folders)
        {
            string path = Path.Combine(folder, bundle);
            if (File.Exists(path)) return AssetBundle.LoadFromFile(path);
        }
        return null;
    }
}
