/*
 * Covers how the game's shared objects come into being, are replaced and are kept apart. The
 * manager tests create a Runtime, then read Instance properties, since the first read is what
 * builds a manager node under MgrRoot. The Counted tests exercise CSingletonProperty without an
 * engine, counting initialisations in a static field that each of them resets first. The last test
 * runs the same reads in two engine scopes on two threads and compares the results holder by
 * holder.
 */
using Engine;

namespace Game.Tests.Core;

public sealed class ManagerNodeTests
{
    [Fact]
    public void First_manager_creates_the_surviving_root_and_later_ones_join_it()
    {
        var runtime = new Runtime();
        CEventMgr events = CEventMgr.Instance;
        Node root = events.Node.Parent!;
        Assert.Equal("MgrRoot", root.Name);
        Assert.True(root.SurvivesSceneLoad);
        Assert.Equal(["CEventMgr"], root.Children.Select(c => c.Name));

        CResourceMgr resources = CResourceMgr.Instance;
        Assert.Same(root, resources.Node.Parent);
        Assert.Equal(["CEventMgr", "CResourceMgr"], root.Children.Select(c => c.Name));
        Assert.Same(events, CEventMgr.Instance);

        Assert.Equal("CAudioMgr", CAudioMgr.Instance.Node.Name);
        Assert.Equal("CLuaManager", CLuaMgr.Instance.Node.Name);

        // A scene load would normally take the old scene's nodes with it; the step afterwards
        // gives the load and any pending destruction a frame to happen before the manager is
        // checked.
        runtime.Scenes.Load(new SceneData { Name = "Other" });
        runtime.Step(0.02f);
        Assert.False(events.IsDestroyed);
        Assert.Same(events, CEventMgr.Instance);
    }

    [Fact]
    public void A_destroyed_manager_node_is_made_again_under_the_root_and_a_destroyed_root_too()
    {
        var runtime = new Runtime();
        CEventMgr first = CEventMgr.Instance;
        Node root = first.Node.Parent!;
        Node.Destroy(first.Node);
        // The test steps one frame after Destroy before it reads Instance again, so the manager is
        // looked up once the removal has gone through.
        runtime.Step(0.02f);

        CEventMgr second = CEventMgr.Instance;
        Assert.NotSame(first, second);
        Assert.Same(root, second.Node.Parent);
        // Exactly one child of that name proves the old node left the root and was not merely
        // joined by a second one.
        Assert.Single(root.Children, c => c.Name == "CEventMgr");

        Node.Destroy(root);
        runtime.Step(0.02f);
        CResourceMgr resources = CResourceMgr.Instance;
        Assert.NotSame(root, resources.Node.Parent);
        Assert.Equal("MgrRoot", resources.Node.Parent!.Name);
    }

    /// <summary>
    /// The counter is static because the singleton holder creates the instance itself, leaving the
    /// test no other way to see how often initialisation ran.
    /// </summary>
    private sealed class Counted : ISingleton
    {
        public static int Inits;
        public void OnSingletonInit() => Inits++;
    }

    [Fact]
    public void Lock_guarded_singleton_initialises_once_and_again_after_dispose()
    {
        Counted.Inits = 0;
        // Drops an instance that another test may have left behind; without this the first read
        // could return it and Inits would stay at 0.
        CSingletonProperty<Counted>.Dispose();
        Counted a = CSingletonProperty<Counted>.Instance;
        Counted b = CSingletonProperty<Counted>.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, Counted.Inits);

        CSingletonProperty<Counted>.Dispose();
        Counted c = CSingletonProperty<Counted>.Instance;
        Assert.NotSame(a, c);
        Assert.Equal(2, Counted.Inits);
    }

    [Fact]
    public void Concurrent_first_reads_build_a_single_instance()
    {
        Counted.Inits = 0;
        CSingletonProperty<Counted>.Dispose();
        var seen = new Counted[16];
        // Sixteen parallel reads compete for the first build. Each writes only its own array slot,
        // so the array needs no lock.
        Parallel.For(0, seen.Length, i => seen[i] = CSingletonProperty<Counted>.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Counted.Inits);
    }

    // every static holder of the game, read from inside an engine scope
    private static readonly (string Name, Func<object?> Read)[] Holders =
    [
        ("CLuaMgr", () => CLuaMgr.Instance), ("CEventMgr", () => CEventMgr.Instance), ("CResourceMgr", () => CResourceMgr.Instance),
        ("CAudioMgr", () => CAudioMgr.Instance), ("CActionMgr", () => CActionMgr.Instance), ("MgrRoot", () => CMgrBase.Root),
        ("CSceneObjectPoolMgr", () => CSceneObjectPoolMgr.Instance), ("CDefaultPool", () => CDefaultPool<CEventHandler>.Instance),
        ("YuQun", YuQun.GetInstant), ("CLuaBindings", () => CLuaBindings.Set),
    ];

    private static object?[] ReadAllInOwnScope(Barrier barrier)
    {
        using EngineScope scope = EngineScope.Open();
        // The runtime has to be created after the scope is opened and on the same thread, so that
        // the holders read below find this scope's engine.
        _ = new Runtime();
        // Both threads wait here so that their first reads overlap, and again after them, so the
        // second round of reads runs only when the other scope has built its objects too.
        barrier.SignalAndWait();
        object?[] first = [.. Holders.Select(h => h.Read())];
        barrier.SignalAndWait();
        // the same again within the scope, whatever the other thread made meanwhile
        Assert.All(Holders.Zip(first), p => Assert.Same(p.Second, p.First.Read()));
        return first;
    }

    [Fact]
    public void Two_engine_scopes_on_two_threads_each_get_their_own_managers_pools_school_and_bindings()
    {
        using var barrier = new Barrier(2);
        object?[]? b = null;
        Exception? failure = null;
        var other = new Thread(() =>
        {
            // An exception escaping a thread would end the whole test process, so it is stored and
            // asserted later. Leaving the barrier keeps the main thread from waiting for a partner
            // that has stopped.
            try { b = ReadAllInOwnScope(barrier); }
            catch (Exception e) { failure = e; barrier.RemoveParticipant(); }
        })
        { IsBackground = true };
        other.Start();
        object?[] a = ReadAllInOwnScope(barrier);
        Assert.True(other.Join(TimeSpan.FromSeconds(30)), "the other scope did not finish");
        Assert.Null(failure);
        foreach (((string name, _), int i) in Holders.Select((h, i) => (h, i)))
        {
            // The null check comes first because two nulls would otherwise be reported as a shared
            // object.
            Assert.NotNull(a[i]);
            Assert.False(ReferenceEquals(a[i], b![i]), name + " is shared between engine scopes");
        }
    }
}
