using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The attack scene headless, 1,000 frames per operation once the fish are biting (physics with
/// trigger checks, thirteen fish, three animators' clip events, particles), against the same
/// number of frames of an empty runtime.
/// </summary>
[MemoryDiagnoser]
public class PhysicsAttackSceneBench
{
    public const int Frames = 1000;
    private const float Dt = 1f / 60f;

    private Runtime _empty = null!;
    private Runtime _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        SceneData data = BenchContent.NativeScene("attack");
        _empty = new Runtime();
        for (int i = 0; i < 3; i++) _empty.Step(Dt);

        // The scene's own script of keys: dive, surround, attack, release two, tear the leg.
        _scene = new Runtime();
        _scene.Scenes.Load(data);
        _scene.AddInputSource(new ScriptedInput(File.ReadAllLines(Path.Combine(BenchContent.Source, "demo", "attack.input.txt"))));
        // Past the timed log lines (dive distance, unit 0's bite timer) into the steady bite.
        for (int i = 0; i < 1500; i++) _scene.Step(Dt);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyRuntime()
    {
        for (int i = 0; i < Frames; i++) _empty.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void AttackSceneFrame()
    {
        for (int i = 0; i < Frames; i++) _scene.Step(Dt);
    }
}
