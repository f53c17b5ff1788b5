/*
 * Keeps a Lua value reachable through a registry slot until Dispose frees it on the owner thread,
 * or queues it from elsewhere.
 */
using Script.Native;

namespace Script;

/// <summary>A Lua value kept alive for the host through a registry reference.</summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    internal LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    public LuaEnv Env { get; }

    internal int Reference => _reference;

    internal IntPtr L => Env.L;

    internal void PushSelf()
    {
        Env.ThrowIfDisposed();
        LuaApi.lua_rawgeti(Env.L, LuaApi.RegistryIndex, _reference);
    }

    public void Dispose()
    {
        // Swapping in 0 lets only one Dispose release the slot.
        int r = Interlocked.Exchange(ref _reference, 0);
        // another thread only queues it: the state is the main thread's
        if (r > 0 && !Env.IsDisposed)
        {
            if (Env.OnOwnerThread) LuaApi.luaL_unref(Env.L, LuaApi.RegistryIndex, r);
            else Env.ReleaseRef(r);
        }
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        // Finalizers run on the runtime's own thread, so the slot is only queued.
        if (_reference > 0) Env.ReleaseRef(_reference);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef other || other.Env != Env || Env.IsDisposed) return false;
        PushSelf();
        other.PushSelf();
        // One value may sit in two slots, say 7 and 9, so values are compared, without __eq.
        bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.Pop(L, 2);
        return same;
    }

    /// <summary>
    /// Equal references can differ in slot number, so the hash uses only the environment.
    /// </summary>
    public override int GetHashCode() => Env.GetHashCode();
}
