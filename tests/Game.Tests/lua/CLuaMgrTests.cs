/*
 * Tests the life of the Lua host, CLuaMgr: starting luaMain, ticking it each frame, loading
 * modules, failing, restarting and shutting down. A test usually writes scripts to a ScriptFolder,
 * calls Init, advances frames with Runtime.Step, and then reads Lua globals or the captured log.
 * Init must come after the scripts and settings are in place, and GetLuaEnv gives an environment
 * only between Init and Dispose. CLuaMgr is a singleton that outlives a test, so each test
 * disposes it at the end.
 */
using Engine;
using Script;

namespace Game.Tests.Lua;

public sealed class CLuaMgrTests : IDisposable
{
    private readonly ScriptFolder _scripts = new();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// No frame runs by itself: luaMain is ticked only when a test calls Step.
    /// </summary>
    private readonly Runtime _runtime = new();

    /// <summary>
    /// Attached before a test calls Init, so errors raised while loading are captured as well.
    /// </summary>
    public CLuaMgrTests() => Log.AddSink(_log);

    /// <summary>
    /// The host stops first, while its script folder and log sink still exist. Some tests have
    /// already disposed it, so this can be a second Dispose.
    /// </summary>
    public void Dispose()
    {
        CLuaMgr.Instance.Dispose();
        _log.Dispose();
        _scripts.Dispose();
    }

    /// <summary>
    /// Copies the Lua global calls, which the recording main fills, into a C# list in call order.
    /// It needs a running environment, and a list taken earlier does not grow with later ticks.
    /// </summary>
    private List<string> Calls()
    {
        LuaTable calls = CLuaMgr.Instance.GetLuaEnv()!.GetGlobal<LuaTable>("calls")!;
        return Enumerable.Range(1, calls.Length).Select(i => calls.Get<string>(i)!).ToList();
    }

    /// <summary>
    /// Each Step must give onUpdate, onCoUpdate and onLateUpdate in that order, after a single
    /// init.
    /// </summary>
    [Fact]
    public void Init_runs_luaMain_then_ticks_it_every_frame_in_order()
    {
        _scripts.WriteRecordingMain();
        CLuaMgr.Instance.Init();
        Assert.Equal(["init"], Calls());

        _runtime.Step(0.02f);
        _runtime.Step(0.02f);
        _runtime.Step(0.02f);
        List<string> calls = Calls();
        // onFixedUpdate is left out here because its count need not equal the number of frames;
        // for three steps of 0.02 the next check accepts two or three.
        Assert.Equal(["init", "onUpdate", "onCoUpdate", "onLateUpdate", "onUpdate", "onCoUpdate", "onLateUpdate", "onUpdate", "onCoUpdate", "onLateUpdate"],
            calls.Where(c => c != "onFixedUpdate"));
        Assert.InRange(calls.Count(c => c == "onFixedUpdate"), 2, 3);
        Assert.Equal("text7", CLuaBridge.GetLanguage(7));
    }

    /// <summary>
    /// Lua passes a module its own name as "...", so panelLoaded shows which name was required. The
    /// file is written under the dotted name itself, so turning dots into folders would miss it.
    /// </summary>
    [Fact]
    public void Require_of_a_dotted_name_reads_the_whole_name_directly_in_the_lua_folder()
    {
        _scripts.WriteRecordingMain("require 'ui.panel.main'");
        _scripts.Write("ui.panel.main", "panelLoaded = ...");
        CLuaMgr.Instance.Init();
        Assert.Equal("ui.panel.main", CLuaMgr.Instance.GetLuaEnv()!.GetGlobal<string>("panelLoaded"));
    }

    [Fact]
    public void A_missing_module_logs_its_full_path_and_require_fails()
    {
        _scripts.WriteRecordingMain();
        CLuaMgr.Instance.Init();
        LuaEnv env = CLuaMgr.Instance.GetLuaEnv()!;
        var e = Assert.Throws<LuaException>(() => env.DoString("require 'nothing.here'"));
        // The expected path is the folder, the module name and ".lua" simply joined, with the dots
        // in the name kept.
        string path = CAppConst.LuaFilePath + "nothing.here.lua";
        Assert.Contains((LogLevel.Error, "lua file is non-exist : " + path), _log.Lines);
        Assert.Contains("module 'nothing.here' not found", e.LuaMessage);
    }

    /// <summary>
    /// Names with a separator or ".." must end as an ordinary missing module: require raises, the
    /// log gives the joined path, and no script from elsewhere runs.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/module")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    public void A_module_name_that_would_leave_the_lua_folder_is_a_missing_file(string name)
    {
        _scripts.WriteRecordingMain();
        // Plants a properly encrypted script outside the lua folder, so that a require which
        // climbed out would have something to run and would set escaped.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "test", "escape.lua"),
            CUtility.DesEncrypt("escaped = true"u8.ToArray(), ScriptFolder.Key));
        CLuaMgr.Instance.Init();
        LuaEnv env = CLuaMgr.Instance.GetLuaEnv()!;
        Assert.Throws<LuaException>(() => env.DoString($"require '{name}'"));
        Assert.Contains((LogLevel.Error, "lua file is non-exist : " + CAppConst.LuaFilePath + name + ".lua"), _log.Lines);
        Assert.Null(env.GetGlobal<object>("escaped"));
    }

    /// <summary>
    /// Each row holds a label, an action that prepares the folder, and a piece of the expected
    /// message. The last action writes nothing, so luaMain is absent.
    /// </summary>
    public static TheoryData<string, Action<ScriptFolder>, string> BadModules => new()
    {
        { "not cipher text", s => s.WriteRaw("luaMain", "print('plain text')"), "not cipher text for the script key" },
        { "another key", s => s.Write("luaMain", "luaMain = {}", key: "0therK3y"), "not cipher text for the script key" },
        { "does not compile", s => s.Write("luaMain", "luaMain = {"), "luaMain.lua:1:" },
        { "no init", s => s.Write("luaMain", "luaMain = {}"), "luaMain has no such function init" },
        { "no luaMain", s => s.Write("luaMain", "local x = 1"), "did not define the global table luaMain" },
        { "missing file", _ => { }, "module 'luaMain' not found" },
    };

    [Theory]
    [MemberData(nameof(BadModules))]
    public void A_bad_luaMain_gives_one_clear_error_naming_the_module(string _, Action<ScriptFolder> write, string message)
    {
        write(_scripts);
        // ThrowsAny is used because the exception type may differ from row to row; only the
        // message is fixed.
        Exception e = Assert.ThrowsAny<Exception>(() => CLuaMgr.Instance.Init());
        Assert.Contains(message, e.Message);
        Assert.Contains("luaMain", e.Message);
        // nothing else breaks: the frame goes on and a good script starts afterwards
        _runtime.Step(0.02f);
        // Replaces the bad luaMain and starts the same host again, so a failed Init must leave it
        // able to start.
        _scripts.WriteRecordingMain();
        CLuaMgr.Instance.Init();
        Assert.Equal(["init"], Calls());
    }

    /// <summary>
    /// init raises after the luaMain table has been defined, so the environment stays and one Step
    /// brings ticks to 1. What the bridge needs for GetLanguage was never fetched, so that call
    /// throws.
    /// </summary>
    [Fact]
    public void When_init_fails_the_ticks_still_call_the_table_but_configMgr_stays_unfetched()
    {
        _scripts.Write("luaMain", """
            ticks = 0
            luaMain = { init = function() error('init broke') end, onUpdate = function() ticks = ticks + 1 end,
                        onCoUpdate = function() end, onFixedUpdate = function() end, onLateUpdate = function() end }
            """);
        var e = Assert.Throws<LuaException>(() => CLuaMgr.Instance.Init());
        Assert.Contains("init broke", e.LuaMessage);
        _runtime.Step(0.02f);
        Assert.Equal(1, CLuaMgr.Instance.GetLuaEnv()!.GetGlobal<int>("ticks"));
        Assert.Throws<InvalidOperationException>(() => CLuaBridge.GetLanguage(1));
    }

    [Fact]
    public void After_Dispose_ticks_make_no_calls_and_the_environment_is_gone()
    {
        _scripts.WriteRecordingMain();
        CLuaMgr.Instance.Init();
        // Taken before Dispose, since GetLuaEnv returns null afterwards and IsDisposed could not
        // be checked.
        LuaEnv env = CLuaMgr.Instance.GetLuaEnv()!;
        CLuaMgr.Instance.Dispose();
        Assert.Null(CLuaMgr.Instance.GetLuaEnv());
        Assert.True(env.IsDisposed);
        _runtime.Step(0.02f);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Throws<InvalidOperationException>(() => CLuaBridge.GetLanguage(1));
    }

    /// <summary>
    /// Dispose is called from inside onUpdate, while Lua is still running that function. The first
    /// Step covers the shutdown during the call, the second that nothing ticks afterwards.
    /// </summary>
    [Fact]
    public void A_script_disposing_the_host_from_its_frame_tick_stops_the_ticks_cleanly()
    {
        _scripts.WriteRecordingMain("function luaMain:onUpdate() CS.CLuaMgr.Instance:Dispose() end");
        CLuaMgr.Instance.Init();
        LuaEnv env = CLuaMgr.Instance.GetLuaEnv()!;
        _runtime.Step(0.02f);
        _runtime.Step(0.02f);
        Assert.True(env.IsDisposed);
        Assert.Null(CLuaMgr.Instance.GetLuaEnv());
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Scripts_reach_the_game_and_engine_through_CS()
    {
        _scripts.WriteRecordingMain("""
            digest = CS.CUtility.Md5('')
            env = CS.CLuaMgr.Instance.GetLuaEnv
            v = CS.Engine.Vector3(1, 2, 3) + CS.Engine.Vector3.one
            frames = CS.CAppConst.GAME_FRAME
            """);
        CLuaMgr.Instance.Init();
        LuaEnv env = CLuaMgr.Instance.GetLuaEnv()!;
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", env.GetGlobal<string>("digest"));
        // the environment itself stays out of reach: a script holding it could start states of its own
        Assert.Null(env.GetGlobal<object>("env"));
        // (1, 2, 3) plus one, which is (1, 1, 1), gives (2, 3, 4), so the constructor, the
        // operator and the static member all work from Lua.
        Assert.Equal(new Vector3(2, 3, 4), env.GetGlobal<Vector3>("v"));
        Assert.Equal(45, env.GetGlobal<int>("frames"));
    }

    /// <summary>
    /// The first script hooks an event, a button and the static CMopubSDK table. After a second
    /// Init none of these may still lead to the old state.
    /// </summary>
    [Fact]
    public void Init_again_detaches_every_listener_of_the_old_state()
    {
        _scripts.WriteRecordingMain("""
            heard = 0
            CS.CEventMgr.Instance:RegisterEvent(7, function() heard = heard + 1 end, nil)
            button = CS.Engine.Node('button'):AddComponent(CS.Engine.Button)
            button.OnClick:AddListener(function() heard = heard + 1 end)
            CS.CMopubSDK.InitSDK({ this = { listenCallBack = function() end } })
            """);
        CLuaMgr.Instance.Init();
        LuaEnv old = CLuaMgr.Instance.GetLuaEnv()!;
        // The button is a host object, so it is fetched while the old environment is alive and can
        // still be clicked after that one is disposed.
        Button button = old.GetGlobal<Button>("button")!;

        _scripts.WriteRecordingMain("""
            heard = 0
            CS.CEventMgr.Instance:RegisterEvent(7, function() heard = heard + 1 end, nil)
            """);
        CLuaMgr.Instance.Init();

        Assert.True(old.IsDisposed);
        Assert.Null(CMopubSDK.luaTable);
        for (int i = 0; i < 10; i++)
        {
            CEventMgr.Instance.BroadcastEvent(7, false, null);
            button.OnClick.Invoke();
            _runtime.Step(0.02f);
        }
        // the new state's own listeners run; the old state's are detached, not failing every time
        Assert.Equal(10, CLuaMgr.Instance.GetLuaEnv()!.GetGlobal<int>("heard"));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The counter goes up before the loop starts, so the frame that hangs still counts: frame 2 is
    /// cut off after 40 ms, frames 3 and 4 run, and the total is 4 with one logged error.
    /// </summary>
    [Fact]
    public void An_endless_loop_in_a_tick_fails_that_call_and_the_next_frame_runs()
    {
        AppSettings.Current.Set(GameSettings.ScriptCallBudgetMs.Key, "40");
        _scripts.WriteRecordingMain("""
            frames = 0
            function luaMain:onUpdate() frames = frames + 1 if frames == 2 then while true do end end end
            """);
        CLuaMgr.Instance.Init();
        for (int i = 0; i < 4; i++) _runtime.Step(0.02f);

        Assert.Equal(4, CLuaMgr.Instance.GetLuaEnv()!.GetGlobal<int>("frames"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("script ran longer than 40 ms", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers text that is no number and a negative number. The exception must name the setting, so
    /// the message leads straight to the value to change.
    /// </summary>
    [Theory]
    [InlineData("script_call_budget_ms", "soon")]
    [InlineData("script_memory_mb", "-1")]
    public void A_limit_that_is_not_a_whole_number_stops_Init_naming_the_setting(string setting, string value)
    {
        AppSettings.Current.Set(setting, value);
        _scripts.WriteRecordingMain();
        var e = Assert.Throws<InvalidOperationException>(CLuaMgr.Instance.Init);
        Assert.Contains($"setting \"{setting}\" must be a whole number", e.Message);
    }

    /// <summary>
    /// The local is nil, so onUpdate fails in each of the 60 frames. At least one error must be
    /// logged, but no more than ten.
    /// </summary>
    [Fact]
    public void A_script_failing_every_frame_logs_its_error_a_few_times_not_once_a_frame()
    {
        _scripts.WriteRecordingMain("function luaMain:onUpdate() local missing missing.field = 1 end");
        CLuaMgr.Instance.Init();
        for (int i = 0; i < 60; i++) _runtime.Step(0.02f);

        string[] errors = _log.Messages(LogLevel.Error).ToArray();
        Assert.InRange(errors.Length, 1, 10);
        Assert.All(errors, e => Assert.Contains("attempt to index a nil value (local 'missing')", e));
    }
}
