using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Node trees to JSON, in the form people edit by hand: only what differs from a fresh node or
/// component, vectors and colours as arrays of numbers, a node or component named by its path in
/// the tree ("Player/model"; "." is the tree's root), an asset of a bundle as "bundle/name".
/// </summary>
public static class NodeSerializer
{
    internal static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    public static JsonObject Save(Node root) => SaveNode(root, root);

    /// <summary>A plain data object (an asset's stored fields, for example) with the same rules, references into no tree.</summary>
    public static JsonNode? SaveData(object value) => ToJson(value, value.GetType(), null, out _, inlineAsset: true);

    /// <summary>The name a component type is written with: engine types without their namespace.</summary>
    public static string TypeName(Type t) => t.Namespace == nameof(Engine) ? t.Name : t.FullName!;

    private static JsonObject SaveNode(Node n, Node root)
    {
        var obj = new JsonObject { ["name"] = n.Name };
        if (!n.ActiveSelf) obj["active"] = false;
        if (n.Tag != Node.Untagged) obj["tag"] = n.Tag;
        if (n.Layer != 0) obj["layer"] = n.Layer;
        if (n.LocalPosition != Vector3.zero) obj["position"] = Numbers(n.LocalPosition.x, n.LocalPosition.y, n.LocalPosition.z);
        if (n.LocalRotation != Quaternion.identity) obj["rotation"] = Rotation(n.LocalRotation);
        if (n.LocalScale != Vector3.one) obj["scale"] = Numbers(n.LocalScale.x, n.LocalScale.y, n.LocalScale.z);
        var comps = new JsonArray();
        foreach (Component c in n.Components)
        {
            if (c.IsDestroyed) continue;
            var co = new JsonObject { ["type"] = TypeName(c.GetType()) };
            if (!c.Enabled) co["enabled"] = false;
            JsonObject fields = Fields(c, ComponentFactory.Create(c.GetType()), root);
            if (fields.Count > 0) co["fields"] = fields;
            comps.Add(co);
        }
        if (comps.Count > 0) obj["components"] = comps;
        var children = new JsonArray();
        foreach (Node child in n.Children) if (!child.IsDestroyed) children.Add(SaveNode(child, root));
        if (children.Count > 0) obj["children"] = children;
        return obj;
    }

    // Fields equal to a fresh instance's are left out: they read back the same.
    private static JsonObject Fields(object value, object? fresh, Node? root)
    {
        var fields = new JsonObject();
        foreach (FieldInfo f in StoredFields.Read(value))
        {
            JsonNode? v = ToJson(f.GetValue(value), f.FieldType, root, out bool skip);
            if (skip) continue;
            if (fresh is not null && JsonNode.DeepEquals(v, ToJson(f.GetValue(fresh), f.FieldType, root, out _))) continue;
            fields[StoredFields.NameOf(f)] = v;
        }
        return fields;
    }

    /// <summary>Euler angles in degrees when they give back the same rotation, else the quaternion.</summary>
    public static JsonArray Rotation(Quaternion q)
    {
        Vector3 e = q.eulerAngles;
        static float Round(float deg)
        {
            double r = Math.Round((double)deg, 3);
            if (r > 180.0) r -= 360.0;
            return r == 0.0 ? 0f : (float)r;
        }
        var rounded = new Vector3(Round(e.x), Round(e.y), Round(e.z));
        Quaternion back = Quaternion.Euler(rounded);
        // q and -q are one rotation.
        float same = MathF.Max(MathF.Max(MathF.Abs(back.x - q.x), MathF.Abs(back.y - q.y)), MathF.Max(MathF.Abs(back.z - q.z), MathF.Abs(back.w - q.w)));
        float opposite = MathF.Max(MathF.Max(MathF.Abs(back.x + q.x), MathF.Abs(back.y + q.y)), MathF.Max(MathF.Abs(back.z + q.z), MathF.Abs(back.w + q.w)));
        return MathF.Min(same, opposite) < 1e-6f ? Numbers(rounded.x, rounded.y, rounded.z) : Numbers(q.x, q.y, q.z, q.w);
    }

    private static JsonArray Numbers(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    private static JsonNode? ToJson(object? value, Type declared, Node? root, out bool skip, bool inlineAsset = false)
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
            case Vector2 v: return Numbers(v.x, v.y);
            case Vector3 v: return Numbers(v.x, v.y, v.z);
            case Vector4 v: return Numbers(v.x, v.y, v.z, v.w);
            case Quaternion q: return Numbers(q.x, q.y, q.z, q.w);
            case Color c: return c.a == 1f ? Numbers(c.r, c.g, c.b) : Numbers(c.r, c.g, c.b, c.a);
            case Node n:
                if (root is not null && NodePath.Of(n, root) is string path) return path;
                skip = true; return null; // outside the tree: not storable
            case Component c:
                if (root is null || NodePath.Of(c.Node, root) is not string cpath) { skip = true; return null; }
                Component? first = declared.IsInterface || typeof(Component).IsAssignableFrom(declared)
                    ? c.Node.Components.FirstOrDefault(x => !x.IsDestroyed && declared.IsInstanceOfType(x)) : null;
                if (ReferenceEquals(first, c)) return cpath;
                return new JsonObject { ["$node"] = cpath, ["$index"] = c.Node.Components.Where(x => !x.IsDestroyed).ToList().IndexOf(c) };
            case Asset a when a.BundleName is not null && !inlineAsset: return a.Reference;
            case Asset a when a.GetType().GetConstructor(Type.EmptyTypes) is null: return new JsonObject { ["$asset"] = a.Name };
        }
        Type t = value.GetType();
        if (t.IsPrimitive) return JsonValue.Create(Convert.ToDouble(value, CultureInfo.InvariantCulture));
        if (value is Array arr)
        {
            var ja = new JsonArray();
            foreach (object? item in arr) ja.Add(ToJson(item, t.GetElementType()!, root, out _));
            return ja;
        }
        if (StoredFields.ListElement(t) is Type le)
        {
            var ja = new JsonArray();
            foreach (object? item in (IList)value) ja.Add(ToJson(item, le, root, out _));
            return ja;
        }
        if (StoredFields.StringMapValue(t) is Type mv)
        {
            var jo = new JsonObject();
            foreach (DictionaryEntry e in (IDictionary)value) jo[(string)e.Key] = ToJson(e.Value, mv, root, out _);
            return jo;
        }
        if (t.IsInterface || typeof(Delegate).IsAssignableFrom(t)) { skip = true; return null; }
        if (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        {
            // An asset made in code has no bundle to be named by: it is written out whole.
            var jo = new JsonObject();
            if (!t.IsValueType && t != declared) jo["$type"] = t.FullName;
            if (value is Asset { Name.Length: > 0 } named) jo["$name"] = named.Name;
            JsonObject fields = Fields(value, t.IsValueType ? null : Activator.CreateInstance(t), root);
            foreach (var kv in fields.ToArray())
            {
                fields.Remove(kv.Key);
                jo[kv.Key] = kv.Value;
            }
            return jo;
        }
        skip = true;
        return null;
    }

    /// <summary>A component type by name from any loaded assembly (engine types also without their namespace); only component types qualify.</summary>
    public static Type? FindComponentType(string name)
    {
        string? engineName = name.Contains('.') ? null : nameof(Engine) + "." + name;
        // an engine type named without its namespace is found among the loaded assemblies before the
        // miss on the bare name loads every assembly the program references (most of a scene's load)
        Type? t = FindLoaded(name) ?? (engineName is null ? null : FindLoaded(engineName))
            ?? FindType(name) ?? (engineName is null ? null : FindType(engineName));
        return t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    private static readonly Dictionary<string, Type?> TypeCache = [];
    private static bool s_referencesLoaded;

    internal static Type? FindType(string fullName)
    {
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(fullName, out Type? cached)) return cached;
            Type? found = Search(fullName);
            if (found is null && !s_referencesLoaded)
            {
                // Stored data may name types of an assembly nothing has touched yet: load what the program references.
                s_referencesLoaded = true;
                LoadReferences();
                found = Search(fullName);
            }
            // Misses are kept too: engine types are named without their namespace, so every such name misses once first.
            TypeCache[fullName] = found;
            return found;
        }
    }

    // a miss here is not final (the type's assembly may not be loaded yet), so only finds are kept
    private static Type? FindLoaded(string fullName)
    {
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(fullName, out Type? cached)) return cached;
            Type? found = Search(fullName);
            if (found is not null) TypeCache[fullName] = found;
            return found;
        }
    }

    private static Type? Search(string fullName)
    {
        foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.GetType(fullName, throwOnError: false) is Type t) return t;
        }
        return null;
    }

    /// <summary>Every assembly the loaded ones reference, transitively (what component types may live in).</summary>
    internal static void LoadReferences()
    {
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name!));
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            foreach (AssemblyName name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (!seen.Add(name.Name!)) continue;
                try { queue.Enqueue(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}
