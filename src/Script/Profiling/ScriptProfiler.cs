using System.Diagnostics;
using System.Runtime.InteropServices;
using Script.Native;

namespace Script.Profiling;

/// <summary>
/// Times the host's calls into one Lua state for the profile it reports to (<see cref="IScriptProfileSink"/>).
/// Every outermost call adds its time to the frame's script time (two clock reads). While the profile
/// samples scripts (a trace records, or the frame read-out shows the costliest functions) each call
/// is named by the module, function and line it enters and becomes a span of the trace, and the
/// running function is sampled: a thread of the profiler arms a count hook of one instruction every
/// <see cref="SampleInterval"/> while Lua runs, as the call budget's watchdog does (a hook left set
/// would put the VM into its slow tracing mode for every instruction). The hook takes the sample,
/// the time since the previous one being that function's, and puts the state's own hook back;
/// since it can stand in for the call budget's, it asks the budget too. When sampling ends the
/// state's hook is as it was.
/// </summary>
internal sealed unsafe class ScriptProfiler : IDisposable
{
    /// <summary>Time between samples while Lua runs.</summary>
    public static readonly TimeSpan SampleInterval = TimeSpan.FromMicroseconds(250);

    private static readonly IntPtr HookFunction = (IntPtr)(delegate* unmanaged<IntPtr, LuaDebug*, void>)&Hook;

    private readonly LuaEnv _env;
    private readonly CallBudget? _budget;
    private readonly ScriptFunction _unnamed = new("(a call into Lua)", "", 0);

    private readonly FunctionCatalog _functions = new();
    private Level[] _levels = new Level[8];
    private int _depth;
    private bool _sampling;
    private IntPtr _savedHook;
    private int _savedMask, _savedCount;
    // calls being timed, as the sampling thread sees them
    private int _running;
    private Thread? _sampler;
    private ManualResetEventSlim? _stop;

    /// <summary>One call into Lua being timed: what it called and which function the samples found running since.</summary>
    private struct Level
    {
        public ScriptFunction Callback;
        public long Start;
        public ScriptFunction? Running;
        public long RunStart;
        public long Last;
    }

    public ScriptProfiler(LuaEnv env, IScriptProfileSink profile, CallBudget? budget)
    {
        _env = env;
        _budget = budget;
        Profile = profile;
        profile.SamplingChanged += Sync;
    }

    public IScriptProfileSink Profile { get; }

    /// <summary>A call into Lua with the function at <paramref name="function"/> begins; returns the timestamp to pass to <see cref="Leave"/>.</summary>
    public long Enter(IntPtr L, int function, bool outer)
    {
        if (outer && _sampling != WantsSamples) Apply();
        if (!_sampling) return Stopwatch.GetTimestamp();
        ScriptFunction callback = Identify(L, function);
        long now = Stopwatch.GetTimestamp();
        if (_depth > 0) Close(ref _levels[_depth - 1], now);
        if (_depth == _levels.Length) Array.Resize(ref _levels, _depth * 2);
        _levels[_depth++] = new Level { Callback = callback, Start = now, RunStart = now, Last = now };
        Volatile.Write(ref _running, _depth);
        return now;
    }

    /// <summary>The call that <see cref="Enter"/> returned <paramref name="started"/> for has returned.</summary>
    public void Leave(long started, bool outer)
    {
        long now = Stopwatch.GetTimestamp();
        if (outer) Profile.AddScriptTime(now - started);
        if (!_sampling || _depth == 0) return;
        ref Level level = ref _levels[--_depth];
        Volatile.Write(ref _running, _depth);
        Close(ref level, now);
        Profile.Call(level.Callback, level.Start, now);
        level = default;
        if (_depth > 0)
        {
            ref Level outerLevel = ref _levels[_depth - 1];
            outerLevel.Last = outerLevel.RunStart = now;
        }
    }

    /// <summary>The time up to now goes to the function last sampled (or to the call's own function); the run of samples ends.</summary>
    private void Close(ref Level level, long now)
    {
        Profile.AddFunctionTime(level.Running ?? level.Callback, now - level.Last);
        level.Last = now;
        WriteRun(ref level);
        level.Running = null;
    }

    private void Sample(IntPtr L, LuaDebug* ar)
    {
        if (!_sampling || _depth == 0) return;
        long now = Stopwatch.GetTimestamp();
        byte* what = stackalloc byte[] { (byte)'S', 0 };
        if (LuaApi.lua_getinfo(L, what, ar) == 0) return;
        ref Level level = ref _levels[_depth - 1];
        // in a wrapper the host itself called (a dispatcher), the time is the call's
        ScriptFunction running = IsPrelude(ar) ? ScriptCaller(L, what) ?? level.Callback : _functions.Get(ar, null, L);
        Profile.AddFunctionTime(running, now - level.Last);
        if (level.Running != running)
        {
            WriteRun(ref level);
            level.Running = running;
            level.RunStart = level.Last;
        }
        level.Last = now;
    }

    // The prelude's wrappers stand between scripts and host functions and are shared by all of
    // them: their time (and the host function's) is the calling script function's.
    private ScriptFunction? ScriptCaller(IntPtr L, byte* what)
    {
        LuaDebug caller;
        for (int level = 1; level < 6 && LuaApi.lua_getstack(L, level, &caller) != 0; level++)
        {
            if (LuaApi.lua_getinfo(L, what, &caller) == 0 || IsPrelude(&caller)) continue;
            if (caller.What is not null && caller.What[0] == (byte)'C') return null;
            return _functions.Get(&caller, null, L);
        }
        return null;
    }

    private static bool IsPrelude(LuaDebug* ar) =>
        ar->Source is not null && MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar->Source).SequenceEqual(PreludeSource);

    private static ReadOnlySpan<byte> PreludeSource => "=prelude"u8;

    // consecutive samples of one function are one span, nested in the call's
    private void WriteRun(ref Level level)
    {
        if (level.Running is { } f && level.Last > level.RunStart) Profile.Samples(f, level.RunStart, level.Last);
    }

    /// <summary>The function a call enters; a table's dispatcher (the prelude's) stands for the table's function of that name.</summary>
    private ScriptFunction Identify(IntPtr L, int function)
    {
        // naming pushes a few values; a stack that cannot grow (out of memory) leaves the call unnamed
        if (LuaApi.lua_checkstack(L, 8) == 0) return _unnamed;
        int top = LuaApi.lua_gettop(L);
        LuaDebug ar;
        byte* info = stackalloc byte[] { (byte)'>', (byte)'S', 0 };
        LuaApi.lua_pushvalue(L, function);
        LuaApi.lua_getinfo(L, info, &ar);
        ScriptFunction? found = null;
        if (IsPrelude(&ar)) found = DispatchedFunction(L, function, info);
        LuaApi.lua_settop(L, top);
        return found ?? _functions.Get(&ar, null);
    }

    // A dispatcher holds the table and the name as upvalues t and k, and looks the function up at each call.
    private ScriptFunction? DispatchedFunction(IntPtr L, int function, byte* info)
    {
        int table = 0, key = 0;
        for (int i = 1; i <= 4; i++)
        {
            byte* name = LuaApi.lua_getupvalue(L, function, i);
            if (name is null) break;
            ReadOnlySpan<byte> n = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name);
            if (n.SequenceEqual("t"u8)) table = LuaApi.lua_gettop(L);
            else if (n.SequenceEqual("k"u8)) key = LuaApi.lua_gettop(L);
        }
        if (table == 0 || key == 0 || LuaApi.lua_type(L, key) != LuaApi.TString) return null;
        // raw look-ups only, along __index tables: naming a call must not run script code
        LuaApi.lua_pushvalue(L, table);
        for (int hops = 0; hops < 8 && LuaApi.lua_type(L, -1) == LuaApi.TTable; hops++)
        {
            LuaApi.lua_pushvalue(L, key);
            if (LuaApi.lua_rawget(L, -2) == LuaApi.TFunction)
            {
                LuaDebug ar;
                LuaApi.lua_getinfo(L, info, &ar);
                return _functions.Get(&ar, LuaApi.lua_tolstring(L, key, null));
            }
            LuaApi.Pop(L, 1);
            if (LuaApi.lua_getmetatable(L, -1) == 0) break;
            LuaApi.PushString(L, "__index");
            LuaApi.lua_rawget(L, -2);
            LuaApi.lua_rotate(L, -3, 1);
            LuaApi.Pop(L, 2);
        }
        return null;
    }

    // an attached debugger holds the hook: its stops would be lost under the sampler's
    private bool WantsSamples => Profile.SamplesScripts && _env.Debugger is null;

    /// <summary>Samples from now on or stops, as the profile wants; only between calls.</summary>
    private void Apply()
    {
        IntPtr L = _env.L;
        if (WantsSamples && !_sampling)
        {
            // a debugger that detached meanwhile may have put back the sampler's own hook
            bool own = LuaApi.lua_gethook(L) == HookFunction;
            _savedHook = own ? IntPtr.Zero : LuaApi.lua_gethook(L);
            _savedMask = own ? 0 : LuaApi.lua_gethookmask(L);
            _savedCount = own ? 0 : LuaApi.lua_gethookcount(L);
            _sampling = true;
            _stop = new ManualResetEventSlim();
            _sampler = new Thread(ArmSamples) { IsBackground = true, Name = "Lua sampler" };
            _sampler.Start();
        }
        else if (!WantsSamples && _sampling)
        {
            StopSampler();
            _depth = 0;
            Volatile.Write(ref _running, 0);
        }
    }

    private void StopSampler()
    {
        if (_sampler is null) return;
        _stop!.Set();
        _sampler.Join();
        _stop.Dispose();
        _sampler = null;
        _stop = null;
        _sampling = false;
        // a sample armed last may not have fired yet; a debugger's hook set meanwhile stays
        if (LuaApi.lua_gethook(_env.L) == HookFunction) LuaApi.lua_sethook(_env.L, _savedHook, _savedMask, _savedCount);
    }

    // Safe from another thread as the call budget's watchdog is: it only sets the hook's fields.
    private void ArmSamples()
    {
        ManualResetEventSlim stop = _stop!;
        IntPtr L = _env.L;
        while (!stop.IsSet)
        {
            Pause(SampleInterval);
            // an attached debugger owns the hook
            if (Volatile.Read(ref _running) > 0 && !stop.IsSet && _env.Debugger is null) LuaApi.lua_sethook(L, HookFunction, LuaApi.MaskCount, 1);
        }
    }

    private static void Pause(TimeSpan span)
    {
        if (OperatingSystem.IsWindows())
        {
            Thread.Sleep(1);
            return;
        }
        var request = new LuaApi.TimeSpec { Seconds = 0, Nanoseconds = (long)span.TotalNanoseconds };
        LuaApi.nanosleep(in request, IntPtr.Zero);
    }

    // raised by whoever starts or stops a recording or a read-out: acted on at once unless Lua is running
    private void Sync()
    {
        if (!_env.IsDisposed && _env.OnOwnerThread && _env.CallDepth == 0) Apply();
    }

    [UnmanagedCallersOnly]
    private static void Hook(IntPtr L, LuaDebug* ar)
    {
        // nothing may unwind through Lua's frames
        try
        {
            LuaEnv env = LuaEnv.FromState(L);
            if (env.Scripts is not { } profiler)
            {
                LuaApi.lua_sethook(L, IntPtr.Zero, 0, 0);
                return;
            }
            // one sample a time it is armed; the state (or a coroutine made meanwhile, which took the hook with it) gets its own hook back
            LuaApi.lua_sethook(L, profiler._savedHook, profiler._savedMask, profiler._savedCount);
            profiler.Sample(L, ar);
            profiler._budget?.CheckFromHostHook(L);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Stops sampling (before the state closes: the sampling thread must not arm a closed state).</summary>
    public void Dispose()
    {
        Profile.SamplingChanged -= Sync;
        StopSampler();
    }
}
