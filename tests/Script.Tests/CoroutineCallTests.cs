/*
 * Runs a new environment whose first use of constructors, overloads, statics, enums and a
 * constructed List happens inside a coroutine, and checks the values it yields.
 */
namespace Script.Tests;

/// <summary>Members, class tables and generic types first reached from inside a coroutine (a routine of the game).</summary>
public class CoroutineCallTests
{
    [Fact]
    public void A_coroutine_is_the_first_to_reach_members_class_tables_and_constructed_types()
    {
        using LuaEnv env = LuaEnvTests.NewEnv();
        object?[] r = env.DoString("""
            local co = coroutine.wrap(function()
              local c = CS.Script.Tests.Counter(1)
              local list = CS.System.Collections.Generic.List(CS.Script.Tests.Counter)()
              list:Add(c)
              coroutine.yield(c:Add(2), c:Describe(), CS.Script.Tests.Counter.Combine(1, 2), CS.Script.Tests.Counter.Limit,
                CS.Engine.Vector3(1, 2, 3).y, list.Count, tostring(CS.Script.Tests.Shade.Neon))
            end)
            return co()
            """);
        // Add(2) runs before Describe, hence 3 and then n=3; Combine(1, 2) is 1 * 10 + 2. The
        // enum's text is asked for again outside the coroutine, so the two contexts are compared
        // without fixing its format.
        Assert.Equal(new object?[] { 3L, "n=3", 12.0, 99L, 2.0, 1L, env.DoString("return tostring(CS.Script.Tests.Shade.Neon)")[0] }, r);
    }
}
