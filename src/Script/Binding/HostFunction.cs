using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Script.Native;

namespace Script.Binding;

/// <summary>
/// A C# function Lua can call. All of them enter through one native entry point that finds the
/// function by the id in its first upvalue, so no delegate is ever handed to native code.
/// A failure never unwinds through Lua's C frames: the entry returns the error marker and the
/// message, and the Lua wrapper around every host function raises it as a Lua error.
/// </summary>
internal abstract unsafe class HostFunction
{
    private static HostFunction[] s_all = new HostFunction[256];
    private static int s_count = 1;
    private static readonly Lock Gate = new();

    public int Id { get; }

    protected HostFunction()
    {
        lock (Gate)
        {
            if (s_count == s_all.Length) Array.Resize(ref s_all, s_all.Length * 2);
            Id = s_count;
            s_all[s_count++] = this;
        }
    }

    /// <summary>Runs with the Lua arguments on the stack; pushes results and returns their count.</summary>
    public abstract int Invoke(LuaEnv env, IntPtr L);

    /// <summary>Pushes this function as a C closure; extra upvalues must already be on the stack.</summary>
    public unsafe void Push(IntPtr L, int extraUpValues = 0)
    {
        LuaApi.lua_pushinteger(L, Id);
        if (extraUpValues > 0) LuaApi.lua_rotate(L, -extraUpValues - 1, 1);
        LuaApi.lua_pushcclosure(L, &Entry, 1 + extraUpValues);
    }

    public static HostFunction Of(Func<LuaEnv, IntPtr, int> body) => new Lambda(body);

    /// <summary>Compiles now what would first run interpreted (off the state's thread, ahead of the calls).</summary>
    public virtual void CompileAhead() { }

    /// <summary>The light userdata a failed host call returns first; nothing else ever pushes it.</summary>
    public static readonly IntPtr ErrorMarker = (IntPtr)0x5EA1;

    // the Lua thread whose script is calling the host right now on this thread (zero: none)
    [ThreadStatic] private static IntPtr s_calling;

    /// <summary>
    /// The script line ("lua/x.lua:12") that called the host function running on this thread: the
    /// first frame of a script file below the host's own (the binding layer's wrappers, C functions,
    /// the host's string chunks); null outside a call from a script.
    /// </summary>
    public static string? CallingScriptLine()
    {
        IntPtr L = s_calling;
        if (L == IntPtr.Zero) return null;
        for (int level = 1; level < 12; level++)
        {
            LuaApi.luaL_where(L, level);
            string? where = LuaApi.ToString(L, -1);
            LuaApi.Pop(L, 1);
            // a C function's frame has no position (nor has a level past the last frame)
            if (string.IsNullOrEmpty(where)) continue;
            if (where.StartsWith(Prelude.ChunkName + ":", StringComparison.Ordinal) || where.StartsWith("[string \"", StringComparison.Ordinal)) continue;
            return where.TrimEnd(':', ' ');
        }
        return null;
    }

    [UnmanagedCallersOnly]
    private static int Entry(IntPtr L)
    {
        LuaEnv? env = null;
        int enforce = 0;
        IntPtr calling = s_calling;
        s_calling = L;
        try
        {
            env = LuaEnv.FromState(L);
            enforce = env.EnterHost();
            int id = (int)LuaApi.lua_tointegerx(L, LuaApi.UpValueIndex(1), null);
            return s_all[id].Invoke(env, L);
        }
        catch (Exception e)
        {
            return ReturnError(L, MessageOf(e));
        }
        finally
        {
            env?.LeaveHost(enforce);
            s_calling = calling;
        }
    }

    public static int ReturnError(IntPtr L, string message)
    {
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushlightuserdata(L, ErrorMarker);
        LuaApi.PushString(L, message);
        return 2;
    }

    public static string MessageOf(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e.Message;
    }

    private sealed class Lambda(Func<LuaEnv, IntPtr, int> body) : HostFunction
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public override int Invoke(LuaEnv env, IntPtr L) => body(env, L);

        public override void CompileAhead() => TieredAccessor.CompileAhead(body);
    }
}

/// <summary>A misuse found by the binding layer itself (bad argument, no matching overload); its message reaches the script as is.</summary>
public sealed class ScriptError(string message) : Exception(message);
