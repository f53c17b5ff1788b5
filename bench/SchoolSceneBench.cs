using BenchmarkDotNet.Attributes;
using Engine;
using Script;

namespace Bench;

/// <summary>
/// Whole frames of the school scene as it ships (scene script, school, physics, HUD), booted from
/// the packed content and entered from the menu, with the school's size raised by the script's
/// own settings: the fish spawn over a volume grown with their number and the predator circles
/// as much wider, so that they settle at the game's density (about 40 to 50 neighbours within
/// the friend radius). The frame budget at 60 fps
/// is 16.7 ms; the game's school is 240.
/// </summary>
[MemoryDiagnoser]
public class SchoolSceneBench
{
    private const int Frames = 60;
    private const int GameSchool = 240;
    private const float Dt = 1f / 60f;
    private const string Key = "Sch00lBn";

    private Runtime _runtime = null!;
    private string _persistent = "";

    [Params(GameSchool, 2500, 5000, 7500, 10000, 12500, 15000, 17500)]
    public int FishCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        LuaEnv env = BenchContent.BootGame(Key, Dt, out _runtime, out _persistent);
        float scale = MathF.Cbrt((float)FishCount / GameSchool);
        env.DoString(FormattableString.Invariant($"""
            local school = require 'schoolScene'
            school.spawnRadius = school.spawnRadius * {scale}
            school.fishCount = {FishCount}
            school.predatorRadius = school.predatorRadius * {scale}
            sceneFlow:enter(2)
            """));
        for (int i = 0; i < 3; i++) _runtime.Step(Dt);
        YuQun q = YuQun.GetInstant();
        if (q.yuqun.Count != FishCount) throw new InvalidOperationException($"the school has {q.yuqun.Count} fish, not {FishCount}");
        // The pull to the anchor grows with the distance and the school passes it on inward, fish
        // pressing on their nearest neighbours: the squeeze at the centre goes with the pull times
        // the width squared, so a school this many times wider gets it that many times squared
        // weaker and gathers at the game's density rather than past it.
        q.keepCreaterWeight /= scale * scale;
        // twenty seconds for the school to gather to its spacing
        for (int i = 0; i < 1200; i++) _runtime.Step(Dt);
        Console.WriteLine($"// {FishCount} fish: {Neighbours():F1} neighbours per fish after settling");
    }

    // The mean over a sample of the school.
    private static double Neighbours()
    {
        Yu[] fish = [.. YuQun.GetInstant().yuqun.Values];
        int step = Math.Max(1, fish.Length / 200);
        double sum = 0;
        int sampled = 0;
        for (int i = 0; i < fish.Length; i += step, sampled++) sum += fish[i].GetFriends().Count;
        return sum / sampled;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {FishCount} fish: {Neighbours():F1} neighbours per fish at the end");
        CLuaMgr.Instance.Dispose();
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) _runtime.Step(Dt);
    }
}
