using BenchmarkDotNet.Attributes;
using Script;
using Script.Binding;

namespace Bench;

/// <summary>
/// The host calling the script's per-frame function: ILuaMain.onUpdate through our generated
/// bridge, against NLua's generic LuaFunction.Call on the same Lua function, with a plain
/// Lua-to-Lua call as the floor; the bridge with the game's limits (time budget and heap cap) on
/// and off; and a call with an argument, a scene script's ISceneScript.onUpdate(dt), against
/// NLua's call of the same function with the same number.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[MemoryDiagnoser]
public class ScriptCallBench
{
    private const string Main = """
        luaMain = { n = 0 }
        function luaMain:init() end
        function luaMain:onUpdate() end
        function luaMain:onFixedUpdate() end
        function luaMain:onLateUpdate() end
        function luaMain:onCoUpdate() end
        function floor(n) local t, f = luaMain, luaMain.onUpdate for i = 1, n do f(t) end end
        scene = { t = 0 }
        function scene:start(root) end
        function scene:onUpdate(dt) self.t = self.t + dt end
        function scene:stop() end
        """;

    private const float Dt = 1f / 45f;

    private const int LoopCount = 1000;

    private LuaEnv _env = null!;
    private ILuaMain _main = null!;
    private LuaEnv _limitedEnv = null!;
    private ILuaMain _limitedMain = null!;
    private LuaFunction _floor = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaOnUpdate = null!;
    private NLua.LuaTable _nluaTable = null!;
    private ISceneScript _scene = null!;
    private NLua.LuaFunction _nluaSceneUpdate = null!;
    private NLua.LuaTable _nluaScene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new BindingSet());
        _env.DoString(Main);
        _main = _env.GetGlobal<ILuaMain>("luaMain")!;
        _floor = _env.GetGlobal<LuaFunction>("floor")!;
        _limitedEnv = new LuaEnv(new BindingSet(), new LuaLimits(GameSettings.ScriptCallBudgetMs.Default, GameSettings.ScriptMemoryMb.Default));
        _limitedEnv.DoString(Main);
        _limitedMain = _limitedEnv.GetGlobal<ILuaMain>("luaMain")!;
        _nlua = new NLua.Lua();
        _nlua.DoString(Main);
        _nluaOnUpdate = _nlua.GetFunction("luaMain.onUpdate");
        _nluaTable = _nlua.GetTable("luaMain");
        _scene = _env.GetGlobal<ISceneScript>("scene")!;
        _nluaSceneUpdate = _nlua.GetFunction("scene.onUpdate");
        _nluaScene = _nlua.GetTable("scene");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _limitedEnv.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object NLuaFunctionCall() => _nluaOnUpdate.Call(_nluaTable);

    [Benchmark]
    public void BridgeOnUpdate() => _main.onUpdate();

    [Benchmark]
    public void BridgeOnUpdateWithLimits() => _limitedMain.onUpdate();

    [Benchmark]
    public object NLuaFunctionCallWithArgument() => _nluaSceneUpdate.Call(_nluaScene, Dt);

    [Benchmark]
    public void BridgeSceneOnUpdateWithArgument() => _scene.onUpdate(Dt);

    [Benchmark(OperationsPerInvoke = LoopCount)]
    public void LuaToLuaFloor() => _floor.Call(LoopCount);
}
