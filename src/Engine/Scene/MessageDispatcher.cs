using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Calls a public method by name, with one text argument or none, on every component of a node
/// (only those <see cref="NamedCalls"/> admits).
/// Used for answers from native services and for animation clip events; the call is compiled
/// once per type and name, so delivering allocates nothing.
/// </summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo Method, Action<Component, string?> Call)?> Calls = new();

    public static int Deliver(Node node, string method, string? argument)
    {
        int delivered = 0;
        List<Component> components = node.ComponentList;
        // Components added meanwhile wait for the next message; removals happen only after the frame.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed) continue;
            if (Lookup(c, method) is not { } found) continue;
            // the scope's rule, asked at each delivery: the cache is shared by every scope
            if (!NamedCalls.Allows(found.Method)) continue;
            try
            {
                found.Call(c, argument);
                delivered++;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"message {method} to {c}");
            }
        }
        return delivered;
    }

    /// <summary>
    /// Compiles the calls a message will make to the node's components now (and asks the scope's
    /// rule), so that its first delivery, in the middle of play, does no reflection.
    /// </summary>
    public static void Prepare(Node node, string method)
    {
        foreach (Component c in node.ComponentList)
        {
            if (Lookup(c, method) is { } found) NamedCalls.Allows(found.Method);
        }
    }

    private static (MethodInfo Method, Action<Component, string?> Call)? Lookup(Component c, string method) =>
        Calls.GetOrAdd((c.GetType(), method), static key => Compile(key.Item1, key.Item2));

    private static (MethodInfo, Action<Component, string?>)? Compile(Type type, string name)
    {
        MethodInfo? m = Find(type, name);
        if (m is null) return null;
        ParameterExpression component = Expression.Parameter(typeof(Component), "c");
        ParameterExpression argument = Expression.Parameter(typeof(string), "argument");
        Expression target = Expression.Convert(component, m.DeclaringType!);
        Expression call = m.GetParameters().Length == 1 ? Expression.Call(target, m, argument) : Expression.Call(target, m);
        return (m, Expression.Lambda<Action<Component, string?>>(call, component, argument).Compile());
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = NamedCalls.Flags;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? withText = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, [typeof(string)]);
            if (withText is not null) return withText;
            MethodInfo? bare = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (bare is not null) return bare;
        }
        return null;
    }
}
