using System.Collections;
using System.Reflection;
using Script.Native;

namespace Script.Binding;

/// <summary>
/// The host functions behind a collection's metamethods: count, index-based list iteration (which
/// sees every change the host makes between steps), map reads and writes by key, and iteration
/// over any sequence through its enumerator. Typed per element type, so a step allocates nothing.
/// </summary>
internal static class CollectionAccess
{
    public static HostFunction Count(Type element) => Make(typeof(Counted<>), [element], nameof(Counted<int>.Count));
    public static HostFunction ListStep(Type element) => Make(typeof(ListSteps<>), [element], nameof(ListSteps<int>.Step));
    public static HostFunction MapGet(Type key, Type value) => Make(typeof(Maps<,>), [key, value], nameof(Maps<int, int>.Get));
    public static HostFunction MapSet(Type key, Type value) => Make(typeof(Maps<,>), [key, value], nameof(Maps<int, int>.Set));
    public static HostFunction MapStep(Type key, Type value) => Make(typeof(Maps<,>), [key, value], nameof(Maps<int, int>.Step));
    public static HostFunction SequenceStep(Type element) => Make(typeof(Sequences<>), [element], nameof(Sequences<int>.Step));

    /// <summary>Starts an enumerator over the sequence at 1 and leaves it as the iteration state.</summary>
    public static readonly HostFunction SequenceStart = HostFunction.Of(static (env, L) =>
    {
        if (LuaMarshal.HostAt(env, L, 1) is not IEnumerable sequence) throw new ScriptError("pairs expects a host collection");
        LuaMarshal.PushHost(env, L, sequence.GetEnumerator());
        return 1;
    });

    // one function per element type and operation, shared by every binding set (host functions live for the process)
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), HostFunction> Made = new();

    private static HostFunction Make(Type definition, Type[] arguments, string method) =>
        Made.GetOrAdd((definition.MakeGenericType(arguments), method), static key =>
            HostFunction.Of(key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Static)!.CreateDelegate<Func<LuaEnv, IntPtr, int>>()));

    private static object Self(LuaEnv env, IntPtr L) =>
        LuaMarshal.HostAt(env, L, 1) ?? throw new ScriptError($"host collection expected, got {LuaMarshal.Describe(L, 1)}");

    private static class Counted<T>
    {
        public static int Count(LuaEnv env, IntPtr L)
        {
            LuaApi.lua_pushinteger(L, Self(env, L) switch
            {
                ICollection<T> c => c.Count,
                IReadOnlyCollection<T> r => r.Count,
                ICollection n => n.Count,
                _ => 0,
            });
            return 1;
        }
    }

    private static class ListSteps<T>
    {
        /// <summary>(list, i) gives i + 1 and the element there, or nothing past the end.</summary>
        public static int Step(LuaEnv env, IntPtr L)
        {
            object self = Self(env, L);
            long i = LuaMarshal.CheckInteger(L, 2) + 1;
            switch (self)
            {
                case IList<T> list when i < list.Count:
                    LuaApi.lua_pushinteger(L, i);
                    Marshaller<T>.Push(env, L, list[(int)i]);
                    return 2;
                case IReadOnlyList<T> list when self is not IList<T> && i < list.Count:
                    LuaApi.lua_pushinteger(L, i);
                    Marshaller<T>.Push(env, L, list[(int)i]);
                    return 2;
                default:
                    LuaApi.lua_pushnil(L);
                    return 1;
            }
        }
    }

    private static class Maps<TKey, TValue>
    {
        /// <summary>The value under the key at 2; nil for a missing key or a key of another type, as a Lua table reads.</summary>
        public static int Get(LuaEnv env, IntPtr L)
        {
            object self = Self(env, L);
            if (LuaApi.lua_type(L, 2) > LuaApi.TNil && Conversions.Fit(env, L, 2, typeof(TKey)) > 0)
            {
                TKey key = Marshaller<TKey>.From(env, L, 2);
                bool found = false;
                TValue value = default!;
                if (self is IDictionary<TKey, TValue> map) found = map.TryGetValue(key, out value!);
                else if (self is IReadOnlyDictionary<TKey, TValue> read) found = read.TryGetValue(key, out value!);
                if (found)
                {
                    Marshaller<TValue>.Push(env, L, value);
                    return 1;
                }
            }
            LuaApi.lua_pushnil(L);
            return 1;
        }

        /// <summary>Stores the value at 3 under the key at 2; nil removes the key, as in a Lua table.</summary>
        public static int Set(LuaEnv env, IntPtr L)
        {
            if (Self(env, L) is not IDictionary<TKey, TValue> map) throw new ScriptError($"{LuaMarshal.Describe(L, 1, Self(env, L))} is read-only");
            TKey key = ReadKey(env, L);
            if (LuaApi.lua_type(L, 3) <= LuaApi.TNil) map.Remove(key);
            else map[key] = Marshaller<TValue>.From(env, L, 3);
            return 0;
        }

        /// <summary>(enumerator) gives the next key and value, or nothing at the end.</summary>
        public static int Step(LuaEnv env, IntPtr L)
        {
            if (LuaMarshal.HostAt(env, L, 1) is not IEnumerator<KeyValuePair<TKey, TValue>> e) throw new ScriptError("map enumerator expected");
            if (!e.MoveNext())
            {
                LuaApi.lua_pushnil(L);
                return 1;
            }
            KeyValuePair<TKey, TValue> pair = e.Current;
            Marshaller<TKey>.Push(env, L, pair.Key);
            Marshaller<TValue>.Push(env, L, pair.Value);
            return 2;
        }

        private static TKey ReadKey(LuaEnv env, IntPtr L)
        {
            if (LuaApi.lua_type(L, 2) <= LuaApi.TNil) throw new ScriptError("a map key cannot be nil");
            try { return Marshaller<TKey>.From(env, L, 2); }
            catch (ArgumentFailure f) { throw new ScriptError($"bad map key ({f.Message})"); }
        }
    }

    private static class Sequences<T>
    {
        /// <summary>(enumerator, previous position) gives the next 0-based position and element, or nothing at the end.</summary>
        public static int Step(LuaEnv env, IntPtr L)
        {
            object? e = LuaMarshal.HostAt(env, L, 1);
            long next = LuaApi.lua_type(L, 2) <= LuaApi.TNil ? 0 : LuaMarshal.CheckInteger(L, 2) + 1;
            switch (e)
            {
                case IEnumerator<T> typed when typed.MoveNext():
                    LuaApi.lua_pushinteger(L, next);
                    Marshaller<T>.Push(env, L, typed.Current);
                    return 2;
                case IEnumerator plain when e is not IEnumerator<T> && plain.MoveNext():
                    LuaApi.lua_pushinteger(L, next);
                    LuaMarshal.PushObject(env, L, plain.Current);
                    return 2;
                case IEnumerator:
                    LuaApi.lua_pushnil(L);
                    return 1;
                default:
                    throw new ScriptError("enumerator expected");
            }
        }
    }
}
