/*
 * Checks nodes without stepping physics: world and local placement under parents, lookup by path,
 * name and tag, messages to methods by name, and components added by type. Most tests act on nodes
 * and read the result at once; only posted messages wait for a runtime step. NamedCalls.Filter is
 * static state shared between tests, so the test that sets it also clears it.
 */
namespace Engine.Tests.Scene;

public sealed class NodeTests
{
    [Fact]
    public void World_placement_follows_parents_and_survives_reparenting()
    {
        _ = new Runtime();
        var parent = new Node("p") { LocalPosition = new Vector3(10f, 0f, 0f), LocalScale = new Vector3(2f, 2f, 2f) };
        parent.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        var child = new Node("c", parent) { LocalPosition = new Vector3(0f, 0f, 1f) };
        // The child's (0, 0, 1) is doubled to (0, 0, 2), turned by 90 degrees to (2, 0, 0), then
        // moved by 10 to x = 12.
        Assert.True(Vector3.Distance(new Vector3(12f, 0f, 0f), child.Position) < 1e-4f);

        parent.LocalPosition = new Vector3(0f, 5f, 0f);
        Assert.True(Vector3.Distance(new Vector3(2f, 5f, 0f), child.Position) < 1e-4f);

        Vector3 before = child.Position;
        // Leaving the parent keeps the world placement, so the parent's scale of 2 moves into the
        // child's LocalScale.
        child.SetParent(null);
        Assert.True(Vector3.Distance(before, child.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 2f), child.LocalScale) < 1e-4f);
        // The way back: less the parent's position it is (2, 0, 0), turned back (0, 0, 2), and
        // halved (0, 0, 1).
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), parent.InverseTransformPoint(new Vector3(2f, 5f, 0f))) < 1e-4f);
    }

    [Fact]
    public void Under_a_parent_at_the_identity_the_world_placement_is_the_local_one_until_the_parent_moves()
    {
        _ = new Runtime();
        var root = new Node("root");
        var folder = new Node("folder", root);
        var fish = new Node("fish", folder) { Position = new Vector3(1f, 2f, 3f), Rotation = Quaternion.Euler(10f, 20f, 30f) };
        // Compared exactly, with no tolerance: under parents at the identity nothing may be lost
        // to matrix rounding.
        Assert.Equal(new Vector3(1f, 2f, 3f), fish.LocalPosition);
        Assert.True(Quaternion.Dot(Quaternion.Euler(10f, 20f, 30f), fish.Rotation) > 0.99999f);
        Assert.Equal(fish.LocalToWorld.m03, fish.Position.x);

        // the container moved (or turned, or grew): the child follows through the matrices again
        root.LocalPosition = new Vector3(0f, 10f, 0f);
        Assert.True(Vector3.Distance(new Vector3(1f, 12f, 3f), fish.Position) < 1e-5f);
        folder.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        // The folder's quarter turn takes (1, 2, 3) to (3, 2, -1), and the root adds 10 to y.
        Assert.True(Vector3.Distance(new Vector3(3f, 12f, -1f), fish.Position) < 1e-4f);
        fish.Position = new Vector3(0f, 10f, 5f);
        // Less the root's offset the target is (0, 0, 5), and turning it back by 90 degrees gives
        // (-5, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(-5f, 0f, 0f), fish.LocalPosition) < 1e-4f);

        // back at the identity, reads are local again
        root.LocalPosition = Vector3.zero;
        folder.LocalRotation = Quaternion.identity;
        Assert.Equal(fish.LocalPosition, fish.Position);
    }

    /// <summary>
    /// The nearest values outside the range on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        _ = new Runtime();
        var n = new Node("n");
        Assert.Throws<ArgumentOutOfRangeException>(() => n.Layer = layer);
    }

    [Fact]
    public void Find_by_path_and_by_name_and_tag_index_see_only_live_active_nodes()
    {
        var runtime = new Runtime();
        var root = new Node("Root");
        var a = new Node("A", root);
        var b = new Node("B", a) { Tag = "Food" };
        var c = new Node("C", root) { Tag = "Food" };
        // Find takes a path below the node itself, while FindByName also accepts one that starts
        // at a root's name.
        Assert.Same(b, root.Find("A/B"));
        Assert.Null(root.Find("A/X"));
        Assert.Same(b, Node.FindByName("B"));
        Assert.Same(b, Node.FindByName("Root/A/B"));

        var found = new List<Node>();
        runtime.Nodes.FindWithTag("Food", found);
        Assert.Equal([b, c], found);

        // Only the parent is switched off, yet B drops out of the searches with it.
        a.SetActive(false);
        found.Clear();
        runtime.Nodes.FindWithTag("Food", found);
        Assert.Equal([c], found);
        Assert.Null(Node.FindByName("B"));

        // The node leaves the tag search at once, with no step needed.
        Node.Destroy(c);
        found.Clear();
        runtime.Nodes.FindWithTag("Food", found);
        Assert.Empty(found);
        // Changing the tag of a destroyed node must neither throw nor bring it back. The other
        // Food node is still inactive, so nothing is found.
        c.Tag = "Other";
        Assert.Null(runtime.Nodes.FirstWithTag("Food"));
    }

    [Fact]
    public void Instance_ids_are_unique_and_a_node_cannot_join_its_own_subtree()
    {
        _ = new Runtime();
        var a = new Node("a");
        var b = new Node("b", a);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // b is a child of a, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// Records what reaches it by name, through one method with an argument and one without.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string?> Got = [];
        public void OnAnswer(string? text) => Got.Add(text);
        public void OnPing() => Got.Add("ping");
    }

    [Fact]
    public void Messages_call_named_methods_now_or_at_the_next_frame_and_unknown_nodes_are_reported()
    {
        var runtime = new Runtime();
        using var log = Log.Capture();
        Listener l = new Node("~Native").AddComponent<Listener>();
        // The return value counts the methods called, so an unknown name gives 0 and no exception.
        Assert.Equal(1, l.Node.SendMessage("OnAnswer", "now"));
        Assert.Equal(1, l.Node.SendMessage("OnPing"));
        Assert.Equal(0, l.Node.SendMessage("Missing", "x"));
        runtime.PostMessage("~Native", "OnAnswer", "later");
        runtime.PostMessage("~Nobody", "OnAnswer", "lost");
        // Posted messages are only queued here; they arrive with the next step.
        Assert.Equal(["now", "ping"], l.Got);
        runtime.Step(0.02f);
        Assert.Equal(["now", "ping", "later"], l.Got);
        // The sender is gone by delivery time, so a missing target is logged as an error.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("~Nobody"));
    }

    [Fact]
    public void The_rule_for_named_calls_is_asked_once_per_method_until_it_is_replaced()
    {
        _ = new Runtime();
        Listener l = new Node("listener").AddComponent<Listener>();
        var asked = new List<string>();
        try
        {
            // Notes each question and refuses only OnPing, so both answers can be seen to be
            // remembered.
            NamedCalls.Filter = m => { asked.Add(m.Name); return m.Name != "OnPing"; };
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(1, l.Node.SendMessage("OnAnswer", "x"));
                Assert.Equal(0, l.Node.SendMessage("OnPing"));
            }
            // Three rounds of calls, but one question per method: a refusal is kept just like a
            // permission.
            Assert.Equal(["OnAnswer", "OnPing"], asked);
            // a delivery asked before allocates nothing
            long before = GC.GetAllocatedBytesForCurrentThread();
            l.Node.SendMessage("OnPing");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // a new rule is asked afresh: what the old one allowed is not kept
            NamedCalls.Filter = m => m.Name == "OnPing";
            Assert.Equal(0, l.Node.SendMessage("OnAnswer", "y"));
            Assert.Equal(1, l.Node.SendMessage("OnPing"));
            // The refused "y" is missing, and the only ping dates from the new rule.
            Assert.Equal(["x", "x", "x", "ping"], l.Got);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the rule would stay in force for later
            // tests.
            NamedCalls.Filter = null;
        }
    }

    /// <summary>
    /// Its exception has to reach the caller as it is, not wrapped by reflection.
    /// </summary>
    private sealed class Refusing : Component
    {
        public Refusing() => throw new InvalidOperationException("not here");
    }

    private sealed class NeedsArgument(int size) : Component
    {
        public int Size { get; } = size;
    }

    /// <summary>
    /// A private constructor is enough for adding by type.
    /// </summary>
    private sealed class Hidden : Component
    {
        private Hidden() { }
    }

    [Fact]
    public void A_component_added_by_type_is_built_by_its_parameterless_constructor_whose_own_error_surfaces()
    {
        _ = new Runtime();
        var n = new Node("n");
        Assert.IsType<Hidden>(n.AddComponent(typeof(Hidden)));
        Assert.Equal("not here", Assert.Throws<InvalidOperationException>(() => n.AddComponent(typeof(Refusing))).Message);
        Assert.Contains("no parameterless constructor", Assert.Throws<InvalidOperationException>(() => n.AddComponent(typeof(NeedsArgument))).Message, StringComparison.Ordinal);
        // The two failed additions left nothing on the node; only Hidden is there.
        Assert.Single(n.GetComponents<Component>());
    }
}
