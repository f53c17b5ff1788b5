using Script.Binding;
using Script.Native;

namespace Script;

/// <summary>A Lua table seen from the host.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public T? Get<T>(string key)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushSelf();
            LuaApi.PushString(L, key);
            Env.IndexProtected(-2);
            return Marshaller<T>.From(Env, L, -1);
        }
        finally { Env.EndCall(top); }
    }

    public T? Get<T>(long index)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushSelf();
            LuaApi.lua_pushinteger(L, index);
            Env.IndexProtected(-2);
            return Marshaller<T>.From(Env, L, -1);
        }
        finally { Env.EndCall(top); }
    }

    public void Set(string key, object? value)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushSelf();
            LuaApi.PushString(L, key);
            LuaMarshal.PushObject(Env, L, value);
            Env.AssignProtected(-3);
        }
        finally { Env.EndCall(top); }
    }

    /// <summary>The border of the sequence part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            PushSelf();
            int n = (int)LuaApi.lua_rawlen(L, -1);
            LuaApi.Pop(L, 1);
            return n;
        }
    }

    /// <summary>The table seen as an interface: each call runs the table's function of that name with the table as first argument.</summary>
    public T Cast<T>() where T : class => InterfaceBridge.Create<T>(this);
}
