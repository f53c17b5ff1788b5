using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads stored node trees. Building live nodes, a fault (unknown component, unknown field, a value
/// of the wrong type, a reference that does not resolve) is logged and that one thing is skipped;
/// checking, nothing is built and every fault is collected. Each fault names the source, its line,
/// the node's path and the field. References reach only within their own tree; the older form
/// with numeric node ids ({"$node": 3}) still reads. A node may instance a template of a bundle
/// ("template": "bundle/name"): the template's tree is built (its references staying inside it)
/// and the node's own keys, components and children lay over it; docs/scenes.md.
/// </summary>
internal sealed class SceneReader
{
    private static readonly HashSet<string> NodeKeys = ["name", "id", "template", "active", "tag", "layer", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];
    private static readonly HashSet<string> SceneKeys = ["name", "roots"];

    /// <summary>
    /// Null when checking; Live tests this to decide whether anything is built.
    /// </summary>
    private readonly Runtime? _runtime;
    private readonly IAssetResolver? _assets;
    private readonly string _source;
    private readonly string? _text;
    /// <summary>
    /// Null when building, which sends faults to the log instead of a list.
    /// </summary>
    private readonly List<string>? _faults;
    /// <summary>
    /// Line numbers by JSON path, indexed at the first fault that needs one and reused after that,
    /// so a read without faults does not pay for it.
    /// </summary>
    private Dictionary<string, int>? _lines;

    // Per tree: its root's data, what was built from each stored node and component, the old numeric ids.
    private JsonObject _tree = [];
    /// <summary>
    /// Keyed by the identity of the stored object, so two nodes with equal content stay apart. The
    /// same JsonObject instances must therefore be used in both passes.
    /// </summary>
    private readonly Dictionary<JsonObject, Node> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<JsonObject, Component> _components = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled during the first pass. When two nodes share an id, the one read later replaces the
    /// earlier.
    /// </summary>
    private readonly Dictionary<int, JsonObject> _ids = [];
    /// <summary>
    /// Components waiting for the second pass. An entry is added once the type is known and
    /// "fields" is an object, which ReadFields relies on when it casts.
    /// </summary>
    private readonly List<(JsonObject Component, string NodePath, Type Type)> _withFields = [];

    // Data from outside the content: the types it may name, and those it named that it may not
    // (shared with the readers of the templates it instances).
    private readonly Func<Type, bool>? _allow;
    private readonly List<string> _refused;

    // Per tree: the stored nodes that lie over a template's node, with the template's node and the reader that built it.
    private readonly Dictionary<JsonObject, (JsonObject Base, SceneReader Builder)> _overlays = new(ReferenceEqualityComparer.Instance);

    // Shared with the readers of the templates instanced: those being built (a template may not instance
    // itself), and, when checking, those already checked (their faults are reported once).
    private readonly HashSet<TemplateAsset> _building;
    private readonly HashSet<TemplateAsset> _checked;

    private SceneReader(Runtime? runtime, IAssetResolver? assets, string source, string? text, List<string>? faults, SceneReader? outer = null, Func<Type, bool>? allow = null)
    {
        _allow = allow ?? outer?._allow;
        _refused = outer?._refused ?? [];
        _runtime = runtime;
        _assets = assets;
        _source = source;
        _text = text;
        _faults = faults;
        _building = outer?._building ?? new(ReferenceEqualityComparer.Instance);
        _checked = outer?._checked ?? new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Builds node trees from data, all components waking only once every tree exists.</summary>
    public static List<Node> Instantiate(Runtime runtime, IReadOnlyList<JsonObject> roots, Node? parent, IAssetResolver? assets, string source = "", string? text = null, JsonObject? document = null)
    {
        var reader = new SceneReader(runtime, assets, source, text, null);
        if (document is not null) reader.CheckSceneKeys(document);
        var result = new List<Node>();
        runtime.BeginBatch();
        try
        {
            foreach (JsonObject r in roots) result.Add(reader.ReadTree(r, parent)!);
        }
        finally
        {
            runtime.EndBatch();
        }
        return result;
    }

    /// <summary>The type names in the stored trees (and the templates they instance) that <paramref name="allow"/> refuses, building nothing.</summary>
    public static IReadOnlyList<string> Refusals(IReadOnlyList<JsonObject> roots, Func<Type, bool> allow, string source, IAssetResolver? assets)
    {
        var reader = new SceneReader(null, assets, source, null, [], allow: allow);
        foreach (JsonObject r in roots) reader.ReadTree(r, null);
        return reader._refused.Distinct(StringComparer.Ordinal).ToList();
    }

    private bool Refuses(Type type)
    {
        if (_allow is null || _allow(type)) return false;
        _refused.Add(type.FullName ?? type.Name);
        return true;
    }

    /// <summary>Every fault of the stored trees, building nothing; asset references are checked when a resolver is given.</summary>
    public static IReadOnlyList<string> Check(IReadOnlyList<JsonObject> roots, IAssetResolver? assets, string source, string? text, JsonObject? document = null)
    {
        var faults = new List<string>();
        var reader = new SceneReader(null, assets, source, text, faults);
        if (document is not null) reader.CheckSceneKeys(document);
        foreach (JsonObject r in roots) reader.ReadTree(r, null);
        return faults;
    }

    /// <summary>A plain data object (an asset's stored fields); any fault raises <see cref="FormatException"/> with all of them.</summary>
    public static object ReadData(JsonNode data, Type type, IAssetResolver? assets, string source)
    {
        var faults = new List<string>();
        var reader = new SceneReader(null, assets, source, null, faults);
        // Convert stops at the first misfit and Value is called once here, so the list ends up
        // with at most one fault.
        object? value = reader.Value(data, type, "", type.Name);
        // A null value without a fault also fails: the list is then empty and DefaultIfEmpty
        // supplies the "no TYPE" message.
        if (faults.Count > 0 || value is null) throw new FormatException(string.Join("; ", faults.DefaultIfEmpty($"{source}: no {type.Name}")));
        return value;
    }

    private bool Live => _runtime is not null;

    // A misspelt "roots" beside the real one would otherwise go unseen.
    private void CheckSceneKeys(JsonObject document)
    {
        foreach (var kv in document)
            if (!SceneKeys.Contains(kv.Key)) Fault(kv.Value ?? document, "", $"unknown key \"{kv.Key}\" at the scene's root (a scene holds \"name\" and \"roots\")");
    }

    private void Fault(JsonNode? at, string nodePath, string what)
    {
        int line = 0;
        if (at is not null && _text is not null)
        {
            _lines ??= JsonLines.Index(_text);
            line = _lines.GetValueOrDefault(at.GetPath());
        }
        string where = line > 0 ? $"{_source}:{line}" : _source;
        string text = nodePath.Length > 0 ? $"{where}: node \"{nodePath}\": {what}" : $"{where}: {what}";
        if (_faults is not null) _faults.Add(text);
        else Log.Error(text);
    }

    private Node? ReadTree(JsonObject root, Node? parent)
    {
        _tree = root;
        _nodes.Clear();
        _components.Clear();
        _ids.Clear();
        _withFields.Clear();
        _overlays.Clear();
        Node? built = ReadNode(root, parent, NodePath.Root);
        foreach ((JsonObject co, string nodePath, Type type) in _withFields) ReadFields(co, nodePath, type);
        return built;
    }

    private Node? ReadNode(JsonObject data, Node? parent, string path)
    {
        CheckNodeKeys(data, path);
        if (data["template"] is JsonNode reference && FindTemplate(reference, path) is TemplateAsset template)
            return ReadInstance(data, template, parent, path);
        if (data["id"] is JsonValue idv && idv.TryGetValue(out int id)) _ids[id] = data;
        string name = Text(data["name"], path, "name") ?? "Node";
        Node? node = Live ? new Node(name, _runtime!, parent) : null;
        if (node is not null) _nodes[data] = node;
        ReadPlacement(data, node, path);
        if (Components(data, path) is JsonArray list)
            foreach (JsonNode? cn in list) ReadComponent(cn, node, path);
        foreach ((JsonObject child, string childPath) in Children(data, path)) ReadNode(child, node, childPath);
        return node;
    }

    private void CheckNodeKeys(JsonObject data, string path)
    {
        foreach (var kv in data)
            if (!NodeKeys.Contains(kv.Key)) Fault(kv.Value ?? data, path, $"unknown key \"{kv.Key}\"");
    }

    private void ReadPlacement(JsonObject data, Node? node, string path)
    {
        if (data["tag"] is JsonNode tag && Text(tag, path, "tag") is string t && node is not null) node.Tag = t;
        if (data["layer"] is JsonNode layer && Value(layer, typeof(int), path, "layer") is int l && node is not null) node.Layer = l;
        if (data["position"] is JsonNode p && Value(p, typeof(Vector3), path, "position") is Vector3 pos && node is not null) node.LocalPosition = pos;
        if (data["rotation"] is JsonArray { Count: 3 } euler)
        {
            if (Value(euler, typeof(Vector3), path, "rotation") is Vector3 angles && node is not null) node.LocalRotation = Quaternion.Euler(angles);
        }
        else if (data["rotation"] is JsonNode q && Value(q, typeof(Quaternion), path, "rotation") is Quaternion rot && node is not null) node.LocalRotation = rot;
        if (data["scale"] is JsonNode s && Value(s, typeof(Vector3), path, "scale") is Vector3 scale && node is not null) node.LocalScale = scale;
        if (data["active"] is JsonNode a && Value(a, typeof(bool), path, "active") is bool active && node is not null) node.SetActive(active);
    }

    private JsonArray? Components(JsonObject data, string path)
    {
        if (data["components"] is not JsonNode comps) return null;
        if (comps is JsonArray list) return list;
        Fault(comps, path, "\"components\" is not a list");
        return null;
    }

    /// <summary>The stored children with their paths; siblings sharing a name are told apart as "name[k]".</summary>
    private List<(JsonObject Child, string Path)> Children(JsonObject data, string path)
    {
        var result = new List<(JsonObject, string)>();
        if (data["children"] is not JsonNode children) return result;
        if (children is not JsonArray list)
        {
            Fault(children, path, "\"children\" is not a list");
            return result;
        }
        var seen = new Dictionary<string, int>();
        foreach (JsonNode? ch in list)
        {
            if (ch is not JsonObject cho) { Fault(ch ?? children, path, "a child is not an object"); continue; }
            string segment = Segment(seen, StoredName(cho));
            result.Add((cho, path == NodePath.Root ? segment : path + "/" + segment));
        }
        return result;
    }

    // The k-th sibling of a name (from 0) is "name[k]" in a path, the first plain "name".
    private static string Segment(Dictionary<string, int> seen, string name)
    {
        int k = seen.GetValueOrDefault(name);
        seen[name] = k + 1;
        return k == 0 ? name : $"{name}[{k}]";
    }

    // A template instance without a name of its own takes the template's (its root is named like the asset, as a rule).
    private static string StoredName(JsonObject n)
    {
        if ((n["name"] as JsonValue)?.TryGetValue(out string? name) == true) return name!;
        if ((n["template"] as JsonValue)?.TryGetValue(out string? reference) == true && BundleAssets.Split(reference!, out _, out string asset)) return asset;
        return "Node";
    }

    private TemplateAsset? FindTemplate(JsonNode reference, string path)
    {
        if (Text(reference, path, "template") is not string name) return null;
        TemplateAsset? template;
        if (!BundleAssets.Split(name, out _, out _)) Fault(reference, path, $"template: \"{name}\" is not \"bundle/name\"");
        else if (_assets is null) Fault(reference, path, $"template \"{name}\": no bundles to look in");
        else if ((template = _assets.Resolve(typeof(TemplateAsset), name) as TemplateAsset) is null) Fault(reference, path, $"template: no template \"{name}\" in the content's bundles");
        else if (_building.Contains(template)) Fault(reference, path, $"template \"{name}\" instances itself");
        else return template;
        return null;
    }

    /// <summary>
    /// The template's tree built by a reader of its own (its faults name the template, its references
    /// stay inside it), then the stored node laid over it: its keys replace the template root's, a
    /// component of a type the template's node has sets that component's fields, others are added; a
    /// child named like a template child lies over that child, others are added.
    /// </summary>
    private Node? ReadInstance(JsonObject data, TemplateAsset template, Node? parent, string path)
    {
        // a template's own faults are reported once a check, not once an instance; its references
        // to other bundles resolve where the scene's do (the content's bundles)
        bool first = _checked.Add(template);
        List<string>? faults = Live ? null : first ? _faults : [];
        var builder = new SceneReader(_runtime, _assets ?? template.Assets, template.Data.Source, template.Data.Text, faults, this);
        _building.Add(template);
        Node? node;
        try
        {
            node = builder.ReadTree(template.Data.Root, parent);
        }
        finally
        {
            _building.Remove(template);
        }
        if (data["name"] is JsonNode name && Text(name, path, "name") is string n && node is not null) node.Name = n;
        Overlay(data, template.Data.Root, builder, node, path);
        return node;
    }

    private void Overlay(JsonObject data, JsonObject baseData, SceneReader builder, Node? node, string path)
    {
        _overlays[data] = (baseData, builder);
        if (node is not null) _nodes[data] = node;
        ReadPlacement(data, node, path);
        if (Components(data, path) is JsonArray list)
        {
            foreach (JsonNode? cn in list)
            {
                if (cn is JsonObject co && NodeSerializer.FindComponentType((co["type"] as JsonValue)?.TryGetValue(out string? tn) == true ? tn! : "") is Type type
                    && BaseComponent(baseData, type) is JsonObject baseComponent)
                    OverrideComponent(co, type, builder._components.GetValueOrDefault(baseComponent), path);
                else ReadComponent(cn, node, path);
            }
        }
        // the template's children by their segments ("name", "name[1]"); the builder reported their faults already
        var baseChildren = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach ((string childName, JsonObject baseChild) in ChildrenOf(baseData)) baseChildren[Segment(seen, childName)] = baseChild;
        string prefix = path == NodePath.Root ? "" : path + "/";
        foreach ((JsonObject child, string childPath) in Children(data, path))
        {
            if (child["template"] is null && baseChildren.TryGetValue(childPath[prefix.Length..], out JsonObject? baseChild))
            {
                CheckNodeKeys(child, childPath);
                Node? built = builder._nodes.GetValueOrDefault(baseChild);
                if (child["name"] is JsonNode cn) Text(cn, childPath, "name");
                Overlay(child, baseChild, builder, built, childPath);
            }
            else ReadNode(child, node, childPath);
        }
    }

    // The template node's first component of exactly that type.
    private static JsonObject? BaseComponent(JsonObject baseData, Type type) =>
        (baseData["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c =>
            (c["type"] as JsonValue)?.TryGetValue(out string? tn) == true && NodeSerializer.FindComponentType(tn!) == type);

    private void ReadComponent(JsonNode? cn, Node? node, string path)
    {
        if (cn is not JsonObject co) { Fault(cn, path, "a component is not an object"); return; }
        CheckComponentKeys(co, path);
        string typeName = Text(co["type"], path, "type") ?? "";
        Type? type = NodeSerializer.FindComponentType(typeName);
        if (type is null || Refuses(type))
        {
            Fault(co["type"] ?? co, path, $"unknown component \"{typeName}\"");
            return;
        }
        ReadSettings(co, type, node?.AddComponent(type), path);
    }

    private void OverrideComponent(JsonObject co, Type type, Component? target, string path)
    {
        CheckComponentKeys(co, path);
        ReadSettings(co, type, target, path);
    }

    private void CheckComponentKeys(JsonObject co, string path)
    {
        foreach (var kv in co)
            if (!ComponentKeys.Contains(kv.Key)) Fault(kv.Value ?? co, path, $"component \"{co["type"]}\": unknown key \"{kv.Key}\"");
    }

    // Enabled at once; the fields once the whole tree exists, since they may refer to any node of it.
    private void ReadSettings(JsonObject co, Type type, Component? c, string path)
    {
        if (c is not null) _components[co] = c;
        if (co["enabled"] is JsonNode en && Value(en, typeof(bool), path, type.Name + ".enabled") is bool b && c is not null) c.Enabled = b;
        if (co["fields"] is JsonNode f)
        {
            if (f is JsonObject) _withFields.Add((co, path, type));
            else Fault(f, path, $"{type.Name}: \"fields\" is not an object");
        }
    }

    private void ReadFields(JsonObject co, string path, Type type)
    {
        var fields = (JsonObject)co["fields"]!;
        FieldInfo[] stored = StoredFields.Of(type);
        _components.TryGetValue(co, out Component? c);
        foreach (var kv in fields)
        {
            FieldInfo? f = Array.Find(stored, x => StoredFields.NameOf(x) == kv.Key);
            string label = $"{type.Name}.{kv.Key}";
            if (f is null)
            {
                Fault(kv.Value ?? fields, path, $"{label}: unknown field");
                continue;
            }
            object? value = Value(kv.Value, f.FieldType, path, label, out bool ok);
            if (ok && c is not null) f.SetValue(c, value);
        }
    }

    private object? Value(JsonNode? v, Type target, string path, string label) => Value(v, target, path, label, out _);

    /// <summary>The value stored for a field; a fault is reported and <paramref name="ok"/> is false when it does not fit.</summary>
    private object? Value(JsonNode? v, Type target, string path, string label, out bool ok)
    {
        try
        {
            ok = true;
            return Convert(v, target, path, label);
        }
        catch (FormatException e)
        {
            ok = false;
            // Points at the innermost value that did not fit when the exception carries it,
            // otherwise at the whole value.
            Fault(e.Data["at"] as JsonNode ?? v, path, $"{label}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Wrong(...)"
    /// inside an expression. "at" carries the JSON node from which Fault takes the line.
    /// </summary>
    private static FormatException Wrong(JsonNode? at, string message)
    {
        var e = new FormatException(message);
        e.Data["at"] = at;
        return e;
    }

    private static string Kind(JsonNode? v) => v switch
    {
        null => "null",
        JsonArray => "a list",
        JsonObject => "an object",
        JsonValue jv => jv.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.String => "a text",
            System.Text.Json.JsonValueKind.Number => "a number",
            _ => "true/false",
        },
        _ => "something else",
    };

    /// <summary>
    /// Null means either absent or reported as a misfit; callers choose their own default.
    /// </summary>
    private string? Text(JsonNode? v, string path, string label) => v is null ? null : Value(v, typeof(string), path, label) as string;

    private object? Convert(JsonNode? v, Type target, string path, string label)
    {
        if (v is null) return target.IsValueType ? Activator.CreateInstance(target) : null;
        if (Nullable.GetUnderlyingType(target) is Type inner) target = inner;
        if (target == typeof(string))
            return v is JsonValue sv && sv.TryGetValue(out string? s) ? s : throw Wrong(v, $"expected a text, found {Kind(v)}");
        if (target == typeof(bool))
            return v is JsonValue bv && bv.TryGetValue(out bool b) ? b : throw Wrong(v, $"expected true or false, found {Kind(v)}");
        if (target.IsEnum)
        {
            if (v is JsonValue ev && ev.TryGetValue(out string? name))
                return Enum.TryParse(target, name, out object? e) && Enum.IsDefined(target, e!) ? e
                    : throw Wrong(v, $"\"{name}\" is not one of {string.Join(", ", Enum.GetNames(target))}");
            return Enum.ToObject(target, (long)Number(v));
        }
        if (target.IsPrimitive) return System.Convert.ChangeType(Number(v), target, CultureInfo.InvariantCulture);
        if (target == typeof(Node)) return ResolveNode(v);
        if (typeof(Component).IsAssignableFrom(target) || (target.IsInterface && (v is JsonValue || v is JsonObject o && o.ContainsKey("$node"))))
            return ResolveComponent(v, target);
        if (typeof(Asset).IsAssignableFrom(target) && (v is JsonValue || v is JsonObject ao && ao.ContainsKey("$asset")))
            return ResolveAsset(v, target);
        if (v is JsonArray numbers && target.IsValueType && !target.IsPrimitive) return Vector(numbers, target);
        if (IsVector(target) && v is not JsonObject)
            throw Wrong(v, $"expected {target.GetFields(BindingFlags.Instance | BindingFlags.Public).Length} numbers for a {target.Name}, found {Kind(v)}");
        if (target.IsArray)
        {
            Type el = target.GetElementType()!;
            JsonArray ja = v as JsonArray ?? throw Wrong(v, $"expected a list, found {Kind(v)}");
            var arr = Array.CreateInstance(el, ja.Count);
            for (int i = 0; i < ja.Count; i++) arr.SetValue(Convert(ja[i], el, path, label), i);
            return arr;
        }
        if (StoredFields.ListElement(target) is Type le)
        {
            JsonArray ja = v as JsonArray ?? throw Wrong(v, $"expected a list, found {Kind(v)}");
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (JsonNode? item in ja) list.Add(Convert(item, le, path, label));
            return list;
        }
        if (StoredFields.StringMapValue(target) is Type mv)
        {
            JsonObject jm = v as JsonObject ?? throw Wrong(v, $"expected an object, found {Kind(v)}");
            var dict = (IDictionary)Activator.CreateInstance(target)!;
            foreach (var kv in jm) dict[kv.Key] = Convert(kv.Value, mv, path, label);
            return dict;
        }
        JsonObject jo = v as JsonObject ?? throw Wrong(v, $"expected an object, found {Kind(v)}");
        Type concrete = target;
        if (jo["$type"] is JsonNode tn)
        {
            string typeName = tn is JsonValue tv && tv.TryGetValue(out string? n) ? n! : "";
            Type? named = NodeSerializer.FindType(typeName);
            if (named is null || !target.IsAssignableFrom(named) || Refuses(named)) throw Wrong(tn, $"type \"{typeName}\" does not fit {target.Name}");
            concrete = named;
        }
        if (!concrete.IsValueType && concrete.GetConstructor(Type.EmptyTypes) is null) throw Wrong(v, $"a {concrete.Name} cannot be written out in place");
        object instance = Activator.CreateInstance(concrete)!;
        FieldInfo[] fields = StoredFields.Of(concrete);
        foreach (var kv in jo)
        {
            if (kv.Key == "$type") continue;
            FieldInfo? f = Array.Find(fields, x => StoredFields.NameOf(x) == kv.Key);
            // Older data wrote an asset's name as its field "Name".
            if (instance is Asset asset && (kv.Key == "$name" || f is null && kv.Key == "Name"))
            {
                asset.Name = (string)Convert(kv.Value, typeof(string), path, label)!;
                continue;
            }
            _ = f ?? throw Wrong(kv.Value ?? jo, $"{concrete.Name} has no field \"{kv.Key}\"");
            try
            {
                f!.SetValue(instance, Convert(kv.Value, f.FieldType, path, label + "." + kv.Key));
            }
            catch (FormatException e)
            {
                // Each object on the way out names its field, so the message reads as a path.
                throw Wrong(e.Data["at"] as JsonNode ?? kv.Value, $"{kv.Key}: {e.Message}");
            }
        }
        return instance;
    }

    private static double Number(JsonNode v)
    {
        if (v is JsonValue jv)
        {
            // A number parsed from text is readable as double, while one created in memory answers
            // to its own type, so the other types are tried in turn.
            if (jv.TryGetValue(out double d)) return d;
            if (jv.TryGetValue(out float f)) return f;
            if (jv.TryGetValue(out int i)) return i;
            if (jv.TryGetValue(out long l)) return l;
        }
        throw Wrong(v, $"expected a number, found {Kind(v)}");
    }

    /// <summary>Vectors, quaternions and colours: value types of float fields only, stored as lists of numbers.</summary>
    internal static bool IsVector(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum
        && t.GetFields(BindingFlags.Instance | BindingFlags.Public) is { Length: > 1 } fs && fs.All(f => f.FieldType == typeof(float));

    // Vectors, quaternions and colours: numbers filling the fields in order; a colour of three is opaque.
    private static object Vector(JsonArray numbers, Type target)
    {
        FieldInfo[] fields = target.GetFields(BindingFlags.Instance | BindingFlags.Public);
        bool opaque = target == typeof(Color) && numbers.Count == 3;
        // A colour of three is excused from the length test but not from the test that the fields
        // are floats.
        if (numbers.Count != fields.Length && !opaque || fields.Any(f => f.FieldType != typeof(float)))
            throw Wrong(numbers, $"expected {fields.Length} numbers for a {target.Name}, found {numbers.Count}");
        object value = Activator.CreateInstance(target)!;
        // Fields beyond the end of the list get 1, so the colour [1, 0.5, 0] is filled as 1, 0.5,
        // 0, 1.
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(value, i < numbers.Count ? (float)Number(numbers[i]!) : 1f);
        return value;
    }

    /// <summary>
    /// Takes a path or a numeric id, bare or under "$node", and gives the stored object. It
    /// searches the data rather than live nodes, so references can be checked without building.
    /// </summary>
    private JsonObject FindStored(JsonNode v, out string shown)
    {
        JsonNode? key = v is JsonObject o ? o["$node"] : v;
        JsonObject? found = null;
        // Starts as the raw JSON so that an id has a readable form in messages; a path replaces it
        // without its quotes.
        shown = key?.ToJsonString() ?? "null";
        if (key is JsonValue kv && kv.TryGetValue(out string? path))
        {
            shown = path!;
            found = NodePath.Find(_tree, path!, ChildrenOf);
            if (found is null) throw Wrong(key, $"no node \"{path}\" in the tree");
        }
        else if (key is JsonValue iv && iv.TryGetValue(out int id))
        {
            if (!_ids.TryGetValue(id, out found)) throw Wrong(key, $"no node with id {id} in the tree");
        }
        else throw Wrong(v, $"expected the path of a node, found {Kind(v)}");
        return found;
    }

    private static IEnumerable<(string, JsonObject)> ChildrenOf(JsonObject n)
    {
        if (n["children"] is not JsonArray children) yield break;
        foreach (JsonNode? c in children)
            if (c is JsonObject co) yield return (StoredName(co), co);
    }

    private Node? ResolveNode(JsonNode v)
    {
        JsonObject stored = FindStored(v, out _);
        // When checking, finding the stored node is enough, and null here is not a fault.
        return Live ? _nodes[stored] : null;
    }

    private Component? ResolveComponent(JsonNode v, Type target)
    {
        JsonObject stored = FindStored(v, out string shown);
        // on a template instance: the template node's components, then those the scene added
        var comps = new List<(JsonObject Data, SceneReader Builder)>();
        bool overlay = _overlays.TryGetValue(stored, out var over);
        if (overlay) comps.AddRange((over.Base["components"] as JsonArray)?.OfType<JsonObject>().Select(c => (c, over.Builder)) ?? []);
        foreach (JsonObject c in (stored["components"] as JsonArray)?.OfType<JsonObject>() ?? [])
            if (!overlay || !comps.Any(b => ComponentType(b.Data) is Type bt && bt == ComponentType(c))) comps.Add((c, this));
        (JsonObject Data, SceneReader Builder) chosen;
        if (v is JsonObject o && o["$index"] is JsonNode index)
        {
            int i = (int)Number(index);
            chosen = i >= 0 && i < comps.Count ? comps[i] : throw Wrong(index, $"node \"{shown}\" has no component {i}");
        }
        else
        {
            chosen = comps.FirstOrDefault(c => ComponentType(c.Data) is Type t && target.IsAssignableFrom(t));
            if (chosen.Data is null) throw Wrong(v, $"node \"{shown}\" has no {target.Name}");
        }
        if (!Live) return null;
        return chosen.Builder._components.TryGetValue(chosen.Data, out Component? found) && target.IsInstanceOfType(found) ? found
            : throw Wrong(v, $"node \"{shown}\" has no {target.Name} that loaded");
    }

    private static Type? ComponentType(JsonObject component) =>
        (component["type"] as JsonValue)?.TryGetValue(out string? tn) == true ? NodeSerializer.FindComponentType(tn!) : null;

    private Asset? ResolveAsset(JsonNode v, Type target)
    {
        JsonNode nameNode = v is JsonObject o ? o["$asset"]! : v;
        string name = nameNode is JsonValue nv && nv.TryGetValue(out string? n) ? n! : throw Wrong(v, $"expected the name of a {target.Name}, found {Kind(v)}");
        if (_assets is null)
        {
            // Having no resolver is not a fault: the reference becomes null, with a warning when
            // building and silently when checking.
            if (Live) Log.Warning($"{_source}: asset \"{name}\" ({target.Name}) not found: nowhere to look");
            return null;
        }
        // A resolver that finds nothing does cause a fault, so the field is left as it was.
        return _assets.Resolve(target, name) ?? throw Wrong(v, $"no {target.Name} \"{name}\" in the content's bundles");
    }
}
