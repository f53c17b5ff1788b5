using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A native call that could not be made or that failed inside the native method.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The bridge to the platform's native layer: calls a public static method of a native class,
/// named by its full name, with no argument or one text argument, and no result, a text result
/// or a boolean result.
///
/// Only classes registered here under a name are callable: the bridge never searches loaded
/// assemblies, so a name that comes from a script reaches nothing but the native layer.
/// Every failure (unregistered class, missing method, wrong signature, an exception thrown by
/// the method) reaches the caller as a <see cref="NativeCallException"/>.
/// </summary>
public static class NativeBridge
{
    // each engine scope installs its own native layer (its class names come from that scope's settings)
    private static readonly ScopeLocal<ConcurrentDictionary<string, NativeClass>> Scoped = new(static () => new(StringComparer.Ordinal));

    private static ConcurrentDictionary<string, NativeClass> Classes => Scoped.Value;

    /// <summary>Makes the public static methods of <paramref name="type"/> callable as the native class <paramref name="className"/>.</summary>
    public static void Register(string className, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(type);
        Classes[className] = new NativeClass(className, type);
    }

    public static bool Unregister(string className) => Classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => Classes.ContainsKey(className);

    /// <summary>Calls a method without a result; a null argument selects the form without parameters.</summary>
    /// <summary>An answer of the native layer to a node: delivered as a message at the start of the current runtime's next frame.</summary>
    public static void SendMessage(string nodeName, string method, string? argument) => Runtime.Current.PostMessage(nodeName, method, argument);

    /// <summary>The current runtime's system of this kind, for the native layer's stand-ins that drive one (the desktop's ad player).</summary>
    public static T System<T>() where T : EngineSystem, new() => Runtime.Current.GetSystem<T>();

    public static void Call(string className, string method, string? argument) =>
        Invoke(className, method, argument, typeof(void));

    /// <summary>Calls a method that returns a text (which may be null, as a native layer may answer).</summary>
    public static string? CallText(string className, string method, string? argument) =>
        (string?)Invoke(className, method, argument, typeof(string));

    public static bool CallBool(string className, string method, string? argument) =>
        (bool)Invoke(className, method, argument, typeof(bool))!;

    private static object? Invoke(string className, string method, string? argument, Type result)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(method);
        if (!Classes.TryGetValue(className, out NativeClass? native))
            throw new NativeCallException($"native class \"{className}\" is not registered");
        MethodInfo m = native.Find(method, argument is not null, result);
        try
        {
            return m.Invoke(null, argument is null ? null : [argument]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new NativeCallException($"native method {className}.{method} failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    private sealed class NativeClass(string name, Type type)
    {
        private readonly ConcurrentDictionary<(string, bool), MethodInfo?> _methods = new();

        public MethodInfo Find(string method, bool withText, Type result)
        {
            MethodInfo? m = _methods.GetOrAdd((method, withText), key =>
                type.GetMethod(key.Item1, BindingFlags.Public | BindingFlags.Static, key.Item2 ? [typeof(string)] : Type.EmptyTypes));
            string form = withText ? "one text argument" : "no arguments";
            if (m is null)
            {
                bool named = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Any(x => x.Name == method);
                throw new NativeCallException(named
                    ? $"native method {name}.{method} has no form taking {form}"
                    : $"native class \"{name}\" has no static method \"{method}\"");
            }
            if (m.ReturnType != result)
                throw new NativeCallException($"native method {name}.{method} returns {Describe(m.ReturnType)}, not {Describe(result)}");
            return m;
        }

        private static string Describe(Type t) =>
            t == typeof(void) ? "nothing" : t == typeof(string) ? "a text" : t == typeof(bool) ? "a boolean" : t.Name;
    }
}
