using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Script.Binding;

/// <summary>Makes a delegate of any delegate type that calls a Lua function; the adapter is compiled once per delegate type.</summary>
internal static class DelegateBridge
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    public static Delegate Create(LuaFunction function, Type delegateType) =>
        Factories.GetOrAdd(delegateType, Build)(function);

    /// <summary>Compiles the adapter now, so a delegate type Lua cannot implement fails when the bindings are set up.</summary>
    public static void Prepare(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException($"{delegateType}: ref and out parameters cannot come from Lua");
        ParameterExpression fn = Expression.Parameter(typeof(LuaFunction), "fn");
        ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), flags)!)),
        };
        MethodInfo pushArg = typeof(LuaFunction).GetMethod(nameof(LuaFunction.PushArg), flags)!;
        foreach (ParameterExpression a in args) body.Add(Expression.Call(fn, pushArg.MakeGenericMethod(a.Type), a));
        bool hasResult = invoke.ReturnType != typeof(void);
        body.Add(Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke), flags)!,
            top, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0)));
        body.Add(hasResult
            ? Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Result), flags)!.MakeGenericMethod(invoke.ReturnType), top)
            : Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.End), flags)!, top));
        Expression call = Expression.Block(invoke.ReturnType, [top], body);
        // a function of a disposed environment (the host started afresh) is detached: calling it does nothing
        if (!hasResult)
            call = Expression.IfThen(Expression.Not(Expression.Property(Expression.Property(fn, nameof(LuaFunction.Env)), nameof(LuaEnv.IsDisposed))), call);
        LambdaExpression inner = Expression.Lambda(delegateType, call, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
