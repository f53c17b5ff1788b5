using Script.Binding;
using Script.Native;

namespace Script;

/// <summary>A Lua function seen from the host.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    public object?[] Call(params object?[] args)
    {
        int top = BeginCall();
        foreach (object? a in args) LuaMarshal.PushObject(Env, L, a);
        Env.Call(top, args.Length, LuaApi.MultipleResults);
        return Env.TakeResults(top);
    }

    /// <summary>The function as a delegate of type T; calling it calls the function.</summary>
    public T Cast<T>() where T : Delegate => (T)DelegateBridge.Create(this, typeof(T));

    // The call protocol used by compiled delegates: handler and function pushed, arguments, call, result.
    internal int BeginCall()
    {
        Env.ThrowIfDisposed();
        Env.ReleasePendingRefs();
        IntPtr l = L;
        int top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Env.TracebackRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Reference);
        return top;
    }

    internal void PushArg<T>(T value) => Marshaller<T>.Push(Env, L, value);

    internal void Invoke(int top, int nargs, int nresults) => Env.Call(top, nargs, nresults);

    internal T Result<T>(int top)
    {
        try { return Marshaller<T>.From(Env, L, top + 2)!; }
        finally { Env.EndCall(top); }
    }

    internal void End(int top) => Env.EndCall(top);
}
