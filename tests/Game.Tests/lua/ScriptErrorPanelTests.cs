/*
 * Raises script errors through real engine callbacks and checks what the error panel and the log
 * hold afterwards. The panel tests install the panel, write a luaMain through ScriptFolder, start
 * the CLuaMgr singleton and let UiScreen run frames so the callbacks fire. ScriptFolder has to
 * exist before Init, since it sets the data folder and the key. The last test runs no script and
 * checks only how a setting is read.
 */
using Engine;
using Game.Tests.UI;

namespace Game.Tests.Lua;

/// <summary>A script error raised in a callback the engine makes reaches the panel and the log with the script's own position and frames.</summary>
public sealed class ScriptErrorPanelTests : IDisposable
{
    private readonly ScriptFolder _scripts = new();
    private readonly MemoryLogSink _log = Log.Capture();
    private readonly UiScreen _ui = new();

    /// <summary>
    /// The host stops before the folder it loads from is deleted. The closing test has already
    /// disposed it by then, so a second call must work.
    /// </summary>
    public void Dispose()
    {
        CLuaMgr.Instance.Dispose();
        _log.Dispose();
        _scripts.Dispose();
    }

    // each case: the module 'faulty' (its line 2 raises), how luaMain wires it, and what sets it off
    public static TheoryData<string, string, string> Callbacks => new()
    {
        { "frame callback", "function luaMain:onUpdate() faulty.run() end", "frames" },
        { "tween callback", "CS.CTweenHelper.Instance:MoveXYZ(CS.Engine.Node('Mover'), CS.Engine.Vector3(1, 0, 0), CS.Engine.Ease.Linear, 0.05, function(n) faulty.run() end)", "frames" },
        { "button click", "button:AddClick(function() faulty.run() end, false)", "tap" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void An_error_in_a_callback_is_listed_with_its_source_path_and_the_scripts_frames_only(string what, string wiring, string trigger)
    {
        CUIButton button = _ui.Add<Image>("btn", Vector2.zero, new Vector2(100f, 100f)).AddComponent<CUIButton>();
        CScriptErrorPanel panel = CScriptErrorPanel.Install();
        _scripts.Write("faulty", "faulty = {}\nfunction faulty.run() local fish = nil; return fish.speed end\n");
        // wired on the first frame, once the host has the button
        _scripts.WriteRecordingMain("require 'faulty'\nlocal wired = false\nfunction luaMain:onUpdate() if not wired then wired = true; " + wiring + " end end");
        CLuaMgr.Instance.Init();
        CLuaMgr.Instance.GetLuaEnv()!.SetGlobal("button", button);
        if (trigger == "tap") _ui.Tap(Vector2.zero);
        _ui.Wait(0.6f);

        // The frame case raises the same error in each frame of the 0.6 s, so a single entry also
        // shows that repeats are merged.
        Assert.True(panel.Entries.Count == 1, what + ": " + string.Join("\n---\n", panel.Entries));
        string entry = panel.Entries[0];
        Assert.StartsWith("lua/faulty.lua:2: attempt to index a nil value (local 'fish')", entry);
        string[] frames = entry.Split('\n').Skip(2).ToArray();
        // Assert.All passes on an empty list, so this check comes first.
        Assert.NotEmpty(frames);
        Assert.All(frames, f => Assert.StartsWith("\tlua/", f));
        Assert.DoesNotContain(CAppConst.LuaFilePath, entry);
        // the log line carries the same text
        Assert.Contains(_log.Messages(LogLevel.Error), l => l.EndsWith(": " + entry, StringComparison.Ordinal));
        Assert.True(panel.Node.Find("Panel")!.ActiveSelf);
    }

    [Fact]
    public void A_repeated_error_counts_on_the_newest_entry_and_closing_empties_the_panel()
    {
        CScriptErrorPanel panel = CScriptErrorPanel.Install();
        // Errors run 'every frame' four times, 'once' on call 5, then 'every frame' again. At
        // least six frames must fit in the 0.2 s for the order expected below, newest first.
        _scripts.WriteRecordingMain("""
            local n = 0
            function luaMain:onUpdate()
              n = n + 1
              if n == 5 then error('once') end
              error('every frame')
            end
            """);
        CLuaMgr.Instance.Init();
        _ui.Wait(0.2f);

        IReadOnlyList<string> entries = panel.Entries;
        Assert.Equal(2, entries.Count);
        Assert.StartsWith("lua/luaMain.lua:", entries[0]);
        Assert.Contains("every frame", entries[0]);
        Assert.Contains("once", entries[1]);

        // the close button sits in the window's top right corner, over whatever is there
        CLuaMgr.Instance.Dispose();
        // With the host stopped, no later frame can raise an error and refill the panel.
        _ui.Tap(new Vector2(640f - 22f, 360f - 22f));
        Assert.Empty(panel.Entries);
        Assert.False(panel.Node.Find("Panel")!.ActiveSelf);
    }

    [Fact]
    public void A_huge_error_shows_its_start_only()
    {
        CScriptErrorPanel panel = CScriptErrorPanel.Install();
        _scripts.WriteRecordingMain("function luaMain:onUpdate() error(string.rep('x', 100000) .. '\\n' .. string.rep('line\\n', 500)) end");
        CLuaMgr.Instance.Init();
        _ui.Frame();
        _ui.Frame();
        Assert.Single(panel.Entries);
        Assert.StartsWith("lua/luaMain.lua:", panel.Entries[0]);
        // The message exceeds 100000 characters and adds 500 lines, so both a long line and many
        // lines must be cut.
        Assert.InRange(panel.Entries[0].Length, 1000, 1600);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void The_setting_switches_the_panel(string? value, bool wanted)
    {
        var settings = new AppSettings();
        // Null leaves the setting unset, which has to read as off.
        if (value is not null) settings.Set(GameSettings.ScriptErrorPanel.Key, value);
        Assert.Equal(wanted, CScriptErrorPanel.IsWanted(settings));
        settings.Set(GameSettings.ScriptErrorPanel.Key, "maybe");
        Assert.Throws<InvalidOperationException>(() => CScriptErrorPanel.IsWanted(settings));
    }
}
