/*
 * Checks that editing a scene's JSON source alone changes how the game runs. The test copies the
 * content folder to a temporary one, removes a fish and speeds up another in the attack scene,
 * then builds both versions through ContentScenes. PathOfFishZero plays each build headless and
 * returns the distance swum and the number of fish, which the test compares.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests.Scenes;

/// <summary>A game maker edits a scene source; the headless run shows the change, with no C# touched.</summary>
public sealed class EditedSceneRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-edited-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never created also ends in an IOException, so cleaning up does not fail a
    /// test that stopped early.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies the whole tree by calling itself for each subfolder. File.Copy does not overwrite, so
    /// the target must not hold the same files yet.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Single throws if the name is missing or occurs twice, so a renamed node in the scene stops
    /// the test here.
    /// </summary>
    private static JsonObject Child(JsonObject node, string name) =>
        node["children"]!.AsArray().OfType<JsonObject>().Single(c => (string?)c["name"] == name);

    // Fish 0 travels this far in the first frames of the dive, on its patrol loop.
    private static float PathOfFishZero(string contentFolder, out int fishCount)
    {
        var runtime = new Runtime();
        runtime.Scenes.Load(SceneData.Load(SceneFiles.PathIn(contentFolder, "attack")));
        var all = new List<fish>();
        foreach (Node r in runtime.Scenes.RootNodes) r.GetComponentsInChildren(all, includeInactive: true);
        fishCount = all.Count;
        Node zero = all.Single(f => f.fishUnitID == 0).Node;
        // Distance is summed frame by frame because a fish on a loop can end near its start. The
        // 120 steps cover two seconds.
        float travelled = 0f;
        Vector3 last = zero.Position;
        for (int i = 0; i < 120; i++)
        {
            runtime.Step(1f / 60f);
            travelled += Vector3.Distance(last, zero.Position);
            last = zero.Position;
        }
        return travelled;
    }

    [Fact]
    public void Fewer_fish_and_a_faster_fish_zero_show_in_the_run_after_editing_the_attack_scene_source()
    {
        string source = Path.Combine(_dir, "content");
        Copy(ContentScenes.Source, source);
        string file = SceneFiles.PathIn(source, "attack");
        var scene = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        JsonObject fishes = Child((JsonObject)scene["roots"]![0]!, "Fishes");
        fishes["children"]!.AsArray().Remove(Child(fishes, "fish12"));
        JsonObject brain = Child(fishes, "fish0")["components"]!.AsArray().OfType<JsonObject>().Single(c => (string?)c["type"] == "fish");
        float speed = brain["fields"]!["moveSpeed"]!.GetValue<float>();
        brain["fields"]!["moveSpeed"] = speed * 3f;
        File.WriteAllText(file, scene.ToJsonString());
        // Built only after the edited file is written, since the constructor copies the scene
        // files at once.
        using var edited = new ContentScenes(source);

        float before = PathOfFishZero(ContentScenes.Content.Folder, out int fishBefore);
        float after = PathOfFishZero(edited.Folder, out int fishAfter);

        Assert.Equal(13, fishBefore);
        Assert.Equal(12, fishAfter);
        // The speed is tripled, and the bound of 2.5 leaves room for a path that does not grow by
        // exactly that factor.
        Assert.True(after > before * 2.5f, $"fish 0 swam {after} after the edit against {before} before");
    }
}
