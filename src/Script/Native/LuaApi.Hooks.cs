/*
 * Declares the Lua calls a sampling profiler needs to walk a stack and identify functions, plus a
 * fine-grained sleep. lua_getstack selects a level in a LuaDebug record, lua_getinfo then fills
 * the requested fields, and lua_topointer gives an address by which a function pushed on the stack
 * can be told apart.
 */
using System.Runtime.InteropServices;

namespace Script.Native;

/// <summary>The Lua C API's debug interface, as the host's profiler uses it.</summary>
internal static unsafe partial class LuaApi
{
    /// <summary>
    /// The count event has code 3, so its mask bit is 8.
    /// </summary>
    public const int MaskCount = 1 << 3;

    [LibraryImport(Lib)] public static partial int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);
    /// <summary>
    /// Returns 0 when the stack cannot grow by n slots; nothing may then be pushed on the strength
    /// of it.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Returns 0 past the outermost call, which is what ends a walk.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_getstack(IntPtr L, int level, LuaDebug* ar);
    [LibraryImport(Lib)] public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gethookmask(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gethookcount(IntPtr L);

    // the sampler's pause between samples: Thread.Sleep ends in whole milliseconds
    [LibraryImport("libc")] public static partial int nanosleep(in TimeSpec request, IntPtr remaining);

    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec
    {
        public long Seconds;
        /// <summary>
        /// Must lie between 0 and 999,999,999; whole seconds go in the field above.
        /// </summary>
        public long Nanoseconds;
    }
}

/// <summary>lua_Debug of Lua 5.4, field for field.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    /// <summary>
    /// Lua fills these fields by offset, so their order and widths are fixed by the C structure.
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
    public byte Upvalues;
    public byte Parameters;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransferred;
    public ushort Transferred;
    public fixed byte ShortSource[60];
    /// <summary>
    /// Lua's own link from lua_getstack to lua_getinfo: managed code never reads it, but without it
    /// Lua would write past the end of the record.
    /// </summary>
    private readonly IntPtr _callInfo;
}
