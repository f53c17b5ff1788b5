using Engine;

namespace Game.Tests.Scenes;

/// <summary>
/// The content's attack scene played headless at a fixed 60 frames per second: once its first
/// seconds (loading, the first animator bindings) are over, a frame allocates nothing, through the
/// dive, its state changes, the swimmer's turn at its end (a tween) and the treading water after it.
/// The thread's allocation counter is exact for a fixed step, so every frame is held to 0 B. The
/// moments are readied as the scene's script readies them at its start (`CPlayFeedback.Prepare`:
/// the feedback system, tweens in the pool). The scene plays once before it is measured: what the
/// process makes once (its caches of types, calls and accessors, which tests running beside this
/// one may or may not have filled) is made then. It runs apart from the other tests: frames that
/// share the process with tests running beside them now and then allocate for them.
/// </summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class AttackSceneAllocationTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Steady_frames_of_the_attack_allocate_nothing_through_the_dive_and_after_it()
    {
        Play();
        var (allocating, dived, state) = Play();

        // the span measured holds the dive and its end (the animators' change to "Look")
        Assert.True(dived, "no dive in the frames measured");
        Assert.Equal("Look", state);
        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating.Take(20)));
    }

    private static (List<string> Allocating, bool Dived, string? State) Play()
    {
        Rand.InitState(7);
        var runtime = new Runtime();
        runtime.Scenes.Load(ContentScenes.Content.NativeScene("attack"));
        CPlayFeedback.Prepare();
        Node player = runtime.Scenes.Find("Player")!;
        PlayerControl swimmer = player.GetComponent<PlayerControl>()!;
        Animator rig = player.GetComponent<Animator>()!;
        while (runtime.Clock.FrameCount < 180) runtime.Step(Dt);

        var allocating = new List<string>();
        bool dived = false;
        while (runtime.Clock.FrameCount < 900)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            runtime.Step(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {runtime.Clock.FrameCount}: {bytes} B");
            dived |= swimmer.isDiving;
        }
        return (allocating, dived, rig.CurrentStateName);
    }
}
