using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Every bundle's direct dependencies and, worked out from them, all its dependencies in a
/// stable order: depth first along the declared order, each bundle after what it needs,
/// each listed once. Bundle names are lower case. A dependency cycle is not an error here:
/// the bundles that reach one are marked so a loader can refuse them instead of recursing.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string ObjectName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, string[]> _all = [];
    private readonly Dictionary<string, string> _cycles = [];
    private readonly string[] _bundles;

    public AssetBundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        Name = ObjectName;
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach ((string bundle, IReadOnlyList<string> deps) in directDependencies)
        {
            string key = Normalize(bundle);
            if (_direct.ContainsKey(key)) throw new FormatException($"bundle \"{key}\" is listed twice");
            _direct[key] = deps.Select(Normalize).Distinct().ToArray();
        }
        foreach ((string bundle, string[] deps) in _direct)
        {
            foreach (string d in deps)
            {
                if (!_direct.ContainsKey(d)) throw new FormatException($"bundle \"{bundle}\" depends on \"{d}\", which is not a bundle of the manifest");
            }
        }
        _bundles = _direct.Keys.Order(StringComparer.Ordinal).ToArray();
        foreach (string b in _bundles) Resolve(b);
    }

    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    public string[] GetDirectDependencies(string bundle) =>
        _direct.TryGetValue(Normalize(bundle), out string[]? d) && d.Length > 0 ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Direct and indirect dependencies, each once, every bundle after the ones it needs (an empty list is not cloned: loads run during play).</summary>
    public string[] GetAllDependencies(string bundle) =>
        _all.TryGetValue(Normalize(bundle), out string[]? d) && d.Length > 0 ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>A cycle this bundle reaches through its dependencies ("a -> b -> a"), or null.</summary>
    public string? GetDependencyCycle(string bundle) => _cycles.GetValueOrDefault(Normalize(bundle));

    public bool Contains(string bundle) => _direct.ContainsKey(Normalize(bundle));

    public string ToJson()
    {
        var bundles = new JsonObject();
        foreach (string b in _bundles)
        {
            bundles[b] = new JsonObject
            {
                ["direct"] = new JsonArray(_direct[b].Select(d => (JsonNode)d).ToArray()),
                ["all"] = new JsonArray(_all[b].Select(d => (JsonNode)d).ToArray()),
            };
        }
        return new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the stored form. Only the direct lists are trusted; the full lists are worked out again.</summary>
    public static AssetBundleManifest Parse(string json, string sourceName)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root || root["bundles"] is not JsonObject bundles)
                throw new FormatException("expected an object with \"bundles\"");
            var direct = new Dictionary<string, IReadOnlyList<string>>();
            foreach ((string name, JsonNode? value) in bundles)
            {
                if (value is not JsonObject entry || entry["direct"] is not JsonArray deps)
                    throw new FormatException($"bundle \"{name}\" has no \"direct\" list");
                direct[name] = deps.Select(d => d?.GetValue<string>() ?? throw new FormatException($"bundle \"{name}\" lists an empty dependency")).ToArray();
            }
            return new AssetBundleManifest(direct);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"{sourceName}: not a valid bundle manifest: {e.Message}", e);
        }
    }

    private static string Normalize(string name) => name.ToLowerInvariant();

    private void Resolve(string bundle)
    {
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        string? cycle = null;
        Visit(bundle);
        order.Remove(bundle);
        _all[bundle] = order.ToArray();
        if (cycle is not null) _cycles[bundle] = cycle;

        void Visit(string b)
        {
            int onPath = path.IndexOf(b);
            if (onPath >= 0)
            {
                cycle ??= string.Join(" -> ", path.Skip(onPath).Append(b));
                return;
            }
            if (!done.Add(b)) return;
            path.Add(b);
            foreach (string d in _direct[b]) Visit(d);
            path.RemoveAt(path.Count - 1);
            order.Add(b);
        }
    }
}
