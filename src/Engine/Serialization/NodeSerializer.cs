using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Node trees to JSON and back. Nodes carry an id local to the tree; references to nodes and
/// components are written as {"$node": id} (plus "$index" for a component); assets as {"$asset": name}.
/// </summary>
public static class NodeSerializer
{
    internal static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private static readonly Dictionary<string, Type?> TypeCache = [];

    public static JsonObject Save(Node root)
    {
        var ids = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
        AssignIds(root, ids);
        return SaveNode(root, ids);
    }

    private static void AssignIds(Node n, Dictionary<Node, int> ids)
    {
        ids[n] = ids.Count + 1;
        foreach (Node c in n.Children) if (!c.IsDestroyed) AssignIds(c, ids);
    }

    private static JsonObject SaveNode(Node n, Dictionary<Node, int> ids)
    {
        var obj = new JsonObject
        {
            ["name"] = n.Name,
            ["id"] = ids[n],
        };
        if (!n.ActiveSelf) obj["active"] = false;
        if (n.Tag != Node.Untagged) obj["tag"] = n.Tag;
        if (n.Layer != 0) obj["layer"] = n.Layer;
        if (n.LocalPosition != Vector3.zero) obj["position"] = Vec(n.LocalPosition.x, n.LocalPosition.y, n.LocalPosition.z);
        if (n.LocalRotation != Quaternion.identity) obj["rotation"] = Vec(n.LocalRotation.x, n.LocalRotation.y, n.LocalRotation.z, n.LocalRotation.w);
        if (n.LocalScale != Vector3.one) obj["scale"] = Vec(n.LocalScale.x, n.LocalScale.y, n.LocalScale.z);
        var comps = new JsonArray();
        foreach (Component c in n.Components)
        {
            if (c.IsDestroyed) continue;
            var co = new JsonObject { ["type"] = c.GetType().FullName };
            if (!c.Enabled) co["enabled"] = false;
            var fields = new JsonObject();
            foreach (FieldInfo f in StoredFields.Of(c.GetType()))
            {
                JsonNode? v = ToJson(f.GetValue(c), f.FieldType, ids, out bool skip);
                if (!skip) fields[f.Name] = v;
            }
            if (fields.Count > 0) co["fields"] = fields;
            comps.Add(co);
        }
        if (comps.Count > 0) obj["components"] = comps;
        var children = new JsonArray();
        foreach (Node child in n.Children) if (!child.IsDestroyed) children.Add(SaveNode(child, ids));
        if (children.Count > 0) obj["children"] = children;
        return obj;
    }

    private static JsonArray Vec(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    private static JsonNode? ToJson(object? value, Type declared, Dictionary<Node, int> ids, out bool skip)
    {
        skip = false;
        switch (value)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            case Enum e: return e.ToString();
            case float f: return f;
            case double d: return d;
            case int i: return i;
            case long l: return l;
            case Node n:
                if (ids.TryGetValue(n, out int nid)) return new JsonObject { ["$node"] = nid };
                skip = true; return null; // outside the tree: not storable
            case Component c:
                if (ids.TryGetValue(c.Node, out int cid))
                {
                    int index = c.Node.Components.Where(x => !x.IsDestroyed).ToList().IndexOf(c);
                    return new JsonObject { ["$node"] = cid, ["$index"] = index };
                }
                skip = true; return null;
            case Asset a: return new JsonObject { ["$asset"] = a.Name };
        }
        Type t = value.GetType();
        if (t.IsPrimitive) return JsonValue.Create(Convert.ToDouble(value, CultureInfo.InvariantCulture));
        if (value is Array arr)
        {
            var ja = new JsonArray();
            foreach (object? item in arr) ja.Add(ToJson(item, t.GetElementType()!, ids, out _));
            return ja;
        }
        if (StoredFields.ListElement(t) is Type le)
        {
            var ja = new JsonArray();
            foreach (object? item in (IList)value) ja.Add(ToJson(item, le, ids, out _));
            return ja;
        }
        if (StoredFields.StringMapValue(t) is Type mv)
        {
            var jo = new JsonObject();
            foreach (DictionaryEntry e in (IDictionary)value) jo[(string)e.Key] = ToJson(e.Value, mv, ids, out _);
            return jo;
        }
        if (t.IsInterface || typeof(Delegate).IsAssignableFrom(t)) { skip = true; return null; }
        if (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        {
            var jo = new JsonObject();
            if (!t.IsValueType && t != declared) jo["$type"] = t.FullName;
            foreach (FieldInfo f in StoredFields.Of(t))
            {
                JsonNode? v = ToJson(f.GetValue(value), f.FieldType, ids, out bool s);
                if (!s) jo[f.Name] = v;
            }
            return jo;
        }
        skip = true;
        return null;
    }

    /// <summary>Builds node trees from data, all components waking only once every tree exists.</summary>
    internal static List<Node> Instantiate(Runtime runtime, IReadOnlyList<JsonObject> roots, Node? parent, IAssetResolver? assets)
    {
        var result = new List<Node>();
        runtime.BeginBatch();
        try
        {
            // Node ids are local to each stored tree, so every root resolves its references on its own.
            var contexts = new List<LoadContext>(roots.Count);
            foreach (JsonObject r in roots)
            {
                var ctx = new LoadContext(assets);
                result.Add(BuildNode(runtime, r, parent, ctx));
                contexts.Add(ctx);
            }
            foreach (LoadContext ctx in contexts)
            {
                foreach ((Component c, JsonObject fields) in ctx.PendingFields)
                {
                    foreach (FieldInfo f in StoredFields.Of(c.GetType()))
                    {
                        if (!fields.TryGetPropertyValue(f.Name, out JsonNode? v)) continue;
                        try { f.SetValue(c, FromJson(v, f.FieldType, ctx)); }
                        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or InvalidCastException)
                        {
                            Log.Error($"stored field {c.GetType().Name}.{f.Name} on \"{c.Node.Name}\" not loaded: {e.Message}");
                        }
                    }
                }
            }
        }
        finally
        {
            runtime.EndBatch();
        }
        return result;
    }

    private sealed class LoadContext(IAssetResolver? assets)
    {
        public IAssetResolver? Assets { get; } = assets;
        public Dictionary<int, Node> Nodes { get; } = [];
        public List<(Component, JsonObject)> PendingFields { get; } = [];
    }

    private static Node BuildNode(Runtime runtime, JsonObject data, Node? parent, LoadContext ctx)
    {
        var node = new Node((string?)data["name"] ?? "Node", runtime, parent);
        if (data["id"] is JsonValue idv && idv.TryGetValue(out int id)) ctx.Nodes[id] = node;
        if ((string?)data["tag"] is string tag) node.Tag = tag;
        if (data["layer"] is JsonValue lv && lv.TryGetValue(out int layer)) node.Layer = layer;
        if (data["position"] is JsonArray p) node.LocalPosition = new Vector3(F(p, 0), F(p, 1), F(p, 2));
        if (data["rotation"] is JsonArray q) node.LocalRotation = new Quaternion(F(q, 0), F(q, 1), F(q, 2), F(q, 3));
        if (data["scale"] is JsonArray s) node.LocalScale = new Vector3(F(s, 0), F(s, 1), F(s, 2));
        if (data["active"] is JsonValue av && av.TryGetValue(out bool active) && !active) node.SetActive(false);
        if (data["components"] is JsonArray comps)
        {
            foreach (JsonNode? cn in comps)
            {
                if (cn is not JsonObject co) continue;
                string typeName = (string?)co["type"] ?? "";
                Type? type = FindComponentType(typeName);
                if (type is null)
                {
                    Log.Error($"component type \"{typeName}\" on \"{node.Name}\" is unknown; skipped");
                    continue;
                }
                Component c = node.AddComponent(type);
                if (co["enabled"] is JsonValue ev && ev.TryGetValue(out bool en)) c.Enabled = en;
                if (co["fields"] is JsonObject fields) ctx.PendingFields.Add((c, fields));
            }
        }
        if (data["children"] is JsonArray children)
        {
            foreach (JsonNode? ch in children) if (ch is JsonObject cho) BuildNode(runtime, cho, node, ctx);
        }
        return node;
    }

    private static float F(JsonArray a, int i) => a.Count > i && a[i] is JsonValue v ? (float)Number(v) : 0f;

    // Parsed text holds JSON numbers; data saved in memory holds the CLR values it was made from.
    private static double Number(JsonNode v)
    {
        if (v is JsonValue jv)
        {
            if (jv.TryGetValue(out double d)) return d;
            if (jv.TryGetValue(out float f)) return f;
            if (jv.TryGetValue(out int i)) return i;
            if (jv.TryGetValue(out long l)) return l;
        }
        return v.GetValue<double>();
    }

    /// <summary>A component type by full name from any loaded assembly; only component types qualify.</summary>
    public static Type? FindComponentType(string fullName)
    {
        Type? t = FindType(fullName);
        return t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    private static Type? FindType(string fullName)
    {
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(fullName, out Type? cached)) return cached;
            Type? found = null;
            foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                found = asm.GetType(fullName, throwOnError: false);
                if (found is not null) break;
            }
            if (found is not null) TypeCache[fullName] = found;
            return found;
        }
    }

    private static object? FromJson(JsonNode? v, Type target, LoadContext ctx)
    {
        if (v is null) return target.IsValueType ? Activator.CreateInstance(target) : null;
        Type? nullable = Nullable.GetUnderlyingType(target);
        if (nullable is not null) target = nullable;
        if (target == typeof(string)) return v.GetValue<string>();
        if (target == typeof(bool)) return v.GetValue<bool>();
        if (target.IsEnum)
        {
            if (v is JsonValue jv && jv.TryGetValue(out string? name)) return Enum.Parse(target, name);
            return Enum.ToObject(target, v.GetValue<long>());
        }
        if (target.IsPrimitive) return Convert.ChangeType(Number(v), target, CultureInfo.InvariantCulture);
        if (target == typeof(Node))
        {
            int id = v["$node"]!.GetValue<int>();
            return ctx.Nodes.TryGetValue(id, out Node? n) ? n : throw new FormatException($"no node with id {id} in the tree");
        }
        if (typeof(Component).IsAssignableFrom(target) || (target.IsInterface && v is JsonObject o && o.ContainsKey("$node")))
        {
            int id = v["$node"]!.GetValue<int>();
            int index = v["$index"]?.GetValue<int>() ?? 0;
            if (!ctx.Nodes.TryGetValue(id, out Node? n)) throw new FormatException($"no node with id {id} in the tree");
            var comps = n.Components;
            if (index < 0 || index >= comps.Count) throw new FormatException($"node {id} has no component {index}");
            return comps[index];
        }
        if (typeof(Asset).IsAssignableFrom(target))
        {
            string name = v["$asset"]!.GetValue<string>();
            Asset? a = ctx.Assets?.Resolve(target, name);
            if (a is null) Log.Warning($"asset \"{name}\" ({target.Name}) not found");
            return a;
        }
        if (target.IsArray)
        {
            Type el = target.GetElementType()!;
            JsonArray ja = v.AsArray();
            var arr = Array.CreateInstance(el, ja.Count);
            for (int i = 0; i < ja.Count; i++) arr.SetValue(FromJson(ja[i], el, ctx), i);
            return arr;
        }
        if (StoredFields.ListElement(target) is Type le)
        {
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (JsonNode? item in v.AsArray()) list.Add(FromJson(item, le, ctx));
            return list;
        }
        if (StoredFields.StringMapValue(target) is Type mv)
        {
            var dict = (IDictionary)Activator.CreateInstance(target)!;
            foreach (var kv in v.AsObject()) dict[kv.Key] = FromJson(kv.Value, mv, ctx);
            return dict;
        }
        JsonObject jo = v.AsObject();
        Type concrete = target;
        if ((string?)jo["$type"] is string tn)
        {
            Type? named = FindType(tn);
            if (named is null || !target.IsAssignableFrom(named)) throw new FormatException($"type \"{tn}\" does not fit {target.Name}");
            concrete = named;
        }
        object instance = Activator.CreateInstance(concrete)
            ?? throw new FormatException($"cannot create {concrete.Name}");
        foreach (FieldInfo f in StoredFields.Of(concrete))
        {
            if (jo.TryGetPropertyValue(f.Name, out JsonNode? fv)) f.SetValue(instance, FromJson(fv, f.FieldType, ctx));
        }
        return instance;
    }
}
