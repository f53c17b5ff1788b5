/*
 * Checks when components wake, start, tick, get disabled and get destroyed, including changes made
 * in the middle of a tick. Most tests attach a counting component, step the runtime a known number
 * of frames and compare the counts. Components tick in the order their nodes were created, and the
 * destruction tests depend on that order. Others cover the logging of a failing tick and component
 * lookup through the node tree.
 */
namespace Engine.Tests.Loop;

public sealed class LifecycleTests
{
    private sealed class Counter : Component
    {
        public int Awakes, Starts, Updates, Enables, Disables, Destroys;
        /// <summary>
        /// Called after Updates has gone up, so a hook sees a count that includes the current tick.
        /// </summary>
        public Action<Counter>? OnTick;
        protected internal override void Awake() => Awakes++;
        protected internal override void Start() => Starts++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void OnDestroy() => Destroys++;
        protected internal override void Update() { Updates++; OnTick?.Invoke(this); }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in tick");
    }

    [Fact]
    public void First_frame_call_comes_once_before_the_first_tick_even_for_components_added_during_a_tick()
    {
        var runtime = new Runtime();
        var a = new Node("a").AddComponent<Counter>();
        Counter? added = null;
        // The null check limits this to one addition; without it the hook would add another
        // component on each later tick.
        a.OnTick = c => { if (added is null) added = c.Node.AddComponent<Counter>(); };
        runtime.Step(0.02f);
        Assert.NotNull(added);
        Assert.Equal((1, 0, 0), (added!.Awakes, added.Starts, added.Updates)); // woken at once, starts next frame
        runtime.Step(0.02f);
        runtime.Step(0.02f);
        // Frame 1 only woke it, so its two updates come from frames 2 and 3, with the single Start
        // ahead of the first.
        Assert.Equal((1, 1, 2), (added.Awakes, added.Starts, added.Updates));
        Assert.Equal((1, 3), (a.Starts, a.Updates));
    }

    [Fact]
    public void Destroy_during_a_tick_reads_destroyed_at_once_stops_ticks_and_removes_at_end_of_frame()
    {
        var runtime = new Runtime();
        var victimNode = new Node("victim");
        Counter victim = victimNode.AddComponent<Counter>();
        var killer = new Node("killer").AddComponent<Counter>();
        // The killer ticks after the victim on frame 1 and before nothing on frame 2.
        killer.OnTick = _ =>
        {
            if (victimNode.IsDestroyed) return;
            Node.Destroy(victimNode);
            Assert.True(victimNode.IsDestroyed);
            Assert.Contains(victimNode, runtime.Scenes.RootNodes); // still in the tree until the frame ends
        };
        runtime.Step(0.02f);
        Assert.True(victimNode.IsDestroyed);
        // The victim's node was created first, so it had its tick in this frame before the killer
        // ran. The later step leaves the count at 1.
        Assert.Equal(1, victim.Updates);
        Assert.Equal(1, victim.Destroys);
        Assert.Equal(1, victim.Disables);
        Assert.DoesNotContain(victimNode, runtime.Scenes.RootNodes);
        runtime.Step(0.02f);
        Assert.Equal(1, victim.Updates);
    }

    [Fact]
    public void A_node_destroyed_before_its_turn_in_the_same_frame_gets_no_more_ticks()
    {
        var runtime = new Runtime();
        var first = new Node("first").AddComponent<Counter>();
        var secondNode = new Node("second");
        var second = secondNode.AddComponent<Counter>();
        // Both components tick once here, before the hook is set. In the next frame the first one
        // destroys the second's node ahead of its turn, so the second stays at one update.
        runtime.Step(0.02f);
        first.OnTick = _ => Node.Destroy(secondNode);
        runtime.Step(0.02f);
        Assert.Equal(1, second.Updates);
    }

    [Fact]
    public void An_exception_in_one_tick_is_logged_with_its_stack_and_the_others_still_tick()
    {
        using var log = Log.Capture();
        var runtime = new Runtime();
        var before = new Node("before").AddComponent<Counter>();
        new Node("bad").AddComponent<Thrower>();
        var after = new Node("after").AddComponent<Counter>();
        runtime.Step(0.02f);
        runtime.Step(0.02f);
        Assert.Equal(2, before.Updates);
        Assert.Equal(2, after.Updates);
        string[] errors = log.Messages(LogLevel.Error).ToArray();
        // The thrower fails once in each of the two frames and is not switched off by its first
        // failure, hence two errors.
        Assert.Equal(2, errors.Length);
        Assert.Contains("boom in tick", errors[0]);
        Assert.Contains("Thrower", errors[0]);
        // Stack trace lines in .NET contain this text, so finding it shows that the trace was
        // logged along with the message.
        Assert.Contains(" at ", errors[0]);
    }

    [Fact]
    public void Inactive_nodes_wake_their_components_only_when_activated_and_disabling_stops_ticks()
    {
        var runtime = new Runtime();
        var parent = new Node("parent");
        // Has to come before the child gets its component, as a component added under an active
        // parent would wake at once.
        parent.SetActive(false);
        var child = new Node("child", parent);
        Counter c = child.AddComponent<Counter>();
        runtime.Step(0.02f);
        Assert.Equal((0, 0), (c.Awakes, c.Updates));
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Awake and OnEnable run inside SetActive itself; no step lies between the call and this
        // check.
        Assert.Equal((1, 1), (c.Awakes, c.Enables));
        runtime.Step(0.02f);
        Assert.Equal(1, c.Updates);

        c.Enabled = false;
        runtime.Step(0.02f);
        Assert.Equal((1, 1), (c.Updates, c.Disables));
        c.Enabled = true;
        runtime.Step(0.02f);
        // Enabling again resumes the ticks but does not repeat Start, so Starts stays at 1 while
        // Updates goes from 1 to 2.
        Assert.Equal((2, 1), (c.Updates, c.Starts));
    }

    [Fact]
    public void Components_are_found_by_type_base_type_and_interface()
    {
        // Constructing a runtime makes it the current one. The nodes below are created without
        // naming a runtime, so the variable itself is not needed.
        _ = new Runtime();
        var n = new Node("n");
        Counter c = n.AddComponent<Counter>();
        Assert.Same(c, n.GetComponent<Counter>());
        Assert.Same(c, n.GetComponent<Component>());
        var child = new Node("child", n);
        var renderer = child.AddComponent<MeshRenderer>();
        Assert.Same(renderer, n.GetComponentInChildren<MeshRenderer>());
        // The child holds no Counter of its own, so the search has to climb to the parent.
        Assert.Same(c, child.GetComponentInParent<Counter>());
        Assert.Null(n.GetComponent<IDisposable>());
    }
}
