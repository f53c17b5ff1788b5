using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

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
    private static readonly ConcurrentDictionary<Type, bool> Constructible = new();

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

    // The runtime's activator caches the constructor per type; compiling one per type instead cost the
    // first scene the expression compiler's start (tens of milliseconds) for no faster construction.
    public static Component Create(Type type)
    {
        if (!Constructible.GetOrAdd(type, static t => t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
            throw new InvalidOperationException($"{type.FullName} has no parameterless constructor");
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // the constructor's own exception, as a direct call would raise it
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
