using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A loaded bundle file. Its bytes are read and checked when it loads (on a worker thread
/// for background loads); each resource is decoded on its first request and the same object
/// is handed out after that. Unloading can release every object loaded from it.
/// </summary>
public sealed class AssetBundle : IAssetResolver
{
    // per engine scope: each world loads and unloads its own bundles
    private static readonly ScopeLocal<List<AssetBundle>> LoadedBundles = new(static () => []);

    private List<AssetBundle>? _loadedIn;

    private Dictionary<string, AssetBundleFormat.Record> _records;
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Sprite> _textureSprites = new(StringComparer.OrdinalIgnoreCase);

    private AssetBundle(AssetBundleFormat.Contents contents, string source)
    {
        Name = contents.Name;
        Source = source;
        _records = contents.Records;
    }

    /// <summary>The name the bundle was packed under.</summary>
    public string Name { get; }

    /// <summary>The file (or other source) it was read from.</summary>
    public string Source { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Bundles loaded and not yet unloaded; templates find assets of other bundles through them.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded
    {
        get
        {
            List<AssetBundle> loaded = LoadedBundles.Value;
            lock (loaded) return loaded.ToArray();
        }
    }

    /// <summary>Reads a bundle file now; a missing, damaged or foreign file logs an error and gives null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return Open(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(FailureText(path, e));
            return null;
        }
    }

    /// <summary>Reads a bundle from bytes already in memory.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string sourceName)
    {
        using var span = TraceSpan.Begin("load", "load bundle", sourceName);
        try
        {
            return Register(new AssetBundle(AssetBundleFormat.Read(bytes), sourceName));
        }
        catch (FormatException e)
        {
            Log.Error(FailureText(sourceName, e));
            return null;
        }
    }

    /// <summary>Reads a bundle file on a worker thread; yield the request from a routine, or poll it.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    internal static AssetBundle Open(string path)
    {
        using var span = TraceSpan.Begin("load", "load bundle", path);
        if (!File.Exists(path)) throw new FileNotFoundException($"no such file", path);
        byte[] bytes = File.ReadAllBytes(path);
        return Register(new AssetBundle(AssetBundleFormat.Read(bytes), path));
    }

    internal static string FailureText(string path, Exception e) => e switch
    {
        FileNotFoundException => $"bundle \"{path}\" not found",
        FormatException => $"bundle \"{path}\" is damaged or not a bundle: {e.Message}",
        _ => $"bundle \"{path}\" could not be read: {e.Message}",
    };

    private static AssetBundle Register(AssetBundle bundle)
    {
        List<AssetBundle> loaded = LoadedBundles.Value;
        lock (loaded) loaded.Add(bundle);
        bundle._loadedIn = loaded;
        return bundle;
    }

    public bool Contains(string name) => !IsUnloaded && _records.ContainsKey(name);

    public string[] GetAllAssetNames() => IsUnloaded ? [] : _records.Keys.Order(StringComparer.Ordinal).ToArray();

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The named resource if it is of the type asked for (or derives from it), else null. A
    /// texture asked for as a sprite gives a sprite of the whole texture. A resource that does
    /// not decode logs an error and gives null.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (IsUnloaded)
        {
            Log.Error($"bundle \"{Name}\" is unloaded; \"{name}\" cannot be loaded from it");
            return null;
        }
        if (_loaded.TryGetValue(name, out Asset? cached)) return Fit(cached, type);
        if (!_records.TryGetValue(name, out AssetBundleFormat.Record? record)) return null;
        using var span = TraceSpan.Begin("load", "load asset", name);
        Asset? asset;
        try
        {
            asset = Decode(record);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            Log.Error($"bundle \"{Name}\": {AssetBundleFormat.KindName(record.Kind)} \"{record.Name}\" does not decode: {e.Message}");
            return null;
        }
        asset.Name = record.Name;
        asset.BundleName = Name;
        _loaded[name] = asset;
        return Fit(asset, type);
    }

    Asset? IAssetResolver.Resolve(Type type, string name)
    {
        if (BundleAssets.Split(name, out string bundle, out string asset))
            return (string.Equals(bundle, Name, StringComparison.OrdinalIgnoreCase) ? this : BundleAssets.Loaded(bundle, Path.GetDirectoryName(Source)) ?? BundleAssets.Loaded(bundle))?.LoadAsset(asset, type);
        if (LoadAsset(name, type) is Asset own) return own;
        foreach (AssetBundle other in AllLoaded)
        {
            if (other != this && other.Contains(name) && other.LoadAsset(name, type) is Asset found) return found;
        }
        return null;
    }

    /// <summary>Drops the bundle's data; with <paramref name="unloadAllLoadedObjects"/> every object loaded from it is released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (_loadedIn is { } loaded) lock (loaded) loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (Asset a in _loaded.Values) a.Release();
            foreach (Sprite s in _textureSprites.Values) s.Release();
        }
        _loaded.Clear();
        _textureSprites.Clear();
        _records = [];
    }

    public override string ToString() => $"AssetBundle \"{Name}\"";

    private Asset? Fit(Asset asset, Type type)
    {
        if (type.IsInstanceOfType(asset)) return asset;
        if (type == typeof(Sprite) && asset is Texture texture)
        {
            if (!_textureSprites.TryGetValue(asset.Name, out Sprite? sprite))
            {
                sprite = Sprite.Create(texture);
                _textureSprites[asset.Name] = sprite;
            }
            return sprite;
        }
        return null;
    }

    private Asset Decode(AssetBundleFormat.Record r)
    {
        string source = $"{Name}/{r.Name}";
        switch (r.Kind)
        {
            case AssetKind.Template:
                return new TemplateAsset(TemplateData.ParseContent(AssetBundleFormat.Utf8(r.Data), source), this);
            case AssetKind.Texture:
                if (AssetBundleFormat.Encoding(r) != "rgba") return ImageDecoder.Decode(r.Data);
                var texture = new Texture(r.Meta["width"]!.GetValue<int>(), r.Meta["height"]!.GetValue<int>());
                r.Data.CopyTo(texture.Pixels, 0);
                return texture;
            case AssetKind.Sprite:
                string textureName = r.Meta["texture"]!.GetValue<string>();
                Texture tex = LoadAsset<Texture>(textureName) ?? throw new FormatException($"its texture \"{textureName}\" does not decode");
                float[] rect = AssetBundleFormat.Floats(r.Meta["rect"], 4)!;
                float[] pivot = AssetBundleFormat.Floats(r.Meta["pivot"], 2)!;
                return new Sprite(tex, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]));
            case AssetKind.Audio:
                return AudioDecoder.Decode(r.Data);
            case AssetKind.Text:
                return new TextAsset(r.Data);
            case AssetKind.Font:
                return new Font(r.Data);
            case AssetKind.Mesh:
                return MeshCodec.Decode(r.Data);
            case AssetKind.Material or AssetKind.Controller or AssetKind.Clip:
                JsonNode data = JsonNode.Parse(AssetBundleFormat.Utf8(r.Data)) ?? throw new FormatException("no data");
                return (Asset)SceneReader.ReadData(data, AssetBundleFormat.DataType(r.Kind)!, this, source);
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(AssetBundleFormat.Utf8(r.Data), source);
            default:
                throw new FormatException($"unknown kind {r.Kind}");
        }
    }
}
