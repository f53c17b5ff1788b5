using System.Linq.Expressions;

namespace Script.Binding;

/// <summary>
/// An accessor that runs interpreted for its first calls and compiled from then on. Most members a
/// script touches while it starts are called once or twice, and compiling each (and jitting the
/// result) was most of an environment's start; members called every frame are compiled after a few.
/// </summary>
internal sealed class TieredAccessor
{
    /// <summary>Calls before the accessor is compiled.</summary>
    public const int InterpretedCalls = 8;

    private Expression<Func<LuaEnv, IntPtr, int>>? _lambda;
    private Func<LuaEnv, IntPtr, int> _current;
    private int _calls;

    private TieredAccessor(Expression<Func<LuaEnv, IntPtr, int>> lambda)
    {
        _lambda = lambda;
        _current = lambda.Compile(preferInterpretation: true);
    }

    public static Func<LuaEnv, IntPtr, int> Of(Expression<Func<LuaEnv, IntPtr, int>> lambda) => new TieredAccessor(lambda).Invoke;

    private int Invoke(LuaEnv env, IntPtr L)
    {
        if (_lambda is { } lambda && ++_calls >= InterpretedCalls)
        {
            _current = lambda.Compile();
            _lambda = null;
        }
        return _current(env, L);
    }
}
