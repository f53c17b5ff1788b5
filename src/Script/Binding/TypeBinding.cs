using System.Reflection;
using Script.Native;

namespace Script.Binding;

/// <summary>
/// The kind is half of the cache key, so the getter and the setter of one name are separate
/// entries, and either may be missing. Fixed covers enum members, constants and static methods.
/// </summary>
internal enum MemberKind { Method, Getter, Setter, StaticGetter, StaticSetter, Fixed }

/// <summary>
/// What one host type shows to scripts. Members are looked up by name on first use and their
/// compiled functions kept, so a member costs reflection once per type, never per call.
/// </summary>
internal sealed class TypeBinding
{
    // read without the lock (environments on other threads may be adding meanwhile); grown under it
    private static TypeBinding[] s_all = new TypeBinding[64];
    /// <summary>
    /// Starts at 1, so Id 0 is never handed out and ById(0) finds an empty entry.
    /// </summary>
    private static int s_count = 1;
    /// <summary>
    /// Guards the shared table across all bindings, whereas _membersGate guards the lookup caches
    /// of a single binding.
    /// </summary>
    private static readonly Lock Gate = new();

    private readonly BindingSet _set;
    // environments on several threads may share the binding
    private readonly Lock _membersGate = new();
    // by kind, then name; a lookup by the characters of a script's key makes no string for a member known
    private readonly Dictionary<string, object?>[] _members = [.. Enumerable.Range(0, KindCount).Select(_ => new Dictionary<string, object?>(StringComparer.Ordinal))];
    private const int KindCount = (int)MemberKind.Fixed + 1;
    private readonly Dictionary<string, HostFunction?> _operators = [];
    private HostFunction? _constructor;
    private bool _constructorResolved;

    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy adds the public statics of base classes, which reflection leaves out by
    /// default.
    /// </summary>
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public TypeBinding(BindingSet set, Type type, bool opaque = false)
    {
        // Must be assigned before the indexer search below, because Exposed consults it.
        _set = set;
        Type = type;
        IsOpaque = opaque;
        LuaName = ClassTables.LuaName(type);
        lock (Gate)
        {
            // With entry 0 unused, the 64th binding finds s_count at 64 and doubles the array to
            // 128. Resize copies into a new array and swaps the reference, so a reader still
            // holding the old one finds the earlier ids in it.
            if (s_count == s_all.Length) Array.Resize(ref s_all, s_all.Length * 2);
            Id = s_count;
            s_all[s_count++] = this;
        }
        // Only a property with exactly one int parameter and a public getter counts, so a
        // string-keyed indexer is passed over. Arrays have no such property and are handled
        // through IsIndexable instead.
        Indexer = type.IsArray ? null : type.GetProperties(Instance).FirstOrDefault(p =>
            p.GetIndexParameters() is [{ ParameterType: var it }] && it == typeof(int) && p.GetMethod is { IsPublic: true } && Exposed(p));
        IsIndexable = !opaque && (type.IsArray || Indexer is not null);
    }

    public static TypeBinding Opaque(BindingSet set) => new(set, typeof(object), opaque: true);

    /// <summary>
    /// Takes no lock. An id not yet assigned gives null if it lies inside the array and throws if
    /// it lies beyond.
    /// </summary>
    public static TypeBinding ById(int id) => Volatile.Read(ref s_all)[id];

    public int Id { get; }
    public Type Type { get; }
    public string LuaName { get; }
    public bool IsOpaque { get; }
    public bool IsIndexable { get; }
    public PropertyInfo? Indexer { get; }

    private HostFunction? _itemGet, _itemSet, _enumCall, _delegateCall;

    /// <summary>A delegate type's class table called with a Lua function gives a delegate that calls it.</summary>
    public HostFunction? DelegateCall => typeof(Delegate).IsAssignableFrom(Type) && !IsOpaque && Type != typeof(Delegate) && Type != typeof(MulticastDelegate)
        ? _delegateCall ??= HostFunction.Of((env, L) =>
        {
            // The class table being called is argument 1, so the Lua function is expected at 2. A
            // null result becomes a script error rather than a nil delegate.
            LuaMarshal.PushObject(env, L, LuaMarshal.CheckDelegate(env, L, 2, Type) ?? throw new ScriptError($"CS.{LuaName} needs a function"));
            return 1;
        })
        : null;

    /// <summary>Element access for arrays and int indexers (0-based, as in the host).</summary>
    public HostFunction? ItemGet => IsIndexable ? _itemGet ??= HostFunction.Of(Accessors.ItemGet(Type, Indexer)) : null;
    public HostFunction? ItemSet => IsIndexable ? _itemSet ??= HostFunction.Of(Accessors.ItemSet(Type, Indexer)) : null;

    /// <summary>An enum class table called as a function: the class table comes first, then the number or name.</summary>
    public HostFunction? EnumCall => Type.IsEnum ? _enumCall ??= HostFunction.Of(EnumCast(Type, 2)) : null;

    /// <summary>A member's function (or, for Fixed, the constant or static method to cache in the class table); null when there is none.</summary>
    public object? Find(MemberKind kind, string name)
    {
        if (IsOpaque) return null;
        lock (_membersGate) return FindMember(kind, name);
    }

    /// <summary><see cref="Find(MemberKind, string)"/> by the name's characters: a member looked up before costs no string.</summary>
    public object? Find(MemberKind kind, ReadOnlySpan<char> name)
    {
        if (IsOpaque) return null;
        lock (_membersGate)
        {
            return _members[(int)kind].GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out object? known) ? known : FindMember(kind, name.ToString());
        }
    }

    private object? FindMember(MemberKind kind, string name)
    {
        if (_members[(int)kind].TryGetValue(name, out object? known)) return known;
        object? found = kind switch
        {
            MemberKind.Method => Methods(name, Instance, 2),
            MemberKind.Getter => Property(name, Instance, write: false),
            MemberKind.Setter => Property(name, Instance, write: true),
            MemberKind.StaticGetter => Property(name, Static, write: false),
            MemberKind.StaticSetter => Property(name, Static, write: true),
            MemberKind.Fixed => FixedValue(name),
            _ => null,
        };
        _members[(int)kind][name] = found;
        return found;
    }

    public HostFunction? Constructor
    {
        get
        {
            lock (_membersGate) return ResolveConstructor();
        }
    }

    private HostFunction? ResolveConstructor()
    {
        if (_constructorResolved) return _constructor;
        _constructorResolved = true;
        if (IsOpaque || Type.IsAbstract || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type)) return null;
        var ctors = Type.GetConstructors(Instance).Where(Callable).Cast<MethodBase>().ToList();
        if (ctors.Count > 0) _constructor = new OverloadSet(ClassTables.LuaName(Type), ctors, 2);
        else if (Type.IsValueType) _constructor = HostFunction.Of(Accessors.DefaultValue(Type));
        return _constructor;
    }

    /// <summary>The operator methods (op_Addition...) behind a metamethod, or null.</summary>
    public HostFunction? Operator(string methodName)
    {
        if (IsOpaque) return null;
        lock (_membersGate) return FindOperator(methodName);
    }

    private HostFunction? FindOperator(string methodName)
    {
        if (_operators.TryGetValue(methodName, out HostFunction? known)) return known;
        // The IsSpecialName test keeps out an ordinary static method that merely bears an
        // operator's name. Operands are plain arguments with no self before them, hence the first
        // index of 1: a binary operator reads indexes 1 and 2.
        var ops = Type.GetMethods(Static).Where(m => m.Name == methodName && m.IsSpecialName && Callable(m)).Cast<MethodBase>().ToList();
        HostFunction? f = ops.Count == 0 ? null : new OverloadSet(methodName, ops, 1);
        _operators[methodName] = f;
        return f;
    }

    private object? Methods(string name, BindingFlags flags, int firstArg)
    {
        var methods = Declaring(flags).SelectMany(t => t.GetMethods(flags)).Where(m => m.Name == name && Callable(m)).Cast<MethodBase>().ToList();
        // errors name the member with its type ("CAudioMgr.PlaySound"): a script line often calls several
        return methods.Count == 0 ? null : new OverloadSet(ClassTables.LuaName(Type) + "." + name, methods, firstArg);
    }

    private HostFunction? Property(string name, BindingFlags flags, bool write)
    {
        // the class table's constant cache holds false for "no such member", so a false constant is read as a getter
        if (!write && flags == Static && Type.GetField(name, Static) is { IsLiteral: true } constant && Exposed(constant) && constant.GetRawConstantValue() is false)
            return HostFunction.Of(static (env, L) => { LuaApi.lua_pushboolean(L, 0); return 1; });
        MemberInfo? member = Declaring(flags).SelectMany(t => t.GetMember(name, MemberTypes.Property | MemberTypes.Field, flags))
            .FirstOrDefault(m => m switch
            {
                PropertyInfo p => p.GetIndexParameters().Length == 0 && (write ? p.SetMethod is { IsPublic: true } && Writable(p) : p.GetMethod is { IsPublic: true }),
                FieldInfo f => !f.IsLiteral && (!write || !f.IsInitOnly && Writable(f)),
                _ => false,
            });
        if (member is null || !Exposed(member)) return null;
        Type valueType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        if (!Conversions.CanMarshal(valueType)) return null;
        return HostFunction.Of(write ? _set.Setter(member, Accessors.Setter(member)) : Accessors.Getter(member));
    }

    // an interface's members include those of the interfaces it extends (IList<T>: Count, Add, GetEnumerator)
    private IEnumerable<Type> Declaring(BindingFlags flags) =>
        !Type.IsInterface || flags != Instance ? [Type]
        : AlsoSeenAs is null ? [Type, .. Type.GetInterfaces()]
        : [Type, .. Type.GetInterfaces(), AlsoSeenAs, .. AlsoSeenAs.GetInterfaces()];

    /// <summary>A second interface whose members objects of this binding also show (an iterator is its own enumerator).</summary>
    public Type? AlsoSeenAs { get; init; }

    private CollectionShape? _shape;
    private bool _shapeResolved;

    /// <summary>What the type offers as a collection (list, map, sequence), or null.</summary>
    public CollectionShape? Shape
    {
        get
        {
            if (!_shapeResolved) _shape = IsOpaque ? null : CollectionShape.Of(Type);
            // Set after the shape is computed, so a null shape is remembered, while a computation
            // that throws is tried again on the next read.
            _shapeResolved = true;
            return _shape;
        }
    }

    private object? FixedValue(string name)
    {
        if (Type.IsEnum)
        {
            // The same conversion as EnumCall, but called as a plain function: no class table
            // precedes the value, so it is read from index 1.
            if (name == "__CastFrom") return HostFunction.Of(EnumCast(Type, 1));
            // The name is checked first because Enum.Parse throws on unknown names and also
            // accepts digits and comma-separated lists, which are not member names.
            return Enum.GetNames(Type).Contains(name) ? Enum.Parse(Type, name) : null;
        }
        FieldInfo? constant = Type.GetField(name, Static);
        // The raw value of an enum-typed constant is its underlying number, so a constant of
        // DayOfWeek.Friday comes back as 5.
        if (constant is { IsLiteral: true } && Exposed(constant)) return constant.GetRawConstantValue();
        return Methods(name, Static, 1);
    }

    /// <summary>
    /// The Lua type decides the route: a string goes to Enum.Parse, which is case-sensitive here
    /// and throws on an unknown name; anything else must pass CheckInteger. Enum.ToObject does not
    /// require a defined member, so 99 yields an enum value without a name.
    /// </summary>
    private static Func<LuaEnv, IntPtr, int> EnumCast(Type enumType, int at) => (env, L) =>
    {
        object value = LuaApi.lua_type(L, at) == LuaApi.TString
            ? Enum.Parse(enumType, LuaApi.ToString(L, at)!)
            : Enum.ToObject(enumType, LuaMarshal.CheckInteger(L, at));
        LuaMarshal.PushObject(env, L, value);
        return 1;
    };

    /// <summary>The members scripts reach, by the rules <see cref="Find(MemberKind, string)"/> and <see cref="Constructor"/> follow.</summary>
    public BoundType Describe()
    {
        Type? registeredBase = Type.BaseType;
        while (registeredBase is not null && !_set.IsRegistered(registeredBase)) registeredBase = registeredBase.BaseType;
        // Default is zero and adds no restriction, so without a registered ancestor the inherited
        // instance members are listed as well. With one, the list is limited to what the type
        // itself declares.
        BindingFlags own = registeredBase is null ? BindingFlags.Default : BindingFlags.DeclaredOnly;
        var members = new List<BoundMember>();
        if (Type.IsEnum)
        {
            foreach (string name in Enum.GetNames(Type)) members.Add(new BoundMember(name, BoundMemberKind.EnumMember, true, false, Type, []));
            return new BoundType(Type, LuaName, registeredBase, members);
        }
        if (!Type.IsAbstract && !typeof(Delegate).IsAssignableFrom(Type))
        {
            foreach (ConstructorInfo c in Type.GetConstructors(Instance).Where(Callable))
                members.Add(new BoundMember(Type.Name, BoundMemberKind.Constructor, true, false, Type, c.GetParameters()));
        }
        foreach (bool isStatic in (bool[])[false, true])
        {
            BindingFlags flags = (isStatic ? BindingFlags.Public | BindingFlags.Static : Instance) | own;
            // Reflection promises no order, so sorting by name keeps the output steady. Instance
            // members come before static ones, and overloads stay next to each other.
            foreach (MemberInfo m in Type.GetMembers(flags).OrderBy(m => m.Name, StringComparer.Ordinal))
            {
                switch (m)
                {
                    // Has to precede the general field case, which would otherwise list a constant
                    // as an ordinary value.
                    case FieldInfo { IsLiteral: true } f when Exposed(f):
                        members.Add(new BoundMember(f.Name, BoundMemberKind.Constant, true, false, f.FieldType, []));
                        break;
                    case FieldInfo f when Exposed(f) && Conversions.CanMarshal(f.FieldType):
                        members.Add(new BoundMember(f.Name, BoundMemberKind.Value, isStatic, !f.IsInitOnly && Writable(f), f.FieldType, []));
                        break;
                    case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && Exposed(p) && Conversions.CanMarshal(p.PropertyType):
                        members.Add(new BoundMember(p.Name, BoundMemberKind.Value, isStatic, p.SetMethod is { IsPublic: true } && Writable(p), p.PropertyType, []));
                        break;
                    // Callable lets operators and indexer accessors through, so special names are
                    // excluded here to keep them out of the method list.
                    case MethodInfo mi when !mi.IsSpecialName && Callable(mi):
                        members.Add(new BoundMember(mi.Name, BoundMemberKind.Method, isStatic, false, mi.ReturnType, mi.GetParameters()));
                        break;
                }
            }
        }
        return new BoundType(Type, LuaName, registeredBase, members);
    }

    private bool Callable(MethodBase m)
    {
        // Refuses property and event accessors such as get_Count, whose properties are reached as
        // getters and setters, but admits op_Addition or get_Item. Constructors are not MethodInfo
        // and pass this test.
        if (m is MethodInfo { IsSpecialName: true } mi && !mi.Name.StartsWith("op_", StringComparison.Ordinal)
            && mi.Name is not ("get_Item" or "set_Item")) return false;
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        // Void is exempt because there is no result to convert.
        if (m is MethodInfo r && r.ReturnType != typeof(void) && !Conversions.CanMarshal(r.ReturnType)) return false;
        foreach (ParameterInfo p in m.GetParameters())
        {
            // The second half refuses a by-reference parameter whose target is a ref struct, such
            // as ref Span<int>.
            if (!Conversions.CanMarshal(p.ParameterType) || p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike) return false;
        }
        return Exposed(m);
    }

    /// <summary>
    /// All three tests must pass. The sandbox rules come first and do not depend on the set, so
    /// registering a type cannot bring back a member they deny.
    /// </summary>
    private bool Exposed(MemberInfo m) => !Sandbox.IsDenied(m) && !_set.IsHidden(m) && SignatureReachable(m);

    // every type a member takes or hands out must be one scripts may see
    private bool SignatureReachable(MemberInfo m) => m switch
    {
        FieldInfo f => _set.IsReachable(f.FieldType),
        PropertyInfo p => _set.IsReachable(p.PropertyType) && p.GetIndexParameters().All(i => _set.IsReachable(i.ParameterType)),
        MethodBase b => (b is not MethodInfo mi || _set.IsReachable(mi.ReturnType)) && b.GetParameters().All(p => _set.IsReachable(p.ParameterType)),
        _ => false,
    };

    /// <summary>
    /// Covers only the set's read-only rule. Callers test for a public setter or a non-readonly
    /// field themselves, and a member refused here can still be read.
    /// </summary>
    private bool Writable(MemberInfo m) => !_set.IsReadOnly(m);
}
