/*
 * Resolves asset references against the bundle files in the staging folder, loading each bundle at
 * its first use and keeping it until Dispose. SceneStep disposes it before the pipeline moves that
 * folder.
 */
using Engine;

namespace Tools.Pack;

/// <summary>The bundles just packed into the staging folder, opened on demand to check references against, closed after.</summary>
public sealed class StagedBundles(string folder) : IAssetResolver, IDisposable
{
    private readonly Dictionary<string, AssetBundle?> _open = new(StringComparer.OrdinalIgnoreCase);

    public Asset? Resolve(Type type, string name)
    {
        if (!BundleAssets.Split(name, out string bundle, out string asset)) return null;
        if (!_open.TryGetValue(bundle, out AssetBundle? b))
        {
            string path = Path.Combine(folder, bundle);
            // A null result is stored too, so a missing bundle is looked for on disk once.
            b = SceneFiles.IsPlainName(bundle) && File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            _open[bundle] = b;
        }
        return b?.LoadAsset(asset, type);
    }

    public void Dispose()
    {
        foreach (AssetBundle? b in _open.Values) b?.Unload(unloadAllLoadedObjects: true);
        _open.Clear();
    }
}
