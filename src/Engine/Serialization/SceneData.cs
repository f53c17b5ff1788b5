using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A scene as data: a name and its root node trees (JSON).</summary>
public sealed class SceneData
{
    public string Name { get; set; } = SceneRegistry.DefaultSceneName;
    public List<JsonObject> Roots { get; } = [];

    /// <summary>Where the data came from (a file path), named in every fault reported about it.</summary>
    public string Source { get; private set; } = "";

    /// <summary>Where its asset references ("bundle/name") are looked up when it loads without a resolver of its own.</summary>
    public IAssetResolver? Assets { get; set; }

    private string? _text;
    private Func<Type, bool>? _allow;
    private JsonObject? _document;

    public static SceneData FromNodes(string name, IEnumerable<Node> roots)
    {
        var scene = new SceneData { Name = name };
        foreach (Node r in roots) scene.Roots.Add(NodeSerializer.Save(r));
        return scene;
    }

    public string ToJson()
    {
        var root = new JsonObject
        {
            ["name"] = Name,
            ["roots"] = new JsonArray(Roots.Select(r => (JsonNode)r.DeepClone()).ToArray()),
        };
        return JsonText.Write(root);
    }

    /// <summary>
    /// Parses scene text handed in from outside the content (a script's): it may name only the types
    /// <see cref="DataTypes.Filter"/> admits. A malformed file raises <see cref="FormatException"/> naming the source.
    /// </summary>
    public static SceneData Parse(string json, string sourceName)
    {
        SceneData scene = ParseContent(json, sourceName);
        scene._allow = DataTypes.Filter;
        return scene;
    }

    /// <summary>Parses scene text of the game's own content, which may name any of its types.</summary>
    public static SceneData ParseContent(string json, string sourceName)
    {
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"{sourceName}:{(e.LineNumber ?? -1) + 1}: not valid scene data: {e.Message}", e); }
        if (parsed is not JsonObject obj || obj["roots"] is not JsonArray roots)
            throw new FormatException($"{sourceName}: not valid scene data: expected an object with \"roots\"");
        var scene = new SceneData { Name = (obj["name"] as JsonValue)?.TryGetValue(out string? n) == true ? n! : SceneFiles.NameOf(sourceName), Source = sourceName, _text = json, _document = obj };
        foreach (JsonNode? r in roots)
        {
            if (r is not JsonObject ro) throw new FormatException($"{sourceName}: not valid scene data: a root is not an object");
            scene.Roots.Add(ro);
        }
        return scene;
    }

    /// <summary>Reads a scene file; its asset references resolve from the bundles of the content folder it lies in.</summary>
    public static SceneData Load(string path)
    {
        SceneData scene = ParseContent(File.ReadAllText(path), path);
        scene.Assets = new BundleAssets(SceneFiles.ContentFolderOf(path));
        return scene;
    }

    /// <summary>Every fault of the scene (unknown component or field, wrong type, reference that does not resolve), building nothing.</summary>
    public IReadOnlyList<string> Check(IAssetResolver? assets) => SceneReader.Check(Roots, assets ?? Assets, Source, _text, _document);

    /// <summary>A plain data object from its stored fields (an asset's, say); any fault raises <see cref="FormatException"/>.</summary>
    public static object ReadData(JsonNode data, Type type, IAssetResolver? assets, string source) => SceneReader.ReadData(data, type, assets, source);

    internal List<Node> Instantiate(Runtime runtime, IAssetResolver? assets)
    {
        RefuseTypes(Roots, _allow, Source, assets ?? Assets);
        return SceneReader.Instantiate(runtime, Roots, parent: null, assets ?? Assets, Source, _text, _document);
    }

    /// <summary>Fails, building nothing, when data from outside the content names a type it may not.</summary>
    internal static void RefuseTypes(IReadOnlyList<JsonObject> roots, Func<Type, bool>? allow, string source, IAssetResolver? assets)
    {
        if (allow is null) return;
        IReadOnlyList<string> refused = SceneReader.Refusals(roots, allow, source, assets);
        if (refused.Count > 0)
            throw new InvalidOperationException($"{source}: data from a script may not name the type{(refused.Count > 1 ? "s" : "")} {string.Join(", ", refused)}");
    }
}

/// <summary>A template: one node tree as data, instantiated into full copies.</summary>
public sealed class TemplateData
{
    private readonly string _source;
    private readonly string? _text;

    public TemplateData(JsonObject root) : this(root, "", null) { }

    private TemplateData(JsonObject root, string source, string? text)
    {
        Root = root;
        _source = source;
        _text = text;
    }

    public JsonObject Root { get; }

    /// <summary>Where the data came from ("bundle/name" for a template of a bundle) and its text, for the faults found in it.</summary>
    internal string Source => _source;
    internal string? Text => _text;

    public string Name => (Root["name"] as JsonValue)?.TryGetValue(out string? n) == true ? n! : "";

    public static TemplateData FromNode(Node node) => new(NodeSerializer.Save(node));

    public string ToJson() => JsonText.Write(Root);

    private Func<Type, bool>? _allow;

    /// <summary>Parses template text handed in from outside the content (a script's): it may name only the types <see cref="DataTypes.Filter"/> admits.</summary>
    public static TemplateData Parse(string json, string sourceName)
    {
        TemplateData data = ParseContent(json, sourceName);
        data._allow = DataTypes.Filter;
        return data;
    }

    /// <summary>Parses template text of the game's own content (bundles), which may name any of its types.</summary>
    public static TemplateData ParseContent(string json, string sourceName)
    {
        try
        {
            if (JsonNode.Parse(json) is JsonObject obj) return new TemplateData(obj, sourceName, json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{sourceName}:{(e.LineNumber ?? -1) + 1}: not valid template data: {e.Message}", e);
        }
        throw new FormatException($"{sourceName}: not valid template data: expected an object");
    }

    /// <summary>Every fault of the template, building nothing.</summary>
    public IReadOnlyList<string> Check(IAssetResolver? assets) => SceneReader.Check([Root], assets, _source, _text);

    /// <summary>Builds the node tree under the parent (or as a root); it wakes once it is whole.</summary>
    public Node Instantiate(Node? parent = null, IAssetResolver? assets = null)
    {
        SceneData.RefuseTypes([Root], _allow, _source, assets);
        return SceneReader.Instantiate(Runtime.Current, [Root], parent, assets, _source, _text)[0];
    }
}
