/*
 * Checks that pausing a scene by name stops the ticks and routine steps of its own component while
 * another scene runs on, and that unloading the scene drops the pause. The tests build nodes
 * through In, drive frames by hand with Step, and compare the counter arrays that Snapshot returns
 * before and after. In needs a Runtime to exist first, and it changes the active scene name as a
 * side effect.
 */
using System.Collections;

namespace Engine.Tests.Scene;

public sealed class ScenePauseTests
{
    private sealed class Counter : Component
    {
        public int Updates, FixedUpdates, LateUpdates, RoutineSteps, EndOfFrameSteps;

        protected internal override void Start()
        {
            StartRoutine(Frames());
            StartRoutine(EndsOfFrames());
        }

        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => FixedUpdates++;
        protected internal override void LateUpdate() => LateUpdates++;

        private IEnumerator Frames()
        {
            // The count rises before the yield, while EndsOfFrames counts only after its wait is
            // over.
            while (true) { RoutineSteps++; yield return null; }
        }

        private IEnumerator EndsOfFrames()
        {
            while (true) { yield return new WaitForEndOfFrame(); EndOfFrameSteps++; }
        }

        public int[] Snapshot() => [Updates, FixedUpdates, LateUpdates, RoutineSteps, EndOfFrameSteps];
    }

    private static Counter In(Runtime runtime, string scene)
    {
        // Node takes no scene argument, so the name must be active before the root is built.
        runtime.Scenes.ActiveSceneName = scene;
        // a child, so the scene is found through its root
        var root = new Node(scene + "Root");
        var child = new Node("child");
        child.SetParent(root);
        return child.AddComponent<Counter>();
    }

    [Fact]
    public void A_paused_scene_gets_no_ticks_or_routine_steps_while_other_scenes_run_on()
    {
        var runtime = new Runtime();
        Counter game = In(runtime, "game");
        Counter hud = In(runtime, "hud");
        for (int i = 0; i < 3; i++) runtime.Step(0.05f);

        runtime.Scenes.SetPaused("game", true);
        Assert.True(runtime.Scenes.IsPaused("game"));
        int[] held = game.Snapshot();
        int[] running = hud.Snapshot();
        for (int i = 0; i < 5; i++) runtime.Step(0.05f);
        Assert.Equal(held, game.Snapshot());
        Assert.All(hud.Snapshot().Zip(running), p => Assert.True(p.First > p.Second));

        runtime.Scenes.SetPaused("game", false);
        // This one step must raise all five counters, FixedUpdates included, so 0.05 s cannot be
        // shortened freely.
        runtime.Step(0.05f);
        Assert.All(game.Snapshot().Zip(held), p => Assert.True(p.First > p.Second));
    }

    [Fact]
    public void Unloading_a_paused_scene_lets_a_scene_loaded_under_its_name_run()
    {
        var runtime = new Runtime();
        In(runtime, "game");
        runtime.Scenes.SetPaused("game", true);
        runtime.Scenes.Unload("game");
        Assert.False(runtime.Scenes.IsPaused("game"));
        Counter again = In(runtime, "game");
        runtime.Step(0.05f);
        // A pause left behind under the name would give 0 here.
        Assert.Equal(1, again.Updates);
    }
}
