/*
 * Pins the order of callbacks within a frame and the clock values seen during it. Components, an
 * engine system and routines write to one static journal, and the order test compares that journal
 * with the expected sequence after two steps. The other tests count fixed ticks for a given frame
 * time and compare scaled with unscaled time. A component gets its first fixed tick only in the
 * frame after it starts, so several tests spend one step on starting it.
 */
using System.Collections;

namespace Engine.Tests.Loop;

public sealed class FrameOrderTests
{
    /// <summary>Records every callback it receives, in order, into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static so that the probe and the routines can write to the same list as the components;
        /// entries from different sources then keep their relative order.
        /// </summary>
        public static List<string> Journal = [];
        private string Label => Node.Name;

        protected internal override void Awake() => Journal.Add(Label + ".Awake");
        protected internal override void OnEnable() => Journal.Add(Label + ".OnEnable");
        protected internal override void Start() => Journal.Add(Label + ".Start");
        protected internal override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");
        protected internal override void Update() => Journal.Add(Label + ".Update");
        protected internal override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
        protected internal override void OnDisable() => Journal.Add(Label + ".OnDisable");
        protected internal override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
    }

    private sealed class Probe : EngineSystem
    {
        protected internal override void OnPhysicsStep(float dt) => Recorder.Journal.Add("physics step");
        protected internal override void OnAfterUpdate(float dt) => Recorder.Journal.Add("tweens");
        protected internal override void OnBeforeRender() => Recorder.Journal.Add("render");
    }

    private sealed class RoutineOwner : Component
    {
        protected internal override void Start()
        {
            StartRoutine(Frames());
            StartRoutine(EndOfFrame());
        }

        private static IEnumerator Frames()
        {
            yield return null;
            Recorder.Journal.Add("routine after one frame");
        }

        private static IEnumerator EndOfFrame()
        {
            // Start runs in frame 1, so this first yield moves the end-of-frame wait into frame 2,
            // and the entry closes the second frame.
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            Recorder.Journal.Add("end of frame");
        }
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with an empty journal.
    /// </summary>
    public FrameOrderTests() => Recorder.Journal = [];

    [Fact]
    public void A_frame_runs_physics_then_first_frame_calls_then_ticks_routines_tweens_late_ticks_render_and_end_of_frame()
    {
        var runtime = new Runtime();
        // The returned system is not needed; the call is what brings the probe into this runtime,
        // and without it the physics, tween and render entries would be missing.
        runtime.GetSystem<Probe>();
        var node = new Node("r");
        node.AddComponent<Recorder>();
        node.AddComponent<RoutineOwner>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);

        runtime.Step(0.02f);   // first frame: the component starts, but had no physics tick yet
        runtime.Step(0.02f);
        Assert.Equal(
        [
            "r.Awake", "r.OnEnable",
            "physics step", "r.Start", "r.Update", "tweens", "r.LateUpdate", "render",
            "r.FixedUpdate", "physics step", "r.Update", "routine after one frame", "tweens", "r.LateUpdate", "render", "end of frame",
        ], Recorder.Journal);
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]   // 0.01 s of debt carries into the next frame
    [InlineData(0.005f, 0)]
    public void Physics_ticks_as_often_as_time_owes(float frame, int expectedTicks)
    {
        var runtime = new Runtime();
        var node = new Node("r");
        node.AddComponent<Recorder>();
        // Starts the component and pays exactly one 0.02 s tick, so the measured step begins with
        // no time owed. A step of 0.05 s then gives two ticks, while 0.005 s is too short for one.
        runtime.Step(0.02f);
        Recorder.Journal.Clear();
        runtime.Step(frame);
        Assert.Equal(expectedTicks, Recorder.Journal.Count(j => j == "r.FixedUpdate"));
    }

    [Fact]
    public void Inside_a_physics_tick_the_frame_time_is_the_fixed_step()
    {
        var runtime = new Runtime();
        float seen = -1f;
        var node = new Node("n");
        node.AddComponent<Lambda>().OnFixed = () => seen = Time.DeltaTime;
        runtime.Step(0.1f);
        // The callback first runs in this step, as the component had not started when the previous
        // one did its physics. It sees 0.02, and once the step is over the frame time reads 0.1
        // again.
        runtime.Step(0.1f);
        Assert.Equal(0.02f, seen);
        Assert.Equal(0.1f, Time.DeltaTime);
    }

    [Fact]
    public void Time_scale_slows_frame_time_but_not_unscaled_time()
    {
        var runtime = new Runtime();
        runtime.Clock.TimeScale = 0.5f;
        runtime.Step(0.1f);
        runtime.Step(0.1f);
        // Each 0.1 s step counts as 0.05 s of scaled time, so two steps total 0.1 s scaled and 0.2
        // s unscaled.
        Assert.Equal(0.05f, runtime.Clock.DeltaTime, 5);
        Assert.Equal(0.1f, runtime.Clock.UnscaledDeltaTime, 5);
        Assert.Equal(0.1f, runtime.Clock.TotalTime, 5);
        Assert.Equal(0.2f, runtime.Clock.UnscaledTotalTime, 5);
        Assert.Equal(2, runtime.Clock.FrameCount);
    }

    internal sealed class Lambda : Component
    {
        public Action? OnFixed;
        protected internal override void FixedUpdate() => OnFixed?.Invoke();
    }
}
