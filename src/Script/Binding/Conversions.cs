/*
 * Translates values between Lua stack slots and .NET types by building expression trees that call
 * the helper matching each type. The branching on a type happens while the tree is built, so the
 * compiled code goes straight to one helper. Read and Push build the trees, and Marshaller
 * compiles both once per type and keeps the delegates that the collection functions call. Fit runs
 * separately, at call time, scoring a stack slot against a type without converting it; a map read
 * asks it first, so that an unsuitable key reads as nil instead of raising an error.
 */
using System.Linq.Expressions;
using System.Reflection;
using Script.Native;

namespace Script.Binding;

/// <summary>
/// Builds the expressions that read a parameter of a given type from the Lua stack and push a
/// result of a given type, so each compiled accessor marshals with direct typed calls.
/// </summary>
internal static class Conversions
{
    /// <summary>
    /// Finds public methods only, and by name alone: a second public overload of a helper named
    /// here would make the lookup ambiguous and throw.
    /// </summary>
    private static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name)!;
    private static MethodInfo Api(string name) => typeof(LuaApi).GetMethod(name)!;

    public static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// All three travel as a Lua number, a double, so a decimal keeps only the digits a double can
    /// hold.
    /// </summary>
    public static bool IsFloat(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(decimal);

    /// <summary>What an argument of this type is called in errors: Lua's names for what Lua has, else the host type's name.</summary>
    public static string LuaTypeName(Type t) =>
        t == typeof(bool) ? "boolean"
        : t == typeof(string) ? "string"
        : IsInteger(t) || IsFloat(t) ? "number"
        : t == typeof(LuaTable) ? "table"
        : t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) ? "function"
        : ClassTables.LuaName(t);

    /// <summary>Whether values of this type can cross to Lua at all.</summary>
    public static bool CanMarshal(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !t.IsGenericParameter && !t.ContainsGenericParameters && !(t.IsByRef && t.GetElementType()!.IsByRefLike);

    /// <summary>
    /// The first matching branch wins, so special cases stand before the general ones that would
    /// also accept them. Each branch must yield exactly type t, hence the Convert around helpers
    /// with a wider result; otherwise building the lambda in Marshaller fails.
    /// </summary>
    public static Expression Read(Type t, Expression env, Expression L, Expression idx)
    {
        if (t == typeof(double)) return Expression.Call(M(nameof(LuaMarshal.CheckNumber)), L, idx);
        if (IsFloat(t)) return Expression.Convert(Expression.Call(M(nameof(LuaMarshal.CheckNumber)), L, idx), t);
        if (t == typeof(long)) return Expression.Call(M(nameof(LuaMarshal.CheckInteger)), L, idx);
        if (IsInteger(t)) return Expression.Convert(Expression.Call(M(nameof(LuaMarshal.CheckInteger)), L, idx), t);
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.CheckBoolean)), L, idx);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaMarshal.CheckString)), L, idx);
        if (t == typeof(object)) return Expression.Call(M(nameof(LuaMarshal.ToObject)), env, L, idx);
        if (t == typeof(LuaTable)) return Expression.Call(M(nameof(LuaMarshal.CheckTable)), env, L, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(M(nameof(LuaMarshal.CheckFunction)), env, L, idx);
        if (t == typeof(Type)) return Expression.Call(M(nameof(LuaMarshal.CheckType)), env, L, idx);
        // Has to precede the array branch below, which would also match byte[] and read it element
        // by element type through CheckArray.
        if (t == typeof(byte[])) return Expression.Call(M(nameof(LuaMarshal.CheckBytes)), env, L, idx);
        if (t.IsEnum) return Expression.Call(M(nameof(LuaMarshal.CheckEnum)).MakeGenericMethod(t), env, L, idx);
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // lua_type gives a value below TNil for an absent argument, so both a missing and a
            // nil argument become null. Anything else is read as the underlying type: for int?,
            // nil gives null and 5 goes through the int branch.
            return Expression.Condition(
                Expression.LessThanOrEqual(Expression.Call(Api(nameof(LuaApi.lua_type)), L, idx), Expression.Constant(LuaApi.TNil)),
                Expression.Default(t),
                Expression.Convert(Read(inner, env, L, idx), t));
        }
        if (InlineValues.IsInline(t)) return Expression.Call(InlineValues.Method(t, nameof(InlineValue<int>.Read)), env, L, idx);
        if (typeof(Delegate).IsAssignableFrom(t))
            return Expression.Convert(Expression.Call(M(nameof(LuaMarshal.CheckDelegate)), env, L, idx, Expression.Constant(t, typeof(Type))), t);
        if (t.IsArray && t.GetArrayRank() == 1)
            return Expression.Call(M(nameof(LuaMarshal.CheckArray)).MakeGenericMethod(t.GetElementType()!), env, L, idx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(M(nameof(LuaMarshal.CheckList)).MakeGenericMethod(t.GetGenericArguments()), env, L, idx);
        // Only string keys are built from here; a Dictionary<int, string> falls through to the
        // last branch and must arrive as a host object.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            return Expression.Call(M(nameof(LuaMarshal.CheckStringMap)).MakeGenericMethod(t.GetGenericArguments()[1]), env, L, idx);
        return Expression.Convert(Expression.Call(M(nameof(LuaMarshal.CheckHost)), env, L, idx, Expression.Constant(t, typeof(Type))), t);
    }

    /// <summary>Pushes value (of its static type) and yields nothing.</summary>
    public static Expression Push(Type t, Expression env, Expression L, Expression value)
    {
        if (IsFloat(t)) return Expression.Call(Api(nameof(LuaApi.lua_pushnumber)), L, Expression.Convert(value, typeof(double)));
        // The conversion is unchecked and keeps the bits: ulong.MaxValue reaches Lua as -1, and
        // reading -1 back as ulong gives ulong.MaxValue again.
        if (t == typeof(ulong)) return Expression.Call(Api(nameof(LuaApi.lua_pushinteger)), L, Expression.Convert(value, typeof(long)));
        if (IsInteger(t)) return Expression.Call(Api(nameof(LuaApi.lua_pushinteger)), L, Expression.Convert(value, typeof(long)));
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.PushBool)), L, value);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaMarshal.PushStringOrNil)), L, value);
        if (InlineValues.IsInline(t)) return Expression.Call(InlineValues.Method(t, nameof(InlineValue<int>.Push)), env, L, value);
        // The conversion boxes value types; an empty Nullable boxes to a plain null.
        return Expression.Call(M(nameof(LuaMarshal.PushObject)), env, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>How an argument's Lua type fits a parameter, for choosing among overloads: 0 no, higher is closer.</summary>
    public static int Fit(LuaEnv env, IntPtr L, int idx, Type t)
    {
        int lt = LuaApi.lua_type(L, idx);
        if (t == typeof(object)) return 1;
        // && binds tighter than ||, so an enum enters only when the argument is a number. Lua's
        // integer subtype decides: 3 scores 3 for int against 2 for double, while 3.5 scores 0 and
        // 2, so each picks its own overload.
        if (IsInteger(t) || t.IsEnum && lt == LuaApi.TNumber)
        {
            if (lt != LuaApi.TNumber) return t.IsEnum ? EnumFit(env, L, idx, t, lt) : 0;
            return LuaApi.lua_isinteger(L, idx) != 0 ? 3 : 0;
        }
        if (IsFloat(t)) return lt == LuaApi.TNumber ? 2 : 0;
        if (t == typeof(bool)) return lt == LuaApi.TBoolean ? 3 : 0;
        // Only an explicit nil scores here; an absent argument has a lower type code and gets 0.
        if (t == typeof(string)) return lt == LuaApi.TString ? 3 : lt == LuaApi.TNil ? 1 : 0;
        if (t.IsEnum) return EnumFit(env, L, idx, t, lt);
        if (t == typeof(Type)) return lt == LuaApi.TTable && ClassTables.TypeOfClassTable(env, L, idx) is not null ? 3 : 0;
        if (typeof(Delegate).IsAssignableFrom(t)) return lt == LuaApi.TFunction ? 3 : lt == LuaApi.TNil ? 1 : 0;
        if (t == typeof(LuaTable)) return lt == LuaApi.TTable ? 3 : 0;
        if (t == typeof(LuaFunction)) return lt == LuaApi.TFunction ? 3 : 0;
        // Nil or absent suits whatever can hold null, at the lowest passing score, so a closer
        // overload wins.
        if (lt <= LuaApi.TNil) return t.IsValueType && Nullable.GetUnderlyingType(t) is null ? 0 : 1;
        // Judged by the type's form alone; the table's contents are not looked at until the value
        // is read.
        if (lt == LuaApi.TTable) return t.IsArray || t.IsInterface || t.IsGenericType ? 2 : 0;
        // an inline value fits by its type, without boxing it
        Type? held = InlineValues.TypeAt(L, idx) ?? LuaMarshal.HostAt(env, L, idx)?.GetType();
        if (held is null) return 0;
        if (held == t) return 3;
        return t.IsAssignableFrom(held) ? 2 : 0;
    }

    /// <summary>
    /// A userdata counts only if it holds a boxed value of this very enum; IsInstanceOfType is
    /// false for null, so an empty lookup scores 0.
    /// </summary>
    private static int EnumFit(LuaEnv env, IntPtr L, int idx, Type t, int lt) =>
        lt == LuaApi.TString ? 2 : lt == LuaApi.TNumber ? 2 : lt == LuaApi.TUserData && t.IsInstanceOfType(LuaMarshal.HostAt(env, L, idx)) ? 3 : 0;
}

/// <summary>Per-type marshalling compiled once: host code reading and pushing typed values.</summary>
internal static class Marshaller<T>
{
    public static readonly Func<LuaEnv, IntPtr, int, T> From;
    public static readonly Action<LuaEnv, IntPtr, T> Push;

    /// <summary>
    /// Runs once per T, before the first use of either delegate. An exception while building or
    /// compiling surfaces there as a TypeInitializationException, and that T stays unusable for the
    /// rest of the process.
    /// </summary>
    static Marshaller()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        var value = Expression.Parameter(typeof(T), "value");
        From = Expression.Lambda<Func<LuaEnv, IntPtr, int, T>>(Conversions.Read(typeof(T), env, L, idx), env, L, idx).Compile();
        Push = Expression.Lambda<Action<LuaEnv, IntPtr, T>>(Conversions.Push(typeof(T), env, L, value), env, L, value).Compile();
    }
}
