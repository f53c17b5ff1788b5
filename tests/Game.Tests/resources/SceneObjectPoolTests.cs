/*
 * Runs the scene-object pools through their shared manager and checks where clones sit in the node
 * tree, what gets destroyed and which refusals log an error. The constructor gives each test its
 * own Runtime, log sink and template; a test creates a pool from that template, then drives
 * Allocate, Recycle, the cap or clearing. Idle clones sit inactive under the pool's own node,
 * while clones in use have no parent. The manager is reached through a static Instance and the
 * name "bubbles" recurs, so the tests hold only if no pool outlives its test.
 */
using Engine;

namespace Game.Tests.Resources;

public sealed class SceneObjectPoolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists before the first
    /// Node is created.
    /// </summary>
    private readonly Runtime _runtime = new();
    private readonly MemoryLogSink _log = new();
    private readonly Node _template;

    public SceneObjectPoolTests()
    {
        Log.AddSink(_log);
        // The position, the marker value 7 and the child all differ from a blank node, so a test
        // can tell a full clone from an empty one.
        _template = new Node("Bubble") { Position = new Vector3(1, 2, 3) };
        _template.AddComponent<Marker>().Value = 7;
        new Node("Shine", _template);
    }

    public void Dispose() => _log.Dispose();

    public sealed class Marker : Component
    {
        public int Value;
    }

    private static CSceneObjectPoolMgr Mgr => CSceneObjectPoolMgr.Instance;

    [Fact]
    public void A_new_pool_parks_its_ahead_clone_inactive_under_Pools_and_its_own_node()
    {
        // The last two arguments are the cap and the number of clones made ahead: with 10 and 1,
        // count starts at 1.
        CSceneObjectPool pool = Mgr.CreateSceneObjectPool(_template, "bubbles", 10, 1);

        Node root = Mgr.PoolMgrRoot;
        Assert.Equal("Pools", root.Name);
        Assert.True(root.SurvivesSceneLoad);
        Node poolRoot = Assert.Single(root.Children);
        Assert.Equal("bubbles", poolRoot.Name);
        Node idle = Assert.Single(poolRoot.Children);
        Assert.False(idle.ActiveSelf);
        Assert.Equal(7, idle.GetComponent<Marker>()!.Value);
        Assert.Equal(1, pool.count);
        Assert.Equal("bubbles", pool.poolName);
        Assert.True(Mgr.CheckIsExistPool("bubbles"));
    }

    [Fact]
    public void Allocate_detaches_an_idle_clone_without_activating_it_then_clones_anew()
    {
        CSceneObjectPool pool = Mgr.CreateSceneObjectPool(_template, "bubbles", 10, 1);
        // Taken before Allocate, which detaches the clone from the pool's node.
        Node idle = pool.PoolRoot!.GetChild(0);

        Node first = pool.Allocate();
        Assert.Same(idle, first);
        Assert.Null(first.Parent);
        Assert.False(first.ActiveSelf);

        // The one idle clone is out, so this call has to copy the template. The copy comes out
        // active where the reused clone came out inactive, so a caller must set the active state
        // itself.
        Node second = Mgr.Allocate("bubbles")!;
        Assert.NotSame(first, second);
        Assert.Equal("Shine", second.GetChild(0).Name);
        Assert.Equal(new Vector3(1, 2, 3), second.Position);
        Assert.True(second.ActiveSelf); // as the template is
    }

    [Fact]
    public void Returning_twice_or_a_destroyed_node_logs_and_changes_nothing()
    {
        CSceneObjectPool pool = Mgr.CreateSceneObjectPool(_template, "bubbles", 10, 0);
        Node n = pool.Allocate();
        Assert.True(pool.Recycle(n));
        Assert.False(n.ActiveSelf);
        Assert.Same(pool.PoolRoot, n.Parent);

        Assert.False(Mgr.Recycle("bubbles", n));
        // Count goes from 0 to 1 with the first return, stays there on the repeat, and drops to 0
        // as this call takes the node back. The destroyed node and the null then leave it at 0,
        // which makes three refusals and three errors.
        Node gone = pool.Allocate();
        gone.Destroy();
        Assert.False(pool.Recycle(gone));
        Assert.False(pool.Recycle(null!));

        Assert.Equal(0, pool.count);
        Assert.Equal(3, _log.Messages(LogLevel.Error).Count(m => m == "recycle obj is null or repeat recycle"));
    }

    [Fact]
    public void A_full_pool_destroys_the_returned_node()
    {
        // Two clones made ahead fill a cap of 2 from the start, so the first return is already one
        // too many.
        CSceneObjectPool pool = Mgr.CreateSceneObjectPool(_template, "bubbles", 2, 2);
        Node extra = Node.Instantiate(_template);

        Assert.False(pool.Recycle(extra));
        Assert.True(extra.IsDestroyed);
        Assert.Equal(2, pool.count);
        // A full pool answers false just as a bad return does, but logs nothing, so the result
        // alone does not tell the two apart.
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Lowering_the_cap_destroys_idle_nodes_from_the_top_and_forgets_their_ids()
    {
        // A cap of 0 does not limit the pool here: all four returned nodes stay idle until the cap
        // is set to 1.
        CSceneObjectPool pool = Mgr.CreateSceneObjectPool(_template, "bubbles", 0, 0);
        Node[] nodes = Enumerable.Range(0, 4).Select(_ => pool.Allocate()).ToArray();
        foreach (Node n in nodes) pool.Recycle(n);

        // Nodes 0 to 3 went back in that order, so 3 lies on top. Trimming to 1 takes 3, 2 and 1
        // and leaves node 0, the next one handed out.
        pool.maxCount = 1;

        Assert.Equal(1, pool.count);
        Assert.Equal([false, true, true, true], nodes.Select(n => n.IsDestroyed));
        Assert.Same(nodes[0], pool.Allocate());
    }

    [Fact]
    public void A_clone_in_an_unloaded_scene_is_gone_and_the_pool_keeps_its_idle_nodes()
    {
        CSceneObjectPool pool = Mgr.CreateSceneObjectPool(_template, "bubbles", 10, 2);
        // Out of the pool the clone has no parent and belongs to the loaded scene, while the idle
        // one stays under the Pools root, which survives the load.
        Node used = pool.Allocate();
        used.SetActive(true);

        _runtime.Scenes.Load(new SceneData { Name = "Next" });
        _runtime.Step(0.02f);

        Assert.True(used.IsDestroyed);
        Assert.Equal(1, pool.count);
        Node idle = pool.Allocate();
        Assert.False(idle.IsDestroyed);
        Assert.True(pool.Recycle(idle));
    }

    [Fact]
    public void A_second_pool_of_a_name_is_refused_and_the_first_returned()
    {
        CSceneObjectPool first = Mgr.CreateSceneObjectPool(_template, "bubbles", 10, 0);
        // The other template, the cap of 3 and the three clones ahead are all ignored; otherwise
        // count would be 3 and not 0.
        CSceneObjectPool again = Mgr.CreateSceneObjectPool(new Node("Other"), "bubbles", 3, 3);

        Assert.Same(first, again);
        Assert.Equal(0, first.count);
        Assert.Equal("repeat create pool -> bubbles", Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Names_of_no_pool_give_null_with_an_error_or_false_silently()
    {
        Assert.Null(Mgr.Allocate("nothing"));
        Assert.Equal("the pool is null -> nothing", Assert.Single(_log.Messages(LogLevel.Error)));
        // The message count stays at one after this call, which shows that an unknown name is
        // logged by Allocate but not by Recycle.
        Assert.False(Mgr.Recycle("nothing", new Node("x")));
        Assert.Single(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Clearing_a_pool_destroys_its_idle_nodes_and_node_but_not_the_clones_in_use()
    {
        CSceneObjectPool pool = Mgr.CreateSceneObjectPool(_template, "bubbles", 10, 2);
        Node inUse = pool.Allocate();
        Node poolRoot = pool.PoolRoot!;
        Node idle = poolRoot.GetChild(0);
        Mgr.CreateSceneObjectPool(_template, "others", 10, 1);

        Mgr.ClearSceneObjectPool("bubbles");

        Assert.False(Mgr.CheckIsExistPool("bubbles"));
        Assert.True(Mgr.CheckIsExistPool("others"));
        Assert.True(idle.IsDestroyed && poolRoot.IsDestroyed);
        Assert.False(inUse.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => pool.Allocate()); // its template is forgotten

        CSceneObjectPool fresh = Mgr.CreateSceneObjectPool(_template, "bubbles", 10, 1);
        // Destroys land at the end of a frame, so one step runs before the children are read. The
        // new pool's node then follows "others".
        _runtime.Step(0.02f);
        Assert.Equal(["others", "bubbles"], Mgr.PoolMgrRoot.Children.Select(c => c.Name));
        Assert.Equal(1, fresh.count);
    }

    [Fact]
    public void A_template_from_a_bundle_is_pooled_like_a_node()
    {
        // The template goes through JSON and back, so the marker value must survive being written
        // and parsed. The clone takes its name "Bubble" from the node data, not from the asset or
        // the pool.
        var data = TemplateData.Parse(TemplateData.FromNode(_template).ToJson(), "bubble");
        CSceneObjectPool pool = Mgr.CreateSceneObjectPool(new TemplateAsset(data) { Name = "bubble" }, "from_bundle", 10, 1);

        Node n = pool.Allocate();
        Assert.Equal("Bubble", n.Name);
        Assert.Equal(7, n.GetComponent<Marker>()!.Value);
    }
}
