using System.ComponentModel;
using Script.Binding;
using Script.Native;

namespace Script;

/// <summary>
/// Base of the classes generated to let a Lua table implement a host interface. Each interface
/// method calls a Lua closure made once per function name, which looks the function up in the
/// table (so scripts may replace it) and calls it with the table as first argument.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public abstract class LuaTableBridge
{
    private readonly LuaTable _table;
    private readonly string[] _names;
    private readonly int[] _nameRefs;
    private readonly int[] _dispatchers;

    protected LuaTableBridge(LuaTable table, string[] names)
    {
        _table = table;
        _names = names;
        _nameRefs = new int[names.Length];
        _dispatchers = new int[names.Length];
        IntPtr L = table.Env.L;
        for (int i = 0; i < names.Length; i++)
        {
            LuaApi.PushString(L, names[i]);
            _nameRefs[i] = table.Env.Ref();
        }
    }

    /// <summary>The table behind this interface.</summary>
    public LuaTable Table => _table;

    protected bool Detached => _table.Env.IsDisposed;

    /// <summary>Pushes the message handler and the slot's dispatcher (made at the first call, kept after).</summary>
    protected int BeginCall(int slot, int nargs)
    {
        LuaEnv env = _table.Env;
        env.ThrowIfDisposed();
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        int dispatcher = _dispatchers[slot];
        if (dispatcher == 0) dispatcher = _dispatchers[slot] = env.MakeDispatcher(_table.Reference, _nameRefs[slot], nargs);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.TracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, dispatcher);
        return top;
    }

    protected void PushArg<T>(T value) => Marshaller<T>.Push(_table.Env, _table.Env.L, value);

    /// <summary>Calls the dispatcher with nargs arguments (it adds the table).</summary>
    protected void Invoke(int top, int slot, int nargs, int nresults)
    {
        try { _table.Env.Call(top, nargs, nresults); }
        catch (LuaException e) when (e.LuaMessage == _table.Env.MissingFunctionMessage) { throw LuaException.NoSuchFunction(_names[slot]); }
    }

    protected T Result<T>(int top)
    {
        IntPtr L = _table.Env.L;
        try { return Marshaller<T>.From(_table.Env, L, top + 2)!; }
        finally { _table.Env.EndCall(top); }
    }

    protected void End(int top) => _table.Env.EndCall(top);

    protected T GetField<T>(int slot)
    {
        LuaEnv env = _table.Env;
        env.ThrowIfDisposed();
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _table.Reference);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _nameRefs[slot]);
            env.IndexProtected(-2);
            return Marshaller<T>.From(env, L, -1)!;
        }
        finally { env.EndCall(top); }
    }

    protected void SetField<T>(int slot, T value)
    {
        LuaEnv env = _table.Env;
        env.ThrowIfDisposed();
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _table.Reference);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _nameRefs[slot]);
            Marshaller<T>.Push(env, L, value);
            env.AssignProtected(-3);
        }
        finally { env.EndCall(top); }
    }
}
