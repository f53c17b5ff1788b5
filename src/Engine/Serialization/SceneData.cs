using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A scene as data: a name and its root node trees (JSON).</summary>
public sealed class SceneData
{
    public string Name { get; set; } = SceneRegistry.DefaultSceneName;
    public List<JsonObject> Roots { get; } = [];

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
        return root.ToJsonString(NodeSerializer.WriteOptions);
    }

    /// <summary>Parses scene text; a malformed file raises <see cref="FormatException"/> naming the source.</summary>
    public static SceneData Parse(string json, string sourceName)
    {
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{sourceName}: not valid scene data: {e.Message}", e); }
        if (parsed is not JsonObject obj || obj["roots"] is not JsonArray roots)
            throw new FormatException($"{sourceName}: not valid scene data: expected an object with \"roots\"");
        var scene = new SceneData { Name = (string?)obj["name"] ?? Path.GetFileNameWithoutExtension(sourceName) };
        foreach (JsonNode? r in roots)
        {
            if (r is not JsonObject ro) throw new FormatException($"{sourceName}: not valid scene data: a root is not an object");
            scene.Roots.Add((JsonObject)ro.DeepClone());
        }
        return scene;
    }

    public static SceneData Load(string path) => Parse(File.ReadAllText(path), path);
}

/// <summary>A template: one node tree as data, instantiated into full copies.</summary>
public sealed class TemplateData
{
    public TemplateData(JsonObject root) => Root = root;

    public JsonObject Root { get; }
    public string Name => (string?)Root["name"] ?? "";

    public static TemplateData FromNode(Node node) => new(NodeSerializer.Save(node));

    public string ToJson() => Root.ToJsonString(NodeSerializer.WriteOptions);

    public static TemplateData Parse(string json, string sourceName)
    {
        try
        {
            if (JsonNode.Parse(json) is JsonObject obj) return new TemplateData(obj);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{sourceName}: not valid template data: {e.Message}", e);
        }
        throw new FormatException($"{sourceName}: not valid template data: expected an object");
    }

    /// <summary>Builds the node tree under the parent (or as a root); it wakes once it is whole.</summary>
    public Node Instantiate(Node? parent = null, IAssetResolver? assets = null) =>
        NodeSerializer.Instantiate(Runtime.Current, [Root], parent, assets)[0];
}
