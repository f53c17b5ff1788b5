/*
 * Declares the Lua debug calls with which the host inspects and steers a running state, along with
 * the native structures they fill. A stack walk begins with lua_getstack, which ties a LuaDebug
 * record to one call level; GetInfo then fills the fields its option letters ask for, and
 * lua_getlocal or lua_setlocal reach the variables of that level. The thread calls create, resume
 * and yield coroutines. A record is usable only while the call it describes is still on the stack.
 */
using System.Runtime.InteropServices;

namespace Script.Native;

/// <summary>The Lua C API's debug interface, which the host's debugger and profiler drive.</summary>
internal static unsafe partial class LuaApi
{
    public const int HookCall = 0, HookReturn = 1, HookLine = 2, HookCount = 3;
    /// <summary>
    /// A mask bit is one shifted by the event's code, so MaskLine is 1 &lt;&lt; 2 = 4 and MaskCount
    /// is 1 &lt;&lt; 3 = 8; they can be combined with a bitwise or.
    /// </summary>
    public const int MaskLine = 1 << HookLine, MaskCount = 1 << HookCount;
    public const int StatusYield = 1;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gethookmask(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gethookcount(IntPtr L);
    /// <summary>
    /// Returns 0 when the level is deeper than the stack, which ends a walk; level 0 is the running
    /// function. It sets only the private CallInfo, so the other fields mean nothing until
    /// lua_getinfo has run.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_getstack(IntPtr L, int level, LuaDebug* ar);
    [LibraryImport(Lib)] public static partial int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);
    /// <summary>
    /// Pushes the variable's value and returns its name; for an n out of range it returns null and
    /// pushes nothing, so pop only after a non-null result.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_getlocal(IntPtr L, LuaDebug* ar, int n);
    [LibraryImport(Lib)] public static partial byte* lua_setlocal(IntPtr L, LuaDebug* ar, int n);
    [LibraryImport(Lib)] public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [LibraryImport(Lib)] public static partial int lua_status(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_pushthread(IntPtr L);
    [LibraryImport(Lib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);
    /// <summary>
    /// Called from a hook, this returns to the hook and the coroutine yields once the hook ends;
    /// elsewhere it does not return to its caller.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_yieldk(IntPtr L, int nresults, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_dump(IntPtr L, delegate* unmanaged<IntPtr, void*, nuint, void*, int> writer, void* data, int strip);

    // the profiler's sampler pauses between samples: Thread.Sleep ends in whole milliseconds
    [LibraryImport("libc")] public static partial int nanosleep(in TimeSpec request, IntPtr remaining);

    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec
    {
        /// <summary>
        /// One and a half milliseconds is Seconds 0 and Nanoseconds 1,500,000; the second field
        /// must stay below 1,000,000,000 or the call fails at once.
        /// </summary>
        public long Seconds;
        public long Nanoseconds;
    }

    public static int GetInfo(IntPtr L, string what, LuaDebug* ar)
    {
        // Seven bytes hold the option letters and the eighth the terminating zero that C needs:
        // "nSl" gives n = 3 and a zero at w[3]. A longer option text makes GetBytes throw instead
        // of being cut.
        byte* w = stackalloc byte[8];
        int n = System.Text.Encoding.ASCII.GetBytes(what, new Span<byte>(w, 7));
        w[n] = 0;
        return lua_getinfo(L, w, ar);
    }

    /// <summary>
    /// Reads up to the first zero byte and copies, so the result outlives the Lua string it came
    /// from.
    /// </summary>
    public static string? Utf8(byte* p) => p is null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
}

/// <summary>lua_Debug of Lua 5.4, followed by room to spare for the private part.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    /// <summary>
    /// Lua writes this record by offset: the order and width of the fields must follow the C
    /// structure, or later fields are read from the wrong place.
    /// </summary>
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte UpValueCount;
    public byte ParameterCount;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransferred;
    public ushort TransferredCount;
    public fixed byte ShortSource[60];
    /// <summary>
    /// Written by lua_getstack and read back by lua_getinfo and the local variable calls, so leave
    /// it untouched between them.
    /// </summary>
    public IntPtr CallInfo;
    public fixed long Spare[4];
}
