using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>What a persistent call passes to its method.</summary>
public enum PersistentArgument { None, EventValue, Bool, Int, Float, String }

/// <summary>A listener stored with the widget in scene data: a method of a component, called by name.</summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    public PersistentArgument Argument;
    public bool BoolArgument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = "";

    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();

    /// <summary>Calls the method; a missing target or method is skipped (the target may have been destroyed).</summary>
    internal void Invoke(object? eventValue, Type? eventType)
    {
        if (Target is null || Target.IsDestroyed || Method.Length == 0) return;
        Type? parameter = Argument switch
        {
            PersistentArgument.None => null,
            PersistentArgument.EventValue => eventType,
            PersistentArgument.Bool => typeof(bool),
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            _ => typeof(string),
        };
        MethodInfo? m = Methods.GetOrAdd((Target.GetType(), Method, parameter), static key => Find(key.Item1, key.Item2, key.Item3));
        if (m is null || !NamedCalls.Allows(m))
        {
            Log.Warning($"persistent call {Target.GetType().Name}.{Method} not found on \"{Target.Node.Name}\"");
            return;
        }
        object?[]? args = Argument switch
        {
            PersistentArgument.None => null,
            PersistentArgument.EventValue => [eventValue],
            PersistentArgument.Bool => [BoolArgument],
            PersistentArgument.Int => [IntArgument],
            PersistentArgument.Float => [FloatArgument],
            _ => [StringArgument],
        };
        try { m.Invoke(Target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static MethodInfo? Find(Type type, string name, Type? parameter)
    {
        return type.GetMethod(name, NamedCalls.Flags, parameter is null ? Type.EmptyTypes : [parameter]);
    }
}

/// <summary>
/// A UI event: persistent listeners stored with the widget, plus listeners added at run time.
/// Invoking calls the persistent ones first, then the run-time ones in the order they were added;
/// listeners added or removed during an invocation take effect from the next one.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    public List<PersistentCall> PersistentCalls = [];

    public int GetPersistentEventCount() => PersistentCalls.Count;

    public abstract int RuntimeListenerCount { get; }

    /// <summary>Any listener at all, persistent or run-time.</summary>
    public bool HasListeners => PersistentCalls.Count > 0 || RuntimeListenerCount > 0;

    public void AddPersistentListener(Component target, string method, PersistentArgument argument = PersistentArgument.None) =>
        PersistentCalls.Add(new PersistentCall { Target = target, Method = method, Argument = argument });

    protected void InvokePersistent(object? value, Type? type)
    {
        if (PersistentCalls.Count == 0) return;
        foreach (PersistentCall call in PersistentCalls.ToArray()) call.Invoke(value, type);
    }
}

/// <summary>Run-time listeners kept with a snapshot for invocation, so invoking does not allocate.</summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private List<TDelegate>? _list;
    private TDelegate[]? _snapshot;

    public readonly int Count => _list?.Count ?? 0;

    public void Add(TDelegate d)
    {
        (_list ??= []).Add(d);
        _snapshot = null;
    }

    public void Remove(TDelegate d)
    {
        if (_list is not null && _list.Remove(d)) _snapshot = null;
    }

    public void Clear()
    {
        _list?.Clear();
        _snapshot = null;
    }

    public TDelegate[] Snapshot() => _snapshot ??= _list is null ? [] : _list.ToArray();
}

/// <summary>A UI event without a value (a click).</summary>
[Serializable]
public class UIEvent : UIEventBase
{
    private ListenerList<Action> _listeners;

    public override int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes the run-time listeners; persistent ones stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(null, null);
        foreach (Action a in _listeners.Snapshot()) a();
    }
}

/// <summary>A UI event carrying a value (a scroll position, a slider value).</summary>
[Serializable]
public class UIEvent<T> : UIEventBase
{
    private ListenerList<Action<T>> _listeners;

    public override int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // only box the value when a persistent call needs it
        if (PersistentCalls.Count > 0) InvokePersistent(value, typeof(T));
        foreach (Action<T> a in _listeners.Snapshot()) a(value);
    }
}
