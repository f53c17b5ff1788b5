using System.Runtime.InteropServices;

namespace Script.Native;

/// <summary>
/// The Lua state's allocator: native memory with a cap on the bytes in use. Only allocations made
/// while script code runs are refused past the cap (Lua raises "not enough memory", which a
/// script's pcall catches); host code pushing values is never refused, since a memory error there
/// would unwind through managed frames. Shrinking never fails, as Lua requires.
/// </summary>
internal static unsafe class CappedAllocator
{
    [StructLayout(LayoutKind.Sequential)]
    public struct State
    {
        public long Used;
        public long Limit; // 0: no cap
        public int Enforce; // above 0 while script code runs
    }

    public static State* Create(long limitBytes)
    {
        var s = (State*)NativeMemory.AllocZeroed((nuint)sizeof(State));
        s->Limit = limitBytes;
        return s;
    }

    public static void Free(State* s) => NativeMemory.Free(s);

    public static delegate* unmanaged<void*, void*, nuint, nuint, void*> Function => &Allocate;

    [UnmanagedCallersOnly]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var s = (State*)ud;
        // for a new block osize is the kind of object, not a size
        long old = ptr is null ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            s->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && s->Limit > 0 && s->Enforce > 0 && s->Used + grow > s->Limit) return null;
        void* block = NativeMemory.Realloc(ptr, nsize);
        if (block is null) return null;
        s->Used += grow;
        return block;
    }
}
