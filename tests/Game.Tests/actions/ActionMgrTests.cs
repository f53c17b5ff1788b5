/*
 * Checks when the action manager ticks, stops and disposes trees. Probes write each tick and
 * disposal to one shared journal, so a test asserts the order as a list. Frames steps the runtime,
 * whose driver component calls Mgr.Update once per step; a few tests call Update themselves. The
 * manager walks its trees newest first, so the order of the RunAction calls decides which probe
 * can act on another before that one is ticked.
 */
namespace Game.Tests.Actions;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Probes are handed to the manager or a container, which disposes them; the tests check that it does")]
public sealed class ActionMgrTests : ActionFixture
{
    private readonly List<string> _journal = [];

    [Fact]
    public void Trees_started_between_ticks_are_ticked_newest_first_and_a_tree_finishing_at_once_is_disposed_in_that_tick()
    {
        var older = new Probe("older", _journal);
        var quick = new Probe("quick", _journal, finishAfter: 1);
        Mgr.RunAction(older);
        Mgr.RunAction(quick);

        Frames(1);
        // The disposal stands before older's tick, so a finished tree is disposed during the walk
        // and not after it.
        Assert.Equal(["quick", "quick disposed", "older"], _journal);
        Frames(1);
        Assert.Equal(["quick", "quick disposed", "older", "older"], _journal);
    }

    [Fact]
    public void A_tree_started_during_the_tick_is_first_ticked_in_the_next_one()
    {
        var late = new Probe("late", _journal);
        // OnTick runs inside the probe's OnExecute, so this RunAction reaches the manager in the
        // middle of its walk.
        var starter = new Probe("starter", _journal, finishAfter: 1) { OnTick = () => Mgr.RunAction(late) };
        Mgr.RunAction(starter);

        Frames(1);
        Assert.Equal(["starter", "starter disposed"], _journal);
        Frames(1);
        Assert.Equal(["starter", "starter disposed", "late"], _journal);
    }

    [Fact]
    public void A_tree_stopped_inside_the_tick_still_runs_that_tick_and_is_then_removed_and_disposed()
    {
        var victim = new Probe("victim", _journal);
        var stopper = new Probe("stopper", _journal) { OnTick = () => Mgr.StopAction(victim) };
        Mgr.RunAction(victim);  // ticked after the stopper
        Mgr.RunAction(stopper);

        Frames(1);
        // A stop made during the walk is only noted: victim still gets its tick, and the manager
        // then disposes it. In the second frame stopper asks again, and the journal shows no
        // second disposal.
        Assert.Equal(["stopper", "victim", "victim disposed"], _journal);
        Assert.Equal(1, victim.Disposed);
        Frames(1);
        Assert.Equal(["stopper", "victim", "victim disposed", "stopper"], _journal);
    }

    [Fact]
    public void A_tree_stopped_outside_the_tick_leaves_at_once_and_is_not_disposed()
    {
        var tree = new Probe("tree", _journal);
        Mgr.RunAction(tree);
        Frames(1);
        // Between ticks the stop takes effect at once and the manager does not dispose the tree,
        // so disposal is left to the caller.
        Mgr.StopAction(tree);
        Frames(2);
        Assert.Equal(["tree"], _journal);
        Assert.Equal(0, tree.Disposed);
    }

    [Fact]
    public void Stopping_a_tree_that_is_not_running_logs_the_error_and_changes_nothing()
    {
        var done = new Probe("done", _journal, finishAfter: 1);
        Mgr.RunAction(done);
        Frames(1);
        Mgr.StopAction(done);
        Assert.Contains(CActionMgr.NotInListError, Errors);
        Assert.Equal(1, done.Disposed);
    }

    [Fact]
    public void The_same_tree_run_twice_is_ticked_twice_per_frame()
    {
        var twice = new Probe("twice", _journal);
        Mgr.RunAction(twice);
        Mgr.RunAction(twice);
        Frames(1);
        // The manager keeps one entry per RunAction call and does not merge equal trees; both
        // entries advance the same probe.
        Assert.Equal(["twice", "twice"], _journal);
    }

    [Fact]
    public void Every_operation_of_a_manager_that_was_not_initialised_logs_not_init()
    {
        // A separate manager is needed because the fixture has already called Init on Mgr. Three
        // calls give three errors.
        var mgr = new CActionMgr();
        var tree = new Probe("tree", _journal);
        mgr.RunAction(tree);
        mgr.Update();
        mgr.StopAction(tree);
        Assert.Equal(3, Errors.Count(e => e == CActionMgr.NotInitError));
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_tree_stopped_during_the_tick_and_disposed_by_its_owner_too_is_caught_by_the_pools()
    {
        CSequenceContainer seq = CSequenceContainer.Allocate().Append(CDelayAction.Allocate(10f));
        // The owner runs first, being newest. It notes a stop for seq and then disposes seq
        // itself, so the manager's own disposal after the walk is the second one and logs the
        // repeat.
        var owner = new Probe("owner", _journal) { OnTick = () => { Mgr.StopAction(seq); seq.Dispose(); } };
        Mgr.RunAction(seq);
        Mgr.RunAction(owner);

        Frames(1);
        Assert.Contains(RepeatRecycle, Errors);
        // Had the pool taken seq twice, these two calls would return the same object.
        CSequenceContainer first = CSequenceContainer.Allocate();
        CSequenceContainer second = CSequenceContainer.Allocate();
        Assert.NotSame(first, second); // the pool kept a single copy
    }

    [Fact]
    public void A_tree_that_finishes_in_the_tick_it_was_stopped_in_is_disposed_once_and_its_reuse_is_safe()
    {
        CSequenceContainer seq = CSequenceContainer.Allocate(); // empty: finishes on its first tick
        CSequenceContainer? reused = null;
        var stopper = new Probe("stopper", _journal, finishAfter: 1) { OnTick = () => Mgr.StopAction(seq) };
        var allocator = new Probe("allocator", _journal, finishAfter: 1)
        {
            OnTick = () => reused = CSequenceContainer.Allocate().Append(CDelayAction.Allocate(10f)),
        };
        Mgr.RunAction(allocator); // ticked last, after seq went back to its pool
        Mgr.RunAction(seq);
        Mgr.RunAction(stopper);

        // The walk goes stopper, seq, allocator: the stop is noted, the empty seq finishes and
        // returns to its pool, and the allocator takes the same object out again. The noted stop
        // must by then be void, or the manager would recycle an object that has a new owner.
        Frames(1);
        Assert.Same(seq, reused);
        Assert.False(reused!.isRecycle);
        Assert.DoesNotContain(RepeatRecycle, Errors);
        Mgr.RunAction(reused);
        // Two frames of 0.25 s are far short of the 10 s delay, so a recycled flag here could not
        // come from the sequence finishing normally.
        Frames(2);
        Assert.False(reused.isRecycle); // still waiting its delay, not disposed from under its new owner
    }

    [Fact]
    public void A_throwing_tree_reaches_the_caller_after_the_other_trees_ran_and_the_manager_stays_consistent()
    {
        var first = new Probe("first", _journal);
        var bad = new Probe("bad", _journal) { OnTick = () => throw new InvalidOperationException("tick failed") };
        var stopped = new Probe("stopped", _journal);
        var stopper = new Probe("stopper", _journal) { OnTick = () => Mgr.StopAction(stopped) };
        Mgr.RunAction(first);
        Mgr.RunAction(stopped);
        Mgr.RunAction(bad);
        Mgr.RunAction(stopper);

        // Update is called directly, so the exception is seen just as the manager throws it.
        var e = Assert.Throws<InvalidOperationException>(Mgr.Update);
        Assert.Equal("tick failed", e.Message);
        // The exception is held back until the walk is over and the noted stop is carried out:
        // stopped and first still tick after bad, and the disposal comes last.
        Assert.Equal(["stopper", "bad", "stopped", "first", "stopped disposed"], _journal);

        _journal.Clear();
        bad.OnTick = null;
        Mgr.StopAction(bad); // outside a tick again: leaves at once
        Mgr.Update();
        Assert.Equal(["stopper", "first"], _journal);
    }

    [Fact]
    public void Init_called_from_inside_the_tick_drops_the_running_trees_without_breaking_the_walk()
    {
        var newer = new Probe("newer", _journal) { OnTick = Mgr.Init };
        var older = new Probe("older", _journal, finishAfter: 1);
        Mgr.RunAction(older);
        Mgr.RunAction(newer);

        Mgr.Update();
        // Init empties the list while newer is being ticked, yet the walk goes on to older and
        // disposes it when it finishes. The dropped newer is not disposed, and the next Update
        // finds nothing to tick, so the count stays at 3.
        Assert.Equal(["newer", "older", "older disposed"], _journal);
        Mgr.Update();
        Assert.Equal(3, _journal.Count);
    }
}
