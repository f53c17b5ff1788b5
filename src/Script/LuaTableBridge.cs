using System.ComponentModel;
using Script.Binding;
using Script.Native;

namespace Script;

/// <summary>
/// Base of the classes generated to let a Lua table implement a host interface. Each interface
/// method looks up the table's function of the same name at call time (so scripts may replace
/// it) and calls it with the table as first argument.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public abstract class LuaTableBridge
{
    private readonly LuaTable _table;
    private readonly string[] _names;
    private readonly int[] _nameRefs;

    protected LuaTableBridge(LuaTable table, string[] names)
    {
        _table = table;
        _names = names;
        _nameRefs = new int[names.Length];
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

    protected int BeginCall(int slot)
    {
        LuaEnv env = _table.Env;
        env.ThrowIfDisposed();
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.TracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _table.Reference);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _nameRefs[slot]);
        // the table's own field without leaving managed code; inherited functions go the full way
        if (LuaApi.lua_rawget(L, -2) != LuaApi.TFunction)
        {
            LuaApi.Pop(L, 1);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _nameRefs[slot]);
            try { env.IndexProtected(-2); }
            catch { env.EndCall(top); throw; }
            if (LuaApi.lua_type(L, -1) != LuaApi.TFunction)
            {
                env.EndCall(top);
                throw LuaException.NoSuchFunction(_names[slot]);
            }
        }
        LuaApi.lua_rotate(L, -2, 1);
        return top;
    }

    protected void PushArg<T>(T value) => Marshaller<T>.Push(_table.Env, _table.Env.L, value);

    /// <summary>Calls with the table and nargs arguments.</summary>
    protected void Invoke(int top, int nargs, int nresults) => _table.Env.Call(top, nargs + 1, nresults);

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
