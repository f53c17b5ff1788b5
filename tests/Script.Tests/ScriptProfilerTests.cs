using System.Text;
using Script.Binding;
using Script.Native;

namespace Script.Tests;

/// <summary>The script host's share of a frame profile: named calls, sampled functions, and the call budget while sampling.</summary>
public sealed class ScriptProfilerTests
{
    private const string Module = """
        local M = {}
        function M.hot(n)
          local s = 0
          for i = 1, n do s = s + i % 7 end
          return s
        end
        function M.greet(self, who)
          M.hot(3000000)
          return "hi " .. who
        end
        function M.touch(self) end
        M.handlers = { function() return 1 end }
        return M
        """;

    private static LuaEnv NewEnv(int budgetMs = 0)
    {
        var env = new LuaEnv(new BindingSet().Register(typeof(Counter)), new LuaLimits(budgetMs, 0));
        env.AddLoader((ref string name) =>
        {
            if (name != "game") return null;
            name = "lua/game.lua";
            return Encoding.UTF8.GetBytes(Module);
        });
        return env;
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    public void While_functions_are_sampled_an_endless_loop_still_fails_its_call_and_the_hook_is_put_back_after(string loop)
    {
        using LuaEnv env = NewEnv(budgetMs: 50);
        var profile = new RecordingProfileSink();
        env.Profile = profile;
        profile.Watch();
        // The set-up and the good call get room: on a loaded machine their first run (the sampler's
        // hook compiled, the thread descheduled) can outlast 50 ms without any loop.
        env.RunWithBudget(10_000, () => env.DoString($"function stuck() {loop} end function fine() return 7 end"));
        LuaFunction stuck = env.GetGlobal<LuaFunction>("stuck")!;

        var e = Assert.Throws<LuaException>(() => stuck.Call());

        Assert.Contains("script ran longer than 50 ms", e.Message);
        object? seven = null;
        env.RunWithBudget(10_000, () => seven = env.GetGlobal<LuaFunction>("fine")!.Call()[0]);
        Assert.Equal(7L, seven);
        Assert.Throws<LuaException>(() => stuck.Call());
        profile.Unwatch();
        Assert.Equal(IntPtr.Zero, LuaApi.lua_gethook(env.L));
        Assert.Equal(0, LuaApi.lua_gethookmask(env.L));
    }

    [Fact]
    public void Without_a_budget_the_sampler_leaves_no_hook_behind_also_after_coroutines_were_made_while_a_sample_was_armed()
    {
        using LuaEnv env = NewEnv();
        var profile = new RecordingProfileSink();
        env.Profile = profile;
        profile.Watch();
        // coroutines made while a sample is armed take the hook with them
        env.DoString("""
            local game = require('game')
            cos = {}
            for i = 1, 400 do
              local co = coroutine.create(function() return game.hot(2000) end)
              coroutine.resume(co)
              cos[i] = coroutine.create(function() return game.hot(10) end)
            end
            """);

        profile.Unwatch();
        // each one's first run takes its sample and puts its hook back
        env.DoString("for _, co in ipairs(cos) do coroutine.resume(co) end cos = nil");

        Assert.Equal(IntPtr.Zero, LuaApi.lua_gethook(env.L));
        Assert.Equal(0, LuaApi.lua_gethookmask(env.L));
        Assert.Equal(45L, env.DoString("local s = 0 for i = 1, 9 do s = s + i end return s")[0]);
    }

    [Fact]
    public void Calls_are_timed_without_a_hook_when_nothing_samples()
    {
        using LuaEnv env = NewEnv(budgetMs: 1000);
        var profile = new RecordingProfileSink();
        env.Profile = profile;
        env.DoString("return require('game').hot(300000)");
        Assert.Equal(IntPtr.Zero, LuaApi.lua_gethook(env.L));
    }

    // greet runs some 20 ms: the sampling thread wakes every 250 µs, late on a busy machine but not that late
    [Fact]
    public void While_sampling_each_call_is_a_span_named_by_module_function_and_line_and_the_samples_find_the_hot_function()
    {
        using LuaEnv env = NewEnv(budgetMs: 1000);
        var profile = new RecordingProfileSink();
        env.Profile = profile;
        profile.Watch();
        LuaTable table = (LuaTable)env.DoString("return require 'game'")[0]!;
        IGreeter greeter = table.Cast<IGreeter>();
        Assert.Equal("hi you", greeter.greet("you"));
        greeter.touch();
        LuaFunction handler = (LuaFunction)env.DoString("return require('game').handlers[1]")[0]!;
        Assert.Equal(1L, handler.Call()[0]);
        profile.Unwatch();
        Assert.Equal(IntPtr.Zero, LuaApi.lua_gethook(env.L));

        // a table's function by the name the host called it by, a bare function by its line
        RecordingProfileSink.Span greet = Assert.Single(profile.Calls, c => c.Name == "game.greet");
        Assert.Equal(("lua/game.lua", 7), (greet.File, greet.Line));
        Assert.Single(profile.Calls, c => c.Name == "game.touch");
        Assert.Contains(profile.Calls, c => c.Name == "game:12" && c.Line == 12);
        Assert.Contains("game", profile.Loads);
        Assert.True(profile.ScriptTicks >= greet.End - greet.Start);

        // the loop is where greet's time went, and its samples lie inside greet's span
        RecordingProfileSink.Span[] inGreet = [.. profile.SampleRuns.Where(r => r.Start >= greet.Start && r.Start < greet.End)];
        long hot = inGreet.Where(r => r.Name == "game.hot").Sum(r => r.End - r.Start);
        Assert.True(hot > 0.8 * (greet.End - greet.Start), $"hot {hot} of greet's {greet.End - greet.Start} ticks");
        Assert.All(inGreet, r => Assert.True(r.End <= greet.End));
        Assert.Contains(profile.FunctionTicks, f => f.Key.Name == "game.hot" && f.Value > 0);
    }
}
