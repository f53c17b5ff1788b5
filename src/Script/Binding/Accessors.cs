using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Script.Native;

namespace Script.Binding;

/// <summary>
/// Compiles, once per member, the function that runs that member from Lua: reads its arguments
/// from the stack with typed calls, calls it directly and pushes its results.
/// </summary>
internal static class Accessors
{
    /// <summary>
    /// Shared by all environments: the delegates take the environment and stack as arguments, so a
    /// tree must not capture anything that belongs to one environment.
    /// </summary>
    private static readonly ConcurrentDictionary<(MemberInfo, int), Func<LuaEnv, IntPtr, int>> Cache = new();

    // the second half of a cache key (and of an accessor profile's line); a method's is MethodKind + its first argument
    internal const int GetterKind = 0, SetterKind = 1, DefaultValueKind = 2, ItemGetKind = 3, ItemSetKind = 4, MethodKind = 10;
    /// <summary>
    /// Bounds the method kinds a profile line may name: with MethodKind 10, kinds 11 to 13 stand
    /// for first arguments 1 to 3.
    /// </summary>
    internal const int MaxFirstArg = 3;

    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so every fragment must
    /// use these two instances, the ones Compile declares on the lambda.
    /// </summary>
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");

    private static readonly MethodInfo CheckSelfMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.CheckSelf))!;
    /// <summary>
    /// WriteBack is private, so the lookup needs explicit binding flags; the default search finds
    /// public methods only.
    /// </summary>
    private static readonly MethodInfo WriteBackMethod = typeof(Accessors).GetMethod(nameof(WriteBack), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo TypeMethod = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_type))!;

    /// <summary>Reads a property or field; self at 1 unless static.</summary>
    public static Func<LuaEnv, IntPtr, int> Getter(MemberInfo member) => Cached(member, GetterKind, static key =>
    {
        // The member is taken from the key so that the lambda can be static and a cache hit
        // allocates no closure.
        MemberInfo m = key.Item1;
        bool isStatic = IsStatic(m);
        // A static member takes a null instance, as the expression factories require.
        Expression? self = isStatic ? null : Self(m.ReflectedType!);
        Expression read = m is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)m);
        return Compile(Expression.Block(Conversions.Push(read.Type, Env, L, read), Expression.Constant(1)));
    });

    /// <summary>Writes a property or field from the value at 2 (or 1 when static).</summary>
    public static Func<LuaEnv, IntPtr, int> Setter(MemberInfo member) => Cached(member, SetterKind, static key =>
    {
        MemberInfo m = key.Item1;
        bool isStatic = IsStatic(m);
        Type owner = m.ReflectedType!;
        Type valueType = m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
        Expression value = Conversions.Read(valueType, Env, L, Expression.Constant(isStatic ? 1 : 2));
        if (isStatic)
        {
            Expression target = m is PropertyInfo sp ? Expression.Property(null, sp) : Expression.Field(null, (FieldInfo)m);
            return Compile(Expression.Block(Expression.Assign(target, value), Expression.Constant(0)));
        }
        // The member is assigned through a local, because for a value type Self yields a copy: the
        // local keeps the changed copy so that it can be stored back.
        ParameterExpression self = Expression.Variable(owner, "self");
        Expression member = m is PropertyInfo ip ? Expression.Property(self, ip) : Expression.Field(self, (FieldInfo)m);
        var body = new List<Expression>
        {
            Expression.Assign(self, Self(owner)),
            Expression.Assign(member, value),
        };
        if (owner.IsValueType) body.Add(WriteBackCopy(owner, self));
        body.Add(Expression.Constant(0));
        return Compile(Expression.Block([self], body));
    });

    /// <summary>
    /// Calls a method or constructor with Lua arguments from firstArg on (self at 1 for instance
    /// methods). Out parameters take no argument; ref and out values follow the result.
    /// Missing trailing optional arguments take their defaults.
    /// </summary>
    public static Func<LuaEnv, IntPtr, int> Method(MethodBase method, int firstArg) => Cached(method, MethodKind + firstArg, static key =>
    {
        var m = (MethodBase)key.Item1;
        // Undoes the key's sum: kind 12 means the Lua arguments start at index 2.
        int firstArg = key.Item2 - MethodKind;
        Type owner = m.ReflectedType!;
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? self = null;
        // A constructor is not static either, but it has no self to read; the MethodInfo test
        // keeps it out.
        if (!m.IsStatic && m is MethodInfo)
        {
            self = Expression.Variable(owner, "self");
            variables.Add(self);
            body.Add(Expression.Assign(self, Self(owner)));
        }
        ParameterInfo[] ps = m.GetParameters();
        var args = new Expression[ps.Length];
        var byRef = new List<ParameterExpression>();
        // Moves on only for parameters that take an argument. For M(int a, out int b, ref int c)
        // with firstArg 2, a is read at 2, b takes none and c is read at 3.
        int luaIndex = firstArg;
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef)
            {
                // By-ref parameters need a variable the call can write to; it is pushed after the
                // call.
                ParameterExpression v = Expression.Variable(pt, p.Name);
                variables.Add(v);
                byRef.Add(v);
                if (!p.IsOut) body.Add(Expression.Assign(v, ReadArgument(p, pt, luaIndex++)));
                args[i] = v;
            }
            else
            {
                args[i] = ReadArgument(p, pt, luaIndex++);
            }
        }
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi => Expression.Call(self, mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        int results = 0;
        // For a constructor this is the constructed type, so the new object is pushed as an
        // ordinary result.
        Type resultType = call.Type;
        if (resultType == typeof(void)) body.Add(call);
        else
        {
            ParameterExpression result = Expression.Variable(resultType, "result");
            variables.Add(result);
            body.Add(Expression.Assign(result, call));
            // The call may have changed the struct, so its copy is stored before the result is
            // pushed; the result waits in a variable meanwhile.
            if (self is not null && owner.IsValueType) body.Add(WriteBackCopy(owner, self));
            body.Add(Conversions.Push(resultType, Env, L, result));
            results = 1;
        }
        if (resultType == typeof(void) && self is not null && owner.IsValueType) body.Add(WriteBackCopy(owner, self));
        // Without a result, nil takes the first place so that by-ref values always start at the
        // second: void Get(out int x) returns nil, x, a count of 2.
        if (byRef.Count > 0 && results == 0)
        {
            body.Add(Expression.Call(typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushnil))!, L));
            results = 1;
        }
        foreach (ParameterExpression v in byRef)
        {
            body.Add(Conversions.Push(v.Type, Env, L, v));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Compile(Expression.Block(variables, body));
    });

    /// <summary>A value type's default value (a parameterless struct construction).</summary>
    public static Func<LuaEnv, IntPtr, int> DefaultValue(Type valueType) => Cached(valueType, DefaultValueKind, static key =>
    {
        var t = (Type)key.Item1;
        // Expression.Default gives the zeroed value and runs no constructor the struct may
        // declare.
        return Compile(Expression.Block(Conversions.Push(t, Env, L, Expression.Default(t)), Expression.Constant(1)));
    });

    /// <summary>Element read at the 0-based index at 2: arrays and types with an int indexer.</summary>
    public static Func<LuaEnv, IntPtr, int> ItemGet(Type type, PropertyInfo? indexer) => Cache.GetOrAdd((type, ItemGetKind), key =>
    {
        // The key holds the type but not the indexer, so the indexer passed on the first request
        // for a type is compiled in for later ones. It may be null only for arrays.
        var t = (Type)key.Item1;
        Expression self = Self(t);
        Expression index = Conversions.Read(typeof(int), Env, L, Expression.Constant(2));
        Expression element = t.IsArray ? Expression.ArrayIndex(self, index) : Expression.Property(self, indexer!, index);
        return Compile(Expression.Block(Conversions.Push(element.Type, Env, L, element), Expression.Constant(1)));
    });

    /// <summary>
    /// Element write: self at 1, the 0-based index at 2 and the value at 3; pushes nothing. The
    /// cache key leaves out the indexer here too.
    /// </summary>
    public static Func<LuaEnv, IntPtr, int> ItemSet(Type type, PropertyInfo? indexer) => Cache.GetOrAdd((type, ItemSetKind), key =>
    {
        var t = (Type)key.Item1;
        ParameterExpression self = Expression.Variable(t, "self");
        Expression index = Conversions.Read(typeof(int), Env, L, Expression.Constant(2));
        Type elementType = t.IsArray ? t.GetElementType()! : indexer!.PropertyType;
        Expression value = Conversions.Read(elementType, Env, L, Expression.Constant(3));
        // ArrayAccess is assignable, unlike the ArrayIndex node that ItemGet reads through.
        Expression target = t.IsArray ? Expression.ArrayAccess(self, index) : Expression.Property(self, indexer!, index);
        var body = new List<Expression> { Expression.Assign(self, Self(t)), Expression.Assign(target, value) };
        // v[0] = 1 on a vector changes the copy the userdata holds
        if (t.IsValueType) body.Add(WriteBackCopy(t, self));
        body.Add(Expression.Constant(0));
        return Compile(Expression.Block([self], body));
    });

    private static Func<LuaEnv, IntPtr, int> Cached(MemberInfo member, int kind, Func<(MemberInfo, int), Func<LuaEnv, IntPtr, int>> build)
    {
        // Noted before the lookup, so a cache hit is recorded too; otherwise accessors that were
        // built ahead would be missing from the next profile.
        AccessorProfile.Note(member, kind);
        // Threads that race on one key may each run build, but all get the one delegate that was
        // stored. A build that throws stores nothing, so the next request tries again.
        return Cache.GetOrAdd((member, kind), build);
    }

    /// <summary>
    /// An argument: a missing or nil one takes the parameter's default when it has one, and is refused
    /// when the parameter takes no null (a value type, or a reference the signature declares not
    /// null), so a call that leaves out an argument fails at the script's line instead of running
    /// on with false, zero or null.
    /// </summary>
    private static Expression ReadArgument(ParameterInfo p, Type pt, int luaIndex)
    {
        Expression read = Conversions.Read(pt, Env, L, Expression.Constant(luaIndex));
        Expression absent = Expression.LessThanOrEqual(Expression.Call(TypeMethod, L, Expression.Constant(luaIndex)), Expression.Constant(LuaApi.TNil));
        if (p.HasDefaultValue)
        {
            object? d = p.DefaultValue;
            Expression fallback = d is null || d is DBNull ? Expression.Default(pt) : Expression.Convert(Expression.Constant(d), pt);
            return Expression.Condition(absent, fallback, read);
        }
        if (!RefusesNil(p, pt)) return read;
        return Expression.Condition(absent,
            Expression.Throw(Expression.Call(FailureMethod, L, Expression.Constant(luaIndex), Expression.Constant(Conversions.LuaTypeName(pt)), Expression.Constant(null, typeof(object))), pt),
            read);
    }

    private static readonly MethodInfo FailureMethod = typeof(ArgumentFailure).GetMethod(nameof(ArgumentFailure.At))!;

    [ThreadStatic] private static NullabilityInfoContext? s_nullability;

    private static bool RefusesNil(ParameterInfo p, Type pt)
    {
        if (pt.IsValueType) return Nullable.GetUnderlyingType(pt) is null;
        if (p.ParameterType.IsByRef) return false;
        s_nullability ??= new NullabilityInfoContext();
        return s_nullability.Create(p).WriteState == NullabilityState.NotNull;
    }

    /// <summary>
    /// For a value type that is not inline, the conversion unboxes and so copies. The int in
    /// InlineValue&lt;int&gt; only serves to name the method; the owner selects the real one.
    /// </summary>
    private static Expression Self(Type owner) => InlineValues.IsInline(owner)
        ? Expression.Call(InlineValues.Method(owner, nameof(InlineValue<int>.Self)), Env, L)
        : Expression.Convert(Expression.Call(CheckSelfMethod, Env, L, Expression.Constant(owner, typeof(Type))), owner);

    /// <summary>
    /// Must mirror Self: both branch on IsInline, so a value is stored back to the kind of storage
    /// it was read from.
    /// </summary>
    private static Expression WriteBackCopy(Type owner, Expression self) => InlineValues.IsInline(owner)
        ? Expression.Call(InlineValues.Method(owner, nameof(InlineValue<int>.WriteBack)), Env, L, self)
        : Expression.Call(WriteBackMethod, Env, L, Expression.Convert(self, typeof(object)));

    private static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        MethodBase b => b.IsStatic,
        _ => false,
    };

    /// <summary>
    /// The body must evaluate to an int, the number of results, and the parameter order must match
    /// the delegate's.
    /// </summary>
    private static Func<LuaEnv, IntPtr, int> Compile(Expression body) =>
        TieredAccessor.Of(Expression.Lambda<Func<LuaEnv, IntPtr, int>>(body, Env, L));

    // the userdata at 1 keeps its own copy of a value type: store the changed copy back
    private static void WriteBack(LuaEnv env, IntPtr L, object value)
    {
        int slot = LuaMarshal.SlotAt(L, 1);
        // Slot 0 means there is no object table entry to update. Otherwise the boxed copy replaces
        // the entry, and the same userdata then shows the new value.
        if (slot != 0) env.Objects.Replace(slot, value);
    }
}
