/*
 * Checks what holds a script back: the time budget of a call, the cap on the heap, the thread that
 * owns the state and the state's end. Most tests push an environment past one limit, expect a
 * LuaException or a refusal, and then run something small in the same environment to show that it
 * still works. The last test instead looks at delegates and interfaces that outlive their state.
 */
using Script.Binding;

namespace Script.Tests;

public class LimitsTests
{
    /// <summary>
    /// A budget of 0 means no time limit, which the test without a budget relies on.
    /// </summary>
    private static LuaEnv NewEnv(int budgetMs = 0, int memoryMb = 0) =>
        new(new BindingSet().Register(typeof(Counter)).AllowGeneric(typeof(Action<>)), new LuaLimits(budgetMs, memoryMb));

    /// <summary>
    /// The rows are ways to outlive a single budget error: catching it with pcall and looping
    /// again, looping in the error handler, looping in a coroutine that is wrapped or resumed over
    /// and over, and looping in a callback made by gsub.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local t = {} while true do xpcall(function() while true do t[1] = 1 end end, function(m) while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    [InlineData("string.rep('x', 10):gsub('x', function() while true do end end)")]
    public void An_endless_loop_fails_its_call_and_the_next_call_runs(string loop)
    {
        using LuaEnv env = NewEnv(budgetMs: 50);
        // the set-up gets room: on a loaded machine its first run alone can outlast 50 ms
        env.RunWithBudget(10_000, () => env.DoString($"function stuck() {loop} end function fine() return 7 end"));
        LuaFunction stuck = env.GetGlobal<LuaFunction>("stuck")!;

        var e = Assert.Throws<LuaException>(() => stuck.Call());

        Assert.Contains("script ran longer than 50 ms", e.Message);
        // the next call has a budget of its own and the interval is back to normal
        Assert.Equal(7L, env.GetGlobal<LuaFunction>("fine")!.Call()[0]);
        // A loop of 999 rounds, 999 * 1000 / 2 = 499500, which would fail if the expired budget or
        // its shortened check interval carried over.
        Assert.Equal(499500L, env.DoString("local s = 0 for i = 1, 999 do s = s + i end return s")[0]);
        // Failing a second time shows that the budget is armed anew after it has run out once.
        Assert.Throws<LuaException>(() => stuck.Call());
    }

    [Fact]
    public void A_finalizer_would_run_outside_the_budget_so_scripts_cannot_set_one()
    {
        using LuaEnv env = NewEnv(budgetMs: 50);
        // setmetatable itself refuses the table, so the endless finalizer is not installed and the
        // collection that follows is not reached.
        var e = Assert.Throws<LuaException>(() => env.DoString("setmetatable({}, { __gc = function() while true do end end }) collectgarbage()"));
        Assert.Contains("scripts cannot set __gc metamethods", e.Message);
        // Other metamethods stay allowed: the missing field `any` is answered by __index.
        Assert.Equal(true, env.DoString("local mt = { __index = function() return true end } return setmetatable({}, mt).any")[0]);
    }

    [Fact]
    public void Without_a_budget_a_long_call_runs_to_its_end()
    {
        using LuaEnv env = NewEnv();
        // The loop burns 0.1 s of processor time, twice the 50 ms budget used in the tests above.
        Assert.Equal(true, env.DoString("local t = os.clock() while os.clock() - t < 0.1 do end return true")[0]);
    }

    [Fact]
    public void Growing_the_heap_past_the_cap_is_a_catchable_error_and_the_state_goes_on()
    {
        using LuaEnv env = NewEnv(memoryMb: 16);
        // Each entry takes over 1000 bytes, so 16 MB are used up after some sixteen thousand
        // rounds, far from the loop's end. The table is local to the protected function, so the
        // collection afterwards can free it and the last string fits again.
        object?[] r = env.DoString("""
            local ok, err = pcall(function()
              local t = {}
              for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end
            end)
            collectgarbage()
            return ok, err, #string.rep('y', 1000)
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal("not enough memory", r[1]);
        Assert.Equal(1000L, r[2]);
        Assert.InRange(env.MemoryInUse, 1, 16L * 1024 * 1024);

        // not caught: the host's call fails with Lua's message, never a process abort
        var e = Assert.Throws<LuaException>(() => env.DoString("local s = 'x' while true do s = s .. s end"));
        Assert.Contains("not enough memory", e.Message);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void An_error_raised_with_the_heap_full_still_reaches_the_host_with_its_traceback()
    {
        using LuaEnv env = NewEnv(memoryMb: 8);
        // Fills the heap in two passes: strings until one no longer fits, then nested tables until
        // not even a small one does. Both tables are globals, so a collection cannot free them
        // before the next chunk raises its error.
        env.DoString("""
            hoard = {}
            pcall(function() local i = 0 while true do i = i + 1 hoard[i] = string.rep('x', 64) .. i end end)
            crumbs = {}
            for n = 1, 8 do crumbs[n] = {} end
            pcall(function() local c = crumbs while true do c[1] = { c[1] } end end)
            """);
        var e = Assert.Throws<LuaException>(() => env.DoString("error('boom after the heap filled up')"));
        Assert.Contains("boom after the heap filled up", e.LuaMessage);
        // Dropping the strings gives the state room again, so the full heap did no lasting harm.
        env.DoString("hoard = nil collectgarbage()");
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void A_script_function_called_or_the_state_closed_from_another_thread_fails_there_and_runs_nothing()
    {
        using LuaEnv env = NewEnv();
        env.DoString("calls = 0 function note() calls = calls + 1 end");
        Action note = env.GetGlobal<LuaFunction>("note")!.Cast<Action>();
        LuaTable table = env.GetGlobal<LuaTable>("_G")!;

        // The exceptions are caught on the worker and checked after Join: one that escaped a
        // thread would end the process, and an assertion failing there would do the same.
        Exception? onWorker = null, tableOnWorker = null, closeOnWorker = null;
        var worker = new Thread(() =>
        {
            try { note(); } catch (Exception e) { onWorker = e; }
            try { table.Get<int>("calls"); } catch (Exception e) { tableOnWorker = e; }
            try { env.Dispose(); } catch (Exception e) { closeOnWorker = e; }
        });
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(onWorker);
        Assert.Contains("Lua runs on the thread that created its state only", onWorker!.Message);
        Assert.IsType<InvalidOperationException>(tableOnWorker);
        // closing it there would free the state under its owner: refused, and the state stays open
        Assert.IsType<InvalidOperationException>(closeOnWorker);
        Assert.False(env.IsDisposed);
        note();
        // Exactly 1, from the call on the owning thread just above; the worker's call must have
        // been refused before the function ran.
        Assert.Equal(1, env.GetGlobal<int>("calls"));
    }

    [Fact]
    public void Functions_and_tables_of_a_disposed_state_are_detached()
    {
        // Not in a using, since closing the state halfway through is what the test is about.
        var env = NewEnv();
        env.DoString("t = { touch = function(self) end } function f() end function g() return 1 end");
        Action f = env.GetGlobal<LuaFunction>("f")!.Cast<Action>();
        Func<int> g = env.GetGlobal<LuaFunction>("g")!.Cast<Func<int>>();
        IToucher t = env.GetGlobal<IToucher>("t")!;
        env.Dispose();

        // Calls that return nothing are dropped silently, so host code still holding a callback
        // need not know that the state is gone.
        f();
        t.touch();
        // a call that must answer cannot: it still fails
        Assert.Throws<ObjectDisposedException>(() => g());
    }
}

/// <summary>
/// Implemented by a Lua table in an environment whose binding set does not list it under Bridge.
/// </summary>
public interface IToucher
{
    void touch();
}
