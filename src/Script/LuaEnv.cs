using System.Runtime.InteropServices;
using Script.Binding;
using Script.Logging;
using Script.Native;

namespace Script;

/// <summary>Finds a module's source; <paramref name="fileName"/> holds the module name on entry and may be set to the file's path, which names the chunk. Null: not found here.</summary>
public delegate byte[]? CustomLoader(ref string fileName);

/// <summary>
/// One sandboxed Lua 5.4 state with the host types of a <see cref="BindingSet"/> under the global
/// <c>CS</c>. Used from one thread (the engine's main thread).
/// </summary>
public sealed unsafe class LuaEnv : IDisposable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, LuaEnv> ByState = new();
    // the environment found last; one reference, so states on other threads never see a torn pair
    private static LuaEnv? s_lastEnv;

    private readonly CappedAllocator.State* _heap;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly CallBudget? _budget;
    private readonly List<CustomLoader> _loaders = [];
    private readonly Dictionary<Type, int> _metatables = [];

    /// <summary>Class tables under CS not made yet, by dotted name (made on first use).</summary>
    internal readonly Dictionary<string, Binding.PendingClass> PendingClasses = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> _releasedRefs = new();

    internal readonly IntPtr L;
    internal readonly ObjectTable Objects = new();
    internal readonly Binding.HandedInStrings HandedInStrings = new();
    internal readonly int TracebackRef, ObjectCacheRef, ClassTypesRef;
    internal readonly int Wrap1Ref, WrapNRef, IndexRef, ListIndexRef, NewIndexRef, ListNewIndexRef, ClassIndexRef, ClassNewIndexRef, GetRef, SetRef;
    internal readonly int MapIndexRef, MapNewIndexRef, ListPairsRef, SequencePairsRef;
    /// <summary>The live coroutines (a weak table) and each module's main chunk by chunk name, for a debugger.</summary>
    internal readonly int ThreadsRef, ChunksRef;
    internal readonly int[] WrapFixedRefs = new int[5];
    internal readonly int[] DispatchRefs = new int[4];
    internal readonly int DispatchNRef;
    /// <summary>The message a table's dispatcher raises when the table lacks the function.</summary>
    internal readonly string MissingFunctionMessage;
    private int _callDepth;
    private bool _closePending;
    private Profiling.ScriptProfiler? _scripts;

    public LuaEnv(BindingSet? bindings = null, LuaLimits? limits = null)
    {
        Bindings = bindings ?? new BindingSet();
        Limits = limits ?? LuaLimits.None;
        _heap = CappedAllocator.Create(Limits.MemoryMb * 1024L * 1024L);
        _hostMemory = new HostMemory(Limits.MemoryMb * 1024L * 1024L);
        L = LuaApi.lua_newstate(CappedAllocator.Function, _heap);
        if (L == IntPtr.Zero)
        {
            CappedAllocator.Free(_heap);
            throw new OutOfMemoryException("no memory for a Lua state");
        }
        LuaApi.luaL_openlibs(L);
        ByState[L] = this;

        TracebackRef = RefNew(static (L) => LuaApi.lua_pushcclosure(L, &TracebackHandler, 0));
        ObjectCacheRef = RefNew(static L =>
        {
            LuaApi.lua_createtable(L, 0, 0);
            LuaApi.lua_createtable(L, 0, 1);
            LuaApi.PushString(L, "v");
            LuaApi.SetField(L, -2, "__mode");
            LuaApi.lua_setmetatable(L, -2);
        });
        ClassTypesRef = RefNew(static L => LuaApi.lua_createtable(L, 0, 0));
        ChunksRef = RefNew(static L => LuaApi.lua_createtable(L, 0, 0));

        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushcclosure(L, &TracebackHandler, 0);
        if (LuaApi.LoadText(L, System.Text.Encoding.UTF8.GetBytes(Prelude.Source), "=" + Prelude.ChunkName) != LuaApi.OK)
            throw new InvalidOperationException("binding prelude does not compile: " + LuaApi.ToString(L, -1));
        LuaApi.lua_pushlightuserdata(L, HostFunction.ErrorMarker);
        PrintFunction.Push(L);
        SearchFunction.Push(L);
        BudgetFunction.Push(L);
        if (Limits.CallBudgetMs > 0) LuaApi.lua_pushinteger(L, LuaLimits.InstructionsPerCheck);
        else LuaApi.lua_pushnil(L);
        Strings.StringFunctions.Find.Push(L);
        Strings.StringFunctions.MatchFunction.Push(L);
        Strings.StringFunctions.Scan.Push(L);
        Strings.StringFunctions.SubstituteText.Push(L);
        ThreadFunction.Push(L);
        CaughtErrorFunction.Push(L);
        if (LuaApi.PCall(L, 11, 1, top + 1) != LuaApi.OK) throw LuaException.FromHandlerText(LuaApi.ToString(L, -1) ?? "?");
        int helpers = LuaApi.lua_gettop(L);
        Wrap1Ref = RefField(helpers, "wrap1");
        RefFields(helpers, "wrap_fixed", WrapFixedRefs);
        WrapNRef = RefField(helpers, "wrapn");
        RefFields(helpers, "dispatch", DispatchRefs);
        DispatchNRef = RefField(helpers, "dispatchn");
        LuaApi.GetField(L, helpers, "missing");
        MissingFunctionMessage = LuaApi.ToString(L, -1)!;
        LuaApi.Pop(L, 1);
        IndexRef = RefField(helpers, "index");
        ListIndexRef = RefField(helpers, "list_index");
        NewIndexRef = RefField(helpers, "newindex");
        ListNewIndexRef = RefField(helpers, "list_newindex");
        ClassIndexRef = RefField(helpers, "class_index");
        ClassNewIndexRef = RefField(helpers, "class_newindex");
        MapIndexRef = RefField(helpers, "map_index");
        MapNewIndexRef = RefField(helpers, "map_newindex");
        ListPairsRef = RefField(helpers, "list_pairs");
        SequencePairsRef = RefField(helpers, "sequence_pairs");
        GetRef = RefField(helpers, "get");
        ThreadsRef = RefField(helpers, "threads");
        SetRef = RefField(helpers, "set");
        LuaApi.lua_settop(L, top);
        if (Limits.CallBudgetMs > 0) _budget = new CallBudget(L, Limits.CallBudgetMs);

        ClassTables.Install(this);
    }

    public BindingSet Bindings { get; }

    /// <summary>
    /// The profile that the calls into this state report to (their time; while it samples, each
    /// call and the functions running). Null: calls are not timed. Set between calls.
    /// </summary>
    public Profiling.IScriptProfileSink? Profile
    {
        get => _scripts?.Profile;
        set
        {
            ThrowIfDisposed();
            if (_callDepth > 0) throw new InvalidOperationException("the profile of a Lua state changes between calls only");
            if (value == _scripts?.Profile) return;
            _scripts?.Dispose();
            _scripts = value is null ? null : new Profiling.ScriptProfiler(this, value, _budget);
        }
    }

    internal Profiling.ScriptProfiler? Scripts => _scripts;

    /// <summary>
    /// The script line ("lua/x.lua:12") that called the host function running on this thread; null
    /// outside a call from a script. A log names it, so a fault found deep in the host points at the
    /// line that asked for it.
    /// </summary>
    public static string? CallingScriptLine() => HostFunction.CallingScriptLine();

    /// <summary>Calls into Lua under way (nested ones counted).</summary>
    internal int CallDepth => _callDepth;

    /// <summary>The debugger whose client is attached; null (no hook, nothing asked) otherwise.</summary>
    internal Debugging.ScriptDebugger? Debugger { get; set; }

    internal CallBudget? Budget => _budget;

    public LuaLimits Limits { get; }

    private readonly HostMemory _hostMemory;

    /// <summary>Counts a value a script hands in that the host keeps as .NET memory.</summary>
    internal void ChargeHandedIn(long bytes)
    {
        if (_callDepth > 0) _hostMemory.Charge(Objects, bytes);
    }

    /// <summary>
    /// A large value host code pushes while a script runs: past the heap's cap the host call fails
    /// with "not enough memory", as the script's own allocation would (host pushes are not refused by
    /// the allocator, whose failure would unwind through managed frames).
    /// </summary>
    internal void ChargePush(long bytes)
    {
        if (_callDepth > 0 && _heap->Limit > 0 && _heap->Used + bytes > _heap->Limit) throw new ScriptError("not enough memory");
    }

    /// <summary>Bytes of the Lua heap in use.</summary>
    public long MemoryInUse => IsDisposed ? 0 : _heap->Used;

    public bool IsDisposed { get; private set; }

    internal static LuaEnv FromState(IntPtr L)
    {
        // a closed state's address may be reused by a newer state, so a disposed one is looked up again
        if (s_lastEnv is { IsDisposed: false } last && last.L == L) return last;
        if (!ByState.TryGetValue(L, out LuaEnv? env))
        {
            // a coroutine: its environment is that of the main thread
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.MainThreadIndex);
            IntPtr main = LuaApi.lua_tothread(L, -1);
            LuaApi.Pop(L, 1);
            return ByState[main];
        }
        s_lastEnv = env;
        return env;
    }

    /// <summary>Adds a loader that every <c>require</c> consults after the preloaded modules, in the order added.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ThrowIfDisposed();
        _loaders.Add(loader);
    }

    /// <summary>
    /// Runs host code whose calls into Lua get another time budget (start-up: the host's own work
    /// inside require, decrypting and compiling many modules, counts towards it too). No effect
    /// without a budget.
    /// </summary>
    public void RunWithBudget(int budgetMs, Action body)
    {
        ThrowIfDisposed();
        if (_budget is null || budgetMs <= 0)
        {
            body();
            return;
        }
        int previous = _budget.BudgetMs;
        _budget.SetBudget(Math.Max(budgetMs, previous));
        try { body(); }
        finally { if (!IsDisposed) _budget.SetBudget(previous); }
    }

    /// <summary>Runs a chunk of Lua text and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, env);

    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ThrowIfDisposed();
        ReleasePendingRefs();
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        if (LuaApi.LoadText(L, chunk, chunkName) != LuaApi.OK)
        {
            string message = LuaApi.ToString(L, -1) ?? "chunk does not compile";
            LuaApi.lua_settop(L, top);
            throw new LuaException(message, null);
        }
        if (env is not null)
        {
            env.PushSelf();
            // the first upvalue of a main chunk is its _ENV
            if (LuaApi.lua_setupvalue(L, -2, 1) is null) LuaApi.Pop(L, 1);
        }
        Call(top, 0, LuaApi.MultipleResults);
        return TakeResults(top);
    }

    /// <summary>Calls the function above the message handler at top + 1; on failure leaves the stack at top and throws.</summary>
    internal void Call(int top, int nargs, int nresults)
    {
        bool outer = _callDepth++ == 0;
        _budget?.Enter();
        Profiling.ScriptProfiler? scripts = _scripts;
        long started = scripts?.Enter(L, top + 2, outer) ?? 0;
        int enforce = _heap->Enforce;
        _heap->Enforce = 1;
        int status = LuaApi.PCall(L, nargs, nresults, top + 1);
        _heap->Enforce = enforce;
        scripts?.Leave(started, outer);
        _budget?.Leave();
        _callDepth--;
        if (status != LuaApi.OK)
        {
            string text = LuaApi.ToString(L, -1) ?? "error object is not a string";
            EndCall(top);
            throw LuaException.FromHandlerText(text);
        }
    }

    /// <summary>Ends a call begun at top; closes the state if a script disposed it meanwhile.</summary>
    internal void EndCall(int top)
    {
        LuaApi.lua_settop(L, top);
        if (_closePending && _callDepth == 0) Close();
    }

    internal object?[] TakeResults(int top)
    {
        int n = LuaApi.lua_gettop(L) - top - 1;
        var results = n == 0 ? [] : new object?[n];
        try
        {
            for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(this, L, top + 2 + i);
        }
        finally { EndCall(top); }
        return results;
    }

    /// <summary>A reference to the closure that calls the table's function of that name with nargs arguments.</summary>
    internal int MakeDispatcher(int tableRef, int nameRef, int nargs)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, nargs < DispatchRefs.Length ? DispatchRefs[nargs] : DispatchNRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, tableRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, nameRef);
        if (LuaApi.PCall(L, 2, 1, 0) != LuaApi.OK)
        {
            string message = LuaApi.ToString(L, -1) ?? "?";
            LuaApi.lua_settop(L, top);
            throw new InvalidOperationException("binding helper failed: " + message);
        }
        return Ref();
    }

    /// <summary>Replaces the key on top with t[key] for the table at tableIndex; errors of metamethods throw.</summary>
    internal void IndexProtected(int tableIndex)
    {
        int t = LuaApi.lua_absindex(L, tableIndex);
        int key = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, GetRef);
        LuaApi.lua_pushvalue(L, t);
        LuaApi.lua_pushvalue(L, key);
        Call(key, 2, 1);
        LuaApi.lua_rotate(L, key, 1);
        LuaApi.lua_settop(L, key);
    }

    /// <summary>t[key] = value for the table at tableIndex with key and value on top (both popped); errors of metamethods throw.</summary>
    internal void AssignProtected(int tableIndex)
    {
        int t = LuaApi.lua_absindex(L, tableIndex);
        int value = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, SetRef);
        LuaApi.lua_pushvalue(L, t);
        LuaApi.lua_pushvalue(L, value - 1);
        LuaApi.lua_pushvalue(L, value);
        Call(value, 3, 0);
        LuaApi.lua_settop(L, value - 2);
    }

    public T? GetGlobal<T>(string name)
    {
        ThrowIfDisposed();
        ReleasePendingRefs();
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2);
            LuaApi.PushString(L, name);
            IndexProtected(-2);
            return Marshaller<T>.From(this, L, -1);
        }
        finally { EndCall(top); }
    }

    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2);
            LuaApi.PushString(L, name);
            LuaMarshal.PushObject(this, L, value);
            AssignProtected(-3);
        }
        finally { EndCall(top); }
    }

    /// <summary>Runs a full garbage collection (frees host objects Lua no longer reaches).</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        ReleasePendingRefs();
        LuaApi.lua_gc(L, LuaApi.GcCollect, 0);
    }

    /// <summary>Host objects currently held by Lua.</summary>
    public int HostObjectCount => Objects.Count;

    /// <summary>
    /// Closes the state. Called from inside a script (a host function the script is running),
    /// the state stays open until the outermost call into Lua has returned; meanwhile every use fails.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        // closing is a use like any other: from another thread it would free the state under its owner
        if (!OnOwnerThread) throw WrongThread();
        IsDisposed = true;
        if (_callDepth > 0)
        {
            _closePending = true;
            return;
        }
        Close();
    }

    private void Close()
    {
        _closePending = false;
        _scripts?.Dispose();
        _scripts = null;
        _budget?.Dispose();
        Debugger?.Closing();
        // the finalizers of host objects run inside lua_close and still find this environment
        LuaApi.lua_close(L);
        ByState.TryRemove(L, out _);
        Interlocked.CompareExchange(ref s_lastEnv, null, this);
        CappedAllocator.Free(_heap);
        Objects.Clear();
        _metatables.Clear();
        PendingClasses.Clear();
    }

    /// <summary>Every use of the state checks this: closed, or called from a thread other than the one that made it.</summary>
    internal void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Environment.CurrentManagedThreadId != _ownerThread) throw WrongThread();
    }

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    private static InvalidOperationException WrongThread() =>
        new("Lua runs on the thread that created its state only: a script's function or table was called from another thread");

    /// <summary>Host code is running inside a call into Lua: its own pushes are not refused by the heap cap.</summary>
    internal int EnterHost()
    {
        int enforce = _heap->Enforce;
        _heap->Enforce = 0;
        return enforce;
    }

    internal void LeaveHost(int enforce) => _heap->Enforce = enforce;

    /// <summary>The budget hook's question: nothing while the call is within its budget, else the error to raise.</summary>
    private static readonly HostFunction BudgetFunction = HostFunction.Of(static (env, L) =>
    {
        if (env._budget?.Check(L) is not { } over) return 0;
        LuaApi.PushString(L, over);
        return 1;
    });

    /// <summary>Pops the top value into a registry reference.</summary>
    internal int Ref() => LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

    /// <summary>Called from any thread (finalizers); the reference is dropped on the next call on the main thread.</summary>
    internal void ReleaseRef(int reference)
    {
        if (!IsDisposed) _releasedRefs.Enqueue(reference);
    }

    internal void ReleasePendingRefs()
    {
        if (_releasedRefs.IsEmpty) return;
        while (_releasedRefs.TryDequeue(out int r)) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
    }

    private int RefNew(Action<IntPtr> push)
    {
        push(L);
        return Ref();
    }

    private int RefField(int table, string name)
    {
        LuaApi.GetField(L, table, name);
        return Ref();
    }

    // the entries 0.. of the table's field, one reference each
    private void RefFields(int table, string name, int[] refs)
    {
        LuaApi.GetField(L, table, name);
        for (int n = 0; n < refs.Length; n++)
        {
            LuaApi.lua_rawgeti(L, -1, n);
            refs[n] = Ref();
        }
        LuaApi.Pop(L, 1);
    }

    internal bool TryGetMetatable(Type type, out int reference) => _metatables.TryGetValue(type, out reference);
    internal void AddMetatable(Type type, int reference) => _metatables[type] = reference;

    [UnmanagedCallersOnly]
    private static int TracebackHandler(IntPtr L)
    {
        // building the traceback allocates: past the heap cap that must not raise through this frame
        LuaEnv? env = null;
        int enforce = 0;
        try
        {
            env = FromState(L);
            enforce = env.EnterHost();
            env.Debugger?.OnError(L, caught: false);
            string message = LuaApi.lua_type(L, 1) switch
            {
                LuaApi.TString or LuaApi.TNumber => LuaApi.ToString(L, 1)!,
                LuaApi.TNil => "nil",
                int t => "(error object is a " + LuaApi.TypeName(t) + " value)",
            };
            LuaApi.Traceback(L, message, 1);
        }
        catch (Exception)
        {
            LuaApi.lua_pushvalue(L, 1);
        }
        finally
        {
            env?.LeaveHost(enforce);
        }
        return 1;
    }

    /// <summary>A coroutine was made: an attached debugger hooks it.</summary>
    private static readonly HostFunction ThreadFunction = HostFunction.Of(static (env, L) =>
    {
        env.Debugger?.Adopt(LuaApi.lua_tothread(L, 1));
        return 0;
    });

    /// <summary>A script's pcall or xpcall caught an error: an attached debugger may stop on it.</summary>
    private static readonly HostFunction CaughtErrorFunction = HostFunction.Of(static (env, L) =>
    {
        env.Debugger?.OnError(L, caught: true);
        return 0;
    });

    /// <summary>print: one information line in the host's log (its line breaks written as \n; the log escapes other control characters).</summary>
    private static readonly HostFunction PrintFunction = HostFunction.Of(static (env, L) =>
    {
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, 1, &len);
        var utf8 = new ReadOnlySpan<byte>(p, p is null ? 0 : checked((int)len));
        // decoded into the upper half of a pooled buffer and written escaped from its start: the
        // line makes no string (a kill's line in play costs nothing)
        int chars = System.Text.Encoding.UTF8.GetCharCount(utf8);
        char[] buffer = System.Buffers.ArrayPool<char>.Shared.Rent(2 * chars);
        try
        {
            int read = chars, end = chars + System.Text.Encoding.UTF8.GetChars(utf8, buffer.AsSpan(chars)), at = 0;
            for (; read < end; read++)
            {
                char c = buffer[read];
                if (c == '\r' && read + 1 < end && buffer[read + 1] == '\n') continue; // "\r\n" is one break
                if (c == '\n')
                {
                    buffer[at++] = '\\';
                    buffer[at++] = 'n';
                }
                else buffer[at++] = c;
            }
            ScriptLog.Info(buffer.AsSpan(0, at));
        }
        finally
        {
            System.Buffers.ArrayPool<char>.Shared.Return(buffer);
        }
        return 0;
    });

    /// <summary>The searcher behind require: asks the custom loaders in turn and compiles what one returns.</summary>
    private static readonly HostFunction SearchFunction = HostFunction.Of(static (env, L) =>
    {
        string name = LuaApi.ToString(L, 1) ?? throw new ScriptError("module name must be a string");
        using var span = new Profiling.ModuleLoadSpan(env.Profile, name);
        var tried = new System.Text.StringBuilder();
        foreach (CustomLoader loader in env._loaders)
        {
            string fileName = name;
            byte[]? source;
            try { source = loader(ref fileName); }
            catch (Exception e)
            {
                return HostFunction.ReturnError(L, $"error loading module '{name}' from file '{fileName}':\n\t{HostFunction.MessageOf(e)}");
            }
            if (source is null)
            {
                tried.Append("\n\tno file '").Append(fileName).Append('\'');
                continue;
            }
            if (LuaApi.LoadText(L, source, "@" + fileName) != LuaApi.OK)
            {
                string why = LuaApi.ToString(L, -1) ?? "?";
                return HostFunction.ReturnError(L, $"error loading module '{name}' from file '{fileName}':\n\t{why}");
            }
            MemberPreparation.Named(env.Bindings, source);
            env.HandedInStrings.Learn(source);
            // kept so that a debugger attached later finds the lines of every module loaded so far
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.ChunksRef);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.SetField(L, -2, "@" + fileName);
            LuaApi.Pop(L, 1);
            env.Debugger?.ChunkLoaded("@" + fileName);
            LuaApi.PushString(L, fileName);
            return 2;
        }
        LuaApi.PushString(L, tried.Length == 0 ? "\n\tno custom loader" : tried.ToString());
        return 1;
    });
}
