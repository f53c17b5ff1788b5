/*
 * Exercises CMonsterComponent through its public calls: fragments stored by key, a snapshot of the
 * keys that random picks draw from, an index over the hunt points, and the death event passed on
 * to a Lua table. Picks go through the snapshot first and the live fragments second, so several
 * tests change one without the other and look for null. Time moves only when a test calls Step on
 * the runtime. xUnit builds a new instance for each test, so the runtime and the Lua environment
 * start fresh.
 */
using Engine;
using Script;

namespace Game.Tests.Gameplay.Units;

public sealed class MonsterComponentTests : IDisposable
{
    private readonly Runtime _runtime = new();
    private readonly LuaEnv _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Sets t.this to the table before running the body, because a table without it is not bound by
    /// Init. The table stays reachable as the Lua global t, so a later DoString can change the
    /// handlers of a monster already bound to it.
    /// </summary>
    private LuaTable Table(string body)
    {
        _lua.DoString("t = {} t.this = t " + body);
        return _lua.GetGlobal<LuaTable>("t")!;
    }

    /// <summary>
    /// Keys and fragments share an index, so fragments[0] belongs to keys[0]. No snapshot is taken
    /// here: a test that wants random picks must call UpdateKeys itself. With no keys the monster
    /// simply has no fragments.
    /// </summary>
    private static (CMonsterComponent Monster, Node[] Fragments) MonsterWithFragments(params string[] keys)
    {
        CMonsterComponent monster = new Node("monster").AddComponent<CMonsterComponent>();
        Node[] fragments = keys.Select(k => new Node(k)).ToArray();
        for (int i = 0; i < keys.Length; i++) monster.AddFragment(keys[i], fragments[i]);
        return (monster, fragments);
    }

    [Fact]
    public void Hunt_points_are_handed_out_once_each_until_cleared()
    {
        CMonsterComponent monster = new Node("monster").AddComponent<CMonsterComponent>();
        Node a = new("A"), b = new("B"), c = new("C");
        monster.huntPoint = [a, b, c];

        Assert.Equal(3, monster.GetHuntCount());
        // Three points are set, so the fourth call has nothing left and gives null.
        Assert.Equal([a, b, c, null], new[] { monster.GetHuntPoint(), monster.GetHuntPoint(), monster.GetHuntPoint(), monster.GetHuntPoint() });
        // Clearing rewinds the index but leaves huntPoint filled, which is why the first point
        // comes out again.
        monster.OnClear();
        Assert.Same(a, monster.GetHuntPoint());
    }

    [Fact]
    public void Random_picks_leave_out_the_last_key_of_the_snapshot()
    {
        var (monster, fragments) = MonsterWithFragments("a", "b", "c");
        monster.UpdateKeys();
        var picked = new HashSet<Node?>();
        // A fixed seed makes the 300 draws repeatable; that many draws let both eligible keys turn
        // up, while "c" must stay absent.
        Rand.InitState(5);
        for (int i = 0; i < 300; i++) picked.Add(monster.RandomGetFragment());
        Assert.Equal(new HashSet<Node?> { fragments[0], fragments[1] }, picked);

        // A single key is the exception: it is also the last one, yet it is still picked.
        var (single, only) = MonsterWithFragments("x");
        single.UpdateKeys();
        Assert.Same(only[0], single.RandomGetFragment());
    }

    [Fact]
    public void Without_a_snapshot_or_with_an_empty_one_random_picks_give_none()
    {
        var (monster, _) = MonsterWithFragments("a", "b");
        // Two fragments are present, but UpdateKeys was never called, so there are no keys to draw
        // from.
        Assert.Null(monster.RandomGetFragment());
        var (empty, _) = MonsterWithFragments();
        empty.UpdateKeys();
        Assert.Null(empty.RandomGetFragment());
    }

    [Fact]
    public void A_removed_fragment_is_gone_at_once_while_the_snapshot_keeps_its_key_until_refreshed()
    {
        var (monster, fragments) = MonsterWithFragments("a", "b");
        monster.UpdateKeys();
        // Nothing has been removed yet, so this step takes nothing off the one second.
        _runtime.Step(0.1f);

        monster.RemoveFragment("a");
        Assert.Equal(1, monster.GetFragmentCount());
        // With two keys only the first is ever picked, and it is gone until the snapshot is taken again.
        Assert.Null(monster.RandomGetFragment());

        // The timer was set to one second by the snapshot; it runs only while a removal is pending.
        for (int i = 0; i < 8; i++) _runtime.Step(0.1f);
        // Eight steps make 0.8 s, still short of the second. The two steps below complete it, and
        // the new snapshot then holds only "b".
        Assert.Null(monster.RandomGetFragment());
        _runtime.Step(0.1f);
        _runtime.Step(0.1f);
        Assert.Same(fragments[1], monster.RandomGetFragment());
    }

    [Fact]
    public void The_refresh_timer_runs_only_while_a_removal_is_pending()
    {
        var (monster, fragments) = MonsterWithFragments("a", "b", "c");
        monster.UpdateKeys();
        for (int i = 0; i < 20; i++) _runtime.Step(0.1f);   // two idle seconds do not count

        monster.RemoveFragment("a");
        _runtime.Step(0.1f);
        Rand.InitState(1);
        // The old snapshot still offers "a" and "b"; drawing the removed "a" gives null, so nulls
        // appear among the picks.
        Assert.Contains(null, Enumerable.Range(0, 100).Select(_ => monster.RandomGetFragment()));

        for (int i = 0; i < 10; i++) _runtime.Step(0.1f);
        Rand.InitState(1);
        // The refreshed snapshot is "b" and "c". Leaving out the last key leaves "b" alone, and no
        // null may remain.
        Assert.Equal(new HashSet<Node?> { fragments[1] }, Enumerable.Range(0, 100).Select(_ => monster.RandomGetFragment()).ToHashSet());
    }

    [Fact]
    public void Duplicate_keys_are_refused_and_a_second_Init_drops_every_fragment_but_keeps_the_hunt_index()
    {
        var (monster, _) = MonsterWithFragments("a");
        Assert.Throws<ArgumentException>(() => monster.AddFragment("a", new Node("again")));

        monster.huntPoint = [new Node("p1"), new Node("p2")];
        // Moves the index to the second point, so that getting "p2" after Init shows the index was
        // not rewound.
        monster.GetHuntPoint();
        monster.Init(Table("function t:onDie() end"));
        Assert.Equal(0, monster.GetFragmentCount());
        Assert.Equal("p2", monster.GetHuntPoint()!.Name);
    }

    [Fact]
    public void Clearing_keeps_the_snapshot_so_picks_give_none_until_the_next_snapshot()
    {
        var (monster, _) = MonsterWithFragments("a", "b");
        monster.UpdateKeys();
        monster.OnClear();
        Assert.Equal(0, monster.GetFragmentCount());
        // The snapshot still lists "a" and "b", but the key drawn no longer leads to a fragment.
        Assert.Null(monster.RandomGetFragment());
        monster.AddFragment("a", new Node("a2"));
        monster.UpdateKeys();
        Assert.Equal("a2", monster.RandomGetFragment()!.Name);
    }

    [Fact]
    public void The_death_event_reaches_the_table_through_the_model_node()
    {
        var (monster, _) = MonsterWithFragments();
        var model = new Node("model", monster.Node);
        CMonsterAnimatorEvent events = model.AddComponent<CMonsterAnimatorEvent>();
        events.monster = monster;

        events.OnDie();                         // not bound yet: ignored
        // Adds 1 when self is the table and 100 otherwise, so a total of exactly 1 proves a single
        // call with the right self, and that the earlier unbound call was not replayed.
        monster.Init(Table("deaths = 0 function t:onDie() deaths = deaths + (self == t and 1 or 100) end"));
        events.OnDie();
        Assert.Equal(1L, _lua.GetGlobal<long>("deaths"));

        new Node("stray").AddComponent<CMonsterAnimatorEvent>().OnDie(); // no monster configured: ignored
    }

    [Fact]
    public void A_table_without_onDie_raises_the_binding_error_and_stays_bound()
    {
        var (monster, _) = MonsterWithFragments();
        // The table has this but no onDie, so binding succeeds and the error comes only when the
        // event is raised.
        monster.Init(Table(""));
        var e = Assert.Throws<LuaException>(monster.OnDie);
        Assert.Contains("no such function onDie", e.Message);

        // Defining the function on the same table, with no new Init, is enough for the next call
        // to find it. An error raised inside it also reaches the caller as a LuaException.
        _lua.DoString("function t:onDie() error('boom') end");
        var raised = Assert.Throws<LuaException>(monster.OnDie);
        Assert.Contains("boom", raised.Message);
    }

    [Fact]
    public void A_table_without_this_leaves_the_monster_unbound()
    {
        var (monster, _) = MonsterWithFragments();
        // The handler would raise if it ran, so OnDie returning quietly shows that it was not
        // called. The table is stored all the same.
        _lua.DoString("u = {} function u:onDie() error('must not be called') end");
        monster.Init(_lua.GetGlobal<LuaTable>("u")!);
        monster.OnDie();
        Assert.NotNull(monster.luaTable);
    }
}
