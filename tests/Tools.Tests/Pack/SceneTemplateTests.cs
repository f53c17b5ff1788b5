/*
 * Packs a private copy of a scene fixture and checks how nodes built from a bundle's template come
 * out. xUnit makes a new instance for each test case, so the constructor copies the fixture to a
 * fresh temporary folder, the test may edit those sources, and Dispose deletes the lot. The good
 * path packs, loads the packed scene in a Runtime and inspects the nodes; the bad path damages a
 * source, and Faults turns the pack's exception into text to search. Several expectations carry
 * line numbers of the fixture's JSON, so the layout of those files is part of the tests.
 */
using Engine;
using Tools.Pack;
using Tools.Tests.Scenes;

namespace Tools.Tests.Pack;

/// <summary>
/// Scene nodes that instance a template of a bundle, with their overrides: the fixture
/// tests/Tools.Tests/fixtures/templated-scene is a shoal of 50 copies of one fish template.
/// </summary>
public sealed class SceneTemplateTests : IDisposable
{
    /// <summary>
    /// Source is the repository's content folder, so its parent is the repository root, from which
    /// the fixture's path is built.
    /// </summary>
    private static readonly string Fixture = Path.Combine(Path.GetDirectoryName(PackedContent.Source)!, "tests", "Tools.Tests", "fixtures", "templated-scene");

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-templates-" + Guid.NewGuid().ToString("N"));
    private string Source => Path.Combine(_dir, "content");
    /// <summary>
    /// The constructor leaves this folder uncreated: a refused pack is later recognised by its
    /// absence.
    /// </summary>
    private string Out => Path.Combine(_dir, "out");
    private string ScenePath => Path.Combine(Source, "scenes", "shoal.scene.json");

    public SceneTemplateTests()
    {
        foreach (string file in Directory.GetFiles(Fixture, "*", SearchOption.AllDirectories))
        {
            // The path relative to the fixture keeps the folder layout, which the pack reads its
            // scenes and bundles by.
            string to = Path.Combine(Source, Path.GetRelativePath(Fixture, file));
            // File.Copy creates no folders; for one that already exists this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Calls the pipeline directly and not through the command line, so a fault arrives as an
    /// exception with its message and not as an exit code.
    /// </summary>
    private void Pack() => PackPipeline.Default().Run(new PackOptions(Source, Out, "1.0.0.1", "T3mplK3y"));

    private string Faults()
    {
        // Assert.Throws takes exactly this exception type, not a derived one. The message holds
        // one fault a line, which callers split or search.
        var e = Assert.Throws<InvalidOperationException>(Pack);
        return e.Message;
    }

    [Fact]
    public void Fifty_instances_in_under_a_hundred_lines_load_as_full_copies_with_their_overrides()
    {
        // Bounds the source file: fifty fish in under a hundred lines leaves no room to write each
        // one out.
        Assert.True(File.ReadAllLines(ScenePath).Length < 100);
        Pack();
        var runtime = new Runtime();
        Node root = runtime.Scenes.Load(SceneData.Load(SceneFiles.PathIn(Out, "shoal")))[0];

        Assert.Equal(50, root.ChildCount);
        for (int i = 0; i < root.ChildCount; i++)
        {
            Node fish = root.GetChild(i);
            Assert.Equal("fish" + (i + 1), fish.Name);
            // references inside the template reach each copy's own nodes
            Node tail = fish.Find("Tail")!;
            fish f = fish.GetComponent<fish>()!;
            // Compares references, so a copy that pointed at another fish's Tail would fail even
            // though the names are equal.
            Assert.Same(tail, f.posParent);
            Assert.Equal([tail, fish], f.scaleNode);
            Assert.Equal("fish_0.8", fish.GetComponent<MeshRenderer>()!.Mesh!.Name);
        }
        Node first = root.Find("fish1")!, second = root.Find("fish2")!, third = root.Find("fish3")!;
        Assert.Equal(new Vector3(0.37f, 0f, 2.17f), third.LocalPosition);
        // 1.5 is the speed in the template file: the 4 that fish1 sets must not reach its
        // siblings.
        Assert.Equal(1.5f, third.GetComponent<fish>()!.moveSpeed);
        Assert.Equal("silver", third.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        // a component of the template's type takes the overriding fields and keeps the others
        Assert.Equal(4f, first.GetComponent<fish>()!.moveSpeed);
        Assert.Same(first.Find("Tail"), first.GetComponent<fish>()!.posParent);
        Assert.Equal("orange", first.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        // The override has to merge into the template's component; adding a second fish beside it
        // would pass the speed check but fail here.
        Assert.Single(first.GetComponents<fish>());
        // a child named like the template's lies over it; another is added
        Assert.Equal(new Vector3(2, 2, 2), second.LocalScale);
        Assert.Equal(new Vector3(0, 0, -0.8f), second.Find("Tail")!.LocalPosition);
        Assert.Equal(new Vector3(0, 0.2f, 0), second.Find("Fin")!.LocalPosition);
        // Tail and Fin make two; a Tail added beside the template's, not laid over it, would make
        // three.
        Assert.Equal(2, second.ChildCount);
        // the scene refers to an instance like to any of its nodes, and to the components it has from the template
        Assert.Same(first, root.GetComponent<CameraCtrl>()!.mCamera);
        Assert.Same(third.GetComponent<fish>(), root.GetComponent<FishAnimatorEvent>()!.mFish);
    }

    [Fact]
    public void Data_from_a_script_cannot_build_through_a_template_what_it_may_not_name()
    {
        Pack();
        var runtime = new Runtime();
        // the game admits to scripts' data only what scripts reach; here, no fish
        DataTypes.Filter = t => t != typeof(fish);
        // The text names only the template and never the type fish, so the refusal has to come
        // from what the template would build.
        SceneData data = SceneData.Parse("""
            {"name": "s", "roots": [{"name": "r", "children": [{"template": "reef/Fish"}]}]}
            """, "script");
        // The parsed text brings no bundles along; the packed scene's assets let reef/Fish
        // resolve, so that the load gets as far as the type check.
        data.Assets = SceneData.Load(SceneFiles.PathIn(Out, "shoal")).Assets;

        var e = Assert.Throws<InvalidOperationException>(() => runtime.Scenes.Load(data));
        Assert.Contains("data from a script may not name the type fish", e.Message);
        // A refused load must leave no half-built root behind in the running scene.
        Assert.DoesNotContain(runtime.Scenes.RootNodes, n => n.Name == "r");
    }

    /// <summary>
    /// Each row holds a label, the text to find, its replacement and the fragments that must share
    /// one fault line. Replacing the first "moveSpeed": 4 with "moveSpeeed": 4, for example, must
    /// give a line with shoal.scene.json:7:, node "fish1" and the unknown field. Adding or removing
    /// lines in the scene file shifts these numbers.
    /// </summary>
    public static TheoryData<string, string, string, string[]> BadOverrides => new()
    {
        { "unknown field", "\"moveSpeed\": 4", "\"moveSpeeed\": 4", ["shoal.scene.json:7:", "node \"fish1\"", "fish.moveSpeeed: unknown field"] },
        { "wrong value", "\"moveSpeed\": 4", "\"moveSpeed\": \"fast\"", ["shoal.scene.json:7:", "node \"fish1\"", "fish.moveSpeed: expected a number, found a text"] },
        { "missing asset", "reef/orange", "reef/blue", ["shoal.scene.json:7:", "node \"fish1\"", "MeshRenderer.SharedMaterial: no Material \"reef/blue\""] },
        { "unknown key of a child laid over", "\"name\": \"Tail\", \"position\"", "\"name\": \"Tail\", \"positoin\"", ["shoal.scene.json:8:", "node \"fish2/Tail\"", "unknown key \"positoin\""] },
        { "unknown template", "\"template\": \"reef/Fish\", \"name\": \"fish3\"", "\"template\": \"reef/Fsh\", \"name\": \"fish3\"", ["shoal.scene.json:9:", "node \"fish3\"", "no template \"reef/Fsh\""] },
        { "unknown key at the root", "\"roots\": [", "\"bogusFieldXyz\": 1, \"roots\": [", ["shoal.scene.json:3:", "unknown key \"bogusFieldXyz\" at the scene's root"] },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void A_bad_override_is_refused_naming_file_line_node_and_field(string what, string from, string to, string[] expected)
    {
        string text = File.ReadAllText(ScenePath);
        // Fails clearly when the fixture no longer holds the text; ReplaceFirst would otherwise
        // throw on an index of -1.
        Assert.Contains(from, text);
        File.WriteAllText(ScenePath, ReplaceFirst(text, from, to));
        string faults = Faults();
        // One line must hold every fragment; matches scattered over several faults do not count.
        // With no such line the empty text makes the next assertion print all faults.
        string line = faults.Split('\n').FirstOrDefault(l => expected.All(l.Contains)) ?? "";
        Assert.True(line.Length > 0, $"{what}: no fault with {string.Join(", ", expected)} in:\n{faults}");
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_template_fault_is_told_once_in_the_template_and_a_template_cannot_instance_itself()
    {
        string template = Path.Combine(Source, "bundles", "reef", "Fish.template.json");
        // Plants two faults at once, both of which one run must report. Neither replacement adds a
        // line break, so the template's line numbers stay as they are.
        File.WriteAllText(template, File.ReadAllText(template)
            .Replace("\"moveSpeed\": 1.5", "\"moveSped\": 1.5")
            .Replace("{ \"name\": \"Tail\"", "{ \"template\": \"reef/Fish\" }, { \"name\": \"Tail\""));
        string[] faults = Faults().Split('\n');
        // Fifty fish use this template, yet its fault may appear only once, and under the
        // template's name and line.
        Assert.Single(faults, l => l.Contains("reef/Fish:5:", StringComparison.Ordinal) && l.Contains("fish.moveSped: unknown field", StringComparison.Ordinal));
        Assert.Contains(faults, l => l.Contains("reef/Fish:8:", StringComparison.Ordinal) && l.Contains("template \"reef/Fish\" instances itself", StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes only the first match, where string.Replace would change them all: "a4b4" with "4" to
    /// "5" gives "a5b4". The text must occur, since an index of -1 makes the slice throw.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}
