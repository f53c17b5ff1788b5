namespace Engine;

/// <summary>
/// A static holder whose value belongs to the current <see cref="EngineScope"/>: each scope sees its
/// own, made by the factory on its first read there. Holders are meant to be static readonly fields.
/// </summary>
public sealed class ScopeLocal<T>(Func<T> create) where T : class?
{
    private readonly int _slot = EngineScope.NewSlot();
    private readonly Lock _gate = new();
    // The default scope's value lives here, so the client (which opens no scope) reads a field.
    private T _default = null!;
    private volatile bool _defaultMade;

    public T Value
    {
        get
        {
            if (EngineScope.Opened is { } scope) return scope.Get(_slot, create);
            return _defaultMade ? _default : MakeDefault();
        }
        set
        {
            if (EngineScope.Opened is { } scope)
            {
                scope.Set(_slot, value);
                return;
            }
            lock (_gate)
            {
                _default = value;
                _defaultMade = true;
            }
        }
    }

    private T MakeDefault()
    {
        lock (_gate)
        {
            if (_defaultMade) return _default;
            _default = create();
            _defaultMade = true;
            return _default;
        }
    }
}
