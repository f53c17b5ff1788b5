/*
 * Lets a Lua table stand in for a .NET interface by emitting a class for it at run time. Create
 * fetches the interface's factory, building it on first demand, and calls it with the table;
 * Prepare does only the building. Build gives each member name a slot number, writes that number
 * into the emitted methods and hands the matching name array to each bridge it constructs.
 * EmitCall and EmitField write the method bodies, which leave the work to LuaTableBridge helpers
 * found by name.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using Script.Native;

namespace Script.Binding;

/// <summary>
/// Generates, once per interface, a class deriving from <see cref="LuaTableBridge"/> whose methods
/// push their arguments with typed calls and call the table's function: no boxing, no argument arrays.
/// </summary>
internal static class InterfaceBridge
{
    /// <summary>
    /// Holds factories, not bridges, so each Create makes a new bridge object. When Build throws,
    /// nothing is stored and the next request builds again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaTable, object>> Factories = new();
    private static readonly Lazy<ModuleBuilder> Module = new(() =>
        AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Script.Bridges"), AssemblyBuilderAccess.Run).DefineDynamicModule("Script.Bridges"));
    /// <summary>
    /// GetOrAdd may run Build on several threads at once, and the builders of one module must not
    /// be used concurrently.
    /// </summary>
    private static readonly Lock EmitGate = new();

    public static T Create<T>(LuaTable table) where T : class => (T)Create(table, typeof(T));

    public static object Create(LuaTable table, Type interfaceType) => Factories.GetOrAdd(interfaceType, Build)(table);

    /// <summary>Emits the bridge class now, so a faulty interface fails when the bindings are set up rather than at its first use.</summary>
    public static void Prepare(Type interfaceType) => Factories.GetOrAdd(interfaceType, Build);

    /// <summary>The table at idx as the interface.</summary>
    public static object Create(LuaEnv env, IntPtr L, int idx, Type interfaceType)
    {
        LuaApi.lua_pushvalue(L, idx);
#pragma warning disable CA2000 // the bridge object owns the table for its life
        return Create(new LuaTable(env, env.Ref()), interfaceType);
#pragma warning restore CA2000
    }

    private static Func<LuaTable, object> Build(Type iface)
    {
        if (!iface.IsInterface) throw new ArgumentException($"{iface} is not an interface");
        // IsVisible also looks at enclosing types, so a public interface nested in an internal
        // class is refused; the emitted class lives in another assembly and could not implement
        // it.
        if (!iface.IsVisible) throw new ArgumentException($"{iface} must be public for a Lua table to implement it");
        // GetMethods on an interface leaves out inherited members, so those of its base interfaces
        // are added.
        MethodInfo[] methods = iface.GetMethods().Concat(iface.GetInterfaces().SelectMany(i => i.GetMethods())).ToArray();
        var names = new List<string>();
        // One slot per distinct name: get_Name and set_Name share the slot of "Name", and
        // overloads reach the same Lua function. Slots already written into IL must stay valid, so
        // names may only be appended to.
        int SlotOf(string name)
        {
            int i = names.IndexOf(name);
            if (i >= 0) return i;
            names.Add(name);
            return names.Count - 1;
        }

        Type generated;
        lock (EmitGate)
        {
            // The Guid keeps names unique when two threads build one interface or a build that
            // failed halfway is repeated.
            TypeBuilder tb = Module.Value.DefineType("LuaBridge." + iface.FullName + "." + Guid.NewGuid().ToString("N"),
                TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(LuaTableBridge), [iface]);
            ConstructorInfo baseCtor = typeof(LuaTableBridge).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, [typeof(LuaTable), typeof(string[])])!;
            ConstructorBuilder ctor = tb.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, [typeof(LuaTable), typeof(string[])]);
            ILGenerator cil = ctor.GetILGenerator();
            cil.Emit(OpCodes.Ldarg_0);
            cil.Emit(OpCodes.Ldarg_1);
            cil.Emit(OpCodes.Ldarg_2);
            cil.Emit(OpCodes.Call, baseCtor);
            cil.Emit(OpCodes.Ret);

            foreach (MethodInfo m in methods)
            {
                Type[] ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                if (ps.Any(p => p.IsByRef)) throw new NotSupportedException($"{iface}.{m.Name}: ref and out parameters cannot come from Lua");
                MethodBuilder mb = tb.DefineMethod(m.Name, MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.Final |
                    MethodAttributes.HideBySig | MethodAttributes.NewSlot, m.ReturnType, ps);
                tb.DefineMethodOverride(mb, m);
                ILGenerator il = mb.GetILGenerator();
                // get_Name becomes a read of field "Name", while an event's add_Changed goes to
                // EmitCall under its full name. IsSpecialName keeps out an ordinary method that
                // merely starts with get_.
                if (m.IsSpecialName && (m.Name.StartsWith("get_", StringComparison.Ordinal) || m.Name.StartsWith("set_", StringComparison.Ordinal)) && ps.Length <= 1)
                    EmitField(il, m, SlotOf(m.Name[4..]), ps);
                else
                    EmitCall(il, m, SlotOf(m.Name), ps);
            }
            generated = tb.CreateType();
        }
        // Taken after the loop, when all slots are known; the bridges of this class share the one
        // array.
        string[] nameArray = names.ToArray();
        ParameterExpression table = Expression.Parameter(typeof(LuaTable), "table");
        NewExpression create = Expression.New(generated.GetConstructor([typeof(LuaTable), typeof(string[])])!, table, Expression.Constant(nameArray));
        return Expression.Lambda<Func<LuaTable, object>>(create, table).Compile();
    }

    /// <summary>
    /// The lookup is by name alone, so renaming or overloading a helper in LuaTableBridge still
    /// compiles and fails only when Build runs.
    /// </summary>
    private static MethodInfo Helper(string name) =>
        typeof(LuaTableBridge).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static void EmitCall(ILGenerator il, MethodInfo m, int slot, Type[] ps)
    {
        LocalBuilder top = il.DeclareLocal(typeof(int));
        bool hasResult = m.ReturnType != typeof(void);
        Label call = il.DefineLabel();
        // Only a void method can return early; one with a result would have no value to give.
        if (!hasResult)
        {
            // a table of a disposed environment (the host started afresh) is detached: calling it does nothing
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, Helper("get_Detached"));
            il.Emit(OpCodes.Brfalse_S, call);
            il.Emit(OpCodes.Ret);
        }
        il.MarkLabel(call);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, slot);
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Call, Helper("BeginCall"));
        // Kept in a local because both Invoke and the closing Result or End need it.
        il.Emit(OpCodes.Stloc, top);
        for (int i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg, i + 1);
            il.Emit(OpCodes.Call, Helper("PushArg").MakeGenericMethod(ps[i]));
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, top);
        il.Emit(OpCodes.Ldc_I4, slot);
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Ldc_I4, hasResult ? 1 : 0);
        il.Emit(OpCodes.Call, Helper("Invoke"));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, top);
        // Result leaves its value on the evaluation stack, where Ret picks it up as the method's
        // own.
        il.Emit(OpCodes.Call, hasResult ? Helper("Result").MakeGenericMethod(m.ReturnType) : Helper("End"));
        il.Emit(OpCodes.Ret);
    }

    private static void EmitField(ILGenerator il, MethodInfo m, int slot, Type[] ps)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, slot);
        if (ps.Length == 0)
        {
            il.Emit(OpCodes.Call, Helper("GetField").MakeGenericMethod(m.ReturnType));
        }
        else
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, Helper("SetField").MakeGenericMethod(ps[0]));
        }
        il.Emit(OpCodes.Ret);
    }
}
