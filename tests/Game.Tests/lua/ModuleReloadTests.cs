using Script;

namespace Game.Tests.Lua;

/// <summary>A module run again in place: the code that holds its table sees the new functions, its state stays, a failing run changes nothing.</summary>
public sealed class ModuleReloadTests : IDisposable
{
    private readonly ScriptFolder _scripts = new();

    public ModuleReloadTests()
    {
        _ = new Engine.Runtime(); // the runtime the scripts reach
        _scripts.WriteRecordingMain();
        CLuaMgr.Instance.Init();
    }

    private static LuaEnv Env => CLuaMgr.Instance.GetLuaEnv()!;

    public void Dispose()
    {
        CLuaMgr.Instance.Dispose();
        _scripts.Dispose();
    }

    private string Eval(string lua) => Convert.ToString(Env.DoString(lua)[0], System.Globalization.CultureInfo.InvariantCulture)!;

    // each form: version 1 and version 2 of the module 'm', both counting calls in the field n
    public static TheoryData<string, string, string> Forms => new()
    {
        { "returned table", "local m = { n = 0 }\nfunction m:hit() self.n = self.n + 1 return 'v1' end\nreturn m",
          "local m = { n = 0, added = 'new' }\nfunction m:hit() self.n = self.n + 10 return 'v2' end\nreturn m" },
        // its functions reach the table through the module's local, not self
        { "returned table named by its functions", "local m = { n = 0 }\nlocal function bump(k) m.n = m.n + k end\nfunction m:hit() bump(1) return 'v1' end\nreturn m",
          "local m = { n = 0, added = 'new' }\nlocal function bump(k) if k > 10 then return bump(k - 10) end m.n = m.n + k end\nfunction m.hit() bump(10) return 'v2' end\nreturn m" },
        { "global table", "mod = { n = 0 }\nfunction mod:hit() self.n = self.n + 1 return 'v1' end\nreturn mod",
          "mod = { n = 0, added = 'new' }\nfunction mod:hit() self.n = self.n + 10 return 'v2' end\nreturn mod" },
        { "global table, nothing returned", "mod = { n = 0 }\nfunction mod:hit() self.n = self.n + 1 return 'v1' end",
          "mod = { n = 0, added = 'new' }\nfunction mod:hit() self.n = self.n + 10 return 'v2' end" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_table_the_running_code_holds_gets_the_new_functions_and_keeps_its_state(string form, string v1, string v2)
    {
        _scripts.Write("m", v1);
        // the running code holds the table it got first, as a scene script does
        Eval("held = require 'm'; if type(held) ~= 'table' then held = mod end; held:hit(); held:hit(); return ''");
        _scripts.Write("m", v2);
        CLuaModuleReload.Reload(Env, "m");
        string after = Eval("local r = held:hit(); return r .. ' ' .. held.n .. ' ' .. held.added .. ' ' .. tostring(mod == nil or mod == held)");
        Assert.True(after == "v2 12 new true", $"{form}: {after}");
    }

    [Fact]
    public void A_run_that_fails_half_way_leaves_the_module_and_its_globals_as_they_were()
    {
        _scripts.Write("m", "mod = { n = 5 }\nfunction mod.get() return 'v1' end\nreturn mod");
        Eval("held = require 'm'; return ''");
        _scripts.Write("m", "mod = { n = 0 }\nfunction mod.get() return 'v2' end\nlocal x = nil; x.boom = 1\nreturn mod");
        LuaException e = Assert.Throws<LuaException>(() => CLuaModuleReload.Reload(Env, "m"));
        Assert.StartsWith("lua/m.lua:3:", e.LuaMessage);
        // the module's own frame, and none of the host's
        Assert.Equal("stack traceback:\n\tlua/m.lua:3: in main chunk", e.LuaTraceback);
        Assert.Equal("v1 5 true true", Eval("return mod.get() .. ' ' .. mod.n .. ' ' .. tostring(mod == held) .. ' ' .. tostring(package.loaded.m == held)"));
    }
}
