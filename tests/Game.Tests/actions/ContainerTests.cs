/*
 * Checks how many ticks the sequence, spawn, repeat and repeat-forever containers take, what Reset
 * rewinds, which children they refuse and how Dispose gives a tree back to the pools. Tests with
 * tweens run their tree through Mgr and Frames, so the tick and the tween update after it share
 * one frame of 0.25 seconds; the others call OnExecute themselves, where true means finished. A
 * container owns what was appended to it, and disposing the root disposes its children. For a tree
 * run by Mgr, isRecycle turning true shows that it has finished and been given back.
 */
using Engine;

namespace Game.Tests.Actions;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Probes are handed to the manager or a container, which disposes them; the tests check that it does")]
public sealed class ContainerTests : ActionFixture
{
    private readonly List<string> _journal = [];

    [Fact]
    public void In_a_sequence_the_second_move_starts_one_tick_after_the_first_reported_finished()
    {
        Node a = new("a"), b = new("b");
        CSequenceContainer seq = CSequenceContainer.Allocate()
            .Append(CMoveAction.Allocate(a, new Vector3(1f, 0f, 0f), 1f))
            .Append(CMoveAction.Allocate(b, new Vector3(1f, 0f, 0f), 1f));
        Mgr.RunAction(seq);

        // Tick 1 starts the tween, which advances in that same frame, so four frames of 0.25 cover
        // the full second.
        Frames(4);
        Assert.Equal(1f, a.LocalPosition.x); // tween done; the move reports it in tick 5
        // Tick 5 is spent on the first move reporting finished; the sequence does not start the
        // next child in the same tick.
        Frames(1);
        Assert.Equal(0f, b.LocalPosition.x);
        Frames(1);                            // tick 6 starts the second move
        Assert.True(b.LocalPosition.x > 0f);
        Frames(4);                            // done in tick 9, reported in 10
        Assert.False(seq.isRecycle);
        Frames(1);
        Assert.True(seq.isRecycle);           // the sequence finishes in tick 11
    }

    [Fact]
    public void A_sequence_of_k_instant_children_takes_k_plus_one_ticks_and_an_empty_one_a_single_tick()
    {
        var seq = CSequenceContainer.Allocate().Append(CEventAction.Allocate(null)).Append(CEventAction.Allocate(null)).Append(CEventAction.Allocate(null));
        // Each event uses one tick, and the fourth call finds no child left and returns true. An
        // empty sequence is in that state from the start, so its first call returns true.
        Assert.Equal([false, false, false, true], Enumerable.Range(0, 4).Select(_ => seq.OnExecute(Frame)));
        seq.Dispose();
        Assert.True(CSequenceContainer.Allocate().OnExecute(Frame));
    }

    [Fact]
    public void A_spawn_finishes_one_tick_after_its_longest_child_reported_finished()
    {
        Node a = new("a"), b = new("b");
        CSpawnContainer spawn = CSpawnContainer.Allocate()
            .Append(CMoveAction.Allocate(a, new Vector3(1f, 0f, 0f), 1f))
            .Append(CMoveAction.Allocate(b, new Vector3(1f, 0f, 0f), 2f));
        Mgr.RunAction(spawn);

        Frames(4);
        Assert.Equal(1f, a.LocalPosition.x);
        // Out-quad at half time gives 1 - (1 - 0.5)² = 0.75. Had b waited for a, as in a sequence,
        // it would still be at 0.
        Assert.Equal(0.75f, b.LocalPosition.x, 4); // both started in the same tick (out-quad at half time)
        // The 2-second tween needs eight frames and its move reports in tick 9, so after 4 + 5
        // frames the spawn has one tick left to go.
        Frames(5);                                  // the 2-second move reports finished in tick 9
        Assert.False(spawn.isRecycle);
        Frames(1);
        Assert.True(spawn.isRecycle);
        Assert.True(CSpawnContainer.Allocate().OnExecute(Frame));
    }

    [Fact]
    public void A_repeat_of_three_half_second_delays_in_quarter_second_ticks_finishes_on_the_sixth()
    {
        CRepeatContainer repeat = CRepeatContainer.Allocate(CDelayAction.Allocate(0.5f), 3)!;
        bool[] results = Enumerable.Range(0, 6).Select(_ => repeat.OnExecute(Frame)).ToArray();
        // Each delay of 0.5 takes two ticks of 0.25, so three take six. The repeat finishes in the
        // same tick as its last repetition, without the extra tick that a sequence needs.
        Assert.Equal([false, false, false, false, false, true], results);
        repeat.Dispose();
    }

    [Fact]
    public void A_repeat_with_count_zero_finishes_on_its_first_tick_without_ticking_its_child()
    {
        var child = new Probe("child", _journal, finishAfter: 1);
        CRepeatContainer repeat = CRepeatContainer.Allocate(child, 0)!;
        // The count has to be checked before the child is ticked; otherwise the probe would leave
        // an entry in the journal.
        Assert.True(repeat.OnExecute(Frame));
        Assert.Empty(_journal);
    }

    [Fact]
    public void After_a_repeat_finished_its_reset_replays_the_finished_child_in_a_single_tick()
    {
        var child = new Probe("child", _journal, finishAfter: 2);
        CRepeatContainer repeat = CRepeatContainer.Allocate(child, 2)!;
        // Two repetitions of a child that needs two ticks make four ticks.
        Assert.Equal([false, false, false, true], Enumerable.Range(0, 4).Select(_ => repeat.OnExecute(Frame)));
        Assert.Equal(1, child.Resets); // reset between the repetitions, not after the last

        repeat.Reset();
        Assert.Equal(1, child.Resets);  // the count only
        // The probe still holds its two ticks, so this tick raises them to 3, which counts as
        // finished: one of the two repetitions is used up at once and only then is the child
        // reset.
        Assert.False(repeat.OnExecute(Frame)); // the child still reports finished: one repetition per tick
        Assert.Equal(2, child.Resets);
    }

    [Fact]
    public void A_repeat_forever_of_a_sequence_holding_a_repeat_of_two_moves_plays_twice_then_once_per_pass()
    {
        Node node = new("n");
        int passes = 0;
        // After its first two plays this repeat ends with its move still in the finished state,
        // and the reset between passes rewinds the count but not the move. In each later pass the
        // first repetition is therefore over at once and just the second one shows a tween.
        CRepeatContainer twice = CRepeatContainer.Allocate(CMoveAction.Allocate(node, new Vector3(1f, 0f, 0f), 0.5f), 2)!;
        CSequenceContainer pass = CSequenceContainer.Allocate().Append(CEventAction.Allocate(() => passes++)).Append(twice);
        CRepeatForeverContainer forever = CRepeatForeverContainer.Allocate(pass)!;
        Mgr.RunAction(forever);

        var playsPerPass = new Dictionary<int, int>();
        bool wasTweening = false;
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            bool tweening = Tweens.System.IsTweening(node);
            // Counts the moments a tween begins, by comparing with the frame before. Two plays in
            // a row are told apart because the frame in which a move reports finished has no tween
            // running.
            if (tweening && !wasTweening) playsPerPass[passes] = playsPerPass.GetValueOrDefault(passes) + 1;
            wasTweening = tweening;
        }
        Assert.True(passes >= 4);
        Assert.Equal(2, playsPerPass[1]);
        // Covers the passes from 2 to passes - 1; the last one is left out because the loop may
        // have ended in the middle of it.
        Assert.All(Enumerable.Range(2, passes - 2), p => Assert.Equal(1, playsPerPass[p]));

        Mgr.StopAction(forever);
        // Stopping outside a tick does not dispose the tree, so the test does, and the return
        // reaches the repeat nested two levels down.
        forever.Dispose();
        Assert.True(twice.isRecycle);
    }

    [Fact]
    public void Refused_children_log_their_error_and_leave_the_container_and_the_child_unchanged()
    {
        CRepeatForeverContainer forever = CRepeatForeverContainer.Allocate(CDelayAction.Allocate(1f))!;
        CRepeatContainer repeat = CRepeatContainer.Allocate(CDelayAction.Allocate(1f), 1)!;

        CSequenceContainer seq = CSequenceContainer.Allocate().Append(CEventAction.Allocate(null));
        // A refused Append still returns the container, so a chain of calls can go on after it.
        Assert.Same(seq, seq.Append(forever));
        CSpawnContainer spawn = CSpawnContainer.Allocate();
        Assert.Same(spawn, spawn.Append(forever));
        Assert.Null(CRepeatContainer.Allocate(forever, 2));
        Assert.Null(CRepeatContainer.Allocate(repeat, 2));
        Assert.Null(CRepeatForeverContainer.Allocate(forever));
        Assert.Null(CRepeatForeverContainer.Allocate(repeat));

        // The texts are compared exactly, in call order, including their uneven spacing and the
        // name CSpawnNodeContainer.
        Assert.Equal([
            "CSequenceContainer Error : dont allow append CRepeatForeverContainer",
            "CSpawnNodeContainer Error :dont allow append CRepeatForeverContainer",
            "CRepeatContainer Error :dont allow allocate CRepeatForeverContainer",
            "CRepeatContainer Error :dont allow allocate CRepeatContainer",
            "CRepeatForeverContainer Error :dont allow allocate CRepeatForeverContainer",
            "CRepeatForeverContainer Error :dont allow allocate CRepeatContainer",
        ], Errors);
        // A sequence with one instant child takes two ticks; had the refused child been added, the
        // second call would have returned false.
        Assert.Equal([false, true], new[] { seq.OnExecute(Frame), seq.OnExecute(Frame) }); // still one child
        Assert.True(spawn.OnExecute(Frame));
        // Refusal does not take ownership: the two rejected containers are not recycled and still
        // belong to the caller.
        Assert.False(forever.isRecycle);
        Assert.False(repeat.isRecycle);
    }

    [Fact]
    public void A_repeat_forever_refuses_reset_and_never_finishes()
    {
        var child = new Probe("child", _journal, finishAfter: 1);
        CRepeatForeverContainer forever = CRepeatForeverContainer.Allocate(child)!;
        forever.Reset();
        Assert.Contains("CRepeatForeverContainer Error : dont allow call 'Reset'", Errors);
        // The child finishes in each of the five ticks and is reset each time, which gives the
        // five resets below.
        Assert.All(Enumerable.Range(0, 5), _ => Assert.False(forever.OnExecute(Frame)));
        Assert.Equal(5, child.Resets);
    }

    [Fact]
    public void Reset_of_sequences_and_spawns_rewinds_every_child_and_their_state()
    {
        var a = new Probe("a", _journal, finishAfter: 1);
        var b = new Probe("b", _journal, finishAfter: 1);
        CSpawnContainer spawn = CSpawnContainer.Allocate().Append(a).Append(b);
        spawn.OnExecute(Frame);
        // The second call reports the end without ticking the children again, so it adds nothing
        // to the journal.
        Assert.True(spawn.OnExecute(Frame));
        spawn.Reset();
        Assert.False(spawn.OnExecute(Frame));
        // The first pair comes from the tick before the reset and the second from the tick after
        // it, so both children really started over.
        Assert.Equal(["a", "b", "a", "b"], _journal);

        var c = new Probe("c", _journal, finishAfter: 1);
        CSequenceContainer seq = CSequenceContainer.Allocate().Append(c);
        seq.OnExecute(Frame);
        seq.Reset();
        // The child had already finished before the reset, so without a rewind this second call
        // would be the one that returns true.
        Assert.False(seq.OnExecute(Frame));
        Assert.Equal(1, c.Resets);
    }

    [Fact]
    public void Dispose_gives_the_subtree_back_depth_first_and_the_containers_come_back_empty()
    {
        var a = new Probe("a", _journal);
        var b = new Probe("b", _journal);
        var c = new Probe("c", _journal);
        CSpawnContainer inner = CSpawnContainer.Allocate().Append(b);
        CRepeatContainer repeat = CRepeatContainer.Allocate(c, 3)!;
        CSequenceContainer root = CSequenceContainer.Allocate().Append(a).Append(inner).Append(repeat);

        root.Dispose();
        // Children go in the order they were appended, and each subtree is given back in full
        // before the next sibling: b inside the spawn comes before c inside the repeat.
        Assert.Equal(["a disposed", "b disposed", "c disposed"], _journal);
        Assert.True(root.isRecycle && inner.isRecycle && repeat.isRecycle);

        CSequenceContainer again = CSequenceContainer.Allocate();
        // The pool hands out the object just returned, so any child or position left over from the
        // old tree would show up in the next call.
        Assert.Same(root, again);
        Assert.True(again.OnExecute(Frame)); // no children left over
        again.Dispose();
        // The second return of the same object must be refused with an error.
        again.Dispose();
        Assert.Contains(RepeatRecycle, Errors);
    }
}
