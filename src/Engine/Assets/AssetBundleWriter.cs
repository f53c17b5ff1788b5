using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Builds a bundle file. Resources are checked as they are added (audio must decode, images must
/// decode, sprites must name a texture of the bundle), so a bad source fails the pack, not the
/// game. The output depends only on what was added: same input, same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(JsonObject Meta, byte[]? Data)> _assets = [];
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AssetKind> _kinds = new(StringComparer.OrdinalIgnoreCase);

    public AssetBundleWriter(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _assets.Count;

    public void AddTemplate(string name, TemplateData template) => Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(template.ToJson()));

    /// <summary>A template as its stored JSON text, checked to parse.</summary>
    public void AddTemplateJson(string name, string json)
    {
        TemplateData.ParseContent(json, name);
        Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(json));
    }

    public void AddTexture(string name, Texture texture) =>
        Add(name, AssetKind.Texture, (byte[])texture.Pixels.Clone(), new JsonObject { ["encoding"] = "rgba", ["width"] = texture.Width, ["height"] = texture.Height });

    /// <summary>An image file (PNG, JPEG, TGA or BMP), checked to decode; stored as it is.</summary>
    public void AddImage(string name, byte[] file, string encoding)
    {
        if (!AssetBundleFormat.ImageEncodings.Contains(encoding)) throw new ArgumentException($"\"{encoding}\" is not an image encoding", nameof(encoding));
        ImageDecoder.Decode(file);
        Add(name, AssetKind.Texture, file, new JsonObject { ["encoding"] = encoding });
    }

    public void AddPng(string name, byte[] png) => AddImage(name, png, "png");

    /// <summary>A sprite cut from a texture of this bundle (added before or after).</summary>
    public void AddSprite(string name, string textureName, Rect rect, Vector2 pivot) =>
        Add(name, AssetKind.Sprite, null, new JsonObject
        {
            ["texture"] = textureName,
            ["rect"] = new JsonArray(rect.x, rect.y, rect.width, rect.height),
            ["pivot"] = new JsonArray(pivot.x, pivot.y),
        });

    /// <summary>A WAV or OGG file, checked to decode.</summary>
    public void AddAudio(string name, byte[] encoded)
    {
        AudioDecoder.Decode(encoded);
        Add(name, AssetKind.Audio, encoded);
    }

    public void AddMesh(string name, Mesh mesh) => Add(name, AssetKind.Mesh, MeshCodec.Encode(mesh));

    /// <summary>A material, animator controller or clip as the JSON of its stored fields; asset names in it resolve when it loads.</summary>
    public void AddData(string name, Asset asset)
    {
        AssetKind kind = asset switch
        {
            Material => AssetKind.Material,
            AnimatorController => AssetKind.Controller,
            AnimationClip => AssetKind.Clip,
            _ => throw new ArgumentException($"a {asset.GetType().Name} is not stored as data", nameof(asset)),
        };
        Add(name, kind, Encoding.UTF8.GetBytes(JsonText.Write(NodeSerializer.SaveData(asset)!)));
    }

    /// <summary>A material, animator controller or clip as the JSON text of its stored fields, checked to read as one.</summary>
    public void AddDataJson(string name, AssetKind kind, string json)
    {
        Type type = AssetBundleFormat.DataType(kind) ?? throw new ArgumentException($"{AssetBundleFormat.KindName(kind)} is not stored as data", nameof(kind));
        JsonNode data = JsonNode.Parse(json) ?? throw new FormatException("no data");
        SceneReader.ReadData(data, type, null, name);
        Add(name, kind, Encoding.UTF8.GetBytes(json));
    }

    public void AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);

    public void AddText(string name, string text) => AddText(name, new UTF8Encoding(false).GetBytes(text));

    public void AddFont(string name, byte[] fontFile) => Add(name, AssetKind.Font, fontFile);

    public void AddManifest(AssetBundleManifest manifest) =>
        Add(AssetBundleManifest.ObjectName, AssetKind.Manifest, new UTF8Encoding(false).GetBytes(manifest.ToJson()));

    public byte[] ToArray()
    {
        foreach ((JsonObject meta, _) in _assets)
        {
            if (meta["type"]!.GetValue<string>() != AssetBundleFormat.KindName(AssetKind.Sprite)) continue;
            string texture = meta["texture"]!.GetValue<string>();
            if (!_kinds.TryGetValue(texture, out AssetKind k) || k != AssetKind.Texture)
                throw new InvalidOperationException($"bundle \"{BundleName}\": sprite \"{meta["name"]}\" names \"{texture}\", which is not a texture of the bundle");
        }
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var list = new JsonArray();
            for (int i = 0; i < _assets.Count; i++)
            {
                (JsonObject meta, byte[]? data) = _assets[i];
                var stored = (JsonObject)meta.DeepClone();
                if (data is not null)
                {
                    string entryName = "assets/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    stored["entry"] = entryName;
                    Write(zip, entryName, data);
                }
                list.Add(stored);
            }
            var index = new JsonObject { ["format"] = AssetBundleFormat.Version, ["name"] = BundleName, ["assets"] = list };
            Write(zip, AssetBundleFormat.IndexEntry, Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle to a temporary name and moves it into place.</summary>
    public void Save(string path) => AtomicFile.WriteAllBytes(path, ToArray());

    private void Add(string name, AssetKind kind, byte[]? data, JsonObject? meta = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a resource needs a name", nameof(name));
        if (!_names.Add(name)) throw new InvalidOperationException($"bundle \"{BundleName}\" already has a resource named \"{name}\"");
        _kinds[name] = kind;
        meta ??= [];
        meta["name"] = name;
        meta["type"] = AssetBundleFormat.KindName(kind);
        _assets.Add((meta, data));
    }

    private static void Write(ZipArchive zip, string entryName, byte[] data)
    {
        ZipArchiveEntry entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using Stream s = entry.Open();
        s.Write(data);
    }
}
