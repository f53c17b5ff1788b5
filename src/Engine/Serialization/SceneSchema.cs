/*
 * Builds JSON Schema documents for scene and template sources by reflecting over component types.
 * A caller takes the list from ComponentTypes and passes it to Scene or Template; both hand their
 * root to Document, which adds the shared definitions: one recursive "node" and one per component,
 * linked by "$ref". A component's definition comes from its StoredFields, with the framework's
 * schema exporter run on the field types. StoredFieldResolver decides which members the exporter
 * sees, and Transform then replaces the result for engine types whose stored form differs from
 * their C# shape.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Schema;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON Schemas of scene and template files, made from the component types the program has: each
/// component's stored fields with their value types, so an editor checks and completes a scene
/// source as it is typed. Values take the stored form: vectors and colours as lists of numbers,
/// nodes and components as paths, assets as "bundle/name".
/// </summary>
public static class SceneSchema
{
    public const string SceneFile = "scene.schema.json";
    public const string TemplateFile = "template.schema.json";

    /// <summary>Every concrete component type of the loaded assemblies and those they reference.</summary>
    public static IReadOnlyList<Type> ComponentTypes()
    {
        // Must run before GetAssemblies, which returns only the assemblies loaded at that moment;
        // components of a reference not yet loaded would be missing from the schema.
        NodeSerializer.LoadReferences();
        // IsPublic is false for nested types, so those are left out even when declared public. The
        // ordinal sort makes the output independent of load order and culture.
        return AppDomain.CurrentDomain.GetAssemblies()
            .SelectMany(Loadable)
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.IsPublic && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(NodeSerializer.TypeName, StringComparer.Ordinal)
            .ToList();
    }

    private static IEnumerable<Type> Loadable(Assembly a)
    {
        // When some types of an assembly fail to load, e.Types holds null in their places; OfType
        // drops the nulls and the rest still count.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    /// <summary>The schema of a scene file ({"name", "roots": [node...]}).</summary>
    public static JsonObject Scene(IReadOnlyList<Type> components) => Document("Scene", components, new JsonObject
    {
        ["type"] = "object",
        ["required"] = new JsonArray("roots"),
        ["additionalProperties"] = false,
        ["properties"] = new JsonObject
        {
            ["name"] = new JsonObject { ["type"] = "string" },
            ["roots"] = new JsonObject { ["type"] = "array", ["items"] = Ref("node") },
        },
    });

    /// <summary>The schema of a template file (one node tree).</summary>
    public static JsonObject Template(IReadOnlyList<Type> components) => Document("Template", components, Ref("node"));

    /// <summary>
    /// Completes the given root in place and returns it, so callers pass a newly built object.
    /// Template's root is only a "$ref" to "node"; draft 2020-12 allows the other keywords beside
    /// it.
    /// </summary>
    private static JsonObject Document(string title, IReadOnlyList<Type> components, JsonObject root)
    {
        var defs = new JsonObject { ["node"] = NodeSchema(components) };
        foreach (Type t in components) defs[Def(t)] = ComponentSchema(t);
        root["$schema"] = "https://json-schema.org/draft/2020-12/schema";
        root["title"] = title;
        root["$defs"] = defs;
        return root;
    }

    /// <summary>
    /// Makes a new object per call because a JsonNode can have only one parent; a shared instance
    /// would throw when added a second time.
    /// </summary>
    private static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };

    /// <summary>
    /// Both the key in "$defs" and the references to it are made here, so they can't drift apart.
    /// </summary>
    private static string Def(Type t) => "component:" + NodeSerializer.TypeName(t);

    private static JsonObject Numbers(int min, int max) => new()
    {
        ["type"] = "array",
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = min,
        ["maxItems"] = max,
    };

    private static JsonObject NodeSchema(IReadOnlyList<Type> components)
    {
        var variants = new JsonArray();
        foreach (Type t in components)
        {
            // Ties "fields" to the value of "type": an entry whose type is the name of t must have
            // fields matching t's definition, while the other variants' "if" fails and they demand
            // nothing. An entry without "type" passes every "if", but "required" rejects it
            // anyway.
            variants.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = NodeSerializer.TypeName(t) } } },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = Ref(Def(t)) } },
            });
        }
        // No key is required, so an empty object is a valid node, while an unknown or misspelt key
        // is an error. In a component entry, "fields" has to be listed beside
        // "additionalProperties" although the variants describe it too, because that keyword
        // doesn't look inside "allOf".
        return new JsonObject
        {
            ["type"] = "object",
            ["additionalProperties"] = false,
            ["properties"] = new JsonObject
            {
                ["name"] = new JsonObject { ["type"] = "string" },
                ["id"] = new JsonObject { ["type"] = "integer" },
                ["template"] = new JsonObject
                {
                    ["type"] = "string",
                    ["description"] = "a template of a bundle, as \"bundle/name\": the node is a copy of it, with this node's keys, components and children laid over it",
                },
                ["active"] = new JsonObject { ["type"] = "boolean" },
                ["tag"] = new JsonObject { ["type"] = "string" },
                ["layer"] = new JsonObject { ["type"] = "integer" },
                ["position"] = Numbers(3, 3),
                ["rotation"] = Numbers(3, 4),
                ["scale"] = Numbers(3, 3),
                ["components"] = new JsonObject
                {
                    ["type"] = "array",
                    ["items"] = new JsonObject
                    {
                        ["type"] = "object",
                        ["required"] = new JsonArray("type"),
                        ["additionalProperties"] = false,
                        ["properties"] = new JsonObject
                        {
                            ["type"] = new JsonObject { ["enum"] = new JsonArray(components.Select(t => (JsonNode)NodeSerializer.TypeName(t)).ToArray()) },
                            ["enabled"] = new JsonObject { ["type"] = "boolean" },
                            ["fields"] = new JsonObject { ["type"] = "object" },
                        },
                        ["allOf"] = variants,
                    },
                },
                ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("node") },
            },
        };
    }

    private static readonly JsonSerializerOptions Options = new() { TypeInfoResolver = new StoredFieldResolver() };

    // The exporter sees what the reader reads: the stored fields (private ones marked too), no properties.
    private sealed class StoredFieldResolver : IJsonTypeInfoResolver
    {
        private readonly DefaultJsonTypeInfoResolver _default = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            // Yields the type's kind and an empty property list, which the loop below fills.
            JsonTypeInfo info = JsonTypeInfo.CreateJsonTypeInfo(type, options);
            // Numbers, strings, lists and maps keep the framework's contract. The element type of
            // a list is resolved through the options again, so a data class in a List still gets
            // its stored fields here.
            if (info.Kind != JsonTypeInfoKind.Object) return _default.GetTypeInfo(type, options);
            // Left without properties, so the exporter doesn't walk into the fields of a node,
            // component or asset; Transform replaces these schemas whole.
            if (IsReference(type) || IsVector(type)) return info;
            foreach (FieldInfo f in StoredFields.Of(type))
            {
                JsonPropertyInfo p = info.CreateJsonPropertyInfo(f.FieldType, StoredFields.NameOf(f));
                // The exporter leaves out a property that has neither getter nor setter; no value
                // is read through this one while a schema is made.
                p.Get = f.GetValue;
                info.Properties.Add(p);
            }
            return info;
        }
    }

    private static bool IsReference(Type t) => t == typeof(Node) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// Asks the reader itself, so schema and reader agree on which types are lists of numbers.
    /// </summary>
    private static bool IsVector(Type t) => SceneReader.IsVector(t);

    private static JsonObject ComponentSchema(Type t)
    {
        // A bare FieldType carries no nullability annotation; with this option a string field
        // becomes "string" rather than "string" or "null".
        var exporter = new JsonSchemaExporterOptions { TreatNullObliviousAsNonNullable = true, TransformSchemaNode = Transform };
        var properties = new JsonObject();
        foreach (FieldInfo f in StoredFields.Of(t))
        {
            var field = (JsonObject)JsonSchemaExporter.GetJsonSchemaAsNode(Options, f.FieldType, exporter);
            field.Remove("$schema");
            properties[StoredFields.NameOf(f)] = field;
        }
        // Nothing is "required", so a source may leave out any field.
        return new JsonObject { ["type"] = "object", ["additionalProperties"] = false, ["properties"] = properties };
    }

    private static JsonNode Transform(JsonSchemaExporterContext context, JsonNode schema)
    {
        Type t = context.TypeInfo.Type;
        // A nullable value type takes the same branch as the type it wraps.
        if (Nullable.GetUnderlyingType(t) is Type inner) t = inner;
        if (t == typeof(Node))
            return new JsonObject { ["type"] = new JsonArray("string", "null"), ["description"] = "path of a node in the same tree (\".\" is its root)" };
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            return new JsonObject
            {
                ["description"] = $"path of a node in the same tree that has a {t.Name}",
                ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "string" }, new JsonObject { ["type"] = "object" }, new JsonObject { ["type"] = "null" }),
            };
        if (typeof(Asset).IsAssignableFrom(t))
            return new JsonObject
            {
                ["description"] = $"an asset ({t.Name}) of a bundle, as \"bundle/name\"",
                ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "string" }, new JsonObject { ["type"] = "object" }, new JsonObject { ["type"] = "null" }),
            };
        if (IsVector(t))
        {
            // Expects one public instance field per number: a type with two gives a list of
            // exactly two. For Color only the first three are mandatory.
            int n = t.GetFields(BindingFlags.Instance | BindingFlags.Public).Length;
            return Numbers(t == typeof(Color) ? 3 : n, n);
        }
        // Enums are accepted by name only: a RuntimePlatform field would take "Android" but not
        // 11.
        if (t.IsEnum) return new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(t).Select(x => (JsonNode)x).ToArray()) };
        // Closes data classes that are a field's own type or a list's element. One reached as a
        // member of another data class has PropertyInfo set and stays open, as do structs.
        if (schema is JsonObject o && context.PropertyInfo is null && context.TypeInfo.Kind == JsonTypeInfoKind.Object && !t.IsValueType && t != typeof(object))
            o["additionalProperties"] = false;
        return schema;
    }

}
