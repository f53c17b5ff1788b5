using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Script.Logging;
using Script.Native;

namespace Script.Debugging;

/// <summary>How a paused script goes on.</summary>
public enum ResumeKind { Continue, StepIn, StepOver, StepOut }

/// <summary>Why the script stopped, as the protocol names it, and what to show.</summary>
public sealed record StopReason(string Reason, string Description, string? Text = null, int[]? BreakpointIds = null);

/// <summary>
/// The debugger of one game's scripts, driven from the host through Lua's hooks. With no client
/// attached it sets no hook at all; attached, every thread (the main one and each coroutine) gets
/// its hook, with line events only while a breakpoint is set, a step runs or a pause is asked
/// for, and with the call budget's count events when there is a budget (the hook then makes the
/// budget's checks, which the prelude's own hook would have made). While paused, the main thread
/// stays in the hook and runs the client's requests; the budget stands still meanwhile.
/// Everything but <see cref="Post"/> and <see cref="RequestPause"/> runs on the main thread.
/// </summary>
public sealed unsafe class ScriptDebugger : IDisposable
{
    private readonly ConcurrentQueue<Action> _commands = new();
    private readonly AutoResetEvent _commandPosted = new(false);
    private readonly Dictionary<string, List<LineBreakpoint>> _breakpoints = new(StringComparer.Ordinal);
    // lines that hold a verified breakpoint in some module, by line number: the line hook's first and usually only question
    private bool[] _breakpointLines = [];
    private int _breakpointCount;
    private readonly Stopwatch _pausedClock = new();
    private LuaEnv? _env;
    private bool _attached;
    private int _nextBreakpointId = 1;
    private volatile bool _pauseRequested;
    private bool _paused;
    private FrameInspector? _inspector;
    private ResumeKind _step;
    private IntPtr _stepThread;
    // the stepped thread is held in the registry, so a coroutine that ends meanwhile is not freed under the step
    private int _stepThreadRef = -1;
    private int _stepDepth;
    private bool _stopOnCaught, _stopOnUncaught;
    private TimeSpan _pausedTime;
    private volatile bool _disposed;
    private readonly Lock _stateGate = new();

    /// <summary>Where the content's sources are (as with --watch), so frames name the editor's files; null: relative paths.</summary>
    public string? ContentSource { get; set; }

    /// <summary>Called about 60 times a second while paused (the window redraws and stays responsive).</summary>
    public Action? WhilePaused { get; set; }

    /// <summary>The script stopped (main thread; the inspector is ready).</summary>
    public event Action<StopReason>? Stopped;

    /// <summary>A log point's message.</summary>
    public event Action<string>? Output;

    /// <summary>A breakpoint's verification or line changed after it was set (its module loaded).</summary>
    public event Action<LineBreakpoint>? BreakpointChanged;

    public bool IsPaused => _paused;

    /// <summary>The stopped script's frames and values; null while it runs.</summary>
    public FrameInspector? Inspector => _inspector;

    /// <summary>Runs a command on the main thread: at once while paused, else at the next <see cref="Poll"/>.</summary>
    public void Post(Action command)
    {
        if (_disposed) return;
        _commands.Enqueue(command);
        // a session's thread may still post while the game shuts the debugger down
        try { _commandPosted.Set(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Between frames: runs the posted commands.</summary>
    public void Poll()
    {
        // a pause asked for between frames: the coroutines need line events too
        if (_pauseRequested && _attached && _env is not null && !_paused) ApplyHooks();
        while (_commands.TryDequeue(out Action? command)) command();
    }

    /// <summary>Waits (the window kept alive) until a command asks to stop waiting; for a client asked to come before the scripts run.</summary>
    public void WaitFor(Func<bool> done)
    {
        // the wait is a pause like any other: the frame it happens in does not count it
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Poll();
            if (done()) break;
            WhilePaused?.Invoke();
            _commandPosted.WaitOne(16);
        }
        _pausedTime += waited.Elapsed;
    }

    /// <summary>The scripts' environment (a new one when the game starts its scripts again).</summary>
    public void Bind(LuaEnv? env)
    {
        if (ReferenceEquals(env, _env)) return;
        if (_attached && _env is not null) Unhook();
        ReleaseStepThread();
        _env = env;
        foreach (var list in _breakpoints.Values)
            foreach (LineBreakpoint b in list) b.Verify(null);
        if (_attached && env is not null) Hook();
    }

    /// <summary>A client attached.</summary>
    public void Attach()
    {
        if (_attached) return;
        _attached = true;
        if (_env is not null) Hook();
    }

    /// <summary>The client left: no breakpoint, no step, the script runs on and no hook stays.</summary>
    public void Detach()
    {
        if (!_attached) return;
        _breakpoints.Clear();
        _breakpointLines = [];
        _breakpointCount = 0;
        _stopOnCaught = _stopOnUncaught = false;
        _pauseRequested = false;
        _step = ResumeKind.Continue;
        ReleaseStepThread();
        _paused = false;
        if (_env is not null) Unhook();
        _attached = false;
    }

    /// <summary>Seconds the game stood still since the last call, which the frame pacer leaves out.</summary>
    public TimeSpan TakePausedTime()
    {
        TimeSpan t = _pausedTime;
        _pausedTime = TimeSpan.Zero;
        return t;
    }

    public void SetExceptionFilters(bool caught, bool uncaught)
    {
        _stopOnCaught = caught;
        _stopOnUncaught = uncaught;
    }

    /// <summary>Replaces the breakpoints of one source file; returns them as verified against its module's code.</summary>
    public IReadOnlyList<LineBreakpoint> SetBreakpoints(string path, IEnumerable<(int Line, string? Condition, string? HitCondition, string? LogMessage)> lines)
    {
        string module = ChunkSource.ModuleOfPath(path) ?? path;
        SortedSet<int>? active = LinesOf(module);
        var list = new List<LineBreakpoint>();
        foreach (var (line, condition, hit, log) in lines)
        {
            var b = new LineBreakpoint(_nextBreakpointId++, module, path, line, condition, hit, log);
            b.Verify(active);
            list.Add(b);
        }
        if (list.Count == 0) _breakpoints.Remove(module);
        else _breakpoints[module] = list;
        IndexLines();
        return list;
    }

    /// <summary>Ends a pause the given way (or, while running, makes the next step from wherever the script is).</summary>
    public void Resume(ResumeKind kind)
    {
        if (!_paused) return;
        _step = kind;
        ReleaseStepThread();
        if (kind != ResumeKind.Continue && _inspector is not null)
        {
            _stepThread = _inspector.Thread;
            _stepDepth = Depth(_stepThread);
            LuaApi.lua_pushthread(_stepThread);
            LuaApi.lua_xmove(_stepThread, _env!.L, 1);
            _stepThreadRef = _env.Ref();
        }
        _paused = false;
    }

    private void ReleaseStepThread()
    {
        if (_stepThreadRef < 0) return;
        if (_env is { IsDisposed: false } env) LuaApi.luaL_unref(env.L, LuaApi.RegistryIndex, _stepThreadRef);
        _stepThreadRef = -1;
        _stepThread = IntPtr.Zero;
    }

    /// <summary>Stops at the next line any script runs; callable from any thread (also while a script loops).</summary>
    public void RequestPause()
    {
        if (_paused) return;
        _pauseRequested = true;
        // setting a hook from another thread is safe in Lua: it only writes the hook's fields; the
        // gate keeps the state from closing meanwhile
        lock (_stateGate)
        {
            LuaEnv? env = _env;
            if (_attached && env is { IsDisposed: false } && env.Debugger == this) LuaApi.lua_sethook(env.L, HookPointer, LuaApi.MaskLine | CountMask(env), CountOf(env));
        }
    }

    /// <summary>The environment is about to close its state (on the main thread).</summary>
    internal void Closing()
    {
        lock (_stateGate) _env!.Debugger = null;
    }

    private SortedSet<int>? LinesOf(string module)
    {
        if (_env is not { IsDisposed: false } env) return null;
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.ChunksRef);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, -2) != 0)
            {
                if (LuaApi.lua_type(L, -1) == LuaApi.TFunction && LuaApi.ToString(L, -2) is { } name && ChunkSource.ModuleOf(name) == module)
                    return ActiveLines.Of(L);
                LuaApi.Pop(L, 1);
            }
            return null;
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>A module's chunk was compiled: its breakpoints find their lines.</summary>
    internal void ChunkLoaded(string chunkName)
    {
        if (ChunkSource.ModuleOf(chunkName) is not { } module || !_breakpoints.TryGetValue(module, out var list)) return;
        SortedSet<int>? lines = LinesOf(module);
        foreach (LineBreakpoint b in list)
            if (b.Verify(lines)) BreakpointChanged?.Invoke(b);
        IndexLines();
    }

    private void IndexLines()
    {
        var verified = _breakpoints.Values.SelectMany(l => l).Where(b => b.Verified).Select(b => b.Line).ToList();
        var lines = new bool[verified.Count == 0 ? 0 : verified.Max() + 1];
        foreach (int line in verified) lines[line] = true;
        _breakpointLines = lines;
        _breakpointCount = verified.Count;
        if (_attached && _env is not null) ApplyHooks();
    }

    // ---- hooks

    private static IntPtr HookPointer => (IntPtr)(delegate* unmanaged<IntPtr, LuaDebug*, void>)&OnHookEntry;

    private static int CountMask(LuaEnv env) => env.Budget is null ? 0 : LuaApi.MaskCount;
    private static int CountOf(LuaEnv env) => env.Budget is null ? 0 : LuaLimits.InstructionsPerCheck;

    private bool WantsLines => _breakpointCount > 0 || _step != ResumeKind.Continue || _pauseRequested;

    private void Hook()
    {
        _env!.Debugger = this;
        ApplyHooks();
    }

    private void Unhook()
    {
        LuaEnv env = _env!;
        // under the gate: a pause asked for meanwhile must not put the hook back
        lock (_stateGate)
        {
            env.Debugger = null;
            if (env.IsDisposed) return;
            if (env.Budget is { } budget) budget.Resting = default;
            LuaApi.lua_sethook(env.L, IntPtr.Zero, 0, 0);
        }
        ForEachCoroutine(env, co => SetRestingHook(env, co));
    }

    /// <summary>Puts this debugger's hook (with the events now needed) on every thread.</summary>
    private void ApplyHooks()
    {
        LuaEnv env = _env!;
        if (env.IsDisposed) return;
        int mask = (WantsLines ? LuaApi.MaskLine : 0) | CountMask(env);
        (IntPtr, int, int) main = mask == 0 ? default : (HookPointer, mask, CountOf(env));
        if (env.Budget is { } budget) budget.Resting = main;
        LuaApi.lua_sethook(env.L, main.Item1, main.Item2, main.Item3);
        ForEachCoroutine(env, co => LuaApi.lua_sethook(co, HookPointer, mask, CountOf(env)));
    }

    /// <summary>A new coroutine gets the hook the others have.</summary>
    internal void Adopt(IntPtr thread)
    {
        LuaEnv env = _env!;
        LuaApi.lua_sethook(thread, HookPointer, (WantsLines ? LuaApi.MaskLine : 0) | CountMask(env), CountOf(env));
    }

    // a coroutine without a debugger: the budget's count hook, or none
    private static void SetRestingHook(LuaEnv env, IntPtr co)
    {
        if (env.Budget is { } budget) LuaApi.lua_sethook(co, budget.PreludeHook, LuaApi.MaskCount, LuaLimits.InstructionsPerCheck);
        else LuaApi.lua_sethook(co, IntPtr.Zero, 0, 0);
    }

    private static void ForEachCoroutine(LuaEnv env, Action<IntPtr> action)
    {
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.ThreadsRef);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, -2) != 0)
        {
            LuaApi.Pop(L, 1);
            IntPtr co = LuaApi.lua_tothread(L, -1);
            if (co != IntPtr.Zero) action(co);
        }
        LuaApi.lua_settop(L, top);
    }

    [UnmanagedCallersOnly]
    private static void OnHookEntry(IntPtr L, LuaDebug* ar)
    {
        try
        {
            LuaEnv.FromState(L).Debugger?.OnHook(L, ar);
        }
        catch (Exception e)
        {
            ScriptLog.Exception(e, "script debugger");
        }
    }

    private void OnHook(IntPtr L, LuaDebug* ar)
    {
        if (_paused) return;
        LuaEnv env = _env!;
        if (ar->Event == LuaApi.HookCount)
        {
            if (env.Budget is { } budget && budget.Check(L) is not null)
            {
                // the prelude's hook raises the budget's error (a host hook cannot raise through managed frames)
                LuaApi.lua_sethook(L, budget.PreludeHook, LuaApi.MaskCount, 1);
            }
            return;
        }
        // a pause or a step ends in a module's code, not in the binding's helpers or an evaluated chunk
        if (ar->Event != LuaApi.HookLine) return;
        if ((_pauseRequested || _step != ResumeKind.Continue) && !InModule(L, ar)) return;
        if (_pauseRequested)
        {
            _pauseRequested = false;
            _step = ResumeKind.Continue;
            Pause(L, new StopReason("pause", "Paused"));
            return;
        }
        if (_step != ResumeKind.Continue && StepEnds(L))
        {
            _step = ResumeKind.Continue;
            ReleaseStepThread();
            Pause(L, new StopReason("step", "Step"));
            return;
        }
        int line = ar->CurrentLine;
        bool[] lines = _breakpointLines;
        if ((uint)line < (uint)lines.Length && lines[line]) CheckBreakpoints(L, ar);
    }

    private static bool InModule(IntPtr L, LuaDebug* ar)
    {
        LuaApi.GetInfo(L, "S", ar);
        return ar->Source is not null && ar->Source[0] == (byte)'@';
    }

    private bool StepEnds(IntPtr L)
    {
        if (_step == ResumeKind.StepIn) return true;
        if (L != _stepThread)
        {
            // the stepped coroutine yielded or ended: the step ends wherever the scripts go on
            var ar = default(LuaDebug);
            return LuaApi.lua_status(_stepThread) == LuaApi.StatusYield || LuaApi.lua_getstack(_stepThread, 0, &ar) == 0;
        }
        int depth = Depth(L);
        return _step == ResumeKind.StepOver ? depth <= _stepDepth : depth < _stepDepth;
    }

    private static int Depth(IntPtr L)
    {
        var ar = default(LuaDebug);
        int level = 0;
        while (LuaApi.lua_getstack(L, level, &ar) != 0) level++;
        return level;
    }

    private void CheckBreakpoints(IntPtr L, LuaDebug* ar)
    {
        LuaApi.GetInfo(L, "S", ar);
        string? chunk = LuaApi.Utf8(ar->Source);
        if (chunk is null || ChunkSource.ModuleOf(chunk) is not { } module || !_breakpoints.TryGetValue(module, out var list)) return;
        int line = ar->CurrentLine;
        List<int>? hit = null;
        foreach (LineBreakpoint b in list)
        {
            if (!b.Verified || b.Line != line) continue;
            using (var probe = new FrameInspector(_env!, L, ContentSource))
            {
                if (b.Condition is not null && !probe.IsTrue(b.Condition)) continue;
                if (!b.CountHit()) continue;
                if (b.LogMessage is not null)
                {
                    Output?.Invoke(probe.Interpolate(b.LogMessage) + "\n");
                    continue;
                }
            }
            (hit ??= []).Add(b.Id);
        }
        if (hit is not null) Pause(L, new StopReason("breakpoint", "Breakpoint", null, [.. hit]));
    }

    /// <summary>An error was raised; caught says whether a script's pcall takes it.</summary>
    internal void OnError(IntPtr L, bool caught)
    {
        if (_paused || !(caught ? _stopOnCaught : _stopOnUncaught)) return;
        if (_env!.Budget is { Over: true }) return;
        string message = LuaApi.lua_type(L, 1) == LuaApi.TString ? LuaApi.ToString(L, 1)! : "(error object is a " + LuaApi.TypeName(LuaApi.lua_type(L, 1)) + " value)";
        // the binding's own signal that a table lacks a function, not a script's error
        if (message.StartsWith('\u0001')) return;
        _step = ResumeKind.Continue;
        Pause(L, new StopReason("exception", caught ? "Caught error" : "Uncaught error", message));
    }

    private void Pause(IntPtr L, StopReason reason)
    {
        LuaEnv env = _env!;
        _paused = true;
        env.Budget?.Suspend();
        _pausedClock.Restart();
        // the hook runs with hooks off: the inspector's own calls into Lua raise no events
        using (_inspector = new FrameInspector(env, L, ContentSource))
        {
            Stopped?.Invoke(reason);
            while (_paused && _attached && !env.IsDisposed)
            {
                Poll();
                if (!_paused) break;
                WhilePaused?.Invoke();
                _commandPosted.WaitOne(16);
            }
            _paused = false;
        }
        _inspector = null;
        _pausedTime += _pausedClock.Elapsed;
        env.Budget?.Resume();
        if (_attached && !env.IsDisposed) ApplyHooks();
    }

    public void Dispose()
    {
        _disposed = true;
        Detach();
        _inspector?.Dispose();
        _commandPosted.Dispose();
    }
}
