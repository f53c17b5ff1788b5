using Script.Binding;

namespace Script.Tests;

/// <summary>Accessors run interpreted for their first calls, then compiled on the compiler's thread: both must act alike.</summary>
public class TieredAccessorTests
{
    [Fact]
    public void Members_give_the_same_results_before_and_after_they_are_compiled()
    {
        using LuaEnv env = LuaEnvTests.NewEnv();
        // each round goes through overloads, an out value, a field and a property write, a static, a
        // list indexer and a value type written back into its userdata
        env.DoString($$"""
            function rounds()
            local c = CS.Script.Tests.Counter(0)
            local list = c.History
            local v = CS.Engine.Vector3(0, 0, 0)
            local seen = {}
            for i = 1, {{TieredAccessor.InterpretedCalls * 3}} do
              c.Value = i
              local even, half = c:TryHalf()
              local added = c:Add(2) + c:Add(0.5)
              c.Tint = CS.Script.Tests.Counter.Brighter(c.Tint)
              list:Add(i)
              v.x = v.x + list[i - 1]
              seen[#seen + 1] = string.format('%s/%d/%d/%s/%d', tostring(even), half, added, tostring(c.Tint), math.floor(v.x))
            end
            return table.concat(seen, ' ')
            end
            """);
        // the first time interpreted (and handed to the compiler), the second compiled
        object? interpreted = env.DoString("return rounds()")[0];
        Assert.True(AccessorCompiler.WaitIdle(TimeSpan.FromSeconds(30)), "the accessors were not compiled");
        object? compiled = env.DoString("return rounds()")[0];
        var expected = new List<string>();
        var c = new Counter();
        float x = 0;
        for (int i = 1; i <= TieredAccessor.InterpretedCalls * 3; i++)
        {
            c.Value = i;
            bool even = c.TryHalf(out int half);
            double added = c.Add(2) + c.Add(0.5);
            c.Tint = Counter.Brighter(c.Tint);
            x += i;
            expected.Add($"{(even ? "true" : "false")}/{half}/{(long)added}/{c.Tint}/{(long)Math.Floor(x)}");
        }
        Assert.Equal(string.Join(" ", expected), interpreted);
        Assert.Equal(string.Join(" ", expected), compiled);
    }
}
