namespace Engine;

/// <summary>
/// Which types scene and template data handed in by a script may name (components, and the
/// "$type" of stored values). The game's content names any type of the game; data a script
/// parses (<see cref="SceneData.Parse"/>, <see cref="TemplateData.Parse"/>) only those the game's
/// <see cref="Filter"/> admits (per engine scope; null admits every one), so no data builds a
/// component scripts could not reach themselves (the boot node, the update flow).
/// </summary>
public static class DataTypes
{
    private sealed class Holder
    {
        public Func<Type, bool>? Filter;
    }

    private static readonly ScopeLocal<Holder> Scoped = new(static () => new Holder());

    public static Func<Type, bool>? Filter
    {
        get => Scoped.Value.Filter;
        set => Scoped.Value.Filter = value;
    }
}
