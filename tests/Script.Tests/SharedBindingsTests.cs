/*
 * Checks that threads sharing one BindingSet get the same results as a thread that has a set to
 * itself. Script builds a Lua chunk by reflection, and Run executes it in an engine scope and
 * environment of its own. The test records the text of a lone run, then compares it with the texts
 * of four threads released together by a barrier.
 */
using System.Reflection;
using System.Text;
using Engine;
using Script.Binding;

namespace Script.Tests;

/// <summary>Environments on several threads at once, each with its own state and engine world, sharing one binding set.</summary>
public class SharedBindingsTests
{
    private static readonly Type[] Values = [typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect)];

    private static BindingSet NewSet() =>
        new BindingSet().Register([.. Values, typeof(Counter), typeof(Node), typeof(object)]).AllowGeneric(StandardGenerics.Definitions);

    // every static and instance property of the value types, each met for the first time by the script that reads it
    private static string Script()
    {
        // read runs each access under pcall, so a property that raises becomes a "false:" line and
        // the rest still run; errors are compared along with values.
        var lua = new StringBuilder("local out = {}\nlocal function read(f) local ok, v = pcall(f); out[#out + 1] = tostring(ok) .. ':' .. tostring(v) end\n");
        foreach (Type t in Values)
        {
            foreach (PropertyInfo p in t.GetProperties(BindingFlags.Public | BindingFlags.Static))
                lua.Append("read(function() return CS.Engine.").Append(t.Name).Append('.').Append(p.Name).Append(" end)\n");
            // Indexers need arguments and can't be read by name, so they are left out; the "()"
            // creates a default value to read from.
            foreach (PropertyInfo p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0))
                lua.Append("read(function() return CS.Engine.").Append(t.Name).Append("().").Append(p.Name).Append(" end)\n");
        }
        lua.Append("""
            local c = CS.Script.Tests.Counter(3)
            read(function() return c:Add(4) .. c:Describe() .. c.Label .. #c.History end)
            read(function() local n = CS.Engine.Node('n'); n.Position = CS.Engine.Vector3(1, 2, 3); return n.Name .. tostring(n.Position) end)
            return table.concat(out, '\n')
            """);
        return lua.ToString();
    }

    private static string Run(BindingSet set, string script, Barrier? start)
    {
        using EngineScope scope = EngineScope.Open();
        _ = new Runtime();
        using var env = new LuaEnv(set);
        // Waiting after the environment is built makes the first member lookups overlap. The lone
        // run passes null and does not wait.
        start?.SignalAndWait();
        return (string)env.DoString(script)[0]!;
    }

    [Fact]
    public void Four_environments_meeting_the_members_of_a_fresh_set_at_the_same_time_each_see_what_a_lone_one_sees()
    {
        string script = Script();
        string alone = Run(NewSet(), script, null);
        Assert.Contains("true:(0.00, 1.00, 0.00)", alone, StringComparison.Ordinal);
        // several rounds, each with a fresh set whose lookups the threads race to fill
        for (int round = 0; round < 5; round++)
        {
            BindingSet set = NewSet();
            // The count must match the number of threads, or the barrier would not open as
            // intended.
            using var start = new Barrier(4);
            var results = new string?[4];
            var failures = new Exception?[4];
            Thread[] threads = [.. Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                // An exception leaving a thread would end the process, so it is kept for the
                // assertion after the joins.
                try { results[i] = Run(set, script, start); }
                catch (Exception e) { failures[i] = e; }
            }) { IsBackground = true })];
            foreach (Thread t in threads) t.Start();
            // The time limit turns a deadlock into a failed test, and background threads do not
            // keep the process alive.
            foreach (Thread t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "an environment did not finish");
            Assert.All(failures, Assert.Null);
            Assert.All(results, r => Assert.Equal(alone, r));
        }
    }
}
