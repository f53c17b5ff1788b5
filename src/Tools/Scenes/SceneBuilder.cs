using System.Text.Json.Nodes;
using Engine;

namespace Tools.Scenes;

/// <summary>
/// Writes scene data straight from code, without building live nodes (so no engine is needed, and
/// none is disturbed): node trees with their ids, components with their stored fields, in the form
/// the engine's scene loader reads. Fields may refer to nodes and components of the same root.
/// </summary>
public sealed class SceneBuilder
{
    private readonly List<SceneNode> _roots = [];
    private int _lastId;

    public SceneNode Root(string name, bool active = true)
    {
        var node = new SceneNode(this, name, active);
        _roots.Add(node);
        return node;
    }

    public SceneData Build(string sceneName)
    {
        var scene = new SceneData { Name = sceneName };
        foreach (SceneNode root in _roots) scene.Roots.Add(root.ToJson());
        return scene;
    }

    internal int NextId() => ++_lastId;

    /// <summary>A stored field value: numbers, texts, booleans, enums, vectors, colours, nodes and components of this scene.</summary>
    internal static JsonNode? Value(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b,
        int i => i,
        float f => f,
        Enum e => e.ToString(),
        Vector2 v => new JsonObject { ["x"] = v.x, ["y"] = v.y },
        Color c => new JsonObject { ["r"] = c.r, ["g"] = c.g, ["b"] = c.b, ["a"] = c.a },
        SceneNode n => new JsonObject { ["$node"] = n.Id },
        SceneComponent c => new JsonObject { ["$node"] = c.Node.Id, ["$index"] = c.Index },
        _ => throw new ArgumentException($"a {value.GetType().Name} cannot be written as a stored field"),
    };
}

/// <summary>One node of a scene being written.</summary>
public sealed class SceneNode
{
    private readonly SceneBuilder _scene;
    private readonly List<JsonObject> _components = [];
    private readonly List<SceneNode> _children = [];

    internal SceneNode(SceneBuilder scene, string name, bool active)
    {
        _scene = scene;
        Name = name;
        Active = active;
        Id = scene.NextId();
    }

    public string Name { get; }
    public bool Active { get; }
    public int Id { get; }

    public SceneNode Child(string name, bool active = true)
    {
        var child = new SceneNode(_scene, name, active);
        _children.Add(child);
        return child;
    }

    /// <summary>Adds a component of type T with stored fields given by name (use nameof).</summary>
    public SceneComponent Add<T>(params (string Field, object? Value)[] fields) where T : Component
    {
        var component = new JsonObject { ["type"] = typeof(T).FullName };
        if (fields.Length > 0)
        {
            var stored = new JsonObject();
            foreach (var (field, value) in fields) stored[field] = SceneBuilder.Value(value);
            component["fields"] = stored;
        }
        _components.Add(component);
        return new SceneComponent(this, _components.Count - 1);
    }

    internal JsonObject ToJson()
    {
        var obj = new JsonObject { ["name"] = Name, ["id"] = Id };
        if (!Active) obj["active"] = false;
        if (_components.Count > 0) obj["components"] = new JsonArray(_components.Select(c => c.DeepClone()).ToArray());
        if (_children.Count > 0) obj["children"] = new JsonArray(_children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return obj;
    }
}

/// <summary>A component of a scene being written, to refer to from another component's field.</summary>
public readonly record struct SceneComponent(SceneNode Node, int Index);
