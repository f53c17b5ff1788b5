/*
 * Checks that time spent in Lua calls ends up in the runtime's frame profile. A component calls a
 * Lua function on every update, the sink passes the state's measurements to the profile, and the
 * test steps frames until a full read-out appears.
 */
using Engine;
using Script;

namespace Game.Tests.Lua;

/// <summary>The calls into a Lua state reach the runtime's frame profile: its time, and the costliest functions by the names the scripts gave them.</summary>
public sealed class FrameProfileScriptSinkTests
{
    private sealed class Calls : Component
    {
        public LuaFunction? Tick;

        protected override void Update() => Tick?.Call();
    }

    [Fact]
    public void The_read_out_shows_the_sampled_function_by_module_and_name_and_the_scripts_time()
    {
        var runtime = new Runtime();
        using var env = new LuaEnv();
        env.AddLoader((ref string name) =>
        {
            if (name != "game") return null;
            name = "lua/game.lua";
            return "local M = {}\nfunction M.hot() local s = 0 for i = 1, 400000 do s = s + i % 7 end return s end return M"u8.ToArray();
        });
        env.Profile = new FrameProfileScriptSink(runtime.Profile);
        runtime.Profile.WatchFunctions();
        Calls calls = new Node("calls").AddComponent<Calls>();
        // The result goes through a local, which keeps game.hot an ordinary call and not a tail
        // call.
        calls.Tick = (LuaFunction)env.DoString("local game = require 'game' return function() local s = game.hot() return s end")[0]!;

        // The split is fetched once and filled in place; Serial stays 0 until the first read-out
        // is complete.
        FrameSplit split = runtime.Profile.LastSecond;
        while (split.Serial == 0) runtime.Step(0.02f);
        runtime.Profile.UnwatchFunctions();

        ProfiledFunction hot = Assert.IsType<ProfiledFunction>(split.Functions[0]);
        Assert.Equal(("game.hot", "lua/game.lua", 2), (hot.Name, hot.File, hot.Line));
        Assert.True(split.ScriptsMs >= split.FunctionMs[0] && split.FunctionMs[0] > 0, $"scripts {split.ScriptsMs} ms, hot {split.FunctionMs[0]} ms");
    }
}
