/*
 * Checks the leaf actions: delay, event, move, rotate, scale and fade. A tween action starts its
 * tween on its first OnExecute and returns true on a later call, once the tween is over, so it
 * takes a tick more than the tween itself. Some tests call OnExecute and Runtime.Step by hand, and
 * others let Mgr run a tree through Frames, which also shows when the surrounding container
 * finishes. Several cases guard against a tree that waits for ever: a missing callback, nothing to
 * fade, no target or a destroyed one.
 */
using Engine;

namespace Game.Tests.Actions;

public sealed class LeafActionTests : ActionFixture
{
    [Fact]
    public void A_delay_finishes_when_its_timer_reaches_the_time_and_a_non_positive_delay_at_once()
    {
        CDelayAction delay = CDelayAction.Allocate(0.5f);
        // The timer reads 0.2, 0.4 and 0.6, and the third value is the first to reach 0.5.
        Assert.Equal([false, false, true], new[] { delay.OnExecute(0.2f), delay.OnExecute(0.2f), delay.OnExecute(0.2f) });
        delay.Reset();
        Assert.False(delay.OnExecute(0.2f));
        delay.Dispose();

        CDelayAction none = CDelayAction.Allocate(0f);
        Assert.True(none.OnExecute(0f));
        none.Dispose();
    }

    [Fact]
    public void An_event_action_calls_back_once_per_run_and_finishes_even_without_a_callback()
    {
        int calls = 0;
        CSequenceContainer seq = CSequenceContainer.Allocate().Append(CEventAction.Allocate(() => calls++)).Append(CEventAction.Allocate(null));
        Mgr.RunAction(seq);
        // The two events and the closing tick of the sequence need three frames; the other two
        // would reveal a second callback.
        Frames(5);
        Assert.Equal(1, calls);
        Assert.True(seq.isRecycle);
    }

    [Fact]
    public void A_tween_action_reports_finished_at_the_first_tick_after_its_tween_completed()
    {
        Node node = new("n");
        CMoveAction move = CMoveAction.Allocate(node, new Vector3(1f, 0f, 0f), 1f);
        CSequenceContainer root = CSequenceContainer.Allocate().Append(move);
        Mgr.RunAction(root);

        Frames(4); // the tween completes in the tween update of the fourth frame
        Assert.Equal(new Vector3(1f, 0f, 0f), node.LocalPosition);
        Assert.False(root.isRecycle);
        Frames(1); // the move reports finished
        Assert.False(root.isRecycle);
        Frames(1); // the sequence reports finished
        Assert.True(root.isRecycle);
    }

    [Fact]
    public void A_move_run_again_after_reset_starts_from_where_it_left_the_node_and_lasts_its_time_again()
    {
        Node node = new("n");
        CMoveAction move = CMoveAction.Allocate(node, new Vector3(2f, 0f, 0f), 0.5f);
        int firstRun = 0;
        while (!move.OnExecute(Frame)) { Runtime.Step(Frame); firstRun++; }
        // The 0.5-second tween takes two steps of 0.25, and the third OnExecute returns true
        // before another step is counted.
        Assert.Equal(2, firstRun);

        move.Reset();
        // The node stands on its target, so the second run goes from 2 to 2 and must still last
        // its full time. A start position of 0 kept from the first run would show up in xs as
        // values below 2.
        node.LocalPosition = new Vector3(2f, 0f, 0f);
        int ticks = 0;
        var xs = new List<float>();
        while (!move.OnExecute(Frame)) { Runtime.Step(Frame); ticks++; xs.Add(node.LocalPosition.x); }
        Assert.Equal(firstRun, ticks);
        Assert.All(xs, x => Assert.Equal(2f, x));
        move.Dispose();
    }

    [Fact]
    public void Rotate_and_scale_actions_tween_the_world_rotation_the_short_way_and_the_local_scale()
    {
        Node node = new("n");
        CSpawnContainer spawn = CSpawnContainer.Allocate()
            .Append(CRotateAction.Allocate(node, new Vector3(0f, 270f, 0f), 0.5f))
            .Append(CScaleAction.Allocate(node, new Vector3(2f, 3f, 4f), 0.5f));
        Mgr.RunAction(spawn);
        Frames(1);
        float y = node.Rotation.eulerAngles.y;
        // 270 degrees is a quarter turn back from 0, so the short way runs from 360 down to 270;
        // the long way would still be below 270 after one frame.
        Assert.InRange(y, 270f, 359.9f); // on its way down from 360, not up from 0
        // Of the four frames in total, two play the tweens, the third has both actions report, and
        // the fourth finishes the spawn.
        Frames(3);
        Assert.True(spawn.isRecycle);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Euler(0f, 270f, 0f), node.Rotation)) > 0.9999f);
        Assert.Equal(new Vector3(2f, 3f, 4f), node.LocalScale);
    }

    [Fact]
    public void A_fade_target_with_an_image_and_a_canvas_group_fades_both_and_waits_for_the_canvas_group()
    {
        Node node = new("panel");
        Image image = node.AddComponent<Image>();
        CanvasGroup group = node.AddComponent<CanvasGroup>();
        CAlphaAction fade = CAlphaAction.Allocate(node, 0f, 0.5f);

        Assert.False(fade.OnExecute(Frame));
        Tweens.Kill(image); // the image's tween is not the tracked one
        Runtime.Step(Frame);
        Assert.Equal(1f, image.Color.a);
        // The image's tween is gone by now, yet the fade goes on: its end is tied to the canvas
        // group.
        Assert.False(fade.OnExecute(Frame));
        Runtime.Step(Frame);
        Assert.Equal(0f, group.Alpha);
        Assert.True(fade.OnExecute(Frame));
        fade.Dispose();

        Node both = new("both");
        Image img = both.AddComponent<Image>();
        Text text = both.AddComponent<Text>();
        CAlphaAction fadeBoth = CAlphaAction.Allocate(both, 0.25f, 0.25f);
        fadeBoth.OnExecute(Frame);
        Runtime.Step(Frame);
        // Without a canvas group, the image and the text are both faded, and a single step of 0.25
        // covers the whole fade time.
        Assert.Equal((0.25f, 0.25f), (img.Color.a, text.Color.a));
        fadeBoth.Dispose();
    }

    [Fact]
    public void A_fade_target_with_nothing_to_fade_waits_the_fade_time_instead_of_holding_its_tree()
    {
        Node bare = new("bare");
        int after = 0;
        CSequenceContainer seq = CSequenceContainer.Allocate()
            .Append(CAlphaAction.Allocate(bare, 0f, 1f))
            .Append(CEventAction.Allocate(() => after++));
        Mgr.RunAction(seq);

        // The wait of one second fills four frames; the fade reports in tick 5, the event runs in
        // tick 6 and the sequence ends in tick 7.
        Frames(4);
        Assert.Equal(0, after);
        Frames(2); // reported finished the tick after its one-second wait
        Assert.Equal(1, after);
        Frames(1);
        Assert.True(seq.isRecycle);
    }

    [Fact]
    public void A_tween_action_whose_target_is_destroyed_finishes_instead_of_holding_its_tree()
    {
        Node node = new("n");
        // Played in full, the two tweens would take 20 seconds, or 80 frames; finishing by frame 7
        // shows that neither is waited for.
        CSequenceContainer seq = CSequenceContainer.Allocate()
            .Append(CMoveAction.Allocate(node, new Vector3(5f, 0f, 0f), 10f))
            .Append(CScaleAction.Allocate(null, Vector3.one, 10f));
        Mgr.RunAction(seq);
        Frames(2);
        Node.Destroy(node);
        Frames(4);
        Assert.False(seq.isRecycle);
        Frames(1); // the move and the scale without a target each reported finished a tick after starting
        Assert.True(seq.isRecycle);
    }

    [Fact]
    public void Disposing_a_tree_while_its_tween_runs_stops_the_tween_where_it_stands()
    {
        Node node = new("n");
        int otherCompletions = 0;
        CMoveAction move = CMoveAction.Allocate(node, new Vector3(4f, 0f, 0f), 1f);
        CSequenceContainer seq = CSequenceContainer.Allocate().Append(move);
        Mgr.RunAction(seq);
        Frames(2);
        float x = node.LocalPosition.x;
        Mgr.StopAction(seq);
        // StopAction outside a tick leaves the tree to the caller, and it is this Dispose that has
        // to kill the running tween.
        seq.Dispose();

        // The pooled move is reused at once; the old tween's callback must not reach it.
        CMoveAction again = CMoveAction.Allocate(node, node.LocalPosition, 1f);
        Assert.Same(move, again);
        // An unrelated timer must still complete exactly once, after the kill and the reuse of the
        // move.
        Tweens.Timer(0.25f).OnComplete(() => otherCompletions++);
        // Six frames are 1.5 seconds, well past the half second the old tween had left, so it
        // would have moved the node if it were still alive.
        Frames(6);
        Assert.Equal(x, node.LocalPosition.x);
        // Makes sure that the tween was stopped on its way, neither before it began nor after it
        // ended.
        Assert.InRange(x, 0.1f, 3.9f);
        Assert.False(again.OnExecute(Frame)); // started now, not complete from the killed tween
        Assert.Equal(1, otherCompletions);
        again.Dispose();
    }
}
