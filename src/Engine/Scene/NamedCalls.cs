using System.Collections.Concurrent;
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
        private Func<MethodInfo, bool>? _filter;

        // The filter's verdict per method: deliveries ask at every message (animation events
        // each cycle), and the game's test reads parameters and attributes, which allocates.
        public readonly ConcurrentDictionary<MethodInfo, bool> Verdicts = new();

        public Func<MethodInfo, bool>? Filter
        {
            get => _filter;
            set
            {
                _filter = value;
                Verdicts.Clear();
            }
        }
    }

    private static readonly ScopeLocal<Holder> Scoped = new(static () => new Holder());

    /// <summary>The game's further test of a public instance method; null admits every one.</summary>
    public static Func<MethodInfo, bool>? Filter
    {
        get => Scoped.Value.Filter;
        set => Scoped.Value.Filter = value;
    }

    public const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;

    internal static bool Allows(MethodInfo method)
    {
        if (method is not { IsPublic: true, IsStatic: false }) return false;
        Holder holder = Scoped.Value;
        if (holder.Filter is not { } filter) return true;
        return holder.Verdicts.GetOrAdd(method, static (m, f) => f(m), filter);
    }
}
