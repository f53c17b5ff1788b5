/*
 * Runs a small Lua module under a ScriptDebugger in the same process and thread, with no server
 * between them. A test queues actions, sets breakpoints and runs a script; the Stopped handler
 * notes each stop as reason, function and line, then resumes with the next queued action, or with
 * Continue once the queue is empty. Afterwards the test compares the noted stops. Other tests go
 * below this and read Lua's stack and hooks directly, so they must leave the stack as they found
 * it.
 */
using Script.Debugging;
using Script.Native;

namespace Script.Tests.Debugging;

/// <summary>The debugger driven in process: each stop runs the next of a script of actions on the main thread.</summary>
public sealed unsafe class ScriptDebuggerTests : IDisposable
{
    /// <summary>
    /// The tests name lines by number, counted from `local M = {}` as 1: leaf's body is 5 and 6,
    /// the call to leaf 11, the host call 12, its callback 13, the coroutine body 16 to 18, the
    /// resume 20 and the failing index 26. A line added or removed here shifts the breakpoints and
    /// expected stops below.
    /// </summary>
    private const string Module = """
        local M = {}
        local counter = CS.Script.Tests.Counter(5)

        function M.leaf(x)
          local doubled = x * 2
          return doubled
        end

        function M.run(n)
          local total = 0
          total = total + M.leaf(n)
          counter:Each(function(v)
            total = total + v
          end)
          local co = coroutine.create(function(a)
            local inside = a + 1
            coroutine.yield(inside)
            return inside
          end)
          coroutine.resume(co, n)
          return total
        end

        function M.fail()
          local t = nil
          return t.field
        end

        function M.catch()
          return pcall(M.fail)
        end

        return M
        """;

    private readonly LuaEnv _env;
    private readonly ScriptDebugger _debugger = new();
    private readonly List<string> _stops = [];
    private readonly Queue<Func<FrameInspector, ResumeKind>> _actions = new();
    // an assertion that fails inside a stop is raised again by the test, not lost in the hook
    private Exception? _failure;

    public ScriptDebuggerTests()
    {
        // Action<> is allowed so that the function given to counter:Each can become a delegate;
        // Label is hidden so that the variables test can check it is not listed.
        _env = new LuaEnv(new Script.Binding.BindingSet().Register(typeof(Counter), typeof(Shade)).AllowGeneric(typeof(Action<>)).Hide("Script.Tests.Counter", "Label"), new LuaLimits(CallBudgetMs: 300));
        _env.AddLoader((ref string name) =>
        {
            if (name != "m") return null;
            // The name set here becomes the chunk's name. It shares only its lua/m.lua ending with
            // the path the breakpoints use, so a breakpoint has to find its chunk by module and
            // not by full path.
            name = "/somewhere/lua/m.lua";
            return System.Text.Encoding.UTF8.GetBytes(Module);
        });
        _debugger.Bind(_env);
        _debugger.Attach();
        // Runs inside the stop, on the thread that runs the script, while the Lua frames are still
        // live; the inspector is used here for that reason, and Resume is called before the
        // handler returns.
        _debugger.Stopped += r =>
        {
            FrameInspector inspector = _debugger.Inspector!;
            StackFrameInfo top = inspector.Frames()[0];
            _stops.Add($"{r.Reason} {top.Name}:{top.Line}");
            try { _debugger.Resume(_actions.Count > 0 ? _actions.Dequeue()(inspector) : ResumeKind.Continue); }
            catch (Exception e)
            {
                // The first failure is kept, as later ones may only follow from it, and the script
                // is resumed so that the test can reach its end and report it.
                _failure ??= e;
                _debugger.Resume(ResumeKind.Continue);
            }
        };
    }

    public void Dispose()
    {
        // xunit disposes the test object after its test, so a failure caught inside a stop makes
        // that same test fail here.
        if (_failure is not null) throw new Xunit.Sdk.XunitException("a stop failed: " + _failure);
        _debugger.Dispose();
        _env.Dispose();
    }

    private void Break(params int[] lines) => _debugger.SetBreakpoints("/editor/content/lua/m.lua", lines.Select(l => (l, (string?)null, (string?)null, (string?)null)));

    /// <summary>
    /// A row gives a name, the breakpoint's line, the actions and the expected stops. There is one
    /// stop more than there are actions: in the first row the stop at 11 takes StepOver, and the
    /// stop at 12 finds the queue empty and continues.
    /// </summary>
    public static TheoryData<string, int, ResumeKind[], string[]> Steps => new()
    {
        // over a call, into it, out of it
        { "over", 11, [ResumeKind.StepOver], ["breakpoint run:11", "step run:12"] },
        // Lua raises no new line event on returning into the line it left: out ends on the next one
        { "in, over, out", 11, [ResumeKind.StepIn, ResumeKind.StepOver, ResumeKind.StepOut], ["breakpoint run:11", "step leaf:5", "step leaf:6", "step run:12"] },
        // a host call that calls back into Lua; the call's line 12 comes again after the closure made on line 14
        { "into a host callback", 12, [ResumeKind.StepIn, ResumeKind.StepIn, ResumeKind.StepIn], ["breakpoint run:12", "step run:14", "step run:12", "step (function m.lua:12):13"] },
        { "over a host callback", 12, [ResumeKind.StepOver, ResumeKind.StepOver, ResumeKind.StepOver], ["breakpoint run:12", "step run:14", "step run:12", "step run:15"] },
        // coroutines: in follows the resume, over stays on the resuming thread, out of a coroutine ends where it yields
        { "into a coroutine", 20, [ResumeKind.StepIn, ResumeKind.StepOver, ResumeKind.StepOver], ["breakpoint run:20", "step (function m.lua:15):16", "step (function m.lua:15):17", "step run:21"] },
        { "over a resume", 20, [ResumeKind.StepOver], ["breakpoint run:20", "step run:21"] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Steps_go_in_over_and_out_across_functions_host_callbacks_and_coroutines(string name, int line, ResumeKind[] actions, string[] stops)
    {
        // The module is loaded before the breakpoint is set, so the stops come from m.run and not
        // from the main chunk.
        _env.DoString("m = require 'm'");
        Break(line);
        foreach (ResumeKind a in actions) _actions.Enqueue(_ => a);
        _env.DoString("m.run(3)");
        Assert.True(stops.SequenceEqual(_stops), $"{name}: {string.Join(", ", _stops)}");
    }

    [Fact]
    public void A_breakpoint_set_before_the_module_loads_is_verified_on_the_next_line_with_code_and_lines_without_code_stay_unverified()
    {
        _debugger.SetBreakpoints("lua/m.lua", [(3, null, null, null), (200, null, null, null)]);
        var changed = new List<LineBreakpoint>();
        _debugger.BreakpointChanged += changed.Add;
        _env.DoString("require 'm'");
        var b = Assert.Single(changed);
        Assert.Equal((true, 4), (b.Verified, b.Line));
        Assert.Equal(["breakpoint (main chunk):4"], _stops);
        // The module is loaded by now, so this unverified result is the answer for a known chunk
        // and not merely a wait for one.
        var far = _debugger.SetBreakpoints("lua/m.lua", [(200, null, null, null)]).Single();
        Assert.False(far.Verified);
    }

    [Fact]
    public void The_lines_read_from_the_chunk_are_those_Lua_reports_for_each_of_its_functions()
    {
        _env.DoString("m = require 'm'");
        IntPtr state = _env.L;
        // The height is kept so that lua_settop can drop the chunk table and the chunk function in
        // one go at the end.
        int top = LuaApi.lua_gettop(state);
        LuaApi.lua_rawgeti(state, LuaApi.RegistryIndex, _env.ChunksRef);
        // The loaded chunks are keyed by chunk name with its leading '@'. The chunk's main
        // function is now on top, where both ActiveLines.Of and LinesOf expect it.
        LuaApi.GetField(state, -1, "@/somewhere/lua/m.lua");
        SortedSet<int> read = ActiveLines.Of(state);
        var reported = new SortedSet<int>(LinesOf(state));
        // the functions the module made: leaf, run, fail, catch, plus the callback and coroutine body made by run
        _env.DoString("m.run(1)");
        foreach (string f in new[] { "leaf", "run", "fail", "catch" })
        {
            // Pushes the globals table, then m, then the function, which LinesOf reads from the
            // top and leaves there; the three are popped together.
            LuaApi.lua_rawgeti(state, LuaApi.RegistryIndex, LuaApi.GlobalsIndex);
            LuaApi.GetField(state, -1, "m");
            LuaApi.GetField(state, -1, f);
            reported.UnionWith(LinesOf(state));
            LuaApi.Pop(state, 3);
        }
        LuaApi.lua_settop(state, top);
        // the two closures run makes are only prototypes until it runs: their lines come from the chunk alone
        Assert.Superset(reported, read);
        Assert.Equal([13, 16, 17, 18], read.Except(reported));
    }

    // Lua's own getinfo "L": the function on top is popped, its active lines pushed
    private static List<int> LinesOf(IntPtr state)
    {
        var ar = default(LuaDebug);
        // getinfo with '>' pops the function it reads, so it is given a copy and the caller's
        // function stays on the stack.
        LuaApi.lua_pushvalue(state, -1);
        LuaApi.GetInfo(state, ">L", &ar);
        var lines = new List<int>();
        LuaApi.lua_pushnil(state);
        // The pushed table has the line numbers as its keys. lua_next needs the previous key on
        // top, so only the value is popped in each round; the key is read as an integer, which
        // does not change it in place.
        while (LuaApi.lua_next(state, -2) != 0)
        {
            LuaApi.Pop(state, 1);
            lines.Add((int)LuaApi.lua_tointegerx(state, -1, null));
        }
        // lua_next has already popped the last key when it returns 0, so just the table is left to
        // remove.
        LuaApi.Pop(state, 1);
        return lines;
    }

    [Fact]
    public void Variables_show_locals_upvalues_table_entries_and_host_members_without_running_metamethods()
    {
        // The __index function counts its calls in the global reads, which would show a lookup by
        // the debugger that went through the metatable; the test ends by checking that reads is
        // still nil.
        _env.DoString("""
            watched = setmetatable({ a = 1, [2] = "two" }, { __index = function(t, k) reads = (reads or 0) + 1 return 0 end })
            """);
        _env.DoString("m = require 'm'");
        Break(11);
        Dictionary<string, VariableInfo>? locals = null, upvalues = null, members = null, table = null;
        _actions.Enqueue(inspector =>
        {
            // 1 names the top frame, here run. Its scopes come in the order locals, upvalues,
            // globals, which the indexes 0, 1 and 2 below rely on.
            var scopes = inspector.Scopes(1);
            locals = inspector.Variables(scopes[0].Reference).ToDictionary(v => v.Name);
            var frames = inspector.Frames();
            Assert.Equal("run", frames[0].Name);
            Assert.Equal("lua/m.lua", frames[0].Path);
            upvalues = inspector.Variables(scopes[1].Reference).ToDictionary(v => v.Name);
            members = inspector.Variables(upvalues["counter"].Reference).ToDictionary(v => v.Name);
            var globals = inspector.Variables(scopes[2].Reference).ToDictionary(v => v.Name);
            table = inspector.Variables(globals["watched"].Reference).ToDictionary(v => v.Name);
            // 3 + 0 + 5: a local, another local and a host field reached through an upvalue, all
            // found by name from the paused frame.
            Assert.Equal("8", inspector.Evaluate("n + total + counter.Value", 1).Value);
            Assert.Throws<EvaluationException>(() => inspector.Evaluate("nosuch.field", 1));
            // an expression that never ends is stopped rather than hanging the game
            Assert.Contains("ran longer than", Assert.Throws<EvaluationException>(() => inspector.Evaluate("(function() while true do end end)()", 1)).Message);
            // The new value is given as text and must reach the running function's own local; the
            // result of m.run shows whether it did.
            inspector.SetVariable(scopes[0].Reference, "total", "100");
            // an assignment evaluated in the frame changes the frame's own local and upvalue
            inspector.Evaluate("n = n + 1", 1);
            Assert.Equal("4", inspector.Variables(inspector.Scopes(1)[0].Reference).Single(v => v.Name == "n").Value);
            inspector.Evaluate("counter = counter", 1);
            return ResumeKind.Continue;
        });
        object?[] result = _env.DoString("local total = m.run(3) return total");
        // These entries were read before the assignments made in the stop, so they still hold 3
        // and 0.
        Assert.Equal(("3", "number"), (locals!["n"].Value, locals["n"].Type));
        Assert.Equal("0", locals["total"].Value);
        Assert.Equal("Script.Tests.Counter", upvalues!["counter"].Value);
        Assert.Equal("5", members!["Value"].Value);
        Assert.Equal("Script.Tests.Shade", members["Tint"].Type);
        Assert.DoesNotContain("Label", members.Keys);
        // The integer key is shown in brackets and comes before the name although the script wrote
        // it second; the metatable follows as an entry of its own.
        Assert.Equal(["[2]", "a", "[metatable]"], table!.Keys);
        Assert.Equal("\"two\"", table["[2]"].Value);
        Assert.Null(_env.DoString("return reads")[0]);
        // total was set to 100 and n to 4 while paused: 100 + leaf(4) + the counter's numbers (10, 20, 30)
        Assert.Equal(168L, result[0]);
    }

    public static TheoryData<bool, bool, string, string[]> Errors => new()
    {
        { true, true, "m.catch()", ["exception (function m.lua:24):26"] },
        { false, true, "m.catch()", [] },
        { true, false, "pcall(m.fail)", ["exception (function m.lua:24):26"] },
        { false, true, "m.fail()", ["exception fail:26"] },
        { false, false, "m.fail()", [] },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Errors_stop_by_filter_caught_by_a_script_or_reaching_the_host(bool caught, bool uncaught, string call, string[] stops)
    {
        _env.DoString("m = require 'm'");
        _debugger.SetExceptionFilters(caught, uncaught);
        // An uncaught error still leaves DoString as an exception after the stop; it is swallowed
        // because the stops are what is compared.
        try { _env.DoString(call); }
        catch (LuaException) { }
        Assert.Equal(stops, _stops);
    }

    [Fact]
    public void The_budget_still_stops_a_runaway_script_with_a_client_attached_and_stands_still_while_paused()
    {
        _env.DoString("m = require 'm'");
        Break(5);
        _actions.Enqueue(_ =>
        {
            // The sleep falls within the running call. If paused time counted, 600 ms against a
            // budget of 300 would make m.leaf(3) fail instead of returning 6.
            Thread.Sleep(600);
            return ResumeKind.Continue;
        });
        // paused twice the budget inside the call: it goes on
        Assert.Equal(6L, _env.DoString("return m.leaf(3)")[0]);
        var e = Assert.Throws<LuaException>(() => _env.DoString("while true do end"));
        Assert.Contains("script ran longer than 300 ms", e.Message);
        // Lua keeps hooks per thread, so a loop inside a coroutine is checked apart from one on
        // the main thread.
        e = Assert.Throws<LuaException>(() => _env.DoString("local co = coroutine.wrap(function() while true do end end) co()"));
        Assert.Contains("script ran longer than 300 ms", e.Message);
    }

    [Fact]
    public void Detaching_puts_every_thread_back_on_the_budget_s_own_hooks()
    {
        // The coroutine is left suspended at its yield, so it is a live thread with hooks of its
        // own to be switched over and back.
        _env.DoString("m = require 'm'; co = coroutine.create(function() coroutine.yield() end); coroutine.resume(co)");
        IntPtr main = _env.L;
        LuaApi.lua_rawgeti(main, LuaApi.RegistryIndex, LuaApi.GlobalsIndex);
        LuaApi.GetField(main, -1, "co");
        IntPtr co = LuaApi.lua_tothread(main, -1);
        IntPtr budgetHook = _env.Budget!.PreludeHook;
        Break(5);
        Assert.NotEqual(budgetHook, LuaApi.lua_gethook(co));
        // Line events serve the breakpoint and count events the budget, so both bits have to be
        // set while a client is attached.
        Assert.Equal(LuaApi.MaskLine | LuaApi.MaskCount, LuaApi.lua_gethookmask(main));
        _debugger.Detach();
        Assert.Equal((budgetHook, LuaApi.MaskCount, LuaLimits.InstructionsPerCheck), (LuaApi.lua_gethook(co), LuaApi.lua_gethookmask(co), LuaApi.lua_gethookcount(co)));
        // With the debugger gone the main thread has no hook between calls, while a coroutine
        // keeps the budget's.
        Assert.Equal(IntPtr.Zero, LuaApi.lua_gethook(main));
        LuaApi.Pop(main, 2);
        _env.DoString("m.leaf(1)");
        Assert.Empty(_stops);
    }

    [Fact]
    public void Bound_without_a_client_the_debugger_sets_no_hook()
    {
        // An environment of its own is needed, because the constructor has already attached the
        // shared debugger to the other one.
        using var env = new LuaEnv(limits: new LuaLimits(CallBudgetMs: 300));
        using var idle = new ScriptDebugger();
        idle.Bind(env);
        idle.SetBreakpoints("lua/m.lua", [(1, null, null, null)]);
        env.DoString("co = coroutine.create(function() end)");
        LuaApi.lua_rawgeti(env.L, LuaApi.RegistryIndex, LuaApi.GlobalsIndex);
        LuaApi.GetField(env.L, -1, "co");
        IntPtr co = LuaApi.lua_tothread(env.L, -1);
        Assert.Equal(IntPtr.Zero, LuaApi.lua_gethook(env.L));
        // The coroutine has the budget's hook although it was not resumed, so the hook is in place
        // from its creation.
        Assert.Equal(env.Budget!.PreludeHook, LuaApi.lua_gethook(co));
        LuaApi.Pop(env.L, 2);
    }
}
