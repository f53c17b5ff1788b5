/*
 * Checks that a scene of several roots keeps its node and component references through saving and
 * loading, and that scene data built in memory loads without going through text. The nodes are
 * built under one Runtime and loaded into a second, so what is compared comes from the stored
 * data.
 */
namespace Engine.Tests.Serialization;

public sealed class SceneRootsTests
{
    private sealed class Pointer : Component
    {
        public Node? Target;
        public Camera? Lens;
    }

    [Fact]
    public void References_in_each_root_resolve_inside_that_root()
    {
        _ = new Runtime();
        var roots = new List<Node>();
        for (int i = 0; i < 2; i++)
        {
            var root = new Node("root" + i);
            var child = new Node("child" + i, root);
            // The filler child and its Light make each root deeper than the referenced objects,
            // and both roots have the same shape, so a reference resolved in the wrong root fails
            // the identity checks.
            new Node("filler" + i, child).AddComponent<Light>();
            Camera cam = child.AddComponent<Camera>();
            Pointer p = root.AddComponent<Pointer>();
            p.Target = child;
            p.Lens = cam;
            roots.Add(root);
        }
        SceneData data = SceneData.FromNodes("two", roots);

        var other = new Runtime();
        IReadOnlyList<Node> loaded = other.Scenes.Load(SceneData.Parse(data.ToJson(), "two.json"));

        for (int i = 0; i < 2; i++)
        {
            Pointer p = loaded[i].GetComponent<Pointer>()!;
            Assert.Same(loaded[i].GetChild(0), p.Target);
            Assert.Same(loaded[i].GetChild(0).GetComponent<Camera>(), p.Lens);
        }
    }

    [Fact]
    public void Scene_data_made_in_memory_loads_like_parsed_text()
    {
        _ = new Runtime();
        var node = new Node("cam");
        Camera cam = node.AddComponent<Camera>();
        cam.FieldOfView = 42.5f;
        cam.BackgroundColor = new Color(0.25f, 0.5f, 0.75f);
        // The node refers to itself, so loading also has to resolve a reference to the root.
        node.AddComponent<Pointer>().Target = node;
        SceneData data = SceneData.FromNodes("mem", [node]);

        var other = new Runtime();
        // Capture starts after the data is made, so only errors logged from the load onwards
        // count.
        using var sink = Log.Capture();
        Camera loaded = other.Scenes.Load(data)[0].GetComponent<Camera>()!;
        Assert.Equal(42.5f, loaded.FieldOfView);
        Assert.Equal(0.75f, loaded.BackgroundColor.b);
        Assert.Empty(sink.Messages(LogLevel.Error));
    }
}
