/*
 * Runs the schema command in process and checks the JSON schema it writes against the scenes in
 * the content folder. The first test generates the schema into a temp folder, walks the node tree
 * of each scene file and looks up the component types and field names it finds. The second test
 * checks the exit code when no output folder is given. xUnit builds a new instance for each test,
 * so the temp folder is not shared between them.
 */
using System.Text.Json.Nodes;
using Engine;
using Tools.Tests.Scenes;

namespace Tools.Tests.Schema;

public sealed class SchemaCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-schema-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that passes no output folder leaves _dir uncreated, and Directory.Delete throws on a
    /// missing folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Yields the node itself, then its descendants depth first. A node without a children array
    /// gets the empty list, which ends the recursion.
    /// </summary>
    private static IEnumerable<JsonObject> Nodes(JsonObject node)
    {
        yield return node;
        foreach (JsonObject child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? [])
            foreach (JsonObject n in Nodes(child)) yield return n;
    }

    [Fact]
    public void The_schema_knows_every_component_and_field_the_content_scenes_use_with_their_value_types()
    {
        Assert.Equal(0, Program.Main(["schema", "--out", _dir]));
        var schema = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, SceneSchema.SceneFile)))!;
        JsonObject defs = schema["$defs"]!.AsObject();
        JsonArray known = defs["node"]!["properties"]!["components"]!["items"]!["properties"]!["type"]!["enum"]!.AsArray();

        foreach (string file in Directory.GetFiles(Path.Combine(PackedContent.Source, SceneFiles.Folder)))
        {
            var scene = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
            foreach (JsonObject node in scene["roots"]!.AsArray().OfType<JsonObject>().SelectMany(Nodes))
            {
                foreach (JsonObject c in (node["components"] as JsonArray)?.OfType<JsonObject>() ?? [])
                {
                    string type = (string)c["type"]!;
                    Assert.Contains(known, k => (string?)k == type);
                    // A type needs its own "component:" definition besides its place in the enum;
                    // without one this lookup throws.
                    JsonObject fields = defs["component:" + type]!["properties"]!.AsObject();
                    foreach (var kv in (c["fields"] as JsonObject) ?? [])
                        Assert.True(fields.ContainsKey(kv.Key), $"{Path.GetFileName(file)}: {type}.{kv.Key} is not in the schema");
                }
            }
        }
        // The loop above compares names only, so a few value types are checked here by hand.
        JsonObject fish = defs["component:fish"]!["properties"]!.AsObject();
        Assert.Equal("number", (string?)fish["moveSpeed"]!["type"]);
        Assert.Equal("integer", (string?)fish["fishUnitID"]!["type"]);
        Assert.Equal(3, (int)defs["component:ParticleSystem"]!["properties"]!["Acceleration"]!["minItems"]!);
        Assert.True(File.Exists(Path.Combine(_dir, SceneSchema.TemplateFile)));
        // a node may instance a template; a scene's root holds its name and roots only
        Assert.Equal("string", (string?)defs["node"]!["properties"]!["template"]!["type"]);
        Assert.False((bool)schema["additionalProperties"]!);
    }

    [Fact]
    public void Without_an_output_folder_the_command_refuses()
    {
        Assert.Equal(2, Program.Main(["schema"]));
    }
}
