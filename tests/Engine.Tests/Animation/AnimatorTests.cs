/*
 * Steps an Animator by hand through a small state machine and checks which state it is in, which
 * clip events fire and how curves move nodes. Most tests start from Setup, which puts an Animator
 * with the shared Controller and a recording Receiver on one node, then set parameters and call
 * Step with a fixed Dt. Parameters take effect during a step, so asserts on the state come after
 * one. The curve test builds its own controller instead.
 */
namespace Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Clip events find their target by method name, so hit and say must be spelled exactly as in
    /// the AddEvent calls, lower case included.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = [];
        public void hit() => Calls.Add("hit@" + Runtime.Clock.FrameCount);
        public void say(string? text) => Calls.Add("say " + text);
    }

    /// <summary>
    /// Ten steps play a 1 s clip once and five play the 0.5 s Run clip; the step counts in the
    /// tests rest on this.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// Idle is added first and is where the tests find the animator before any transition. An empty
    /// source name makes a transition that can start from any state.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController { Name = "test" };
        c.AddParameter("Go", AnimatorParameterType.Trigger)
         .AddParameter("Swim", AnimatorParameterType.Bool)
         .AddParameter("Blend", AnimatorParameterType.Float);
        c.AddState("Idle", new AnimationClip("idle", 1f).AddEvent(0.25f, "hit"));
        c.AddState("Run", new AnimationClip("run", 0.5f, loop: false).AddEvent(0f, "say", "start").AddEvent(0.5f, "say", "end"));
        c.AddState("Swim", new AnimationClip("swim", 1f));
        c.AddTransition("Idle", "Run", AnimatorController.When("Go"));
        // Without a condition the exit time alone decides: Run goes back to Idle once its 0.5 s
        // have played.
        c.AddTransition("Run", "Idle").HasExitTime = true;
        c.AddTransition("", "Swim", AnimatorController.When("Swim"), AnimatorController.When("Blend", AnimatorConditionMode.Greater, 0.5f));
        return c;
    }

    private static (Runtime, Animator, Receiver) Setup()
    {
        var runtime = new Runtime();
        var node = new Node("model");
        Animator a = node.AddComponent<Animator>();
        a.Controller = Controller();
        Receiver r = node.AddComponent<Receiver>();
        return (runtime, a, r);
    }

    [Fact]
    public void Looping_clip_calls_its_event_once_per_pass_by_name()
    {
        (Runtime runtime, Animator a, Receiver r) = Setup();
        for (int i = 0; i < 25; i++) runtime.Step(Dt);
        // 0.25 s in, then every second: frames 3, 13, 23 (rounding aside, one call per cycle).
        Assert.Equal(3, r.Calls.Count);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Trigger_moves_on_once_and_is_used_up_exit_time_returns()
    {
        (Runtime runtime, Animator a, Receiver r) = Setup();
        runtime.Step(Dt);
        a.SetTrigger("Go");
        Assert.True(a.IsTriggerSet("Go"));
        runtime.Step(Dt);
        Assert.Equal("Run", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Go"));
        Assert.Contains("say start", r.Calls);

        // Five steps of 0.1 s reach the end of Run exactly, so the event at 0.5 s has to fire
        // before the return to Idle.
        for (int i = 0; i < 5; i++) runtime.Step(Dt);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Contains("say end", r.Calls);
    }

    [Fact]
    public void Any_state_transition_needs_every_condition()
    {
        (Runtime runtime, Animator a, _) = Setup();
        // Blend is still 0, which is not greater than 0.5, so Swim alone must not move the state.
        a.SetBool("Swim", true);
        runtime.Step(Dt);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("Blend", 1f);
        runtime.Step(Dt);
        Assert.Equal("Swim", a.CurrentStateName);
        // Both conditions still hold here, as a bool is not used up like a trigger; the state must
        // stay Swim.
        runtime.Step(Dt);
        Assert.Equal("Swim", a.CurrentStateName);
        Assert.True(a.GetBool("Swim"));
        Assert.Equal(1f, a.GetFloat("Blend"));
    }

    /// <summary>
    /// Two steps give 0.2 s times the speed: 0, 0.4 and -0.2. The negative case shows that the time
    /// is not clamped at zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.4f)]
    [InlineData(-1f, -0.2f)]
    public void Speed_scales_playback_unbounded(float speed, float expectedTime)
    {
        (Runtime runtime, Animator a, _) = Setup();
        a.Speed = speed;
        runtime.Step(Dt);
        runtime.Step(Dt);
        Assert.Equal(expectedTime, a.StateTime, 4);
    }

    [Fact]
    public void Unknown_parameter_is_a_warning_not_an_error()
    {
        using var sink = Log.Capture();
        (_, Animator a, _) = Setup();
        a.SetBool("Nope", true);
        a.SetFloat("Swim", 1f); // wrong kind
        Assert.False(a.GetBool("Nope"));
        string[] warnings = sink.Messages(LogLevel.Warning).ToArray();
        Assert.Contains(warnings, m => m.Contains("no bool parameter \"Nope\""));
        Assert.Contains(warnings, m => m.Contains("no float parameter \"Swim\""));
        Assert.Empty(sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void Controller_survives_scene_data_round_trip()
    {
        _ = new Runtime();
        var node = new Node("model");
        node.AddComponent<Animator>().Controller = Controller();
        node.AddComponent<Receiver>();
        SceneData data = SceneData.FromNodes("s", [node]);

        // The second runtime takes the loaded scene, which comes from JSON text and so shares no
        // objects with the first.
        var other = new Runtime();
        IReadOnlyList<Node> roots = other.Scenes.Load(SceneData.Parse(data.ToJson(), "s.json"));
        Animator loaded = roots[0].GetComponent<Animator>()!;
        Assert.Equal(3, loaded.Controller!.States.Count);
        Assert.Equal("say", loaded.Controller.States[1].Clip.Events[0].Function);
        loaded.SetTrigger("Go");
        other.Step(Dt);
        Assert.Equal("Run", loaded.CurrentStateName);
    }

    /// <summary>
    /// Yaw runs from 0 to 90 over 1 s. Five frames are 0.5 s, so 45; 13 frames are 1.3 s, which
    /// wraps to 0.3 s and 27 when looping, or holds at 90 when not.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 45f)]
    [InlineData(true, 13, 27f)]
    [InlineData(false, 13, 90f)]
    public void Curves_move_child_nodes_by_path_looping_or_holding_the_end(bool loop, int frames, float expectedYaw)
    {
        var runtime = new Runtime();
        var node = new Node("model");
        // Curve paths start below the animator's node, so this one is "body/arm" without "model";
        // the empty path is the node itself.
        var arm = new Node("arm", new Node("body", node));
        var c = new AnimatorController();
        c.AddState("Wave", new AnimationClip("wave", 1f, loop)
            .AddCurve("body/arm", CurveProperty.LocalEulerAngles, Vector3.zero, new Vector3(0f, 90f, 0f))
            .AddCurve("", CurveProperty.LocalScale, Vector3.one, Vector3.one * 2f));
        node.AddComponent<Animator>().Controller = c;

        for (int i = 0; i < frames; i++) runtime.Step(Dt);

        Assert.Equal(expectedYaw, arm.LocalEulerAngles.y, 2);
        // Scale runs from 1 to 2 over the same time, so it follows from the yaw: 45 gives 1.5.
        Assert.Equal(1f + expectedYaw / 90f, node.LocalScale.x, 3);
    }
}
