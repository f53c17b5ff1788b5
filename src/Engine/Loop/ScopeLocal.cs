namespace Engine;

/// <summary>
/// A static holder whose value belongs to the current <see cref="EngineScope"/>: each scope sees its
/// own, made by the factory on its first read there. Holders are meant to be static readonly fields.
/// </summary>
public sealed class ScopeLocal<T>(Func<T> create) where T : class?
{
    private readonly int _slot = EngineScope.NewSlot();

    public T Value
    {
        get => EngineScope.Current.Get(_slot, create);
        set => EngineScope.Current.Set(_slot, value);
    }
}
