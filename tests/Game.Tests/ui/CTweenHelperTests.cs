/*
 * Checks what CTweenHelper does to nodes over time, starting tweens through its shared Instance
 * and stepping a Runtime by hand. Time moves only in Frames, a quarter second a step, so expected
 * values follow from frame counts. Callbacks made by Record write a word and the node's name to
 * _calls, which shows which ones came, in what order and how often. Warnings and errors are read
 * from the sink the constructor registers. xUnit builds a new instance per test case, so _calls
 * starts empty.
 */
using Engine;
using Script;

namespace Game.Tests.UI;

public sealed class CTweenHelperTests : IDisposable
{
    /// <summary>
    /// A power of two, so sums such as 6 * 0.25 = 1.5 are exact in float and rounding can't make a
    /// tween end a frame late.
    /// </summary>
    private const float Frame = 0.25f;
    private readonly Runtime _runtime = new();
    private readonly MemoryLogSink _log = new();
    private readonly CTweenHelper _tw = CTweenHelper.Instance;
    private readonly List<string> _calls = [];

    public CTweenHelperTests() => Log.AddSink(_log);

    public void Dispose() => _log.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _runtime.Step(Frame);
    }

    /// <summary>
    /// The name is read from the node the callback receives, so an entry also proves that the right
    /// node was passed.
    /// </summary>
    private Action<Node> Record(string what) => n => _calls.Add(what + " " + n.Name);

    [Fact]
    public void A_from_move_jumps_to_the_end_and_comes_back_after_delay_and_duration()
    {
        var go = new Node("fish");
        // The final true makes the given position the start and the node's own, zero, the goal.
        // After two delay frames, one frame of the linear second takes off a quarter: 8 - 2 = 6.
        _tw.MoveXYZ(go, new Vector3(8, 0, 0), Ease.Linear, 1f, Record("done"), 0.5f, true);
        Assert.Equal(new Vector3(8, 0, 0), go.Position);
        Frames(2);
        Assert.Equal(new Vector3(8, 0, 0), go.Position); // still waiting its delay
        Frames(1);
        Assert.Equal(6f, go.Position.x, 4);
        Frames(3);
        Assert.Equal(Vector3.zero, go.Position);
        Assert.Equal(["done fish"], _calls);
    }

    /// <summary>
    /// The callback is due after four frames per cycle, so 2 cycles end on frame 8. The frame
    /// before is checked too, to catch one that comes early.
    /// </summary>
    [Theory]
    [InlineData(2, 8, true)]
    [InlineData(1, 4, true)]
    [InlineData(0, 4, true)]   // 0 counts as 1
    [InlineData(-1, 40, false)]
    [InlineData(-5, 40, false)] // any negative count loops for ever
    public void Loop_counts_decide_when_the_callback_comes(int loopNum, int frames, bool called)
    {
        var go = new Node("bubble");
        _tw.LocalMoveLoop(go, new Vector3(4, 0, 0), Ease.Linear, 1f, loopNum, Record("done"));
        Frames(frames - 1);
        Assert.Empty(_calls);
        Frames(1);
        Assert.Equal(called ? ["done bubble"] : [], _calls);
        if (loopNum == 2) Assert.Equal(Vector3.zero, go.LocalPosition); // yoyo: out and back
    }

    [Fact]
    public void A_rotate_loop_waits_its_delay_before_the_first_cycle()
    {
        var go = new Node("fin");
        // Twelve frames in all: four of delay, then two cycles of four. The callback comes once,
        // after the last cycle.
        _tw.RotateLoop(go, new Vector3(0, 0, 90), Ease.Linear, 1f, 2, RotateMode.Fast, Record("done"), 1f);
        Frames(4);
        Assert.Equal(0f, go.Rotation.eulerAngles.z, 3);
        Frames(2);
        Assert.Equal(45f, go.Rotation.eulerAngles.z, 3);
        Frames(6);
        Assert.Equal(["done fin"], _calls);
    }

    [Fact]
    public void A_fade_loop_restarts_on_an_image_but_goes_back_and_forth_on_a_text()
    {
        var pic = new Node("pic");
        Image image = pic.AddComponent<Image>();
        var label = new Node("label");
        CUIText text = label.AddComponent<CUIText>();
        // Both calls ask for Restart, yet only the image obeys. The bounds fit an out-quad ease: a
        // quarter into a fresh cycle alpha is 1 - 0.4375 = 0.5625, a quarter of the way back it is
        // 0.0625.
        _tw.FadeLoop(pic, 0f, 1f, 2, null, LoopType.Restart);
        _tw.FadeLoop(label, 0f, 1f, 2, null, LoopType.Restart);
        Frames(5); // a quarter into the second cycle
        Assert.True(image.Color.a > 0.5f, $"restart: alpha {image.Color.a}"); // from opaque down again
        Assert.True(text.Color.a < 0.1f, $"yoyo: alpha {text.Color.a}"); // from transparent back up
    }

    [Fact]
    public void Fade_takes_the_image_first_and_otherwise_only_a_CUIText()
    {
        var both = new Node("both");
        Image image = both.AddComponent<Image>();
        var plain = new Node("plain");
        Text text = plain.AddComponent<Text>();
        _tw.Fade(both, 0f, 0.5f);
        // A plain Text is not something Fade takes, so it warns and keeps only the timing: two
        // frames for 0.5 s.
        _tw.Fade(plain, 0f, 0.5f, Record("done"));
        _tw.TweenColor(plain, Color.red, 0.5f);
        Frames(2);
        Assert.Equal(0f, image.Color.a);
        Assert.Equal(Color.red, text.Color); // the colour takes any text; the fade did not
        Assert.Equal(["done plain"], _calls); // the fade's callback still comes on time
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("Fade") && m.Contains("plain"));
    }

    [Fact]
    public void Number_reports_rising_values_and_ends_on_the_final_one()
    {
        var values = new List<float>();
        _tw.Number(0f, 100f, 2f, values.Add);
        // Two frames more than the 2 s need, so reports after the end would push the count past 8.
        Frames(10);
        Assert.Equal(8, values.Count);
        Assert.Equal(values.Order(), values);
        Assert.Equal(100f, values[^1]);
    }

    [Fact]
    public void Empty_is_a_timer_that_calls_back_once()
    {
        var go = new Node("timer") { LocalPosition = new Vector3(1, 2, 3) };
        _tw.Empty(go, 7, 1.5f, Record("done"));
        // 1.5 s are six frames: five pass in silence, the sixth calls back, and four more show
        // that it does not repeat.
        Frames(5);
        Assert.Empty(_calls);
        Frames(1);
        Frames(4);
        Assert.Equal(["done timer"], _calls);
        Assert.Equal(new Vector3(1, 2, 3), go.LocalPosition);
    }

    [Fact]
    public void Chinese_text_types_in_over_blanks_and_starts_nothing_without_a_CUIText()
    {
        var bare = new Node("bare");
        // Unlike Fade on an unsuitable node, this drops the callback too: "bare" is missing from
        // the final check of _calls.
        Assert.Null(_tw.ChineseText(bare, "你好", 1f, Record("bare")));

        var go = new Node("label");
        CUIText text = go.AddComponent<CUIText>();
        Tween? tw = _tw.ChineseText(go, "鱼群来了", 1f, Record("typed"), false, Ease.Linear);
        Assert.NotNull(tw);
        // Half of a linear second types two of the four characters; blanks fill the rest of the
        // length.
        Frames(2);
        Assert.Equal("鱼群  ", text.Value);
        Frames(2);
        Assert.Equal("鱼群来了", text.Value);
        Frames(4);
        Assert.Equal(["typed label"], _calls);
    }

    [Fact]
    public void Text_types_over_random_digits()
    {
        var go = new Node("score");
        CUIText text = go.AddComponent<CUIText>();
        _tw.Text(go, "ABCD", 1f, null, false);
        Frames(2);
        Assert.Matches("^ABC[0-9]$", text.Value); // out-quad: three of four typed at half time
    }

    [Fact]
    public void TransDoKill_with_complete_ends_the_moves_at_once_and_leaves_the_fades_running()
    {
        var go = new Node("shark");
        Image image = go.AddComponent<Image>();
        go.AddComponent<RectTransform>();
        _tw.LocalMove(go, new Vector3(10, 0, 0), Ease.Linear, 2f, Record("moved"));
        _tw.DOSizeDelta(go, new Vector2(300, 300), Ease.Linear, 2f, Record("sized"));
        _tw.Fade(go, 0f, 2f, Record("faded"));
        Frames(1);
        // Only 0.25 of 2 s have passed, so the end position and both callbacks can come only from
        // this call, which runs them in the order the tweens were started.
        _tw.TransDoKill(go, true);
        Assert.Equal(["moved shark", "sized shark"], _calls);
        Assert.Equal(new Vector3(10, 0, 0), go.LocalPosition);
        Frames(8);
        Assert.Equal(["moved shark", "sized shark", "faded shark"], _calls);
        Assert.Equal(0f, image.Color.a);
    }

    [Fact]
    public void Kill_stops_a_live_tween_without_its_callback_and_ignores_anything_else()
    {
        var go = new Node("eel");
        Tween tw = _tw.ScaleXYZ(go, new Vector3(2, 2, 2), Ease.Linear, 1f, Record("scaled"));
        Frames(2);
        _tw.Kill(tw);
        Vector3 stopped = go.LocalScale;
        Frames(4);
        Assert.Equal(stopped, go.LocalScale);
        Assert.Empty(_calls);

        // Lasts a single frame, so done is a finished handle when it is killed below. If that kill
        // reached the newer tween, next would stop short of 3.
        Tween done = _tw.ScaleXYZ(go, Vector3.one, Ease.Linear, 0.25f);
        Frames(1);
        Tween next = _tw.ScaleXYZ(go, new Vector3(3, 3, 3), Ease.Linear, 1f); // may reuse the finished tween's data
        _tw.Kill(done);
        _tw.Kill(null);
        _tw.Kill("not a tween");
        Frames(4);
        Assert.Equal(new Vector3(3, 3, 3), go.LocalScale);
        Assert.False(next.IsActive);
    }

    [Fact]
    public void Nodes_without_what_an_operation_animates_get_a_warning_and_a_timely_callback()
    {
        var go = new Node("plain");
        // The node has no RectTransform, Slider or CUIText. Each call warns once, changes nothing
        // and still calls back after 0.5 s, so a caller that waits for the callback is not left
        // hanging.
        _tw.Move(go, new Vector2(5, 5), Ease.Linear, 0.5f, Record("move"));
        _tw.ScaleXY(go, new Vector2(2, 2), Ease.Linear, 0.5f, Record("scale"));
        _tw.DoValue(go, 1f, 0.5f, Record("value"));
        _tw.Text(go, "hi", 0.5f, Record("text"));
        Frames(2);
        Assert.Equal(["move plain", "scale plain", "value plain", "text plain"], _calls);
        Assert.Equal(Vector3.zero, go.LocalPosition);
        Assert.Equal(Vector3.one, go.LocalScale);
        Assert.Equal(4, _log.Messages(LogLevel.Warning).Count(m => m.StartsWith("CTweenHelper", StringComparison.Ordinal)));

        // A null node is treated more strictly than a missing component: an error instead of a
        // warning, and Tween.None as the result.
        Assert.Equal(Tween.None, _tw.MoveXYZ(null!, Vector3.one, Ease.Linear, 1f));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("MoveXYZ"));
    }

    [Fact]
    public void UI_operations_move_the_anchored_position_scale_flat_and_drive_a_slider()
    {
        var go = new Node("panel");
        RectTransform rect = go.AddComponent<RectTransform>();
        Slider slider = go.AddComponent<Slider>();
        // ScaleXY writes 0 to z although the scale starts at one, hence the (2, 3, 0) expected
        // below.
        _tw.Move(go, new Vector2(30, 40), Ease.Linear, 0.5f);
        _tw.ScaleXY(go, new Vector2(2, 3), Ease.Linear, 0.5f);
        _tw.DoValue(go, 0.75f, 0.5f);
        Frames(2);
        Assert.Equal(new Vector2(30, 40), rect.AnchoredPosition);
        Assert.Equal(new Vector3(2, 3, 0), go.LocalScale);
        Assert.Equal(0.75f, slider.Value, 4);
    }

    [Fact]
    public void Scripts_reach_the_facade_with_eases_loops_and_modes_by_name_or_code()
    {
        using var lua = new LuaEnv(CLuaBindings.Set);
        var go = new Node("diver");
        lua.SetGlobal("go", go);
        // Eases go in as an enum value, a number and a string. The longest tween takes 1 s, within
        // the 1.5 s stepped below, and the yoyo brings the scale back to one. The counter is
        // killed before a frame has run, so last keeps its 0.
        lua.DoString("""
            calls = {}
            local helper = CS.CTweenHelper.Instance
            helper:LocalMove(go, CS.Engine.Vector3(4, 0, 0), CS.Engine.Ease.Linear, 1, function(n) calls[#calls + 1] = 'moved ' .. n.Name end)
            helper:RotateLoop(go, CS.Engine.Vector3(0, 90, 0), 1, 0.5, 2, CS.Engine.RotateMode.LocalAxisAdd)
            helper:ScaleXYZLoop(go, CS.Engine.Vector3(2, 2, 2), 'OutBack', 0.5, 2, nil, CS.Engine.LoopType.Yoyo)
            last = 0
            counter = helper:Number(0, 10, 1, function(v) last = v end)
            helper:Kill(counter)
            """);
        Frames(6);
        Assert.Equal("moved diver", lua.GetGlobal<LuaTable>("calls")!.Get<string>(1));
        Assert.Equal(new Vector3(4, 0, 0), go.LocalPosition);
        Assert.Equal(Vector3.one, go.LocalScale);
        Assert.Equal(0f, lua.GetGlobal<float>("last"));
    }
}
