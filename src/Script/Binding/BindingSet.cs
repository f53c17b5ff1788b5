using System.Collections.Concurrent;
using System.Reflection;

namespace Script.Binding;

/// <summary>
/// What the scripts of an environment may reach: registered host types (under <c>CS</c> by their
/// full name) and a black list of members they may not. Objects of types that are not registered
/// reach Lua only as opaque handles (or as their nearest registered base type).
/// </summary>
public sealed class BindingSet
{
    private readonly Dictionary<Type, TypeBinding> _bindings = [];
    private readonly HashSet<(string Type, string Member)> _hiddenMembers = [];
    private readonly HashSet<(string Type, string Member, string Signature)> _hiddenOverloads = [];
    // environments on several threads may share a set: its caches are filled under the gate and read without it
    private readonly Lock _gate = new();
    private readonly ConcurrentDictionary<Type, TypeBinding> _nearest = [];
    private readonly List<Type> _bridged = [];
    private readonly HashSet<Type> _genericDefinitions = [];
    private readonly HashSet<(string Type, string Member)> _readOnly = [];
    private readonly ConcurrentDictionary<Type, bool> _reachable = [];
    private readonly HashSet<Type> _settling = [];
    private readonly Dictionary<(Type Type, string Member), Func<Func<LuaEnv, IntPtr, int>, Func<LuaEnv, IntPtr, int>>> _characterSetters = [];

    public BindingSet Register(params Type[] types)
    {
        lock (_gate)
        {
            foreach (Type t in types)
            {
                if (t.IsGenericTypeDefinition || t.IsPointer || t.IsByRef || t.IsByRefLike)
                    throw new ArgumentException($"{t} cannot be exposed to scripts", nameof(types));
                if (Sandbox.IsForbiddenType(t)) throw new ArgumentException($"{t} would open reflection to scripts", nameof(types));
                if (!_bindings.ContainsKey(t)) _bindings[t] = new TypeBinding(this, t);
            }
            _byMemberName = null;
            _registrations++;
        }
        _nearest.Clear();
        _reachable.Clear();
        return this;
    }

    /// <summary>Registers every public, non-generic type of an assembly that the filter accepts.</summary>
    public BindingSet RegisterAssembly(Assembly assembly, Func<Type, bool>? filter = null)
    {
        foreach (Type t in assembly.GetExportedTypes())
        {
            if (t.IsGenericTypeDefinition || t.IsByRefLike || Sandbox.IsForbiddenType(t)) continue;
            if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
            if (filter is not null && !filter(t)) continue;
            Register(t);
        }
        return this;
    }

    /// <summary>
    /// Prepares the bridges of interfaces and delegate types that Lua tables and functions implement,
    /// so that one Lua cannot implement fails here rather than when a component first hands it a table.
    /// </summary>
    public BindingSet Bridge(params Type[] types)
    {
        foreach (Type t in types)
        {
            if (_bridged.Contains(t)) continue;
            if (t.IsInterface) InterfaceBridge.Prepare(t);
            else if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) DelegateBridge.Prepare(t);
            else throw new ArgumentException($"{t} is neither an interface nor a delegate type, so Lua cannot implement it", nameof(types));
            _bridged.Add(t);
        }
        _reachable.Clear();
        return this;
    }

    /// <summary>
    /// Generic type definitions (collections, delegates) whose closed forms scripts may see when
    /// every type argument is reachable. Registered types need not be listed.
    /// </summary>
    public BindingSet AllowGeneric(params Type[] definitions)
    {
        foreach (Type d in definitions)
        {
            if (!d.IsGenericTypeDefinition) throw new ArgumentException($"{d} is not a generic type definition", nameof(definitions));
            _genericDefinitions.Add(d);
        }
        _reachable.Clear();
        return this;
    }

    /// <summary>The generic type definitions allowed with <see cref="AllowGeneric"/>.</summary>
    public IReadOnlyCollection<Type> AllowedGenerics => _genericDefinitions;

    /// <summary>Scripts may read the property or field but not assign it (an entry on a base type covers its heirs).</summary>
    public BindingSet ReadOnly(string typeFullName, string memberName)
    {
        _readOnly.Add((typeFullName, memberName));
        return this;
    }

    /// <summary>
    /// Whether values of this type may cross to scripts: primitives, strings, enums, Lua values, class
    /// tables, registered and bridged types, and arrays, nullables and allowed generics of those.
    /// A member whose signature names any other type is not shown, so nothing outside the set is
    /// reached through a parameter, a result, a delegate or an interface a table would implement.
    /// </summary>
    public bool IsReachable(Type t)
    {
        if (_reachable.TryGetValue(t, out bool known)) return known;
        lock (_gate)
        {
            if (_reachable.TryGetValue(t, out known)) return known;
            if (!_settling.Add(t)) return false; // a type that names itself is settled by its other parts
            bool result = ComputeReachable(t);
            _settling.Remove(t);
            _reachable[t] = result;
            return result;
        }
    }

    private bool ComputeReachable(Type t)
    {
        if (t.IsByRef) return IsReachable(t.GetElementType()!);
        if (t.IsArray) return t.GetArrayRank() == 1 && IsReachable(t.GetElementType()!);
        if (t == typeof(void) || t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(object) || t == typeof(Type)) return !Sandbox.IsForbiddenType(t) || t == typeof(Type);
        if (t == typeof(LuaTable) || t == typeof(LuaFunction)) return true;
        if (_bindings.ContainsKey(t) || _bridged.Contains(t)) return true;
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsReachable(inner);
        if (t.IsGenericType && !t.ContainsGenericParameters && _genericDefinitions.Contains(t.GetGenericTypeDefinition()))
            return t.GetGenericArguments().All(IsReachable);
        return false;
    }

    /// <summary>
    /// Waits until the host members named by the modules loaded so far are made ready (tests and
    /// benchmarks that play faster than real time); false if the time ran out first.
    /// </summary>
    public static bool WaitForPreparedMembers(TimeSpan timeout) => MemberPreparation.WaitIdle(timeout);

    /// <summary>
    /// A string property or field of T (and of its heirs) that scripts write through the setter given,
    /// with the text's characters instead of a new .NET string (a status line set every frame);
    /// reading it, and writing anything but a string, follow the ordinary rules.
    /// </summary>
    public BindingSet SetsCharacters<T>(string memberName, CharactersSetter<T> set) where T : class
    {
        _characterSetters[(typeof(T), memberName)] = ordinary => CharacterSetter.Of(set, ordinary);
        return this;
    }

    /// <summary>The member's setter from characters around its ordinary one, or the ordinary one.</summary>
    internal Func<LuaEnv, IntPtr, int> Setter(MemberInfo member, Func<LuaEnv, IntPtr, int> ordinary)
    {
        for (Type? t = member.ReflectedType; t is not null; t = t.BaseType)
        {
            if (_characterSetters.TryGetValue((t, member.Name), out var make)) return make(ordinary);
        }
        return ordinary;
    }

    internal bool IsReadOnly(MemberInfo member)
    {
        for (Type? t = member.ReflectedType ?? member.DeclaringType; t is not null; t = t.BaseType)
        {
            if (t.FullName is { } name && _readOnly.Contains((name, member.Name))) return true;
        }
        return false;
    }

    /// <summary>The interfaces and delegate types prepared for Lua to implement, in the order given.</summary>
    public IReadOnlyList<Type> Bridged => _bridged;

    public bool IsRegistered(Type type) => _bindings.ContainsKey(type);

    /// <summary>
    /// Whether a call by name (a message to a node's components, a listener stored in data) may run
    /// this method: public, of a type scripts reach, not hidden, and taking and giving only what
    /// scripts may see, as if a script called it.
    /// </summary>
    public bool IsCallableByName(MethodInfo method) =>
        method is { IsPublic: true, IsStatic: false, DeclaringType: { } declaring }
        && IsReachable(declaring) && !Sandbox.IsDenied(method) && !IsHidden(method)
        && IsReachable(method.ReturnType) && method.GetParameters().All(p => IsReachable(p.ParameterType));

    /// <summary>The name scripts know a type by (under CS for types with a class table).</summary>
    public static string LuaName(Type type) => ClassTables.LuaName(type);

    /// <summary>
    /// Every registered type with the members scripts reach on it, by the same rules the accessors
    /// follow (for tools such as editor annotations). A type whose base type is registered lists
    /// only the members it declares itself.
    /// </summary>
    public IReadOnlyList<BoundType> Describe() =>
        _bindings.Values.OrderBy(b => b.LuaName, StringComparer.Ordinal).Select(b => b.Describe()).ToList();

    /// <summary>How values of a type behave as a collection in scripts (index, keys, iteration), or null when they are none.</summary>
    public static BoundCollection? DescribeCollection(Type type) => CollectionShape.Of(type) switch
    {
        null => null,
        { IsMap: true } s => new BoundCollection(BoundCollectionKind.Map, [s.MapKey!, s.MapValue!], s.IsCounted),
        { ListElement: { } e } s => new BoundCollection(BoundCollectionKind.List, [e], s.IsCounted),
        var s => new BoundCollection(BoundCollectionKind.Sequence, [s.SequenceElement!], s.IsCounted),
    };

    /// <summary>The dotted names under CS of the generic types scripts construct by name (System.Collections.Generic.List).</summary>
    public IReadOnlyList<string> GenericNames() => GenericClassTables.Names(this).Select(n => n.Path).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Hides a member from scripts: the type's full name, the member's name and, to hide only one
    /// overload of a method, the full names of its parameter types in order.
    /// </summary>
    public BindingSet Hide(string typeFullName, string memberName, params string[] parameterTypeFullNames)
    {
        if (parameterTypeFullNames.Length == 0) _hiddenMembers.Add((typeFullName, memberName));
        else _hiddenOverloads.Add((typeFullName, memberName, string.Join(",", parameterTypeFullNames)));
        return this;
    }

    internal IEnumerable<TypeBinding> Bindings => _bindings.Values;

    private Dictionary<string, TypeBinding[]>? _byMemberName;
    private int _registrations;

    /// <summary>The registered types with a public member of this name (safe from any thread; the index is built outside the gate).</summary>
    internal TypeBinding[] TypesNaming(string name)
    {
        Dictionary<string, TypeBinding[]>? index;
        TypeBinding[] bindings;
        int seen;
        lock (_gate)
        {
            index = _byMemberName;
            bindings = index is null ? [.. _bindings.Values] : [];
            seen = _registrations;
        }
        if (index is null)
        {
            index = bindings
                .SelectMany(b => b.Type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy).Select(m => (m.Name, b)))
                .GroupBy(x => x.Name, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.Select(x => x.b).Distinct().ToArray(), StringComparer.Ordinal);
            // a type registered meanwhile makes the next call build it again
            lock (_gate)
            {
                if (_registrations == seen) _byMemberName = index;
            }
        }
        return index.TryGetValue(name, out TypeBinding[]? types) ? types : [];
    }

    /// <summary>The binding of a generic type a script constructs by name, registered on first use.</summary>
    internal TypeBinding Constructed(Type type)
    {
        if (!_bindings.TryGetValue(type, out TypeBinding? b))
        {
            Register(type);
            b = _bindings[type];
        }
        return b;
    }

    internal bool IsHidden(MemberInfo member)
    {
        Type? declaring = member.DeclaringType;
        if (declaring is null) return false;
        // a hidden member stays hidden on every type that inherits it
        for (Type? t = member.ReflectedType ?? declaring; t is not null; t = t.BaseType)
        {
            if (t.FullName is { } name && _hiddenMembers.Contains((name, HiddenName(member)))) return true;
            if (t == declaring) break;
        }
        if (member is MethodBase method && _hiddenOverloads.Count > 0)
        {
            string signature = string.Join(",", method.GetParameters().Select(p => p.ParameterType.FullName));
            return _hiddenOverloads.Contains((declaring.FullName ?? "", HiddenName(member), signature));
        }
        return false;
    }

    // an indexer's accessors are listed under the indexer ("Item") on the black list
    private static string HiddenName(MemberInfo m) =>
        m is MethodInfo { IsSpecialName: true } mi && (mi.Name == "get_Item" || mi.Name == "set_Item") ? "Item" : m.Name;

    /// <summary>The binding scripts see for an object of this runtime type.</summary>
    internal TypeBinding BindingFor(Type runtimeType)
    {
        if (_bindings.TryGetValue(runtimeType, out TypeBinding? own)) return own;
        if (_nearest.TryGetValue(runtimeType, out TypeBinding? near)) return near;
        lock (_gate) return NearestBinding(runtimeType);
    }

    private TypeBinding NearestBinding(Type runtimeType)
    {
        if (_nearest.TryGetValue(runtimeType, out TypeBinding? near)) return near;
        TypeBinding found;
        if (runtimeType.IsArray && runtimeType.GetArrayRank() == 1 && IsReachableElement(runtimeType.GetElementType()!))
            found = new TypeBinding(this, runtimeType);
        else
        {
            Type? t = runtimeType.BaseType;
            while (t is not null && !_bindings.ContainsKey(t)) t = t.BaseType;
            // a collection nothing registered describes better is seen through its collection face
            if ((t is null || t == typeof(object) || t == typeof(ValueType)) && CollectionShape.FaceOf(runtimeType, IsReachableArgument) is { } face)
                found = face == runtimeType ? new TypeBinding(this, face)
                    // an iterator method's object is its own enumerator too
                    : CollectionShape.EnumeratorOf(runtimeType) is { } enumerator && enumerator != face ? new TypeBinding(this, face) { AlsoSeenAs = enumerator }
                    : BindingFor(face);
            else found = t is not null ? _bindings[t] : TypeBinding.Opaque(this);
        }
        _nearest[runtimeType] = found;
        return found;
    }

    private bool IsReachableArgument(Type t) =>
        !Sandbox.IsForbiddenType(t) && (!t.IsGenericType || t.GetGenericArguments().All(IsReachableArgument)) && IsReachableElement(t);

    private bool IsReachableElement(Type t) =>
        t.IsPrimitive || t == typeof(string) || t.IsEnum || _bindings.ContainsKey(t) || BindingFor(t) is { IsOpaque: false };
}
