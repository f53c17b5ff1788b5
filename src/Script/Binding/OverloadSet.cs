using System.Reflection;
using Script.Native;

namespace Script.Binding;

/// <summary>One callable name: every exposed overload, chosen per call by argument count, then by how the argument types fit.</summary>
internal sealed class OverloadSet : HostFunction
{
    private readonly Overload[] _overloads;
    private readonly string _name;
    private readonly int _firstArg;

    public OverloadSet(string name, IEnumerable<MethodBase> methods, int firstArg)
    {
        _name = name;
        _firstArg = firstArg;
        _overloads = methods
            .Select(m => new Overload(m, Accessors.Method(m, firstArg)))
            .OrderBy(o => o.LuaParams.Length)
            .ToArray();
        HasOutValues = _overloads.Any(o => o.Method.GetParameters().Any(p => p.ParameterType.IsByRef));
        // one arity and no optional parameters: the Lua wrapper can take exactly that many arguments
        int self = firstArg - 1;
        if (!HasOutValues && _overloads.All(o => o.Required == o.LuaParams.Length) && _overloads.Select(o => o.LuaParams.Length).Distinct().Count() == 1)
            FixedArity = _overloads[0].LuaParams.Length + self;
    }

    /// <summary>The exact number of Lua values every call takes (self included), or null when it varies.</summary>
    public int? FixedArity { get; }

    /// <summary>Whether some overload returns ref/out values after its result (needs the many-results wrapper).</summary>
    public bool HasOutValues { get; }

    public override int Invoke(LuaEnv env, IntPtr L)
    {
        Overload chosen = _overloads.Length == 1 ? _overloads[0] : Choose(env, L);
        try
        {
            return chosen.Call(env, L);
        }
        catch (ArgumentFailure f)
        {
            throw new ScriptError($"bad argument #{f.Index - _firstArg + 1} to '{_name}' ({f.Message})");
        }
    }

    public override void CompileAhead()
    {
        foreach (Overload o in _overloads) TieredAccessor.CompileAhead(o.Call);
    }

    private Overload Choose(LuaEnv env, IntPtr L)
    {
        int count = Math.Max(0, LuaApi.lua_gettop(L) - _firstArg + 1);
        Overload? best = null;
        int bestScore = -1;
        foreach (Overload o in _overloads)
        {
            if (count < o.Required || count > o.LuaParams.Length) continue;
            int score = 0;
            for (int i = 0; i < count; i++)
            {
                // nil in an optional parameter's place takes its default
                int fit = i >= o.Required && LuaApi.lua_type(L, _firstArg + i) <= LuaApi.TNil ? 1 : Conversions.Fit(env, L, _firstArg + i, o.LuaParams[i]);
                if (fit == 0) { score = -1; break; }
                score += fit;
            }
            // on a tie the overload that also gives out values wins (IntersectRay(ray) against IntersectRay(ray, out distance)):
            // the script may ignore them, but could not get them otherwise
            if (score > bestScore || score == bestScore && best is not null && o.OutCount > best.OutCount)
            {
                best = o;
                bestScore = score;
            }
        }
        if (best is not null) return best;
        if (_firstArg == 2 && !_overloads[0].Method.IsStatic && !_overloads[0].Method.IsConstructor)
            LuaMarshal.CheckSelf(env, L, _overloads[0].Method.ReflectedType!);
        var got = new string[count];
        for (int i = 0; i < count; i++) got[i] = LuaMarshal.Describe(L, _firstArg + i, LuaMarshal.HostAt(env, L, _firstArg + i));
        throw new ScriptError($"no overload of '{_name}' takes ({string.Join(", ", got)})");
    }

    private sealed class Overload
    {
        public Overload(MethodBase method, Func<LuaEnv, IntPtr, int> call)
        {
            Method = method;
            Call = call;
            ParameterInfo[] ps = method.GetParameters().Where(p => !p.IsOut).ToArray();
            LuaParams = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            Required = ps.Count(p => !p.HasDefaultValue);
            OutCount = method.GetParameters().Count(p => p.IsOut);
        }

        public int OutCount { get; }

        public MethodBase Method { get; }
        public Func<LuaEnv, IntPtr, int> Call { get; }
        public Type[] LuaParams { get; }
        public int Required { get; }
    }
}
