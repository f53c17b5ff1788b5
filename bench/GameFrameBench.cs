using BenchmarkDotNet.Attributes;
using Engine;
using Script;

namespace Bench;

/// <summary>
/// A steady frame of the game with its scripts running, booted from the packed content as it
/// ships: the menu, and each scene entered from it with the HUD over it (the school and the hunt
/// have scene scripts of their own, run within the frame). "Frame" is the
/// whole engine step; "ScriptTicks" only the calls into luaMain of one frame (the Lua side's
/// share). Allocated bytes are the managed (native side) ones; the Lua heap's growth per frame,
/// measured with the collector stopped, is printed by the setup.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    public const int Frames = 500;
    private const float Dt = 1f / 45f;
    private const string Key = "B3nchK3y";

    private Runtime _runtime = null!;
    private ILuaMain _luaMain = null!;
    private string _persistent = "";

    [Params("menu", "attack", "school", "hunt")]
    public string Screen { get; set; } = "menu";

    [GlobalSetup]
    public void Setup()
    {
        LuaEnv env = BenchContent.BootGame(Key, Dt, out _runtime, out _persistent);
        int scene = Array.IndexOf(["attack", "school", "hunt"], Screen) + 1;
        if (scene > 0)
        {
            env.DoString($"require('sceneFlow'):enter({scene})");
            // past the dive into the swim, where the frame is steady
            for (int i = 0; i < 600; i++) _runtime.Step(Dt);
        }
        for (int i = 0; i < 100; i++) _runtime.Step(Dt);
        _luaMain = env.GetGlobal<ILuaMain>("luaMain")!;

        env.DoString("collectgarbage('collect'); collectgarbage('stop'); benchHeap = collectgarbage('count')");
        for (int i = 0; i < Frames; i++) _runtime.Step(Dt);
        double grown = (double)env.DoString("local kb = collectgarbage('count') - benchHeap; collectgarbage('restart'); return kb")[0]!;
        Console.WriteLine($"// {Screen}: Lua heap grows by {grown * 1024 / Frames:F0} bytes per frame");
        CountAllocatingFrames(5000);
    }

    // The averaged figure hides a frame that allocates now and then; this counts them one by one.
    private void CountAllocatingFrames(int frames)
    {
        int allocating = 0;
        long largest = 0, total = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _runtime.Step(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            allocating++;
            total += bytes;
            largest = Math.Max(largest, bytes);
        }
        Console.WriteLine($"// {Screen}: {allocating} of {frames} frames allocated managed memory, {total} B in all, the largest {largest} B");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CLuaMgr.Instance.Dispose();
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) _runtime.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScriptTicks()
    {
        for (int i = 0; i < Frames; i++)
        {
            _luaMain.onUpdate();
            _luaMain.onCoUpdate();
            _luaMain.onFixedUpdate();
            _luaMain.onLateUpdate();
        }
    }
}
