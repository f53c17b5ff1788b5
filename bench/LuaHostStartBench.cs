using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench;

/// <summary>
/// The Lua host starting as the game starts it, once per process (cold: the jitting is part of the
/// start): the binding set made, a new state, luaMain required and its init run over the packed
/// content, which opens the menu. The baseline is NLua starting a state with its CLR package and
/// importing the engine's namespace, in the same run. <see cref="LuaHostPrepared"/> is the start as the
/// client runs it: the binding set and the first uses the host needs were prepared on another core
/// while the update screen ran.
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

    [GlobalSetup(Target = nameof(LuaHostPrepared))]
    public void SetupPreparedGame()
    {
        SetupGame();
        CLuaHostPreparation.Start().Join();
    }

    [GlobalCleanup(Targets = [nameof(LuaHost), nameof(LuaHostPrepared)])]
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

    [Benchmark]
    public object LuaHostPrepared()
    {
        CLuaMgr.Instance.Init();
        return CLuaMgr.Instance;
    }
}
