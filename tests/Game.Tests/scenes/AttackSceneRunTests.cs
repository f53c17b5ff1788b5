using Engine;

namespace Game.Tests.Scenes;

/// <summary>The content's attack scene played headless with scripted keys, frame by frame at 60 frames per second.</summary>
public sealed class AttackSceneRunTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly MemoryLogSink _log = new();

    public AttackSceneRunTests()
    {
        Log.AddSink(_log);
        Rand.InitState(7);
    }

    public void Dispose() => _log.Dispose();

    private static (Runtime Runtime, Node Player) Load(params string[] input)
    {
        var runtime = new Runtime();
        runtime.Scenes.Load(ContentScenes.Content.NativeScene("attack"));
        runtime.AddInputSource(new ScriptedInput(input));
        return (runtime, runtime.Scenes.Find("Player")!);
    }

    private static void RunTo(Runtime runtime, int frame)
    {
        while (runtime.Clock.FrameCount < frame) runtime.Step(Dt);
    }

    private static List<Node> Fish(Runtime runtime)
    {
        var list = new List<fish>();
        foreach (Node r in runtime.Scenes.RootNodes) r.GetComponentsInChildren(list, includeInactive: true);
        return list.OrderBy(f => f.fishUnitID).Select(f => f.Node).ToList();
    }

    private static Vector3 Local(Node player, Node n) => player.InverseTransformPoint(n.Position);

    [Fact]
    public void The_swimmer_moves_its_arms_and_leg_while_it_glides_in_and_while_it_treads_water_afterwards()
    {
        (Runtime runtime, Node player) = Load();
        Node model = player.Find("model")!;
        Node[] limbs = [model.Find("armL")!, model.Find("armR")!, model.Find("legL")!];
        PlayerControl swimmer = player.GetComponent<PlayerControl>()!;
        // through the dive and long after it: within every second each limb swings by some degrees
        var stillSpans = new List<string>();
        int divingSeconds = 0, lookSeconds = 0;
        while (lookSeconds < 12 && runtime.Clock.FrameCount < 60 * 60)
        {
            bool diving = swimmer.isDiving, looking = swimmer.isLook;
            Quaternion[] start = [.. limbs.Select(l => l.LocalRotation)];
            var swing = new float[limbs.Length];
            for (int f = 0; f < 60; f++)
            {
                runtime.Step(Dt);
                for (int i = 0; i < limbs.Length; i++) swing[i] = MathF.Max(swing[i], Quaternion.Angle(start[i], limbs[i].LocalRotation));
            }
            if (!diving && !looking) continue;
            if (diving) divingSeconds++;
            else lookSeconds++;
            for (int i = 0; i < limbs.Length; i++)
            {
                // the arms hold their stroke for the glide in; the leg kicks all along
                if (diving && i < 2) continue;
                if (swing[i] < 10f) stillSpans.Add($"{limbs[i].Name} {swing[i]:0.0} degrees up to frame {runtime.Clock.FrameCount}");
            }
        }
        Assert.True(divingSeconds > 0, "no dive seen");
        Assert.True(swimmer.isLook, "the dive never ended");
        Assert.True(stillSpans.Count == 0, "limbs held still: " + string.Join(", ", stillSpans));
    }

    /// <summary>The closest two fish swimming free (not biting, not waiting) come, over the frames from now to the frame given.</summary>
    private static float ClosestFreeFish(Runtime runtime, int toFrame)
    {
        float closest = float.MaxValue;
        while (runtime.Clock.FrameCount < toFrame)
        {
            runtime.Step(Dt);
            fish[] free = [.. Fish(runtime).Select(n => n.GetComponent<fish>()!).Where(f => f.curStatus != fishStatus.Await && f.curAtkTarget is null)];
            for (int i = 0; i < free.Length; i++)
            {
                for (int j = i + 1; j < free.Length; j++) closest = MathF.Min(closest, Vector3.Distance(free[i].Node.Position, free[j].Node.Position));
            }
        }
        return closest;
    }

    [Fact]
    public void The_fish_keep_apart_as_they_surround_the_swimmer_and_close_in()
    {
        // the demo's Space at 500 and 1 at 900: closing in round the swimmer, then on it
        (Runtime spaced, _) = Load(ContentScenes.AttackDemoInput());
        (Runtime unspaced, _) = Load(ContentScenes.AttackDemoInput());
        unspaced.Scenes.Find("Fishes")!.GetComponent<FishSpacing>()!.Enabled = false;
        float with = ClosestFreeFish(spaced, 1100), without = ClosestFreeFish(unspaced, 1100);
        // without the spacing they swim through each other on their way in
        Assert.True(without < 0.3f, $"the fish never came close without the spacing ({without})");
        Assert.True(with >= 0.65f, $"two fish came within {with} of each other");
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Dive_surround_attack_release_and_tear_the_leg()
    {
        (Runtime runtime, Node player) = Load(ContentScenes.AttackDemoInput());
        List<Node> school = Fish(runtime);
        Node limb = player.GetChild(1);

        // The ready countdown, the jump and the dive arc bring the swimmer to its swim position.
        RunTo(runtime, 480);
        Assert.True(Vector3.Distance(player.Position, runtime.Scenes.Find("AttackScene/DivePoints/playerPos0")!.Position) <= 0.1f);
        Assert.Contains(_log.Messages(LogLevel.Debug), m => m.StartsWith("距离:", StringComparison.Ordinal));
        Assert.Equal("Look", player.GetComponent<Animator>()!.CurrentStateName);

        // Space: units 0 to 10 gather round the swimmer; the waiting units 11 and 12 stay put.
        Vector3 waiting11 = school[11].Position;
        RunTo(runtime, 880);
        for (int id = 0; id <= 10; id++)
        {
            Assert.InRange(Vector3.Distance(school[id].Position, player.Position), 1.5f, 2.3f);
            Assert.Equal("Fishes", school[id].Parent!.Name);
        }
        Assert.Equal(waiting11, school[11].Position);
        Assert.Equal(11, _log.Messages(LogLevel.Debug).Count(m => m.StartsWith("aaaaaaa:", StringComparison.Ordinal)));

        // Key 1: they attack and bite the swimmer's parts on the biting layer, riding on them.
        RunTo(runtime, 1290);
        Assert.Equal(11, _log.Messages(LogLevel.Debug).Count(m => m == "攻击"));
        int riding = school.Count(f => f.Parent is Node p && (p.Layer == fish.BitingLayer || p.Name is "limb" or "model"));
        Assert.True(riding >= 10, $"{riding} fish ride on the swimmer");
        Assert.Contains(school, f => f.Parent!.Name == "limb");
        Assert.Contains(_log.Messages(LogLevel.Debug), m => m.StartsWith("atkTimer:", StringComparison.Ordinal));

        // Z twice: units 11 and 12 are released from near the camera and bite too.
        RunTo(runtime, 1399);
        Assert.NotEqual(waiting11, school[11].Position);
        Vector3 legBefore = Local(player, limb);

        // L only asks for the tear; the struggle clip's amputated event carries it out.
        RunTo(runtime, 1401);
        Assert.Equal(legBefore, Local(player, limb));
        RunTo(runtime, 1800);
        Assert.True(Local(player, limb).y < legBefore.y - 0.05f, "the torn leg falls");
        Assert.Equal(0f, player.GetComponent<Animator>()!.Speed);
        Node effects = player.GetChild(3);
        Assert.All(effects.Children, e => Assert.True(e.ActiveSelf && e.GetComponent<ParticleSystem>()!.IsPlaying));
        RunTo(runtime, 1900);
        Assert.Contains(school, f => f.Parent!.Name is "torso" or "meat0" or "meat1" or "meat2" && f.GetComponent<fish>()!.fishUnitID >= 11);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Scene_data_loads_without_errors_and_the_camera_rig_toggles_fog()
    {
        (Runtime runtime, _) = Load("3 keydown P", "4 keyup P", "6 keydown P", "7 keyup P");
        FogEffect fog = runtime.Scenes.Find("Main Camera")!.GetComponent<FogEffect>()!;
        RunTo(runtime, 3);
        Assert.False(fog.Enabled);
        RunTo(runtime, 6);
        Assert.True(fog.Enabled);
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Equal(13, Fish(runtime).Count);
    }
}
