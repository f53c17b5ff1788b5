/*
 * Converts values in both directions between the Lua stack and .NET, and keeps host objects
 * reachable from Lua through userdata. On the way out, PushObject picks by runtime type, and what
 * has no plain Lua form goes to PushHost, which either copies a struct inline or stores the object
 * in env.Objects and pushes a userdata holding its slot number. On the way back, SlotAt and HostAt
 * undo that. The Check readers build on them for typed parameters: a bad argument throws
 * ArgumentFailure, which the catch in HostFunction.Entry turns into an error return. References to
 * Lua tables and functions stay tied to the environment that made them.
 */
using Script.Native;

namespace Script.Binding;

/// <summary>Moves values between the Lua stack and the host. Compiled accessors call these directly.</summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// Selects by the boxed value's own type, so an enum does not match the integer cases and ends
    /// in PushHost as a userdata, which CheckEnum can read back.
    /// </summary>
    public static void PushObject(LuaEnv env, IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: PushStringOrNil(L, s); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            // Widening keeps the float's exact value, not its short text: 0.1f reaches Lua as
            // about 0.100000001.
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case int i: LuaApi.lua_pushinteger(L, i); return;
            case long l: LuaApi.lua_pushinteger(L, l); return;
            case short s16: LuaApi.lua_pushinteger(L, s16); return;
            case ushort u16: LuaApi.lua_pushinteger(L, u16); return;
            case byte u8: LuaApi.lua_pushinteger(L, u8); return;
            case sbyte s8: LuaApi.lua_pushinteger(L, s8); return;
            case uint u32: LuaApi.lua_pushinteger(L, u32); return;
            // Lua integers are signed 64-bit, so values above long.MaxValue wrap to negative ones:
            // ulong.MaxValue arrives as -1, while anything up to long.MaxValue is unchanged.
            case ulong u64: LuaApi.lua_pushinteger(L, unchecked((long)u64)); return;
            // A double has fewer digits than a decimal, so long fractions are rounded here.
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); return;
            case char c: LuaApi.PushString(L, c.ToString()); return;
            case LuaRef r:
                // The reference means something only in the environment that made it, so using it
                // with another state's stack is refused before anything is pushed.
                if (r.Env != env) throw new ScriptError("a Lua value cannot move to another environment");
                r.PushSelf();
                return;
            case LuaTableBridge bridge:
                // a table seen as an interface goes back to Lua as the table itself
                PushObject(env, L, bridge.Table);
                return;
            default: PushHost(env, L, value); return;
        }
    }

    public static void PushHost(LuaEnv env, IntPtr L, object value)
    {
        Type type = value.GetType();
        // Only reference types have an identity to preserve. A value type arrives here as a boxed
        // copy, so each push of one that is not inline takes a fresh slot and skips the cache.
        bool byReference = !type.IsValueType;
        if (!byReference && InlineValues.IsInline(type))
        {
            InlineValues.PushBoxed(env, L, value);
            return;
        }
        // An object already in the table should come back as the same userdata, so that Lua sees
        // the same value on each round trip. The cache table in the registry maps its slot number
        // to that userdata.
        if (byReference && env.Objects.TryGetSlot(value, out int known))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.ObjectCacheRef);
            if (LuaApi.lua_rawgeti(L, -1, known) == LuaApi.TUserData)
            {
                // The stack ends in cache, userdata; rotating swaps them so the pop removes the
                // cache table and leaves the userdata as the result.
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.Pop(L, 1);
                return;
            }
            // The slot is still held but its userdata is no longer in the cache. Both the
            // looked-up value and the cache table are dropped, and a new userdata with a new slot
            // is made below. Add then points the object at the new slot, and a later Free of the
            // old one leaves that mapping alone.
            LuaApi.Pop(L, 2);
        }
        int metatable = ClassTables.MetatableOf(env, type);
        // The cell is one int, smaller than InlineValues.HeaderSize, which is how EntryAt tells a
        // slot userdata from an inline struct.
        int* cell = (int*)LuaApi.lua_newuserdatauv(L, sizeof(int), 0);
        int slot = env.Objects.Add(value);
        *cell = slot;
        // The metatable goes on only after the slot is written, so a metamethod cannot meet an
        // unfilled cell.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatable);
        LuaApi.lua_setmetatable(L, -2);
        if (byReference)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.ObjectCacheRef);
            // Storing pops the value, so a copy is stored and the userdata stays below as the
            // result once the cache table is popped.
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawseti(L, -2, slot);
            LuaApi.Pop(L, 1);
        }
    }

    public static void PushBool(IntPtr L, bool b) => LuaApi.lua_pushboolean(L, b ? 1 : 0);

    public static void PushStringOrNil(IntPtr L, string? s)
    {
        if (s is null) LuaApi.lua_pushnil(L);
        else
        {
            // a large result counts against the heap's cap like a script's own string would
            if (s.Length >= LargeString) LuaEnv.FromState(L).ChargePush(System.Text.Encoding.UTF8.GetByteCount(s));
            // The threshold counts UTF-16 units but the charge counts UTF-8 bytes: 5000 letters é
            // charge 10000. Charging comes before the push, so an exception there leaves the stack
            // as it was.
            LuaApi.PushString(L, s);
        }
    }

    // below this, what one host call pushes is too little to matter to the cap
    private const int LargeString = 4096;

    /// <summary>A Lua string as a .NET string, counted as memory the script makes the host hold.</summary>
    public static string? HostString(IntPtr L, int idx)
    {
        nuint len;
        // Lua gives a pointer and a length, so embedded zero bytes survive. For a number it also
        // turns the stack value itself into a string, which matters to callers that still need the
        // number. The result is null for other types.
        byte* p = LuaApi.lua_tolstring(L, idx, &len);
        if (p is null) return null;
        LuaEnv env = LuaEnv.FromState(L);
        string s = env.HandedInStrings.Get(new ReadOnlySpan<byte>(p, checked((int)len)));
        // Two bytes per UTF-16 unit plus a fixed 24, so a 10-character string charges 44.
        env.ChargeHandedIn(24 + 2L * s.Length);
        return s;
    }

    /// <summary>
    /// Returns the first int of the userdata. Zero means no slot: ObjectTable starts numbering at
    /// 1, and inline values carry 0 there, which is what sends HostAt on to BoxAt.
    /// </summary>
    public static int SlotAt(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData) return 0;
        int* cell = (int*)LuaApi.lua_touserdata(L, idx);
        return cell is null ? 0 : *cell;
    }

    /// <summary>The host object of the userdata at idx (an inline value boxed), or null for anything else.</summary>
    public static object? HostAt(LuaEnv env, IntPtr L, int idx)
    {
        int slot = SlotAt(L, idx);
        return slot == 0 ? InlineValues.BoxAt(L, idx) : env.Objects.Get(slot);
    }

    /// <summary>Any Lua value as a host value: integers as long, other numbers as double, tables and functions as references.</summary>
    public static object? ToObject(LuaEnv env, IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNone:
            case LuaApi.TNil: return null;
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.TNumber:
                // Integers are tested first so that large ones keep all 64 bits; as a double, 2^53
                // + 1 would be rounded.
                if (LuaApi.lua_isinteger(L, idx) != 0) return LuaApi.lua_tointegerx(L, idx, null);
                return LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString: return HostString(L, idx);
            case LuaApi.TTable:
                // env.Ref is given no index, so the value is first copied to the top of the stack;
                // the argument itself stays in place.
                LuaApi.lua_pushvalue(L, idx);
                return new LuaTable(env, env.Ref());
            case LuaApi.TFunction:
                LuaApi.lua_pushvalue(L, idx);
                return new LuaFunction(env, env.Ref());
            case LuaApi.TUserData: return HostAt(env, L, idx);
            // Threads and light userdata have no host form here and read as null, just like nil.
            default: return null;
        }
    }

    // Readers used by compiled accessors; each names what it expected when the value does not fit.

    public static double CheckNumber(IntPtr L, int idx)
    {
        double d = LuaApi.ToNumber(L, idx, out bool ok);
        // Lua's own conversion accepts numeric strings, so the type is tested as well: 10 passes
        // and "10" is refused.
        if (!ok || LuaApi.lua_type(L, idx) != LuaApi.TNumber) throw ArgumentFailure.At(L, idx, "number");
        return d;
    }

    public static long CheckInteger(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber) throw ArgumentFailure.At(L, idx, "number");
        // A float with a whole value converts, so 3.0 gives 3, while 3.5 fails with the message
        // below.
        long v = LuaApi.ToInteger(L, idx, out bool ok);
        if (!ok) throw new ArgumentFailure(idx, "number has no integer representation");
        return v;
    }

    public static bool CheckBoolean(IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TBoolean) return LuaApi.lua_toboolean(L, idx) != 0;
        // An absent argument has type -1 and nil has type 0, so this one comparison covers both;
        // here they read as false, in most other readers as null.
        if (t <= LuaApi.TNil) return false;
        throw ArgumentFailure.At(L, idx, "boolean");
    }

    public static string? CheckString(IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TString || t == LuaApi.TNumber) return HostString(L, idx);
        if (t <= LuaApi.TNil) return null;
        throw ArgumentFailure.At(L, idx, "string");
    }

    public static byte[]? CheckBytes(LuaEnv env, IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TString)
        {
            // Takes the string's raw bytes without decoding them as text, so binary data passes
            // unchanged. Other values go to CheckArray, which accepts a byte[] userdata or a table
            // of numbers.
            byte[]? bytes = LuaApi.ToBytes(L, idx);
            if (bytes is not null) env.ChargeHandedIn(24 + bytes.Length);
            return bytes;
        }
        return CheckArray<byte>(env, L, idx);
    }

    public static LuaTable? CheckTable(LuaEnv env, IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil) return null;
        if (t != LuaApi.TTable) throw ArgumentFailure.At(L, idx, "table");
        LuaApi.lua_pushvalue(L, idx);
        return new LuaTable(env, env.Ref());
    }

    public static LuaFunction? CheckFunction(LuaEnv env, IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil) return null;
        if (t != LuaApi.TFunction) throw ArgumentFailure.At(L, idx, "function");
        LuaApi.lua_pushvalue(L, idx);
        return new LuaFunction(env, env.Ref());
    }

    /// <summary>A host object assignable to the type; nil gives null unless the type is a value type.</summary>
    public static object? CheckHost(LuaEnv env, IntPtr L, int idx, Type type)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil)
        {
            if (type.IsValueType) throw ArgumentFailure.At(L, idx, ClassTables.LuaName(type));
            return null;
        }
        object? o = HostAt(env, L, idx);
        if (o is not null && type.IsInstanceOfType(o)) return o;
        // A plain Lua table can stand in for an interface parameter; for a class or struct
        // parameter it is refused.
        if (t == LuaApi.TTable && type.IsInterface) return InterfaceBridge.Create(env, L, idx, type);
        throw ArgumentFailure.At(L, idx, ClassTables.LuaName(type), o);
    }

    /// <summary>
    /// The receiver must be at index 1. Calling with a dot instead of a colon puts the first real
    /// argument there, hence the hint in the message.
    /// </summary>
    public static object CheckSelf(LuaEnv env, IntPtr L, Type type)
    {
        object? o = HostAt(env, L, 1);
        if (o is not null && type.IsInstanceOfType(o)) return o;
        throw new ScriptError($"calling a {ClassTables.LuaName(type)} member on {Describe(L, 1, o)} (use obj:Method() for methods)");
    }

    public static TEnum CheckEnum<TEnum>(LuaEnv env, IntPtr L, int idx) where TEnum : struct, Enum
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNumber:
                // Goes through CheckInteger, so fractions are refused, but the number is not
                // compared with the declared members; a combination of flags passes.
                return (TEnum)Enum.ToObject(typeof(TEnum), CheckInteger(L, idx));
            case LuaApi.TString:
                string name = LuaApi.ToString(L, idx)!;
                // TryParse also accepts digits, so IsDefined is needed: "7" parses for any enum
                // but is refused where no member has the value 7.
                if (Enum.TryParse(name, ignoreCase: false, out TEnum parsed) && Enum.IsDefined(parsed)) return parsed;
                throw new ArgumentFailure(idx, $"'{name}' is not a member of {ClassTables.LuaName(typeof(TEnum))}");
            case LuaApi.TUserData when HostAt(env, L, idx) is TEnum e:
                return e;
            default:
                throw ArgumentFailure.At(L, idx, ClassTables.LuaName(typeof(TEnum)), HostAt(env, L, idx));
        }
    }

    /// <summary>A class table from CS (or a host Type) where the host wants a type.</summary>
    public static Type? CheckType(LuaEnv env, IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil) return null;
        if (t == LuaApi.TTable)
        {
            Type? found = ClassTables.TypeOfClassTable(env, L, idx);
            if (found is not null) return found;
        }
        throw ArgumentFailure.At(L, idx, "class from CS");
    }

    public static Delegate? CheckDelegate(LuaEnv env, IntPtr L, int idx, Type delegateType)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil) return null;
        if (t == LuaApi.TFunction)
        {
            LuaApi.lua_pushvalue(L, idx);
#pragma warning disable CA2000 // the delegate owns the function for its life
            return DelegateBridge.Create(new LuaFunction(env, env.Ref()), delegateType);
#pragma warning restore CA2000
        }
        object? o = HostAt(env, L, idx);
        if (o is Delegate d && delegateType.IsInstanceOfType(d)) return d;
        throw ArgumentFailure.At(L, idx, "function", o);
    }

    public static T[]? CheckArray<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil) return null;
        if (t == LuaApi.TTable)
        {
            // Pushing elements shifts negative indexes: -1 would then mean the element, not the
            // table. The absolute index stays valid.
            int abs = LuaApi.lua_absindex(L, idx);
            int n = (int)LuaApi.lua_rawlen(L, abs);
            var result = new T[n];
            for (int i = 0; i < n; i++)
            {
                // Lua sequences start at 1, so item 0 comes from key 1. The pop in the finally
                // block keeps the stack level even when an element fails to convert.
                LuaApi.lua_rawgeti(L, abs, i + 1);
                try { result[i] = Marshaller<T>.From(env, L, -1)!; }
                finally { LuaApi.Pop(L, 1); }
            }
            return result;
        }
        // A host array is returned as the same instance, so the callee's changes to it are visible
        // to its other holders; a table gives a new array.
        if (HostAt(env, L, idx) is T[] array) return array;
        throw ArgumentFailure.At(L, idx, "table", HostAt(env, L, idx));
    }

    public static List<T>? CheckList<T>(LuaEnv env, IntPtr L, int idx)
    {
        // A host list is passed through as itself. Tables and host arrays are copied into a new
        // list, so changes to that list do not reach them.
        if (LuaApi.lua_type(L, idx) == LuaApi.TUserData && HostAt(env, L, idx) is List<T> list) return list;
        T[]? items = CheckArray<T>(env, L, idx);
        return items is null ? null : new List<T>(items);
    }

    public static Dictionary<string, TValue>? CheckStringMap<TValue>(LuaEnv env, IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil) return null;
        if (t == LuaApi.TUserData && HostAt(env, L, idx) is Dictionary<string, TValue> map) return map;
        if (t != LuaApi.TTable) throw ArgumentFailure.At(L, idx, "table", HostAt(env, L, idx));
        int abs = LuaApi.lua_absindex(L, idx);
        var result = new Dictionary<string, TValue>(StringComparer.Ordinal);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, abs) != 0)
        {
            try
            {
                // The key's type is tested before it is read as a string, because converting a
                // numeric key in place would confuse the next lua_next call.
                if (LuaApi.lua_type(L, -2) != LuaApi.TString) throw new ArgumentFailure(idx, "table keys must be strings");
                result[HostString(L, -2)!] = Marshaller<TValue>.From(env, L, -1)!;
            }
            catch
            {
                // On failure both key and value are still on the stack and must go.
                LuaApi.Pop(L, 2);
                throw;
            }
            // Removes only the value; lua_next needs the key to find the following entry, and pops
            // it itself at the end.
            LuaApi.Pop(L, 1);
        }
        return result;
    }

    public static string Describe(IntPtr L, int idx, object? host = null) =>
        host is not null ? ClassTables.LuaName(host.GetType()) : LuaApi.TypeName(LuaApi.lua_type(L, idx));
}

/// <summary>An argument that does not fit its parameter; the method invoker adds its own name.</summary>
internal sealed class ArgumentFailure(int index, string message) : Exception(message)
{
    public int Index { get; } = index;

    /// <summary>
    /// Builds messages such as "number expected, got string". Passing the host object names its
    /// class instead of plain "userdata".
    /// </summary>
    public static ArgumentFailure At(IntPtr L, int idx, string expected, object? host = null) =>
        new(idx, $"{expected} expected, got {LuaMarshal.Describe(L, idx, host)}");
}
