using BenchmarkDotNet.Attributes;
using Engine;
using Script;

namespace Bench;

/// <summary>
/// Whole frames of the school scene as it ships (scene script, school, physics, HUD), booted from
/// the packed content and entered from the menu, with the school's size raised by the script's
/// own field: the script spawns the fish over a volume grown with their number, the predator
/// circles as much wider and the anchor pulls as much weaker, so that they settle at the game's density (about 40 to 50 neighbours within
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

    [Params(GameSchool, 5000, 10000, 15000, 20000)]
    public int FishCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        LuaEnv env = BenchContent.BootGame(Key, Dt, out _runtime, out _persistent);
        // the script spreads a larger school over a volume grown to match (its own tuning)
        env.DoString(FormattableString.Invariant($"""
            require('schoolScene').fishCount = {FishCount}
            require('sceneFlow'):enter(2)
            """));
        for (int i = 0; i < 3; i++) _runtime.Step(Dt);
        YuQun q = YuQun.GetInstant();
        if (q.yuqun.Count != FishCount) throw new InvalidOperationException($"the school has {q.yuqun.Count} fish, not {FishCount}");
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
