using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Calls a method by name, with one text argument or none, on every component of a node.
/// Used for answers from native services, delivered between frames.
/// </summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static int Deliver(Node node, string method, string? argument)
    {
        int delivered = 0;
        foreach (Component c in node.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            MethodInfo? m = Methods.GetOrAdd((c.GetType(), method), static key => Find(key.Item1, key.Item2));
            if (m is null) continue;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 1 ? [argument] : null);
                delivered++;
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"message {method} to {c}");
            }
        }
        return delivered;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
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
