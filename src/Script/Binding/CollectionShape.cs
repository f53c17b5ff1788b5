using System.Collections;

namespace Script.Binding;

/// <summary>
/// What a host type offers as a collection: a list (0-based index), a map (key to value) or a plain
/// sequence, and the element types. Decides the metamethods (<c>#</c>, <c>pairs</c>, <c>ipairs</c>,
/// map indexing) its objects get in Lua.
/// </summary>
internal sealed class CollectionShape
{
    private CollectionShape(Type? listElement, Type? mapKey, Type? mapValue, Type? sequenceElement, bool counted)
    {
        ListElement = listElement;
        MapKey = mapKey;
        MapValue = mapValue;
        SequenceElement = sequenceElement;
        IsCounted = counted;
    }

    /// <summary>The element type of <c>IList&lt;T&gt;</c> or <c>IReadOnlyList&lt;T&gt;</c>; null when not a list.</summary>
    public Type? ListElement { get; }
    public Type? MapKey { get; }
    public Type? MapValue { get; }
    /// <summary>The element type of <c>IEnumerable&lt;T&gt;</c> (object for a non-generic sequence).</summary>
    public Type? SequenceElement { get; }
    /// <summary>Whether the type has a count: a generic or non-generic collection.</summary>
    public bool IsCounted { get; }

    public bool IsMap => MapKey is not null;

    private HostFunction? _count, _listStep, _mapGet, _mapSet, _sequenceStep;

    public HostFunction Count => _count ??= CollectionAccess.Count(SequenceElement!);
    public HostFunction ListStep => _listStep ??= CollectionAccess.ListStep(ListElement!);
    public HostFunction MapGet => _mapGet ??= CollectionAccess.MapGet(MapKey!, MapValue!);
    public HostFunction MapSet => _mapSet ??= CollectionAccess.MapSet(MapKey!, MapValue!);
    /// <summary>One step of an enumerator: key and value for a map, position and element otherwise.</summary>
    public HostFunction SequenceStep => _sequenceStep ??= IsMap ? CollectionAccess.MapStep(MapKey!, MapValue!) : CollectionAccess.SequenceStep(SequenceElement!);

    /// <summary>The collection shape of a type, or null when it is no collection (strings are not one for scripts).</summary>
    public static CollectionShape? Of(Type type)
    {
        if (type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type)) return null;
        Type[] interfaces = type.IsInterface ? [type, .. type.GetInterfaces()] : type.GetInterfaces();
        Type? list = Argument(interfaces, typeof(IList<>)) ?? Argument(interfaces, typeof(IReadOnlyList<>));
        Type? map = Generic(interfaces, typeof(IDictionary<,>)) ?? Generic(interfaces, typeof(IReadOnlyDictionary<,>));
        Type? sequence = Argument(interfaces, typeof(IEnumerable<>)) ?? typeof(object);
        bool counted = type.IsArray || typeof(ICollection).IsAssignableFrom(type)
            || Generic(interfaces, typeof(ICollection<>)) is not null || Generic(interfaces, typeof(IReadOnlyCollection<>)) is not null;
        Type[]? kv = map?.GetGenericArguments();
        return new CollectionShape(map is null ? list : null, kv?[0], kv?[1], sequence, counted);
    }

    /// <summary>
    /// The type scripts see an object of an unregistered collection type as: a constructed collection of
    /// the base library itself, or else the most capable collection interface it implements (an
    /// enumerator: its typed interface); null when it is neither or an element type is out of reach.
    /// </summary>
    public static Type? FaceOf(Type runtimeType, Func<Type, bool> reachable)
    {
        if (Of(runtimeType) is null)
        {
            // an enumerator handed out by GetEnumerator: MoveNext, Current, Reset
            Type? enumerator = EnumeratorOf(runtimeType);
            return enumerator is not null && reachable(enumerator.GetGenericArguments()[0]) ? enumerator : null;
        }
        if (runtimeType.IsGenericType && runtimeType.IsPublic && IsCollectionNamespace(runtimeType.Namespace))
            return runtimeType.GetGenericArguments().All(reachable) ? runtimeType : null;
        Type[] interfaces = runtimeType.GetInterfaces();
        foreach (Type definition in Faces)
        {
            if (Generic(interfaces, definition) is { } face && face.GetGenericArguments().All(reachable)) return face;
        }
        return null;
    }

    public static Type? EnumeratorOf(Type type) => Generic(type.GetInterfaces(), typeof(IEnumerator<>));

    // most capable first: a map before the sequence of its pairs, a list before a bare collection
    private static readonly Type[] Faces =
    [
        typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>), typeof(IList<>), typeof(IReadOnlyList<>),
        typeof(ISet<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>),
    ];

    private static bool IsCollectionNamespace(string? ns) =>
        ns is "System.Collections.Generic" or "System.Collections.ObjectModel";

    private static Type? Generic(Type[] interfaces, Type definition) =>
        interfaces.FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);

    private static Type? Argument(Type[] interfaces, Type definition) => Generic(interfaces, definition)?.GetGenericArguments()[0];
}
