/*
 * Binds the Lua C API and adds helpers that turn managed strings, spans and flags into the
 * pointers it expects. Values travel over the Lua stack: a caller pushes a function and its
 * arguments, runs PCall, reads results by index and then restores the old top. Nothing here checks
 * indices or balances the stack, so each caller must. Imports that can run metamethods may raise a
 * Lua error, which has to be caught by a protected call further out, because it would otherwise
 * unwind through managed frames.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Script.Native;

/// <summary>
/// Direct imports of the Lua 5.4 library that KeraLua ships. The per-call paths work on the raw
/// state pointer: KeraLua's object wrapper would need one managed object per Lua thread.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// Equals -1001000, Lua's pseudo-index for the registry: it lies below every real stack index
    /// and is valid in any function.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// This and GlobalsIndex are keys inside the registry table, to be read with lua_rawgeti, not
    /// stack positions.
    /// </summary>
    public const int MainThreadIndex = 1;
    public const int GlobalsIndex = 2;
    /// <summary>
    /// Keeps however many results the function returns; the caller finds the count by comparing
    /// lua_gettop with the earlier top.
    /// </summary>
    public const int MultipleResults = -1;

    /// <summary>
    /// TNone is what lua_type gives for an index beyond the top, as with an argument that was not
    /// passed, while TNil is a nil that is really there.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int OK = 0;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry: UpValueIndex(1) is -1001001.
    /// </summary>
    public static int UpValueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// SuppressGCTransition keeps the thread in managed mode during the call, which suits only
    /// short calls that never come back into managed code. Imports that may allocate go without it,
    /// since the state's allocator is itself a managed function.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_iscfunction(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Converting a number creates a string, so this can allocate and keeps the normal transition.
    /// The pointer stays valid only while the string is still reachable from Lua, for example on
    /// the stack.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);

    [LibraryImport(Lib)] public static partial int lua_gettable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_settable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and its value, or returns 0 and pushes nothing at the
    /// end. Do not call ToString on a number key during the walk: it changes the key in place and
    /// the next step would fail to find it.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Lua calls f with ud for each block it takes, resizes or frees, including the state itself,
    /// so ud must stay alive until lua_close has returned.
    /// </summary>
    [LibraryImport(Lib)] public static partial IntPtr lua_newstate(delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] public static partial byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data);
    [LibraryImport(Lib)] public static partial void lua_sethook(IntPtr L, IntPtr f, int mask, int count);
    [LibraryImport(Lib)] public static partial IntPtr lua_gethook(IntPtr L);
    /// <summary>
    /// Asks lua_gc for a full collection cycle.
    /// </summary>
    public const int GcCollect = 2;

    /// <summary>
    /// errfunc is 0 or the stack index of a message handler that sits below the function. On
    /// success the function and arguments are replaced by the results, on failure by a single error
    /// value.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>
    /// Pops the top value and stores it in table t under a free integer key, which it returns; the
    /// value is kept from collection until luaL_unref.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the key for reuse: a reference kept after this may later name a different value.
    /// </summary>
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial void luaL_where(IntPtr L, int level);

    /// <summary>Pushes t[key] for a table at idx (metamethods apply).</summary>
    public static int GetField(IntPtr L, int idx, string key)
    {
        // C reads the key up to a zero byte, which GetBytes does not add by itself; a key
        // containing a zero character is cut there.
        byte[] k = Encoding.UTF8.GetBytes(key + "\0");
        fixed (byte* p = k) return lua_getfield(L, idx, p);
    }

    /// <summary>t[key] = top value, popping it.</summary>
    public static void SetField(IntPtr L, int idx, string key)
    {
        // idx is resolved while the value is still on top, so a table just below the value is -2.
        byte[] k = Encoding.UTF8.GetBytes(key + "\0");
        fixed (byte* p = k) lua_setfield(L, idx, p);
    }

    /// <summary>
    /// A negative top counts from the end: popping 1 calls lua_settop with -2, which keeps all but
    /// the last value, and popping 0 passes -1 and changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>Pushes a text as UTF-8 without a managed allocation for short texts.</summary>
    public static void PushString(IntPtr L, string s)
    {
        // The upper bound is three bytes for each char plus three, so 169 chars give 510 and use
        // the stack buffer, while 170 give 513 and take the heap path even when the text is plain
        // ASCII.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // The length is passed along, so no terminator is needed and zero characters inside
            // the text survive.
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        PushBytes(L, Encoding.UTF8.GetBytes(s));
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to a null pointer, which Lua accepts when the length is 0 and turns
        // into the empty string.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (numbers converted in place, as Lua does), or null.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        // Null means the value is neither a string nor a number. Bytes that are not valid UTF-8
        // come out as replacement characters, so binary data belongs in ToBytes; a length beyond
        // int makes the checked cast throw.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p is null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // The bytes are copied because Lua may free its string once the value has left the stack.
        return p is null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// The flag tells a real 0 from a value that is no number. Numeric strings count, as in Lua:
    /// "10" gives 10 with ok true.
    /// </summary>
    public static double ToNumber(IntPtr L, int idx, out bool ok)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        ok = isnum != 0;
        return d;
    }

    /// <summary>
    /// Accepts only values with an exact integer form: 3.0 gives 3, while 3.5 gives 0 with ok
    /// false.
    /// </summary>
    public static long ToInteger(IntPtr L, int idx, out bool ok)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        ok = isnum != 0;
        return v;
    }

    /// <summary>
    /// Returns OK or an error status. The two zero arguments mean no continuation, so the called
    /// function cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>Loads a chunk in text mode only: binary chunks are refused.</summary>
    public static int LoadText(IntPtr L, ReadOnlySpan<byte> source, string chunkName)
    {
        // Both name and mode go to C as zero-terminated text; the source is passed with its length
        // and needs no terminator.
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        ReadOnlySpan<byte> mode = "t\0"u8;
        fixed (byte* s = source)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            // Only compiles: OK leaves the chunk on the stack as a function still to be called,
            // any other status leaves an error message there instead.
            return luaL_loadbufferx(L, s, (nuint)source.Length, n, m);
        }
    }

    public static void Traceback(IntPtr L, string? message, int level)
    {
        // A null message leaves out the leading line, where an empty one would still add a blank
        // line. The text is pushed on the stack; level 0 starts at the running function and 1 at
        // its caller.
        if (message is null)
        {
            luaL_traceback(L, L, null, level);
            return;
        }
        byte[] msg = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* m = msg) luaL_traceback(L, L, m, level);
    }

    /// <summary>
    /// Both kinds of userdata share one name, as in Lua's own messages; an unknown code gives "?"
    /// instead of throwing.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
