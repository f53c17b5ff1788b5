/*
 * Tests the tween system from the outside: a tween is started through Tweens, the runtime is
 * stepped by fixed frames, and the target's value is read after them. Time moves only through
 * Step, so each expected number follows from the frame length, the duration and the ease. A Tween
 * is a handle to pooled data, and several tests check that it goes dead once its tween has ended.
 * Most tests set a linear ease, because without one the default is OutQuad.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>
    /// A quarter second is exact in binary, so frames add up to the durations and delays used here
    /// without rounding error. Another length would change most expected values.
    /// </summary>
    private const float Frame = 0.25f;
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets its own Runtime before it starts any
    /// tween. Tweens is static and is never handed this one.
    /// </summary>
    private readonly Runtime _runtime = new();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _runtime.Step(Frame);
    }

    private static Node NodeAt(float x) => new("n") { LocalPosition = new Vector3(x, 0f, 0f) };

    /// <summary>
    /// Steps first and reads after, so the first value is the position after one frame and not the
    /// start. Rounding to four places allows exact comparison of lists.
    /// </summary>
    private List<float> TrackX(Node node, int frames)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            _runtime.Step(Frame);
            xs.Add(MathF.Round(node.LocalPosition.x, 4));
        }
        return xs;
    }

    [Fact]
    public void A_move_reaches_its_end_after_its_duration_and_is_then_released()
    {
        Node node = NodeAt(0f);
        Tween t = Tweens.LocalMove(node, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear);

        // 4 units in 1 s is 1 unit per frame of 0.25 s, and the end falls exactly on the fourth
        // frame.
        Assert.Equal([1f, 2f, 3f, 4f], TrackX(node, 4));
        Assert.False(t.IsActive);
        Assert.Equal(0, _runtime.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void Tweens_run_on_scaled_time()
    {
        Node node = NodeAt(0f);
        Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear);
        _runtime.Clock.TimeScale = 0.5f;
        // At half speed a frame counts as 0.125 s, so two frames cover a quarter of the way. At
        // scale 0 the tween keeps its place and stays alive.
        Assert.Equal([0.125f, 0.25f], TrackX(node, 2));
        _runtime.Clock.TimeScale = 0f;
        Assert.Equal([0.25f], TrackX(node, 1));
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        Node node = NodeAt(0f);
        Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 0.5f);
        Frames(1);
        // One frame is half of the duration, and OutQuad gives 1 - (1 - 0.5)² = 0.75, where a
        // linear ease would give 0.5.
        Assert.Equal(0.75f, node.LocalPosition.x, 4);
    }

    [Fact]
    public void The_delay_is_waited_once_before_the_first_cycle_and_the_start_is_read_when_it_ends()
    {
        Node node = NodeAt(0f);
        Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2);
        _runtime.Step(Frame);
        node.LocalPosition = new Vector3(-1f, 0f, 0f); // moved during the delay: the tween starts from here

        // One of the two delay frames has passed, so the first value is still the start, -1. From
        // -1 to 1 in two frames then gives 0 and, at the turn of the cycle, the start again; the
        // last cycle ends on 1. A start read when the tween was made would have been 0, and a
        // delay before the second cycle would repeat -1.
        Assert.Equal([-1f, 0f, -1f, 0f, 1f], TrackX(node, 5));
    }

    /// <summary>
    /// Two frames are half a cycle. A sample on the border between cycles belongs to the next one:
    /// Restart shows 0 there, Yoyo its far end 2, and Incremental goes on from 2 to 4. After the
    /// last cycle there is no next one, so Restart stops at 2. The callback runs once for all three
    /// cycles.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 1f, 0f, 1f, 0f, 1f, 2f })]
    [InlineData(LoopType.Yoyo, new[] { 1f, 2f, 1f, 0f, 1f, 2f })]
    [InlineData(LoopType.Incremental, new[] { 1f, 2f, 3f, 4f, 5f, 6f })]
    public void Three_cycles_of_each_loop_type_sampled_every_half_cycle(LoopType type, float[] expected)
    {
        Node node = NodeAt(0f);
        int completions = 0;
        Tween t = Tweens.LocalMove(node, new Vector3(2f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completions++);

        var samples = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Frames(2);
            samples.Add(MathF.Round(node.LocalPosition.x, 4));
        }
        Assert.Equal(expected, samples);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_yoyo_tween_mirrors_its_ease_on_the_way_back()
    {
        Node node = NodeAt(0f);
        Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        // Halfway out, InQuad gives 0.25, and halfway back it gives 0.25 again, since the same
        // curve is run backwards. Easing the way back as a new movement from 1 to 0 would give
        // 0.75 there.
        Assert.Equal([0.25f, 1f, 0.25f, 0f], TrackX(node, 4));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    [InlineData(-7, false)]
    public void A_loop_count_of_zero_is_one_and_any_negative_count_is_for_ever(int loops, bool completes)
    {
        Node node = NodeAt(0f);
        int completions = 0;
        Tween t = Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 0.5f).SetLoops(loops, LoopType.Yoyo).OnComplete(() => completions++);

        // Two frames are one whole cycle, enough for counts 0 and 1 to end. The 40 frames after it
        // show that an ended tween does not call back again and that an endless one never does.
        Frames(2);
        Assert.Equal(completes, !t.IsActive);
        Frames(40);
        Assert.Equal(completes ? 1 : 0, completions);
        Assert.Equal(!completes, t.IsActive);
    }

    [Fact]
    public void A_from_tween_jumps_to_the_given_value_at_once_and_comes_back_after_delay_and_duration()
    {
        Node node = new("n");
        Vector3? atCallback = null;
        // From swaps the ends: the node jumps to the given value and will move to where it was,
        // here the origin. The jump does not wait for the delay.
        Tween t = Tweens.Move(node, new Vector3(3f, 6f, 9f), 1f).SetDelay(0.5f).From().From().OnComplete(() => atCallback = node.Position);
        Assert.Equal(new Vector3(3f, 6f, 9f), node.Position); // a second From does not turn it back

        // Delay and duration make 1.5 s, which is six frames. After five, 1.25 s have passed and
        // the tween must still be running.
        Frames(5);
        Assert.True(t.IsActive);
        Assert.Null(atCallback);
        Frames(1);
        // The position is read inside the callback, so the end value must be written before
        // completion is announced.
        Assert.Equal(Vector3.zero, atCallback);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_stops_where_it_is_while_kill_with_complete_jumps_to_the_end_and_calls_back()
    {
        Node a = NodeAt(0f), b = NodeAt(0f);
        int doneA = 0, doneB = 0;
        Tween ta = Tweens.LocalMove(a, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => doneA++);
        // Out, back and out again: an odd number of yoyo cycles ends on the far side at 4, where
        // an even number would end at 0.
        Tween tb = Tweens.LocalMove(b, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnComplete(() => doneB++);
        Frames(1);

        ta.Kill();
        tb.Kill(complete: true);
        Assert.Equal(1f, a.LocalPosition.x, 4);
        Assert.Equal(4f, b.LocalPosition.x, 4); // the end of the last of three yoyo cycles
        Assert.Equal((0, 1), (doneA, doneB));

        // Both handles are dead by now, so killing them again neither moves a node nor calls back,
        // not even for the tween that was never completed.
        ta.Kill(complete: true);
        tb.Kill(complete: true);
        Frames(4);
        Assert.Equal(1f, a.LocalPosition.x, 4);
        Assert.Equal((0, 1), (doneA, doneB));
    }

    [Fact]
    public void A_dead_handle_never_reaches_the_tween_that_reuses_its_pooled_data()
    {
        Node node = NodeAt(0f);
        Tween old = Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 0.25f);
        Frames(2); // completed and swept back into the pool
        // Started after the sweep so that it can take over the data the old handle still points
        // to.
        Tween fresh = Tweens.LocalMove(node, new Vector3(5f, 0f, 0f), 1f);

        old.Kill();
        // Chaining on a dead handle must stay possible without effect. If the delay reached the
        // new tween, it would not arrive at 5 within four frames, and the callback would replace
        // nothing.
        old.SetDelay(10f).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        Frames(4);
        Assert.Equal(5f, node.LocalPosition.x, 4);
    }

    [Fact]
    public void Update_callbacks_run_every_frame_and_the_last_update_comes_before_completion()
    {
        Node node = NodeAt(0f);
        var journal = new List<string>();
        // Assigned first because the lambdas below capture t, and C# does not let them do so
        // before it has a value.
        Tween t = default;
        t = Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 0.75f).SetEase(Ease.Linear).SetDelay(0.25f)
            .OnUpdate(() => journal.Add("update " + MathF.Round(node.LocalPosition.x, 2)))
            .OnComplete(() => journal.Add("complete, alive " + t.IsActive));
        Frames(6);

        // The first frame uses up the delay and already reports 0. Three frames of 0.25 s out of
        // 0.75 s follow, in thirds. The handle is still active inside the completion callback and
        // goes dead after it, and the two spare frames add nothing.
        Assert.Equal(["update 0", "update 0.33", "update 0.67", "update 1", "complete, alive True"], journal);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Killing_a_tween_from_its_own_last_update_completes_it_at_most_once()
    {
        int withComplete = 0, without = 0;
        Tween a = default, b = default;
        // The timer lasts one frame, so this kill comes during the very update after which it
        // would complete anyway. Completion must then be called once, by the kill or by the tick
        // but not by both. For b, the plain kill cancels it.
        a = Tweens.Timer(0.25f).OnUpdate(() => a.Kill(complete: true)).OnComplete(() => withComplete++);
        b = Tweens.Timer(0.25f).OnUpdate(() => b.Kill()).OnComplete(() => without++);
        Frames(2);
        Assert.Equal((1, 0), (withComplete, without));
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_until_killed_and_completes_only_once()
    {
        Node node = NodeAt(0f);
        int done = 0;
        // With auto-kill off, the tween counts as active and complete at once, and its owner has
        // to kill it. Kill with complete does not repeat the callback, as the end was already
        // reached.
        Tween t = Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 0.25f).SetAutoKill(false).OnComplete(() => done++);
        Frames(3);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);

        t.Kill(complete: true);
        Assert.False(t.IsActive);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Killing_by_node_ends_its_transform_and_rectangle_tweens_but_not_its_graphic_tweens()
    {
        Node node = new("panel");
        RectTransform rect = node.AddComponent<RectTransform>();
        Image image = node.AddComponent<Image>();
        int moveDone = 0;
        Tweens.LocalMove(node, new Vector3(2f, 0f, 0f), 1f).OnComplete(() => moveDone++);
        Tweens.SizeDelta(rect, new Vector2(50f, 60f), 1f);
        Tween fade = Tweens.Fade(image, 0f, 1f).SetEase(Ease.Linear);
        Frames(1);

        // Killing by node finds the move, and the size tween through its RectTransform. The fade
        // has the Image as its target and is not among the 2 that are returned.
        Assert.Equal(2, Tweens.Kill(node, complete: true));
        Assert.Equal(1, moveDone);
        Assert.Equal(new Vector3(2f, 0f, 0f), node.LocalPosition);
        Assert.Equal(new Vector2(50f, 60f), rect.SizeDelta);
        Assert.True(fade.IsActive);
        Frames(1);
        // The fade went on through both frames, from alpha 1 to 0.5. The node's kill did not touch
        // it.
        Assert.Equal(0.5f, image.Color.a, 4);

        // KillAll returns how many it ended, here the fade alone, and without complete the alpha
        // stays where it was.
        Assert.Equal(1, Tweens.KillAll());
        Frames(1);
        Assert.Equal(0.5f, image.Color.a, 4);
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void Tweens_of_a_destroyed_node_end_silently()
    {
        Node parent = new("parent");
        Node node = new("child", parent);
        Image image = node.AddComponent<Image>();
        int callbacks = 0;
        Tween move = Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 1f).OnComplete(() => callbacks++).OnUpdate(() => callbacks++);
        Tween fade = Tweens.Fade(image, 0f, 1f).OnComplete(() => callbacks++);
        Frames(1);
        // Cleared because the first frame has already run the update callback once. Only calls
        // after the destruction are to be counted.
        callbacks = 0;

        // The parent is destroyed and not the target itself, so tweens must also end for nodes
        // that go with an ancestor. Six frames are longer than the 1 s duration, so a surviving
        // tween would have completed.
        Node.Destroy(parent);
        Frames(6);
        Assert.Equal(0, callbacks);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        // Starting a tween on a destroyed node returns the empty handle and does not throw.
        Assert.Equal(Tween.None, Tweens.Move(node, Vector3.one, 1f));
    }

    [Fact]
    public void Ui_rectangles_colours_and_alphas_tween_to_their_ends()
    {
        Node node = new("ui");
        RectTransform rect = node.AddComponent<RectTransform>();
        Image image = node.AddComponent<Image>();
        CanvasGroup group = node.AddComponent<CanvasGroup>();
        Node labelNode = new("label");
        Text label = labelNode.AddComponent<Text>();
        rect.AnchoredPosition = new Vector2(0f, 0f);
        label.Color = new Color(1f, 0f, 0f, 1f);

        Tweens.AnchoredMove(rect, new Vector2(10f, 20f), 0.5f).SetEase(Ease.Linear);
        Tweens.SizeDelta(rect, new Vector2(200f, 0f), 0.5f).SetEase(Ease.Linear);
        Tweens.Color(image, new Color(0f, 0f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        Tweens.Fade(label, 0.5f, 0.5f).SetEase(Ease.Linear);
        Tweens.Fade(group, 0f, 0.5f).SetEase(Ease.Linear);

        Frames(1);
        Assert.Equal(new Vector2(5f, 10f), rect.AnchoredPosition);
        // Halfway to (200, 0) the size is (150, 50), which means the rectangle started at its
        // default of 100 by 100.
        Assert.Equal(new Vector2(150f, 50f), rect.SizeDelta);
        // The image starts in opaque white, so halfway to zero all four channels are 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), image.Color);
        Assert.Equal(new Color(1f, 0f, 0f, 0.75f), label.Color); // alpha only; the colour stays
        Assert.Equal(0.5f, group.Alpha);
        Frames(1);
        Assert.Equal(new Vector2(10f, 20f), rect.AnchoredPosition);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.Color);
        Assert.Equal(0.5f, label.Color.a);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Scales_and_world_moves_under_a_parent()
    {
        Node parent = new("parent") { LocalPosition = new Vector3(10f, 0f, 0f), LocalScale = new Vector3(2f, 2f, 2f) };
        Node child = new("child", parent);
        Tweens.Move(child, new Vector3(14f, 0f, 0f), 0.5f);
        Tweens.Scale(child, new Vector3(3f, 1f, 0f), 0.5f);
        Frames(2);
        Assert.Equal(new Vector3(14f, 0f, 0f), child.Position);
        // The target is a world position: (14 - 10) / 2 = 2 in the space of a parent at 10 with a
        // scale of 2.
        Assert.Equal(new Vector3(2f, 0f, 0f), child.LocalPosition);
        Assert.Equal(new Vector3(3f, 1f, 0f), child.LocalScale);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.9999 lets rotations up to about 1.6 degrees apart pass.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    [Fact]
    public void Fast_rotation_takes_the_short_way_while_beyond_360_takes_the_full_way()
    {
        Node fast = new("fast"), full = new("full");
        Tweens.Rotate(fast, new Vector3(0f, 270f, 0f), 1f, RotateMode.Fast).SetEase(Ease.Linear);
        Tweens.Rotate(full, new Vector3(0f, 270f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Frames(2);
        // 270 degrees is the same direction as -90, so the short way is at -45 after half the
        // time. The full way is at 135 then, and both end in the same rotation.
        Assert.True(SameRotation(Quaternion.Euler(0f, -45f, 0f), fast.Rotation));
        Assert.True(SameRotation(Quaternion.Euler(0f, 135f, 0f), full.Rotation));
        Frames(2);
        Assert.True(SameRotation(Quaternion.Euler(0f, 270f, 0f), fast.Rotation));
        Assert.True(SameRotation(Quaternion.Euler(0f, 270f, 0f), full.Rotation));
    }

    [Fact]
    public void A_local_rotation_ends_on_the_local_angles_under_a_turned_parent()
    {
        Node parent = new("parent") { Rotation = Quaternion.Euler(0f, 90f, 0f) };
        Node child = new("child", parent);
        Tweens.LocalRotate(child, new Vector3(30f, 0f, 0f), 0.5f);
        Frames(2);
        Assert.True(SameRotation(Quaternion.Euler(30f, 0f, 0f), child.LocalRotation));
        // The world rotation is the parent's times the local one, so the tween must have left the
        // parent's 90 degrees out of its target.
        Assert.True(SameRotation(Quaternion.Euler(0f, 90f, 0f) * Quaternion.Euler(30f, 0f, 0f), child.Rotation));
    }

    [Fact]
    public void Added_rotations_turn_about_the_world_or_the_node_axes_and_may_exceed_a_turn()
    {
        Quaternion tilt = Quaternion.Euler(90f, 0f, 0f);
        // The tilt makes the node's y axis differ from the world's; without it both modes would
        // give the same result.
        Node world = new("world") { Rotation = tilt }, local = new("local") { Rotation = tilt };
        Tweens.Rotate(world, new Vector3(0f, 720f, 0f), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear);
        Tweens.Rotate(local, new Vector3(0f, 90f, 0f), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);

        Frames(1);
        // 720 degrees in four frames is 180 per frame. Had the angle been reduced to within one
        // turn, nothing would have moved here. A turn about the world axis is multiplied on the
        // left of the old rotation, one about the node's own axis on the right.
        Assert.True(SameRotation(Quaternion.Euler(0f, 180f, 0f) * tilt, world.Rotation));
        Frames(3);
        Assert.True(SameRotation(tilt, world.Rotation)); // two full turns
        Assert.True(SameRotation(tilt * Quaternion.Euler(0f, 90f, 0f), local.Rotation));
        // The opposite order must not match, or the check above would prove nothing about the
        // axis.
        Assert.False(SameRotation(Quaternion.Euler(0f, 90f, 0f) * tilt, local.Rotation));
    }

    [Fact]
    public void A_typed_text_shows_scramble_characters_where_it_has_not_arrived_and_keeps_tags_whole()
    {
        // A fixed seed makes the scramble characters the same in each run. The patterns below
        // accept any digits.
        Rand.InitState(7);
        Text rich = new Node("rich").AddComponent<Text>();
        Text plain = new Node("plain").AddComponent<Text>();
        Text blank = new Node("blank").AddComponent<Text>();
        Text bare = new Node("bare").AddComponent<Text>();
        rich.Value = plain.Value = blank.Value = bare.Value = "old";
        const string to = "<b>abcd</b>";
        Tweens.TypeText(rich, to, 1f, richText: true, Tweens.DigitScramble).SetEase(Ease.Linear);
        Tweens.TypeText(plain, to, 1f, richText: false, Tweens.DigitScramble).SetEase(Ease.Linear);
        Tweens.TypeText(blank, to, 1f, richText: true, " ").SetEase(Ease.Linear);
        Tweens.TypeText(bare, to, 1f, richText: true).SetEase(Ease.Linear);

        Frames(1);
        // With rich text only the four letters count: 4 × 0.25 = 1 typed, three scrambled, and the
        // tags are there from the start.
        Assert.Matches(new Regex("^<b>a[0-9]{3}</b>$"), rich.Value);
        Assert.Matches(new Regex("^<b>[0-9]{8}$"), plain.Value); // round(11 × 0.25) = 3 characters typed
        Assert.Equal("<b>a   </b>", blank.Value);
        // With no scramble characters the rest is left out, but the closing tag is still written,
        // so the markup stays balanced in every frame.
        Assert.Equal("<b>a</b>", bare.Value);
        Frames(1);
        Assert.Matches(new Regex("^<b>ab[0-9]{2}</b>$"), rich.Value);
        Frames(2);
        Assert.All(new[] { rich, plain, blank, bare }, t => Assert.Equal(to, t.Value));
    }

    [Fact]
    public void Numbers_tween_through_accessors_and_plain_values_end_on_their_final_value()
    {
        int whole = 0;
        float field = 1f;
        var values = new List<float>();
        Tweens.To(() => whole, v => whole = v, 7, 1f).SetEase(Ease.Linear);
        Tweens.To(() => field, v => field = v, 3f, 1f).SetEase(Ease.Linear);
        // Has no ease set and so runs on OutQuad, which keeps rising up to its end. That is why
        // the values can be checked for growth.
        Tweens.Value(0.1f, 0.7f, 1f, values.Add);

        Frames(1);
        Assert.Equal(2, whole); // 1.75 rounds to 2
        Assert.Equal(1.5f, field);
        Frames(3);
        Assert.Equal(7, whole);
        Assert.Equal(3f, field);
        // The setter runs once per frame and not when the tween is made.
        Assert.Equal(4, values.Count);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second > p.First));
        // Compared without tolerance: the last call passes the end value itself, not 0.1 plus a
        // computed difference.
        Assert.Equal(0.7f, values[^1]);
    }

    [Fact]
    public void A_timer_and_a_zero_duration_tween_complete_without_touching_anything()
    {
        Node node = NodeAt(0f);
        var journal = new List<string>();
        Tweens.Timer(0.5f).OnComplete(() => journal.Add("timer"));
        Tweens.LocalMove(node, new Vector3(3f, 0f, 0f), 0f).OnComplete(() => journal.Add("instant " + node.LocalPosition.x));
        // A duration or delay that is not a number counts as zero, so this tween is finished after
        // the first frame. As NaN compares false with everything, it would otherwise never reach
        // its end.
        Tweens.Scale(node, new Vector3(2f, 2f, 2f), float.NaN).SetDelay(float.NaN);
        Frames(1);
        // The zero-length move waits for its first frame to call back, with the position already
        // at its end. The timer needs 0.5 s and follows one frame later.
        Assert.Equal(["instant 3"], journal);
        Assert.Equal(new Vector3(2f, 2f, 2f), node.LocalScale);
        Frames(1);
        Assert.Equal(["instant 3", "timer"], journal);
    }

    [Fact]
    public void A_tween_started_from_a_callback_first_runs_in_the_next_frame()
    {
        Node node = NodeAt(0f);
        Tween second = default;
        Tweens.Timer(0.25f).OnComplete(() => second = Tweens.LocalMove(node, new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear));
        Frames(1);
        Assert.True(second.IsActive);
        // The callback ran during the frame's own tween pass. If the new tween had joined that
        // pass, the node would be at 0.5 already, and the next frame would end it.
        Assert.Equal(0f, node.LocalPosition.x);
        Frames(1);
        Assert.Equal(0.5f, node.LocalPosition.x, 4);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_and_later_frames_run_normally()
    {
        using var sink = Log.Capture();
        Node a = NodeAt(0f), b = NodeAt(0f);
        // This callback throws in each frame of the tween, while the checks below expect it to go
        // on moving and end on time.
        Tween bad = Tweens.LocalMove(a, new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear)
            .OnUpdate(() => throw new InvalidOperationException("boom"));
        int done = 0;
        Tweens.LocalMove(b, new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);

        Frames(1);
        Assert.Equal(0.5f, b.LocalPosition.x, 4);
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("boom"));
        Frames(1);
        Assert.Equal(1f, a.LocalPosition.x, 4);
        Assert.Equal(1, done);
        Assert.False(bad.IsActive);

        int completed = 0;
        Tween throwing = Tweens.Timer(5f).OnComplete(() => throw new InvalidOperationException("on kill"));
        Tweens.Timer(5f).OnComplete(() => completed++);
        // A callback run from a direct kill throws to the caller, unlike one run during a step,
        // which is logged. The tween must be released all the same, so the handle is dead
        // afterwards.
        Assert.Throws<InvalidOperationException>(() => throwing.Kill(complete: true));
        Assert.False(throwing.IsActive);
        // Only the second timer is left, which shows that the throwing one was not kept for
        // another completion.
        Assert.Equal(1, Tweens.KillAll(complete: true));
        Assert.Equal(1, completed);
    }
}
