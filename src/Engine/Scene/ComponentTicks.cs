using System.Collections.Concurrent;
using System.Reflection;
using System.Linq.Expressions;

namespace Engine;

[Flags]
internal enum ComponentTicks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>Per-type facts found once: which ticks a type overrides, and how to construct it.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, ComponentTicks> TickCache = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();

    public static ComponentTicks TicksOf(Type type) => TickCache.GetOrAdd(type, static t =>
    {
        ComponentTicks ticks = ComponentTicks.None;
        if (Overrides(t, "Update")) ticks |= ComponentTicks.Update;
        if (Overrides(t, "FixedUpdate")) ticks |= ComponentTicks.FixedUpdate;
        if (Overrides(t, "LateUpdate")) ticks |= ComponentTicks.LateUpdate;
        return ticks;
    });

    private static bool Overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public static Component Create(Type type) => Constructors.GetOrAdd(type, static t =>
    {
        ConstructorInfo ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{t.FullName} has no parameterless constructor");
        return Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    })();
}
