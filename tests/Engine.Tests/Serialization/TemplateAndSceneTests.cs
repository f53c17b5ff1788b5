/*
 * Covers the two ways a node tree is copied, by cloning live nodes and by storing them as
 * TemplateData, and how scenes are parsed, loaded and unloaded. BuildTemplate makes one tree whose
 * Wiring component holds a reference, array, enum, struct or plain object for each case, and three
 * tests check what a copy makes of it. The scene tests look at rejected text, unknown component
 * types, and which roots are left after a load.
 */
namespace Engine.Tests.Serialization;

public sealed class TemplateAndSceneTests
{
    /// <summary>
    /// Hungry is what the template uses, because Calm is the default and would also be read from a
    /// field that was never filled.
    /// </summary>
    public enum Mood { Calm, Hungry }

    [Serializable]
    public sealed class Tuning
    {
        public float Speed = 1f;
        public List<int> Steps = [];
    }

    public sealed class Wiring : Component
    {
        public Node? Target;
        public Wiring? Peer;
        public Node? Outside;
        public Node[] Points = [];
        public Mood Mood;
        public Vector3 Offset;
        public Color Tint = Color.white;
        public string Label = "";
        public Tuning Tuning = new();
        /// <summary>
        /// Tells when Awake ran: -1 means not at all, 0 before Points was filled, and 2 after it,
        /// for the two points of the template.
        /// </summary>
        public int AwakeSawPoints = -1;

        protected internal override void Awake() => AwakeSawPoints = Points.Length;
    }

    private static Node BuildTemplate(Node outside)
    {
        var root = new Node("Fish");
        var head = new Node("Head", root) { LocalPosition = new Vector3(0f, 0f, 1f) };
        var tail = new Node("Tail", root) { Tag = "Fin", Layer = 9 };
        // An inactive child shows that activation is copied and that references to an inactive
        // node still resolve.
        tail.SetActive(false);
        Wiring w = root.AddComponent<Wiring>();
        Wiring peer = head.AddComponent<Wiring>();
        w.Target = head;
        // Refers to a component on another node of the tree, so it must be mapped to the copied
        // component and not just to the copied node.
        w.Peer = peer;
        w.Outside = outside;
        w.Points = [head, tail];
        w.Mood = Mood.Hungry;
        w.Offset = new Vector3(1f, 2f, 3f);
        w.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        w.Label = "template";
        // The values differ from the defaults of Tuning, 1 and an empty list, so a freshly made
        // object would not pass for a copied one.
        w.Tuning = new Tuning { Speed = 4f, Steps = [1, 2] };
        return root;
    }

    [Fact]
    public void Clone_copies_the_tree_and_points_internal_references_at_the_copy()
    {
        _ = new Runtime();
        var outside = new Node("Outside");
        Node template = BuildTemplate(outside);
        Node copy = Node.Instantiate(template);

        Wiring src = template.GetComponent<Wiring>()!;
        Wiring w = copy.GetComponent<Wiring>()!;
        Node copyHead = copy.Find("Head")!;
        Node copyTail = copy.Find("Tail")!;
        Assert.NotSame(template, copy);
        Assert.Same(copyHead, w.Target);
        Assert.Same(copyHead.GetComponent<Wiring>(), w.Peer);
        Assert.Same(outside, w.Outside);               // outside the template: kept
        Assert.Equal([copyHead, copyTail], w.Points);
        // The elements were mapped to the copy, so the array holding them must be a new one, or
        // the template's own points would change too.
        Assert.NotSame(src.Points, w.Points);
        Assert.NotSame(src.Tuning, w.Tuning);         // plain data copied, not shared
        Assert.NotSame(src.Tuning.Steps, w.Tuning.Steps);
        Assert.Equal(new[] { 1, 2 }, w.Tuning.Steps);
        Assert.Equal(2, w.AwakeSawPoints);            // woke only once the fields were filled
        Assert.False(copyTail.ActiveSelf);
        Assert.Equal(("Fin", 9), (copyTail.Tag, copyTail.Layer));
        Assert.Equal(new Vector3(0f, 0f, 1f), copyHead.LocalPosition);
    }

    [Fact]
    public void Saved_template_round_trips_through_json_with_references_values_and_activation()
    {
        _ = new Runtime();
        Node template = BuildTemplate(new Node("Outside"));
        string json = TemplateData.FromNode(template).ToJson();

        // Parse is given a name for the text, which the tests of broken scene text expect to see
        // in errors.
        Node built = TemplateData.Parse(json, "fish.json").Instantiate();
        Wiring w = built.GetComponent<Wiring>()!;
        Assert.Same(built.Find("Head"), w.Target);
        Assert.Same(built.Find("Head")!.GetComponent<Wiring>(), w.Peer);
        Assert.Null(w.Outside);                       // a reference out of the tree cannot be stored
        Assert.Equal(Mood.Hungry, w.Mood);
        Assert.Equal(new Vector3(1f, 2f, 3f), w.Offset);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), w.Tint);
        Assert.Equal("template", w.Label);
        Assert.Equal(4f, w.Tuning.Speed);
        Assert.Equal(new[] { 1, 2 }, w.Tuning.Steps);
        Assert.Equal(2, w.AwakeSawPoints);
        Assert.False(built.Find("Tail")!.ActiveSelf);
    }

    [Fact]
    public void A_template_saved_in_memory_instantiates_without_a_text_round_trip()
    {
        _ = new Runtime();
        // Without text in between, the values are read from the JSON nodes as FromNode made them,
        // which can hold numbers in another form than parsed ones.
        Node built = TemplateData.FromNode(BuildTemplate(new Node("Outside"))).Instantiate();
        Wiring w = built.GetComponent<Wiring>()!;
        Assert.Equal(new Vector3(1f, 2f, 3f), w.Offset);
        Assert.Equal(4f, w.Tuning.Speed);
        Assert.Equal(new[] { 1, 2 }, w.Tuning.Steps);
        Assert.Equal(Mood.Hungry, w.Mood);
    }

    /// <summary>
    /// The three cases fail at different depths: text that is no JSON, JSON that is not an object,
    /// and an object without roots.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"name\": \"x\"}")]
    public void Scene_text_that_does_not_parse_names_the_file(string text)
    {
        var e = Assert.Throws<FormatException>(() => SceneData.Parse(text, "broken.scene.json"));
        Assert.Contains("broken.scene.json", e.Message);
    }

    [Fact]
    public void Unknown_component_types_are_reported_and_skipped()
    {
        var runtime = new Runtime();
        using var log = Log.Capture();
        var scene = SceneData.Parse("""{"name":"s","roots":[{"name":"a","components":[{"type":"No.Such.Type"}]}]}""", "s.json");
        var roots = runtime.Scenes.Load(scene);
        // The node is still built when its component is not, so one unknown type does not cost the
        // scene a node.
        Assert.Equal("a", Assert.Single(roots).Name);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("No.Such.Type"));
    }

    [Fact]
    public void Loading_a_scene_keeps_surviving_nodes_and_replaces_the_rest()
    {
        var runtime = new Runtime();
        var keeper = new Node("Keeper");
        var child = new Node("Child", keeper);
        child.MarkSurviveSceneLoad();                  // marks the root above it
        var doomed = new Node("Doomed");
        var sceneNode = new Node("Level");
        // The data is taken while sceneNode is alive. The node itself belongs to what the load
        // replaces, and a new Level node is built from the data.
        SceneData level = SceneData.FromNodes("Level", [sceneNode]);

        runtime.Scenes.Load(level);
        // Destruction is checked only after a step, which gives the runtime a frame to carry it
        // out.
        runtime.Step(0.02f);

        Assert.False(keeper.IsDestroyed);
        Assert.True(doomed.IsDestroyed);
        Assert.True(sceneNode.IsDestroyed);            // the old copy went with the old scene
        Assert.Contains(runtime.Scenes.RootNodes, n => n.Name == "Level" && !n.IsDestroyed);
        Assert.Contains(keeper, runtime.Scenes.RootNodes);

        // Unload returns the number of roots it removed. Keeper survived the load and is not
        // counted with the scene's single root.
        Assert.Equal(1, runtime.Scenes.Unload("Level"));
        runtime.Step(0.02f);
        Assert.Equal([keeper], runtime.Scenes.RootNodes);
    }
}
