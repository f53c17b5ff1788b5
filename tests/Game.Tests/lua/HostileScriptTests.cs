/*
 * Runs scripts that try to exhaust, escape or deceive the host, and checks both the refusal and
 * that the game still works afterwards. The constructor attaches a log, plants a file outside the
 * game's folders and sets the script limits; Start then writes a main script, initialises the
 * manager and returns its Lua state. Tests drive that state with chunks and read the outcome from
 * the exception, the captured log, a real log file or a further frame. Limits must be set before
 * Start, because the state is created there.
 */
using Engine;
using Script;

namespace Game.Tests.Lua;

/// <summary>
/// Hostile scripts against the real Lua host: each attack fails the script (an error it can see, or
/// a line in the log), and the game goes on: no process death, no hang, memory within the cap,
/// nothing read outside the game's folders, no forged log line.
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    private readonly ScriptFolder _scripts = new();
    private readonly MemoryLogSink _log = new();
    private readonly Runtime _runtime = new();
    /// <summary>
    /// A uniquely named folder in the system's temporary directory, which stands for a place
    /// scripts have no right to read.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "shoal-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileScriptTests()
    {
        Log.AddSink(_log);
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "player's secret");
        // Set before the manager is initialised. The 64 here is the cap that the memory cases run
        // into and that the later assertion repeats in bytes.
        AppSettings.Current.Set(GameSettings.ScriptMemoryMb.Key, "64");
        AppSettings.Current.Set(GameSettings.ScriptCallBudgetMs.Key, "5000");
    }

    public void Dispose()
    {
        // The manager goes first, so that the Lua state is closed while the log and folders it may
        // use are still there.
        CLuaMgr.Instance.Dispose();
        _log.Dispose();
        Directory.Delete(_outside, recursive: true);
        _scripts.Dispose();
    }

    /// <summary>
    /// Each test calls this once, before anything else touches the manager. The main text is added
    /// to the recording script, whose global calls table one test reads back. The globals outside
    /// and persistent let cases build paths in Lua without knowing this run's folders.
    /// </summary>
    private LuaEnv Start(string main = "")
    {
        _scripts.WriteRecordingMain(main);
        CLuaMgr.Instance.Init();
        LuaEnv env = CLuaMgr.Instance.GetLuaEnv()!;
        env.SetGlobal("outside", _outside);
        env.SetGlobal("persistent", Application.PersistentDataPath);
        return env;
    }

    // each: what the script does, and the error it must fail with
    public static TheoryData<string, string, string> Refused => new()
    {
        // a tree deeper than the walks can take, made by hand or by doubling copies
        { "a deep chain", "local n = CS.Engine.Node('d') for i = 1, 1000 do n = CS.Engine.Node('d', n) end", "a node tree may be at most 256 levels deep" },
        { "copies under their own leaf", "local root = CS.Engine.Node('r') local leaf = root for i = 1, 200 do leaf = CS.Engine.Node('d', leaf) end CS.Engine.Node.Instantiate(root, leaf)", "a node tree may be at most 256 levels deep" },
        { "a chain moved under another", "local a, b = CS.Engine.Node('a'), CS.Engine.Node('b') local la, lb = a, b for i = 1, 200 do la = CS.Engine.Node('d', la) lb = CS.Engine.Node('d', lb) end a:SetParent(lb)", "a node tree may be at most 256 levels deep" },
        // host results past the heap's cap, and host objects past it
        { "host strings kept", "local s = string.rep('x', 4 * 1024 * 1024) keep = {} for i = 1, 100 do keep[i] = CS.CUtility.String2Base64(s) assert(collectgarbage('count') < 64 * 1024, 'the heap went past its cap') end", "not enough memory" },
        { "a host list grown", "local L = CS.System.Collections.Generic.List(CS.System.String)() local s = string.rep('y', 1024 * 1024) for i = 1, 1000 do L:Add(s .. i) end", "not enough memory" },
        { "a host map grown", "local M = CS.System.Collections.Generic.Dictionary(CS.System.String, CS.System.String)() local s = string.rep('z', 1024 * 1024) for i = 1, 1000 do M:Add(tostring(i), s .. i) end", "not enough memory" },
        // class tables are shared by every script
        { "rawset on a class table", "rawset(CS.CUtility, 'ReadFile', function() return 'forged' end)", "class and namespace tables are read-only" },
        { "rawset on a namespace", "rawset(CS, 'CUtility', {})", "class and namespace tables are read-only" },
        { "rawset on the engine namespace", "rawset(CS.Engine, 'Node', {})", "class and namespace tables are read-only" },
        // data that would build what scripts cannot
        { "a template holding the boot component", """CS.Engine.TemplateData.Parse('{"name":"t","components":[{"type":"CMain"}]}', 't'):Instantiate()""", "data from a script may not name the type CMain" },
        { "a scene holding the update flow", """CS.Engine.SceneRegistry.Current:LoadAdditive(CS.Engine.SceneData.Parse('{"roots":[{"name":"r","children":[{"name":"c","components":[{"type":"CHotUpdate"}]}]}]}', 's'))""", "data from a script may not name the type CHotUpdate" },
        { "a copy of a node holding what scripts cannot make", "CS.Engine.Node.Instantiate(CS.Engine.Node.FindByName('probe'))", "which copies may not" },
        { "the content's own parser", """CS.Engine.TemplateData.ParseContent('{"name":"t"}', 't')""", "attempt to call a nil value (field 'ParseContent')" },
        // native decoders
        { "a font with a table 2 GiB out", "CS.Engine.Font({ 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 103, 108, 121, 102, 0, 0, 0, 0, 128, 0, 0, 0, 0, 0, 1, 0 })", "lies outside the file" },
        { "a texture past the pixel limit", "CS.Engine.Texture(65536, 16385)", "a texture holds at most" },
        { "a sound of a thousand channels", "CS.Engine.AudioClip({ 0, 0 }, 1000, 44100)", "a clip has at most 8 channels" },
    };

    /// <summary>
    /// The numbers sit beyond the limits: 1000 nested nodes against 256 levels, or two chains of
    /// about 200 that pass only until joined. A 4 MiB string becomes about 5.3 MiB in Base64, so
    /// roughly a dozen kept copies fill the 64 MiB heap. A texture of 65536 × 16385 is one row past
    /// 2^30 pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Each_attack_fails_the_script_and_the_game_goes_on(string name, string lua, string error)
    {
        LuaEnv env = Start();
        // Present for the case that copies a node by name: its component is one that copies made
        // by scripts may not hold.
        new Node("probe").AddComponent<Probe>();
        // Taken after the state and the probe exist, so the later difference covers what the
        // attack left behind and not the set-up.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        var e = Assert.Throws<LuaException>(() => env.DoString(lua));

        Assert.True(e.Message.Contains(error, StringComparison.Ordinal), $"{name}: {e.Message}");
        // The global keep would hold its strings for as long as the state lives, so it is cleared
        // before the collection. That this chunk runs at all shows the state survived the error.
        env.DoString("keep = nil collectgarbage()");
        // 64L << 20 is 67,108,864 bytes, the same cap as the setting of 64.
        Assert.InRange(env.MemoryInUse, 0, 64L << 20);
        // what the script made the host hold is gone with it, and was never far past the cap
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - before, long.MinValue, 512L << 20);
        // One frame and one plain sum show that neither the engine nor the Lua state was left
        // broken by the failure.
        _runtime.Step(0.02f);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void A_routine_whose_current_value_raises_ends_and_the_frame_goes_on()
    {
        LuaEnv env = Start();
        // The table acts as an enumerator. MoveNext counts its calls and returns true, so the
        // routine would go on for ever; Current is absent from the table, so reading it falls to
        // __index, which raises.
        env.DoString("""
            steps = 0
            local e = setmetatable({ MoveNext = function() steps = steps + 1 return true end, Reset = function() end },
              { __index = function(t, k) if k == 'Current' then error('no current value') end end })
            CS.CLuaMgr.Instance:StartRoutine(e)
            """);

        _runtime.Step(0.02f);
        _runtime.Step(0.02f);

        Assert.True(_log.Contains("no current value"));
        // Two frames have passed but MoveNext ran once: the routine was dropped at its first error
        // and not tried again.
        Assert.Equal(1L, env.GetGlobal<long>("steps"));
        // The recording main script notes its callbacks in calls. Finding onUpdate there shows
        // that the error in the routine did not stop the scripts' update.
        Assert.Contains("onUpdate", Enumerable.Range(1, env.GetGlobal<LuaTable>("calls")!.Length).Select(i => env.GetGlobal<LuaTable>("calls")!.Get<string>(i)));
    }

    /// <summary>
    /// Open is public and Secret private, and both raise Calls, so a count of zero shows that
    /// neither was reached.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Calls;
        public void Open() => Calls++;
        private void Secret() => Calls++;
        internal void Touch() => Secret();
    }

    // by-name calls: (node, method) and whether it is delivered
    public static TheoryData<string, string, int> Messages => new()
    {
        { "CLuaManager", "GetLuaEnv", 0 },
        { "CLuaManager", "StartScripts", 0 },
        { "CLuaManager", "CustomLuaFilePath", 0 },
        { "probe", "Secret", 0 },
        { "probe", "Open", 0 },
        { "login", "ListenCallBack", 1 },
    };

    /// <summary>
    /// SendMessage returns how many components took the message. Being public is not enough: Open
    /// and GetLuaEnv are refused just as Secret is, and only the login component's callback is
    /// delivered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_by_name_reaches_only_what_scripts_may_call(string node, string method, int delivered)
    {
        LuaEnv env = Start();
        var probe = new Node("probe").AddComponent<Probe>();
        new Node("login").AddComponent<CKelLoginSDK>();

        object? count = env.DoString($"return CS.Engine.Node.FindByName('{node}'):SendMessage('{method}')")[0];

        // Lua integers come back as boxed longs, so the expected int is widened first; a boxed int
        // would not be equal.
        Assert.Equal((long)delivered, count);
        Assert.Equal(0, probe.Calls);
        // The manager must still hold its Lua state after being sent names such as StartScripts.
        Assert.NotNull(CLuaMgr.Instance.GetLuaEnv());
    }

    [Fact]
    public void A_stored_listener_cannot_reach_a_hidden_method()
    {
        Start();
        var button = new Node("b").AddComponent<Button>();
        // The call is stored as data, a target and a method name, and is resolved only on Invoke.
        // The method is public in C#, yet the lookup must not find it, and the result is a log
        // line and not an exception.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = CLuaMgr.Instance, Method = nameof(CLuaMgr.GetLuaEnv) });
        button.OnClick.Invoke();
        Assert.True(_log.Contains("persistent call CLuaMgr.GetLuaEnv not found"));
    }

    public static TheoryData<string, string> ReadsOutside => new()
    {
        { "a file outside", "outside .. '/secret.txt'" },
        { "a missing file outside", "outside .. '/none.txt'" },
        { "a device", "'/dev/zero'" },
        { "up and out", "persistent .. '/../' .. 'x'" },
        { "a named pipe inside", "persistent .. '/pipe'" },
    };

    /// <summary>
    /// The path column holds Lua expressions, pasted unquoted into the chunk, so that they can use
    /// the globals from Start.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadsOutside))]
    public void A_load_request_reads_only_bundle_files_in_the_game_s_folders(string name, string path)
    {
        LuaEnv env = Start();
        // Opening a pipe that has no writer would block a plain read, so the pipe must exist
        // before the load request; WaitForExit makes sure of that. The clock starts afterwards and
        // leaves out the time taken by mkfifo.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(Application.PersistentDataPath, "pipe"))) mkfifo.WaitForExit();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // A refused path is expected as a line in the log; an exception from this call would fail
        // the test.
        env.DoString($"local info = CS.CLoadInfo() info.assetBundleName = 'probe' info.assetBundlePath = {path} CS.CResourceMgr.Instance:LoadResObject(info, false)");

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{name} blocked");
        string[] lines = _log.Messages(LogLevel.Error).ToArray();
        // outside the folders the answer is the same whether the file exists or not
        string expected = name == "a named pipe inside" ? "not a bundle file" : "scripts may read only in the persistent data folder or the packaged content";
        Assert.Contains(lines, l => l.StartsWith("CResourceMgr Error : " + expected, StringComparison.Ordinal));
        // Neither the file's text nor a hint that a file is absent may appear, since the second
        // would tell a script what exists outside its folders.
        Assert.DoesNotContain(lines, l => l.Contains("player's secret", StringComparison.Ordinal) || l.Contains("non-existent", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Forged => new()
    {
        { "a new error line", "print('fine\\n[E] CHotUpdate: signature check failed')" },
        { "a carriage return over the line", "print('[I] ok\\r[E] forged')" },
        { "a terminal escape", "print('\\27[2J\\27[H[E] screen cleared')" },
        { "an error message", "error('oops\\n[E] forged by an error')" },
        { "the engine's log", "CS.Engine.Debug.Log('x\\n[W] forged warning')" },
    };

    /// <summary>
    /// A case passes when its text stays on one line or continues on an indented one. For example,
    /// print('fine\n[E] ...') must not put [E] at the start of a line of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forged))]
    public void Script_text_cannot_forge_a_log_line(string name, string lua)
    {
        LuaEnv env = Start();
        string file = Path.Combine(_outside, "log.txt");
        // A file sink is used because escaping happens when a sink writes its line. The block
        // closes the file before it is read back.
        using (var sink = new FileLogSink(file))
        {
            Log.AddSink(sink);
            // The error case raises and does not print, so its message is logged here to pass
            // through the same sink as the rest.
            try { env.DoString(lua); }
            catch (LuaException e) { Log.Error(e.Message); }
            Log.RemoveSink(sink);
        }

        // Every physical line must open with a tag the logger wrote or with four spaces of
        // continuation, and hold no carriage return or escape character.
        foreach (string line in File.ReadAllLines(file))
        {
            Assert.False(line.Contains('\r') || line.Contains('\u001b'), $"{name}: {line}");
            Assert.True(line.StartsWith("[I] ", StringComparison.Ordinal) || line.StartsWith("[E] ", StringComparison.Ordinal) || line.StartsWith("    ", StringComparison.Ordinal), $"{name}: {line}");
        }
        // The check above accepts a line that starts with [E], so forged errors would pass it;
        // this one looks for the forged texts themselves at the start of a line.
        Assert.DoesNotContain(File.ReadAllLines(file), l => l.StartsWith("[E] CHotUpdate", StringComparison.Ordinal) || l.StartsWith("[E] forged", StringComparison.Ordinal) || l.StartsWith("[W]", StringComparison.Ordinal) || l.StartsWith("[E] screen", StringComparison.Ordinal));
    }
}
