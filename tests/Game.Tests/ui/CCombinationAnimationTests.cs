/*
 * Checks how animation configurations turn into action trees and how the end of a run reaches the
 * Lua screen table. The Trees cases compare shapes only; the other tests play frames and look at
 * node transforms, the action manager and the recorded calls. A finite run is held in sequence and
 * reports enterCall or exitCall once, while an endless one is held in repeatForever and does not
 * report. Finished roots go back to a shared pool and can be handed out again, so several tests
 * check that the report does not depend on the root's isRecycle flag alone.
 */
using Engine;
using Framework.AnimationKit;

namespace Game.Tests.UI;

public sealed class CCombinationAnimationTests : AnimationFixture
{
    /// <summary>
    /// Each row holds a reason, the items and the expected Describe text, which must match to the
    /// space. A leaf's positive delay becomes a wait before it, so delays of 0.2 and 0 give
    /// "seq(wait, move, alpha)"; inside a spawn the delays are dropped. A repeat step passes over
    /// its own count and uses each child's: a box of 7 with children of 3 and 2 gives repeats of 3
    /// and 2.
    /// </summary>
    public static TheoryData<string, CAnimationItem[], string> Trees => new()
    {
        {
            "leaves in a sequence wait first",
            [Leaf(EAnimType.Move, delay: 0.2f), Leaf(EAnimType.Alpha)],
            "seq(wait, move, alpha)"
        },
        {
            "a spawn ignores its leaves' waits",
            [Box(EAnimType.Spawn, 0, Leaf(EAnimType.Move, delay: 1f), Leaf(EAnimType.Scale, delay: 1f))],
            "seq(spawn(move, scale))"
        },
        {
            "a repeat step repeats each child by its own count",
            [Box(EAnimType.Repeat, 7, Leaf(EAnimType.Scale, repeat: 3), Leaf(EAnimType.Rotate, repeat: 2))],
            "seq(repeat(scale, 3), repeat(rotate, 2))"
        },
        {
            "a repeated leaf waits once, outside the repetition",
            [Box(EAnimType.Repeat, 0, Leaf(EAnimType.Move, delay: 0.5f, repeat: 2))],
            "seq(wait, repeat(move, 2))"
        },
        {
            "repeated containers are wrapped, their own waits unused",
            [Box(EAnimType.Repeat, 0, Box(EAnimType.Spawn, 2, Leaf(EAnimType.Move, delay: 1f)), Box(EAnimType.Sequence, 4, Leaf(EAnimType.Scale, delay: 1f)))],
            "seq(repeat(spawn(move), 2), repeat(seq(wait, scale), 4))"
        },
        {
            "a repeat in a repeat gives only its wait in a sequence",
            [Box(EAnimType.Repeat, 0, Box(EAnimType.Repeat, 3, Leaf(EAnimType.Move)))],
            "seq(wait)"
        },
        {
            "in a spawn, repeats wrap leaves and nested repeats and none give nothing",
            [Box(EAnimType.Spawn, 0, Box(EAnimType.Repeat, 0, Leaf(EAnimType.Alpha, repeat: 2), Box(EAnimType.Repeat, 0), Leaf(EAnimType.None, delay: 1f)), Leaf(EAnimType.None, delay: 1f))],
            "seq(spawn(repeat(alpha, 2)))"
        },
        {
            "none and unknown kinds leave only their wait",
            [Leaf(EAnimType.None, delay: 0.3f), Leaf((EAnimType)42, delay: 0.3f), Leaf(EAnimType.None), Leaf(EAnimType.Rotate)],
            "seq(wait, wait, rotate)"
        },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Builders_make_the_configured_tree(string because, CAnimationItem[] items, string tree)
    {
        CCombinationAnimation anim = NewAnimation();
        anim.enterConfig = Config(EListType.Sequence, items);
        anim.ExecuteAnimation(true);
        // The tree is read before a frame is stepped, so it is the shape as built. Assert.True is
        // used so that a failure shows the row's reason and the actual tree.
        Assert.True(tree == Describe(anim.sequence), $"{because}: {Describe(anim.sequence)}");
    }

    [Fact]
    public void A_sequence_plays_its_steps_in_order_and_reports_once_in_the_tick_after_its_disposal()
    {
        var a = new Node("A");
        var b = new Node("B");
        Image image = b.AddComponent<Image>();
        CCombinationAnimation anim = NewAnimation(isAuto: true);
        // Wait, move and fade add up to 0.2 + 0.5 + 0.3 = 1 second, about ten frames, so the loop
        // of 29 frames below runs well past the end.
        anim.enterConfig = Config(EListType.Sequence,
            Leaf(EAnimType.Move, a, time: 0.5f, delay: 0.2f, point: new Vector3(10, 0, 0)),
            Leaf(EAnimType.Alpha, b, time: 0.3f, alpha: 0f));
        anim.SetLuaTable(Screen);

        Frames(1); // the enter animation starts before the first frame; the wait begins
        // Held in a local so the loop can watch this same root after its run is over.
        CSequenceContainer root = anim.sequence!;
        Assert.Equal("seq(wait, move, alpha)", Describe(root));
        Assert.Equal(Vector3.zero, a.LocalPosition);

        // Each stays at -1 until its event is first seen, and then keeps that frame number.
        int reportedAt = -1, disposedAt = -1;
        for (int frame = 1; frame < 30; frame++)
        {
            Frames(1);
            if (disposedAt < 0 && root.isRecycle) disposedAt = frame;
            if (reportedAt < 0 && Calls().Count > 0) reportedAt = frame;
            // While the root has not been disposed of, no callback may have arrived.
            if (disposedAt < 0) Assert.Empty(Calls());
        }
        Assert.Equal(new Vector3(10, 0, 0), a.LocalPosition);
        Assert.Equal(0f, image.Color.a);
        Assert.True(disposedAt > 0);
        // Both fall in one frame because the manager ticks before the component, which then finds
        // the root disposed of in its own update.
        Assert.Equal(disposedAt, reportedAt);
        Assert.Equal(["enter"], Calls());
    }

    [Fact]
    public void Spawned_steps_start_together_in_the_first_tick()
    {
        CCombinationAnimation anim = NewAnimation();
        Node node = anim.Node;
        // Both leaves ask for a one second wait. If the spawn honoured it, the node would still be
        // at position 0 and scale 1 after the single 0.1 second frame below.
        anim.enterConfig = Config(EListType.Sequence,
            Box(EAnimType.Spawn, 0, Leaf(EAnimType.Move, time: 1f, delay: 1f, point: new Vector3(0, 100, 0)), Leaf(EAnimType.Scale, time: 1f, delay: 1f, point: new Vector3(3, 3, 3))));
        anim.ExecuteAnimation(true);
        Frames(1);
        Assert.True(node.LocalPosition.y > 0f);
        Assert.True(node.LocalScale.x > 1f);
    }

    [Fact]
    public void A_cloned_screen_animates_its_own_children()
    {
        CCombinationAnimation anim = NewAnimation("template");
        var child = new Node("title", anim.Node);
        // The step targets a child inside the template, so cloning must point the copy's step at
        // the copy's own child.
        anim.enterConfig = Config(EListType.Sequence, Leaf(EAnimType.Move, child, time: 0.2f, point: new Vector3(0, 30, 0)));
        // Switched off before cloning, so the copy starts inactive as well and the test decides
        // when it wakes.
        anim.Node.SetActive(false);

        Node copy = Node.Instantiate(anim.Node);
        CCombinationAnimation cloned = copy.GetComponent<CCombinationAnimation>()!;
        Assert.NotSame(anim.enterConfig, cloned.enterConfig);
        copy.SetActive(true);
        cloned.ExecuteAnimation(true);
        Frames(5);
        Assert.Equal(new Vector3(0, 30, 0), copy.Find("title")!.LocalPosition);
        // The template's child has not moved, which shows that the two configurations do not share
        // a target.
        Assert.Equal(Vector3.zero, child.LocalPosition);
    }

    [Fact]
    public void A_missing_configuration_logs_and_runs_nothing()
    {
        CCombinationAnimation anim = NewAnimation("exitPanel");
        anim.SetLuaTable(Screen);
        // Exit runs first, so its message comes first in the expected list. Both are logged as
        // information, not as errors.
        anim.ExecuteAnimation(false);
        anim.ExecuteAnimation(true);
        Frames(3);
        Assert.Equal(["The current Node(exitPanel) exitConfig is null", "The current Node(exitPanel) enterConfig is null"], LogSink.Messages(LogLevel.Info));
        Assert.Null(anim.sequence);
        Assert.Empty(Calls());
    }

    [Fact]
    public void An_endless_animation_repeats_its_first_loopable_step_and_never_reports()
    {
        CCombinationAnimation anim = NewAnimation();
        // An endless run loops a single step. The None leaf cannot be looped and is passed over,
        // the scale is taken, and the move after it is left out.
        anim.enterConfig = Config(EListType.RepeatForever,
            Leaf(EAnimType.None, delay: 1f), Leaf(EAnimType.Scale, time: 0.2f, point: new Vector3(2, 2, 2)), Leaf(EAnimType.Move));
        anim.SetLuaTable(Screen);
        anim.ExecuteAnimation(true);
        Assert.Equal("forever(scale)", Describe(anim.repeatForever));
        Assert.Null(anim.sequence);
        // Four seconds against a step of 0.2 seconds, so the loop has had to restart many times
        // and is still running.
        Frames(40);
        Assert.True(CActionMgr.Instance.IsRunning(anim.repeatForever!));
        Assert.Equal(Vector3.zero, anim.Node.LocalPosition);
        Assert.Empty(Calls());
    }

    [Fact]
    public void An_endless_configuration_without_a_loopable_step_runs_nothing()
    {
        CCombinationAnimation anim = NewAnimation();
        // Neither item can be looped: None does nothing, and a repeat box does not count even
        // though it holds a move.
        anim.enterConfig = Config(EListType.RepeatForever, Leaf(EAnimType.None), Box(EAnimType.Repeat, 2, Leaf(EAnimType.Move)));
        anim.ExecuteAnimation(true);
        Assert.Null(anim.repeatForever);
    }

    [Fact]
    public void A_second_endless_animation_replaces_the_first_and_neither_outlives_the_component()
    {
        CCombinationAnimation anim = NewAnimation();
        anim.enterConfig = Config(EListType.RepeatForever, Leaf(EAnimType.Scale, time: 0.2f, point: new Vector3(2, 2, 2)));
        anim.exitConfig = Config(EListType.RepeatForever, Leaf(EAnimType.Rotate, time: 0.2f, point: new Vector3(0, 0, 90)));
        anim.ExecuteAnimation(true);
        // Kept in a local because the next ExecuteAnimation replaces the component's reference.
        CRepeatForeverContainer first = anim.repeatForever!;
        Frames(3);
        anim.ExecuteAnimation(false);
        CRepeatForeverContainer second = anim.repeatForever!;
        Assert.NotSame(first, second);
        // No frame has passed since the second run started, so the first must be stopped and
        // returned to the pool within that call.
        Assert.False(CActionMgr.Instance.IsRunning(first));
        Assert.True(first.isRecycle);

        Frames(3);
        // The destroy takes effect at the end of the next frame, so the state of the second run is
        // checked only after one step.
        Node.Destroy(anim.Node);
        Frames(1);
        Assert.False(CActionMgr.Instance.IsRunning(second));
        Assert.True(second.isRecycle);
        Assert.DoesNotContain(LogSink.Messages(LogLevel.Error), m => m.Contains("CActionMgr"));
    }

    [Fact]
    public void Destroying_the_component_mid_run_stops_the_sequence_without_a_callback()
    {
        // A node apart from the component's own, so it outlives the destroy and its position can
        // still be read.
        var target = new Node("target");
        CCombinationAnimation anim = NewAnimation();
        // The move lasts one second and is cut off after about four frames, so the target must be
        // strictly between 0 and 50.
        anim.enterConfig = Config(EListType.Sequence, Leaf(EAnimType.Move, target, time: 1f, point: new Vector3(50, 0, 0)), Leaf(EAnimType.Scale, target, time: 1f));
        anim.SetLuaTable(Screen);
        anim.ExecuteAnimation(true);
        Frames(3);
        CSequenceContainer root = anim.sequence!;
        Node.Destroy(anim.Node);
        Frames(1); // destroys land at the end of the frame
        Vector3 stoppedAt = target.LocalPosition;
        Assert.True(stoppedAt.x is > 0f and < 50f);
        // Two seconds would be enough for the rest of the move and the scale, so an unchanged
        // position proves that the run was stopped.
        Frames(20);
        Assert.True(root.isRecycle);
        Assert.False(CActionMgr.Instance.IsRunning(root));
        Assert.Equal(stoppedAt, target.LocalPosition); // the move's tween went with its action
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_root_the_full_pool_does_not_keep_is_still_reported_once()
    {
        CCombinationAnimation anim = NewAnimation();
        anim.enterConfig = Config(EListType.Sequence, Leaf(EAnimType.Move, time: 0.2f));
        anim.SetLuaTable(Screen);
        anim.ExecuteAnimation(true);
        // The root is in use while the loop below fills the cache, so it finds no room when its
        // run ends.
        CSequenceContainer root = anim.sequence!;
        // five idle sequences: the pool's cache is full when the root comes back
        CDefaultPool<CSequenceContainer> pool = CDefaultPool<CSequenceContainer>.Instance;
#pragma warning disable CA2000 // the pool owns what it is handed
        while (pool.count < pool.maxCount) pool.Recycle(new CSequenceContainer());
#pragma warning restore CA2000

        Frames(10);
        // A root the pool turns away does not get its flag set, so the component has to notice the
        // end in another way.
        Assert.False(root.isRecycle);
        Assert.Equal(["enter"], Calls());
        // A second stretch of frames would expose a report that is made again on later ticks.
        Frames(10);
        Assert.Equal(["enter"], Calls());
    }

    /// <summary>
    /// Takes a sequence from the pool in each update and does not give it back, so a root can
    /// change hands within the frame in which it ended.
    /// </summary>
    private sealed class Borrower : Component
    {
        public readonly List<CSequenceContainer> Taken = new();
        protected override void Update() => Taken.Add(CSequenceContainer.Allocate());
    }

    [Fact]
    public void A_root_handed_out_again_before_the_components_tick_is_still_reported_once()
    {
        // ticks between the manager and the animation component and takes every idle sequence
        Borrower borrower = new Node("borrower").AddComponent<Borrower>();
        // Created after the borrower so that it ticks after it: the manager ends the root, the
        // borrower takes it, and only then does the component look.
        CCombinationAnimation anim = NewAnimation();
        anim.enterConfig = Config(EListType.Sequence, Leaf(EAnimType.Scale, time: 0.2f));
        anim.SetLuaTable(Screen);
        Frames(1);
        anim.ExecuteAnimation(true);
        CSequenceContainer root = anim.sequence!;
        Frames(10);
        Assert.Contains(root, borrower.Taken);
        // The flag is already cleared by the new loan, so a component that checked only isRecycle
        // would miss the end of its run.
        Assert.False(root.isRecycle);
        Assert.Equal(["enter"], Calls());
    }

    [Fact]
    public void A_run_that_ended_before_a_new_one_started_keeps_its_callback()
    {
        // The enter run ends with nobody to tell, and the exit run then starts on the same root
        // object. Both ends must still be reported, in the order they ran.
        CCombinationAnimation anim = NewAnimation();
        anim.enterConfig = Config(EListType.Sequence, Leaf(EAnimType.Move, time: 0.1f));
        anim.exitConfig = Config(EListType.Sequence, Leaf(EAnimType.Move, time: 0.1f));
        anim.ExecuteAnimation(true);
        Frames(5); // ended, but no table to report to yet
        anim.ExecuteAnimation(false); // the pool hands the same root out again
        // The table arrives after both runs were started, so the waiting enter report and the
        // coming exit report both go to it.
        anim.SetLuaTable(Screen);
        Frames(5);
        Assert.Equal(["enter", "exit"], Calls());
    }

    [Fact]
    public void Without_a_table_the_end_waits_for_one_and_a_table_without_this_gets_no_call()
    {
        CCombinationAnimation anim = NewAnimation();
        anim.enterConfig = Config(EListType.Sequence, Leaf(EAnimType.Move, time: 0.1f));
        anim.ExecuteAnimation(true);
        Frames(10);
        Assert.Empty(Calls());
        // The finished run is still waiting to be reported, and a single frame after the table is
        // set is enough to deliver it.
        anim.SetLuaTable(Screen);
        Frames(1);
        Assert.Equal(["enter"], Calls());

        // This table has an enterCall but no "this". Were it called, "orphan" would be added to
        // the list, so the unchanged list below shows that it was not.
        Lua.DoString("orphan = { enterCall = function() calls[#calls + 1] = 'orphan' end }");
        anim.SetLuaTable(Lua.GetGlobal<Script.LuaTable>("orphan"));
        anim.ExecuteAnimation(true);
        Frames(10);
        Assert.Equal(["enter"], Calls());
    }

    [Fact]
    public void A_screen_script_assigns_its_table_and_hears_enter_and_exit()
    {
        CCombinationAnimation anim = NewAnimation("shop");
        anim.enterConfig = Config(EListType.Sequence, Leaf(EAnimType.Scale, time: 0.2f, point: new Vector3(1.2f, 1.2f, 1)));
        anim.exitConfig = Config(EListType.Sequence, Leaf(EAnimType.Alpha, time: 0.2f));
        // Hands the C# component to Lua, so the script can set its members and start runs itself.
        Lua.SetGlobal("anim", anim);
        // The enter callback starts the exit animation, so a new run begins while the component is
        // still reporting the last one. The script sets isAuto and the table before the first
        // frame, so the enter animation starts without a call from the test.
        Lua.DoString("""
            shop = {}
            shop.this = shop
            function shop:enterCall()
              calls[#calls + 1] = 'shop enter'
              anim:ExecuteAnimation(false)
            end
            function shop:exitCall() calls[#calls + 1] = 'shop exit' end
            anim.isAuto = true
            anim.m_LuaTable = shop
            """);
        // Two seconds leave ample time for two runs of 0.2 seconds, and for a repeated callback to
        // show up.
        Frames(20);
        Assert.Equal(["shop enter", "shop exit"], Calls());
    }
}
