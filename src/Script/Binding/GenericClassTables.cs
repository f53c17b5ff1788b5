using Script.Native;

namespace Script.Binding;

/// <summary>
/// Class tables for generic types under their name without arity (<c>CS.System.Collections.Generic.List</c>):
/// called with class tables as type arguments they give the constructed type's class table, which
/// constructs as any other. The definitions offered are the set's allowed generic classes and
/// delegates (interfaces cannot be constructed) and those of every registered or bridged generic type.
/// </summary>
internal static unsafe class GenericClassTables
{
    private static readonly List<Family> Families = [];
    private static readonly Lock Gate = new();

    /// <summary>Every definition of one name, by number of type arguments; the plain type (arity 0) when there is one.</summary>
    private sealed record Family(string LuaName, Dictionary<int, Type> ByArity);

    /// <summary>The dotted name and the family id of each generic name the set offers.</summary>
    public static IEnumerable<(string Path, int Family)> Names(BindingSet set)
    {
        var known = set.Bindings.Select(b => b.Type).Concat(set.Bridged).ToList();
        var generic = known.Where(t => t.IsGenericType && !t.IsGenericTypeDefinition).Select(t => t.GetGenericTypeDefinition())
            .Concat(set.AllowedGenerics.Where(t => !t.IsInterface)).ToList();
        // a plain type of the same name (System.Action beside System.Action<T>) joins its family
        var names = generic.Select(BaseName).ToHashSet(StringComparer.Ordinal);
        IEnumerable<Type> definitions = generic.Concat(known.Where(t => !t.IsGenericType && names.Contains(BaseName(t))));
        foreach (IGrouping<string, Type> group in definitions.Distinct().GroupBy(BaseName))
        {
            var byArity = group.ToDictionary(t => t.IsGenericTypeDefinition ? t.GetGenericArguments().Length : 0);
            int id;
            lock (Gate)
            {
                id = Families.FindIndex(f => f.LuaName == group.Key && f.ByArity.Count == byArity.Count && f.ByArity.All(kv => byArity.GetValueOrDefault(kv.Key) == kv.Value));
                if (id < 0)
                {
                    Families.Add(new Family(group.Key, byArity));
                    id = Families.Count - 1;
                }
            }
            yield return (group.Key, id);
        }
    }

    /// <summary>Pushes the callable table of a family; constructed class tables are cached in it per environment.</summary>
    public static void Push(LuaEnv env, int family)
    {
        IntPtr L = env.L;
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.lua_pushinteger(L, family);
        LuaApi.lua_createtable(L, 0, 2); // constructed class tables by binding id
        Construct.Push(L, 2);
        ClassTables.WrapTop(env);
        LuaApi.SetField(L, -2, "__call");
        string luaName;
        lock (Gate) luaName = Families[family].LuaName;
        LuaApi.PushString(L, "CS." + luaName);
        LuaApi.SetField(L, -2, "__name");
        LuaApi.PushString(L, "class");
        LuaApi.SetField(L, -2, "__metatable");
        LuaApi.lua_setmetatable(L, -2);
    }

    private static string BaseName(Type t)
    {
        string name = ClassTables.LuaName(t.IsGenericTypeDefinition ? t.MakeGenericType(t.GetGenericArguments()) : t);
        int angle = name.IndexOf('<');
        return angle < 0 ? name : name[..angle];
    }

    // (family table, type arguments...) gives the constructed class table; the plain type of the name
    // (System.Action) is made from anything else, as its own class table would be
    private static readonly HostFunction Construct = HostFunction.Of(static (env, L) =>
    {
        int id = (int)LuaApi.lua_tointegerx(L, LuaApi.UpValueIndex(2), null);
        Family family;
        lock (Gate) family = Families[id];
        int count = LuaApi.lua_gettop(L) - 1;
        var arguments = new Type[count];
        for (int i = 0; i < count; i++)
        {
            Type? t = LuaApi.lua_type(L, i + 2) == LuaApi.TTable ? ClassTables.TypeOfClassTable(env, L, i + 2) : null;
            if (t is null)
            {
                if (family.ByArity.TryGetValue(0, out Type? plain)) return ClassTables.Create(env, L, env.Bindings.Constructed(plain));
                throw new ScriptError($"type arguments of CS.{family.LuaName} must be classes from CS (argument #{i + 1} is {LuaMarshal.Describe(L, i + 2)})");
            }
            arguments[i] = t;
        }
        if (!family.ByArity.TryGetValue(count, out Type? definition) || count == 0)
            throw new ScriptError($"CS.{family.LuaName} takes {string.Join(" or ", family.ByArity.Keys.Where(k => k > 0).Order())} type arguments, not {count}");
        Type constructed;
        try { constructed = definition.MakeGenericType(arguments); }
        catch (ArgumentException e) { throw new ScriptError($"CS.{family.LuaName} cannot take ({string.Join(", ", arguments.Select(ClassTables.LuaName))}): {e.Message}"); }
        TypeBinding b = env.Bindings.Constructed(constructed);
        LuaApi.lua_pushvalue(L, LuaApi.UpValueIndex(3));
        if (LuaApi.lua_rawgeti(L, -1, b.Id) == LuaApi.TTable) return 1;
        LuaApi.Pop(L, 1);
        ClassTables.PushClassTable(env, b);
        // made on the main thread's stack; a coroutine that asked takes it over
        if (L != env.L) LuaApi.lua_xmove(env.L, L, 1);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, b.Id);
        return 1;
    });
}
