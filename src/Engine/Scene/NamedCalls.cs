using System.Reflection;

namespace Engine;

/// <summary>
/// Which methods a call by name may run: a message to a node's components (<see cref="Node.SendMessage"/>,
/// native answers, animation events) or a listener stored with a widget. Names come from data and
/// scripts, so only public instance methods qualify, and the game narrows that to what its scripts may
/// call themselves (<see cref="Filter"/>, per engine scope).
/// </summary>
public static class NamedCalls
{
    private sealed class Holder
    {
        public Func<MethodInfo, bool>? Filter;
    }

    private static readonly ScopeLocal<Holder> Scoped = new(static () => new Holder());

    /// <summary>The game's further test of a public instance method; null admits every one.</summary>
    public static Func<MethodInfo, bool>? Filter
    {
        get => Scoped.Value.Filter;
        set => Scoped.Value.Filter = value;
    }

    public const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;

    internal static bool Allows(MethodInfo method) =>
        method is { IsPublic: true, IsStatic: false } && (Scoped.Value.Filter?.Invoke(method) ?? true);
}
