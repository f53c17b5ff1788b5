namespace Engine;

/// <summary>
/// One engine world's share of what would otherwise be process-wide: its current runtime and the
/// values of every <see cref="ScopeLocal{T}"/> (application facts, settings, stored preferences, log
/// sinks, random numbers, loaded bundles, the game's managers). The shipped client lives in the
/// process's default scope, whose values the holders keep in themselves. A test, or a tool running
/// several worlds at once, opens its own: it flows with the execution context into everything
/// started under it (tasks, threads, timers), so worlds on different threads never see each other.
/// </summary>
public sealed class EngineScope : IDisposable
{
    private static readonly EngineScope Default = new(null);
    private static readonly AsyncLocal<EngineScope?> Ambient = new();
    private static readonly Lock SlotGate = new();
    private static int s_slotCount;
    // Until a scope is opened every read is the default's, without the execution context lookup.
    private static volatile bool s_anyOpened;

    private readonly EngineScope? _outer;
    private readonly Lock _gate = new();
    private object?[] _values = [];

    private EngineScope(EngineScope? outer) => _outer = outer;

    /// <summary>The scope of the calling code: the innermost one opened on its execution context, else the process's default.</summary>
    public static EngineScope Current => s_anyOpened ? Ambient.Value ?? Default : Default;

    /// <summary>The scope opened for the calling code, or null in the process's default (whose values the holders keep themselves).</summary>
    internal static EngineScope? Opened => s_anyOpened ? Ambient.Value : null;

    /// <summary>Opens a fresh scope (as if the process had just started) for the calling code and what it starts; disposing it returns to the outer one.</summary>
    public static EngineScope Open()
    {
        var scope = new EngineScope(Ambient.Value);
        s_anyOpened = true;
        Ambient.Value = scope;
        return scope;
    }

    /// <summary>The newest runtime created, or stepped, in this scope.</summary>
    internal Runtime? Runtime { get; set; }

    public void Dispose()
    {
        if (ReferenceEquals(Ambient.Value, this)) Ambient.Value = _outer;
    }

    internal static int NewSlot()
    {
        lock (SlotGate) return s_slotCount++;
    }

    internal T Get<T>(int slot, Func<T> create)
    {
        object?[] values = _values;
        if (slot < values.Length && values[slot] is T known) return known;
        lock (_gate)
        {
            if (slot < _values.Length && _values[slot] is T raced) return raced;
            T made = create();
            Store(slot, made);
            return made;
        }
    }

    internal void Set<T>(int slot, T value)
    {
        lock (_gate) Store(slot, value);
    }

    private void Store(int slot, object? value)
    {
        if (slot >= _values.Length)
        {
            var grown = new object?[Math.Max(slot + 1, _values.Length * 2)];
            _values.CopyTo(grown, 0);
            grown[slot] = value;
            _values = grown;
            return;
        }
        _values[slot] = value;
    }
}
