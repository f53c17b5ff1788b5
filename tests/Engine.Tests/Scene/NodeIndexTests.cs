/*
 * Checks two things the node registry keeps up to date: a version number that changes with any
 * tested change of placement, and a list of nodes per tag. Both are read from runtime.Nodes before
 * and after nodes are altered, with no step in between.
 */
namespace Engine.Tests.Scene;

public sealed class NodeIndexTests
{
    [Fact]
    public void The_transform_version_moves_on_every_placement_change_and_not_on_reads()
    {
        var runtime = new Runtime();
        var parent = new Node("parent");
        var child = new Node("child", parent);
        NodeRegistry nodes = runtime.Nodes;

        // The entries run in order on the same two nodes; "parent moved" has to come before the
        // child is detached.
        var changes = new (string What, Action Change)[]
        {
            ("position", () => child.LocalPosition = new Vector3(1, 0, 0)),
            ("rotation", () => child.Rotation = Quaternion.Euler(0, 30, 0)),
            ("scale", () => child.LocalScale = new Vector3(2, 2, 2)),
            ("parent moved", () => parent.Position = new Vector3(0, 5, 0)),
            ("re-parented", () => child.SetParent(null)),
        };
        foreach (var (what, change) in changes)
        {
            int before = nodes.TransformVersion;
            change();
            Assert.True(nodes.TransformVersion != before, what);
        }

        int settled = nodes.TransformVersion;
        _ = child.Position;
        _ = parent.LocalToWorld;
        Assert.Equal(settled, nodes.TransformVersion);
    }

    [Fact]
    public void The_tag_index_is_one_live_list_holding_inactive_nodes_too()
    {
        var runtime = new Runtime();
        // Fetched before any node has the tag, so the same list must fill up later.
        IReadOnlyList<Node> food = runtime.Nodes.Tagged("Food");
        Assert.Empty(food);

        var a = new Node("a") { Tag = "Food" };
        var b = new Node("b") { Tag = "Food" };
        b.SetActive(false);
        Assert.Same(food, runtime.Nodes.Tagged("Food"));
        Assert.Equal([a, b], food);

        var found = new List<Node>();
        // Unlike the index, this search leaves out the inactive node.
        runtime.Nodes.FindWithTag("Food", found);
        Assert.Equal([a], found);

        a.Tag = "Other";
        Assert.Equal([b], food);
    }
}
