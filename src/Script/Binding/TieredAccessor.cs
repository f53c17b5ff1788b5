using System.Linq.Expressions;

namespace Script.Binding;

/// <summary>
/// An accessor that runs interpreted for its first calls and compiled from then on. Most members a
/// script touches while it starts are called once, and compiling each (and jitting the result) was
/// most of an environment's start; a member called again is compiled on a thread of its own
/// (<see cref="AccessorCompiler"/>) and taken up as soon as it is ready, so the compiling (tens of
/// kilobytes of garbage and a millisecond or more) never lands in a frame of play.
/// </summary>
internal sealed class TieredAccessor
{
    /// <summary>Calls after which the accessor is handed to the compiler.</summary>
    public const int InterpretedCalls = 2;

    private Expression<Func<LuaEnv, IntPtr, int>>? _lambda;
    private volatile Func<LuaEnv, IntPtr, int> _current;
    private int _calls;

    private TieredAccessor(Expression<Func<LuaEnv, IntPtr, int>> lambda)
    {
        _lambda = lambda;
        _current = lambda.Compile(preferInterpretation: true);
    }

    public static Func<LuaEnv, IntPtr, int> Of(Expression<Func<LuaEnv, IntPtr, int>> lambda) => new TieredAccessor(lambda).Invoke;

    private int Invoke(LuaEnv env, IntPtr L)
    {
        // states on other threads may share the accessor: exactly one call hands it over
        if (_lambda is not null && Interlocked.Increment(ref _calls) == InterpretedCalls) AccessorCompiler.Enqueue(this);
        return _current(env, L);
    }

    /// <summary>Compiles the accessor behind a function from <see cref="Of"/> now, on the calling thread; other functions are left as they are.</summary>
    public static void CompileAhead(Func<LuaEnv, IntPtr, int> accessor)
    {
        if (accessor.Target is TieredAccessor tiered) tiered.Compile();
    }

    /// <summary>On the compiler's thread (or one compiling ahead): the compiled accessor replaces the interpreted one.</summary>
    internal void Compile()
    {
        if (_lambda is not { } lambda) return;
        _current = lambda.Compile();
        _lambda = null;
    }
}
