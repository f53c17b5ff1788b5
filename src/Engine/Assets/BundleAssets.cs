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

    /// <summary>A loaded bundle of that name: the one read from the folder when one is given, else any.</summary>
    public static AssetBundle? Loaded(string bundle, string? folder = null)
    {
        string? file = folder is null ? null : Path.GetFullPath(Path.Combine(folder, bundle));
        return AssetBundle.AllLoaded.FirstOrDefault(b => string.Equals(b.Name, bundle, StringComparison.OrdinalIgnoreCase)
            && (file is null || string.Equals(Path.GetFullPath(b.Source), file, StringComparison.Ordinal)));
    }

    internal static Asset? FromLoaded(Type type, string name)
    {
        foreach (AssetBundle b in AssetBundle.AllLoaded)
            if (b.Contains(name) && b.LoadAsset(name, type) is Asset a) return a;
        return null;
    }

    // The copy in our own folders first, so content of another folder (an older package, say) is never mixed in.
    private AssetBundle? Bundle(string bundle)
    {
        if (bundle.IndexOfAny(['/', '\\', ':']) >= 0 || bundle.Contains("..")) return null;
        lock (_folders)
        {
            foreach (string folder in _folders)
            {
                if (Loaded(bundle, folder) is AssetBundle loaded) return loaded;
                string path = Path.Combine(folder, bundle);
                if (File.Exists(path)) return AssetBundle.LoadFromFile(path);
            }
        }
        return _folders.Length == 0 ? Loaded(bundle) : null;
    }
}
