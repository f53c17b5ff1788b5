using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench;

/// <summary>
/// The Lua host starting as the game starts it, once per process (cold: the jitting is part of the
/// start): the binding set made, a new state, luaMain required and its init run over the packed
/// content, which opens the menu. The baseline is NLua starting a state with its CLR package and
/// importing the engine's namespace, in the same run.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class LuaHostStartBench
{
    private const string Key = "B3nchK3y";
    private string _persistent = "";

    [GlobalSetup(Target = nameof(LuaHost))]
    public void SetupGame()
    {
        _persistent = BenchContent.InstallGame(Key);
        _ = new Runtime();
        // the managers luaMain drives, started as the boot component starts them before the host
        CActionMgr.Instance.Init();
        CEventMgr.Instance.Init();
        CResourceMgr.Instance.Init();
        CAudioMgr.Instance.Init();
    }

    [GlobalCleanup(Target = nameof(LuaHost))]
    public void CleanupGame()
    {
        CLuaMgr.Instance.Dispose();
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public object NLuaState()
    {
        using var lua = new NLua.Lua();
        lua.LoadCLRPackage();
        lua.DoString("""
            import('Engine', 'Engine')
            local v = Vector3(1, 2, 3)
            return v.x
            """);
        return lua;
    }

    [Benchmark]
    public object LuaHost()
    {
        CLuaBindings.Reset();
        CLuaMgr.Instance.Init();
        return CLuaMgr.Instance;
    }
}
