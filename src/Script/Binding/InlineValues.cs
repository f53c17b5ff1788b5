using System.Collections.Concurrent;
using System.Reflection;
using Script.Native;

namespace Script.Binding;

/// <summary>
/// Plain value types (vectors, quaternions, colours, rects: structs without references) reach Lua
/// as a userdata that holds the struct itself, so reading one allocates nothing on the .NET heap.
/// Layout: the slot number 0 (no object table entry), the type's inline id, then the struct.
/// </summary>
internal static unsafe class InlineValues
{
    public const int HeaderSize = 8;

    private static readonly ConcurrentDictionary<Type, bool> IsInlineCache = new();
    private static readonly Lock Gate = new();
    private static Entry[] s_entries = new Entry[16];
    private static int s_count = 1;

    /// <summary>How the untyped paths (object parameters, tostring, equality) box and unbox one inline type.</summary>
    internal abstract class Entry(Type type)
    {
        public Type Type { get; } = type;
        public abstract object Box(byte* data);
        public abstract void PushBoxed(LuaEnv env, IntPtr L, object value);
    }

    /// <summary>Whether values of the type travel inline: a struct whose fields, at any depth, hold no references.</summary>
    public static bool IsInline(Type t) => IsInlineCache.GetOrAdd(t, static t =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && !t.IsByRefLike && Nullable.GetUnderlyingType(t) is null
        && !t.ContainsGenericParameters && HoldsNoReferences(t));

    private static bool HoldsNoReferences(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f =>
            f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsPointer
            || f.FieldType.IsValueType && !f.FieldType.IsByRefLike && Nullable.GetUnderlyingType(f.FieldType) is null && HoldsNoReferences(f.FieldType));

    internal static int Register(Entry entry)
    {
        lock (Gate)
        {
            if (s_count == s_entries.Length) Array.Resize(ref s_entries, s_entries.Length * 2);
            s_entries[s_count] = entry;
            return s_count++;
        }
    }

    /// <summary>The inline entry of the userdata at idx, or null when it holds an object table slot (or is no userdata).</summary>
    public static Entry? EntryAt(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData || LuaApi.lua_rawlen(L, idx) < HeaderSize) return null;
        int* header = (int*)LuaApi.lua_touserdata(L, idx);
        if (header[0] != 0) return null;
        int id = header[1];
        // environments on other threads may be registering types meanwhile
        Entry[] entries = Volatile.Read(ref s_entries);
        return (uint)id < (uint)entries.Length ? entries[id] : null;
    }

    public static Type? TypeAt(IntPtr L, int idx) => EntryAt(L, idx)?.Type;

    /// <summary>A boxed copy of the inline value at idx, for paths that take any object; null when it is not one.</summary>
    public static object? BoxAt(IntPtr L, int idx) =>
        EntryAt(L, idx) is { } e ? e.Box((byte*)LuaApi.lua_touserdata(L, idx) + HeaderSize) : null;

    public static void PushBoxed(LuaEnv env, IntPtr L, object value) => EntryOf(value.GetType()).PushBoxed(env, L, value);

    private static readonly ConcurrentDictionary<Type, Entry> EntriesByType = new();

    private static Entry EntryOf(Type t) => EntriesByType.GetOrAdd(t, static t =>
        (Entry)typeof(InlineValue<>).MakeGenericType(t).GetField(nameof(InlineValue<int>.Handle), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!);

    /// <summary>The generic reader, pusher and self reader of an inline type, for compiled accessors.</summary>
    public static MethodInfo Method(Type t, string name) =>
        typeof(InlineValue<>).MakeGenericType(t).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}

/// <summary>Typed reads and writes of one inline value type; accessors call these directly.</summary>
internal static unsafe class InlineValue<T> where T : unmanaged
{
    public static readonly InlineValues.Entry Handle = new Typed();
    private static readonly int Id = InlineValues.Register(Handle);

    public static void Push(LuaEnv env, IntPtr L, T value)
    {
        int metatable = ClassTables.MetatableOf(env, typeof(T));
        byte* p = (byte*)LuaApi.lua_newuserdatauv(L, (nuint)(InlineValues.HeaderSize + sizeof(T)), 0);
        ((int*)p)[0] = 0;
        ((int*)p)[1] = Id;
        *(T*)(p + InlineValues.HeaderSize) = value;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatable);
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>The value at idx: an inline userdata of this type, or a boxed one from an object-typed path.</summary>
    public static T Read(LuaEnv env, IntPtr L, int idx)
    {
        if (At(L, idx) is var p && p is not null) return *p;
        if (LuaMarshal.HostAt(env, L, idx) is T boxed) return boxed;
        throw ArgumentFailure.At(L, idx, ClassTables.LuaName(typeof(T)), LuaMarshal.HostAt(env, L, idx));
    }

    /// <summary>The receiver of a member call (at 1).</summary>
    public static T Self(LuaEnv env, IntPtr L)
    {
        if (At(L, 1) is var p && p is not null) return *p;
        return (T)LuaMarshal.CheckSelf(env, L, typeof(T));
    }

    /// <summary>Stores a changed receiver back into the userdata at 1 (after a setter or a mutating method).</summary>
    public static void WriteBack(LuaEnv env, IntPtr L, T value)
    {
        if (At(L, 1) is var p && p is not null) *p = value;
        else if (LuaMarshal.SlotAt(L, 1) is var slot and not 0) env.Objects.Replace(slot, value);
    }

    private static T* At(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData || (int)LuaApi.lua_rawlen(L, idx) != InlineValues.HeaderSize + sizeof(T)) return null;
        int* header = (int*)LuaApi.lua_touserdata(L, idx);
        return header[0] == 0 && header[1] == Id ? (T*)((byte*)header + InlineValues.HeaderSize) : null;
    }

    private sealed class Typed() : InlineValues.Entry(typeof(T))
    {
        public override object Box(byte* data) => *(T*)data;
        public override void PushBoxed(LuaEnv env, IntPtr L, object value) => Push(env, L, (T)value);
    }
}
