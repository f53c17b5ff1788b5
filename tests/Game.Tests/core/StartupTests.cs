using Engine;

namespace Game.Tests.Core;

/// <summary>
/// The scripts start under a budget of their own (a large content spends seconds in require), and a
/// start that fails leaves a screen that says why and can try again, never a blank game.
/// </summary>
public sealed class StartupTests : IDisposable
{
    // the rig first: the script folder then sets the data folder the manifest is written into
    private readonly Game.Tests.Resources.BundleRig _content = new();
    private readonly Game.Tests.Lua.ScriptFolder _scripts = new();
    private readonly MemoryLogSink _log = new();
    private readonly Runtime _runtime = new();

    public StartupTests()
    {
        _content.WriteManifest();
        Log.AddSink(_log);
        AppSettings.Current.Set(GameSettings.ScriptCallBudgetMs.Key, "100");
    }

    public void Dispose()
    {
        CLuaMgr.Instance.Dispose();
        _log.Dispose();
        _content.Dispose();
        _scripts.Dispose();
    }

    // at least a second of wall time (os.clock counts the CPU time of every thread of the process)
    private const string Busy = "local t = os.time() while os.time() - t < 2 do end";

    // what luaMain does while it starts, the start-up budget, and the error the start fails with (null: it starts)
    public static TheoryData<string, string, int, string?> Starts => new()
    {
        { "a start slower than a frame's budget", Busy, 5000, null },
        { "a require that takes long", "package.preload['big'] = function() " + Busy + " end require 'big'", 5000, null },
        { "a start past its own budget", "while true do end", 400, "script ran longer than 400 ms" },
        { "a start that fails", "error('content damaged')", 400, "content damaged" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_scripts_start_under_their_own_budget_and_a_failed_start_says_why(string name, string start, int startupBudgetMs, string? error)
    {
        AppSettings.Current.Set(GameSettings.ScriptStartupBudgetMs.Key, startupBudgetMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _scripts.WriteRecordingMain(start);

        new Node("Main").AddComponent<CMain>();

        CStartupFailure? screen = Node.FindByName(CStartupFailure.NodeName)?.GetComponent<CStartupFailure>();
        if (error is null)
        {
            Assert.True(screen is null, name);
            Assert.True(CMain.Instance!.IsInitFramework, name);
            return;
        }
        Assert.NotNull(screen);
        Assert.Contains(error, screen.Node.GetComponentInChildren<Text>()!.Value);
        Assert.Contains(_log.Messages(LogLevel.Error), l => l.Contains("Awake", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_start_a_call_has_the_frame_budget_again()
    {
        _scripts.WriteRecordingMain("function luaMain:onUpdate() " + Busy + " end");
        new Node("Main").AddComponent<CMain>();
        Assert.True(CMain.Instance!.IsInitFramework);

        _runtime.Step(0.02f);

        Assert.Contains(_log.Messages(LogLevel.Error), l => l.Contains("script ran longer than 100 ms", StringComparison.Ordinal));
    }

    [Fact]
    public void Retry_on_the_failure_screen_starts_the_game_once_the_cause_is_gone()
    {
        _scripts.WriteRecordingMain("error('not yet')");
        new Node("Main").AddComponent<CMain>();
        CStartupFailure screen = Node.FindByName(CStartupFailure.NodeName)!.GetComponent<CStartupFailure>()!;

        _scripts.WriteRecordingMain();
        screen.Retry();

        Assert.True(CMain.Instance!.IsInitFramework);
        Assert.False(screen.Node.ActiveSelf);
        Assert.Equal("init", CLuaMgr.Instance.GetLuaEnv()!.GetGlobal<Script.LuaTable>("calls")!.Get<string>(1));
    }
}
