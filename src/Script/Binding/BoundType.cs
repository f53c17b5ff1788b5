using System.Reflection;

namespace Script.Binding;

public enum BoundMemberKind { Constructor, Method, Value, Constant, EnumMember }

/// <summary>One member a script reaches: a constructor or method overload, a property or field, a constant or enum member.
/// <c>Type</c> is the value's type for values and constants, the result type for methods (void included), the type for constructors.</summary>
public sealed record BoundMember(string Name, BoundMemberKind Kind, bool IsStatic, bool Writable, Type Type, IReadOnlyList<ParameterInfo> Parameters);

/// <summary>A registered type as scripts see it; BaseType is the nearest registered base type, if any.</summary>
public sealed record BoundType(Type Type, string LuaName, Type? BaseType, IReadOnlyList<BoundMember> Members)
{
    /// <summary>Generic and array types are reached through objects only, not under CS.</summary>
    public bool HasClassTable => !Type.IsGenericType && !Type.IsArray;
}

public enum BoundCollectionKind { List, Map, Sequence }

/// <summary>How a collection type behaves for scripts: the kind, its element types (key and value for a map), whether <c>#</c> counts it.</summary>
public sealed record BoundCollection(BoundCollectionKind Kind, IReadOnlyList<Type> Elements, bool Counted);
