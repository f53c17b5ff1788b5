using Script.Native;

namespace Script;

/// <summary>
/// Points the upvalues that hold one table at another, in the Lua functions among a table's fields
/// and in the functions those close over in turn. A module run again in place (`local m = {...}`)
/// has its new functions copied into the table the running code holds; without this they would
/// still see the new run's own table through `m`, and the state they touch would be a copy nobody
/// else reads.
/// </summary>
public static class UpvalueRedirect
{
    // the chain of closures followed from a field; a longer one is left as it is rather than
    // recursing without bound
    private const int MaxDepth = 200;

    /// <summary>In the functions of <paramref name="functions"/> and those they close over, each upvalue that holds <paramref name="from"/> holds <paramref name="to"/> instead.</summary>
    public static void Apply(LuaTable functions, LuaTable from, LuaTable to)
    {
        LuaEnv env = functions.Env;
        if (env.IsDisposed || from.Env != env || to.Env != env) throw new ArgumentException("the tables belong to another environment, or it is closed");
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            if (LuaApi.lua_checkstack(L, 5) == 0) return;
            from.PushSelf();
            to.PushSelf();
            functions.PushSelf();
            var seen = new HashSet<IntPtr>();
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, top + 3) != 0)
            {
                if (LuaApi.lua_type(L, -1) == LuaApi.TFunction) Redirect(L, top + 1, top + 2, seen, 0);
                LuaApi.Pop(L, 1);
            }
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    // the function on top of the stack; from and to at their absolute indices
    private static unsafe void Redirect(IntPtr L, int from, int to, HashSet<IntPtr> seen, int depth)
    {
        // a host function's upvalues are the host's own
        if (LuaApi.lua_iscfunction(L, -1) != 0 || !seen.Add(LuaApi.lua_topointer(L, -1))) return;
        if (depth >= MaxDepth || LuaApi.lua_checkstack(L, 3) == 0) return;
        int fn = LuaApi.lua_gettop(L);
        for (int n = 1; LuaApi.lua_getupvalue(L, fn, n) != null; n++)
        {
            if (LuaApi.lua_rawequal(L, -1, from) != 0)
            {
                LuaApi.Pop(L, 1);
                LuaApi.lua_pushvalue(L, to);
                LuaApi.lua_setupvalue(L, fn, n);
                continue;
            }
            if (LuaApi.lua_type(L, -1) == LuaApi.TFunction) Redirect(L, from, to, seen, depth + 1);
            LuaApi.Pop(L, 1);
        }
    }
}
