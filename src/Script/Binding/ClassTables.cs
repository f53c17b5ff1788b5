using Script.Logging;
using Script.Native;

namespace Script.Binding;

/// <summary>
/// Builds the Lua face of host types in one environment: the <c>CS</c> tree of class tables
/// (static members, constructors, enum members) and one metatable per host type for its objects.
/// </summary>
internal static unsafe class ClassTables
{
    private static readonly (string Meta, string Method)[] Operators =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__mod", "op_Modulus"), ("__unm", "op_UnaryNegation"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    /// <summary>The name scripts know a type by: its full name, nested types joined with dots.</summary>
    public static string LuaName(Type t)
    {
        if (t.IsArray) return LuaName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            string basis = t.GetGenericTypeDefinition().FullName ?? t.Name;
            int tick = basis.IndexOf('`');
            if (tick >= 0) basis = basis[..tick];
            return basis.Replace('+', '.') + "<" + string.Join(",", t.GetGenericArguments().Select(LuaName)) + ">";
        }
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    /// <summary>
    /// Creates the global CS: the namespace tables, each making the class tables of its registered
    /// types (and generic names) on first use, so an environment starts without building hundreds
    /// of class tables that its scripts never touch.
    /// </summary>
    public static void Install(LuaEnv env)
    {
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        PushNamespaceTable(env, "");
        int root = LuaApi.lua_gettop(L);
        foreach (TypeBinding b in env.Bindings.Bindings)
        {
            if (b.Type.IsGenericType || b.Type.IsArray) continue;
            AddPending(env, root, LuaName(b.Type), new PendingClass(b, 0), makeNow: b.Type.IsNested);
        }
        // a registered plain type of the same name keeps its own class table
        foreach ((string name, int family) in GenericClassTables.Names(env.Bindings))
            AddPending(env, root, name, new PendingClass(null, family), makeNow: false);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.GlobalsIndex);
        LuaApi.lua_pushvalue(L, root);
        LuaApi.SetField(L, -2, "CS");
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Files a class table to be made on first use; a nested type's is made at once, as its outer class table has no pending names.</summary>
    private static void AddPending(LuaEnv env, int root, string fullName, PendingClass pending, bool makeNow)
    {
        IntPtr L = env.L;
        string[] path = fullName.Split('.');
        PushNamespace(env, root, path);
        LuaApi.PushString(L, path[^1]);
        // made already: the outer class of a nested type, which holds the nested class tables
        bool made = LuaApi.lua_rawget(L, -2) != LuaApi.TNil;
        LuaApi.Pop(L, 1);
        if (!made && env.PendingClasses.TryAdd(fullName, pending) && makeNow)
        {
            Materialize(env, L, LuaApi.lua_gettop(L), fullName, path[^1]);
            LuaApi.Pop(L, 1);
        }
        LuaApi.Pop(L, 1);
    }

    /// <summary>
    /// Pushes the table that holds the last name of the path, creating namespace levels on the way;
    /// nested types hang off their outer class, whose class table is made for them.
    /// </summary>
    private static void PushNamespace(LuaEnv env, int root, string[] path)
    {
        IntPtr L = env.L;
        LuaApi.lua_pushvalue(L, root);
        for (int i = 0; i < path.Length - 1; i++)
        {
            LuaApi.PushString(L, path[i]);
            if (LuaApi.lua_rawget(L, -2) != LuaApi.TTable)
            {
                LuaApi.Pop(L, 1);
                string level = string.Join('.', path, 0, i + 1);
                if (!Materialize(env, L, LuaApi.lua_gettop(L), level, path[i]))
                {
                    PushNamespaceTable(env, level);
                    LuaApi.PushString(L, path[i]);
                    LuaApi.lua_pushvalue(L, -2);
                    LuaApi.lua_rawset(L, -4);
                }
            }
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.Pop(L, 1);
        }
    }

    /// <summary>A namespace table whose missing names are made from the pending class tables (and iterated in full by pairs).</summary>
    private static void PushNamespaceTable(LuaEnv env, string path)
    {
        IntPtr L = env.L;
        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.lua_createtable(L, 0, 3);
        LuaApi.PushString(L, path);
        NamespaceIndex.Push(L, 1);
        WrapTop(env);
        LuaApi.SetField(L, -2, "__index");
        LuaApi.PushString(L, path);
        NamespacePairs.Push(L, 1);
        CallHelper(env, env.WrapNRef, 1);
        LuaApi.SetField(L, -2, "__pairs");
        LuaApi.PushString(L, "namespace");
        LuaApi.SetField(L, -2, "__metatable");
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>Makes the class table of a pending name, stores it in the table at container and leaves it on the stack; false when the name has none.</summary>
    private static bool Materialize(LuaEnv env, IntPtr L, int container, string fullName, string name)
    {
        if (!env.PendingClasses.TryGetValue(fullName, out PendingClass pending)) return false;
        // class tables are made on the main thread's stack; a coroutine that asked takes the result over
        if (pending.Binding is { } b) PushClassTable(env, b);
        else GenericClassTables.Push(env, pending.Family);
        if (L != env.L) LuaApi.lua_xmove(env.L, L, 1);
        // only once it is made: a type whose class table cannot be made keeps failing with its reason
        env.PendingClasses.Remove(fullName);
        LuaApi.PushString(L, name);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, container);
        return true;
    }

    private static string FullName(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static readonly HostFunction NamespaceIndex = HostFunction.Of(static (env, L) =>
    {
        if (LuaApi.lua_type(L, 2) != LuaApi.TString) return 0;
        string name = LuaApi.ToString(L, 2)!;
        return Materialize(env, L, 1, FullName(LuaApi.ToString(L, LuaApi.UpValueIndex(2))!, name), name) ? 1 : 0;
    });

    // pairs(CS.Engine) sees every class table of the namespace, made or not yet
    private static readonly HostFunction NamespacePairs = HostFunction.Of(static (env, L) =>
    {
        string path = LuaApi.ToString(L, LuaApi.UpValueIndex(2))!;
        string prefix = path.Length == 0 ? "" : path + ".";
        foreach (string fullName in env.PendingClasses.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('.', prefix.Length) < 0).ToList())
        {
            Materialize(env, L, 1, fullName, fullName[prefix.Length..]);
            LuaApi.Pop(L, 1);
        }
        LuaApi.lua_settop(L, 1);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.GlobalsIndex);
        LuaApi.GetField(L, -1, "next");
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
        LuaApi.lua_pushvalue(L, 1);
        LuaApi.lua_pushnil(L);
        return 3;
    });

    /// <summary>What calling a class table does: construct, convert a number to an enum member, or make a delegate from a function.</summary>
    private static HostFunction? CallOf(TypeBinding b) => b.Type.IsEnum ? b.EnumCall : b.DelegateCall ?? b.Constructor;

    /// <summary>Runs a class table's call for the binding with the arguments from 2 on.</summary>
    public static int Create(LuaEnv env, IntPtr L, TypeBinding b) =>
        CallOf(b)?.Invoke(env, L) ?? throw new ScriptError($"CS.{b.LuaName} cannot be constructed");

    public static void PushClassTable(LuaEnv env, TypeBinding b)
    {
        IntPtr L = env.L;
        LuaApi.lua_createtable(L, 0, 4);
        int cls = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, 0, 8);
        int mt = LuaApi.lua_gettop(L);

        PushResolverTable(env, b, MemberKind.StaticGetter);
        PushResolverTable(env, b, MemberKind.Fixed);
        CallHelper(env, env.ClassIndexRef, 2);
        LuaApi.SetField(L, mt, "__index");

        PushResolverTable(env, b, MemberKind.StaticSetter);
        LuaApi.PushString(L, b.LuaName);
        CallHelper(env, env.ClassNewIndexRef, 2);
        LuaApi.SetField(L, mt, "__newindex");

        HostFunction? create = CallOf(b);
        if (create is not null)
        {
            // CS.X(...) constructs; CS.SomeEnum(n) converts; CS.SomeDelegate(f) wraps a function
            PushWrapped(env, create, many: false);
            LuaApi.SetField(L, mt, "__call");
        }
        LuaApi.PushString(L, "CS." + b.LuaName);
        LuaApi.SetField(L, mt, "__name");
        PushWrapped(env, ClassToString, many: false);
        LuaApi.SetField(L, mt, "__tostring");
        LuaApi.PushString(L, "class");
        LuaApi.SetField(L, mt, "__metatable");
        LuaApi.lua_setmetatable(L, cls);

        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.ClassTypesRef);
        LuaApi.lua_pushvalue(L, cls);
        LuaApi.lua_pushinteger(L, b.Id);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
    }

    public static Type? TypeOfClassTable(LuaEnv env, IntPtr L, int idx)
    {
        int abs = LuaApi.lua_absindex(L, idx);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.ClassTypesRef);
        LuaApi.lua_pushvalue(L, abs);
        LuaApi.lua_rawget(L, -2);
        long id = LuaApi.ToInteger(L, -1, out bool ok);
        LuaApi.Pop(L, 2);
        return ok ? TypeBinding.ById((int)id).Type : null;
    }

    /// <summary>The registry reference of the metatable for objects of this runtime type.</summary>
    public static int MetatableOf(LuaEnv env, Type runtimeType)
    {
        if (env.TryGetMetatable(runtimeType, out int known)) return known;
        TypeBinding b = env.Bindings.BindingFor(runtimeType);
        IntPtr L = env.L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, 0, 12);
        int mt = LuaApi.lua_gettop(L);

        CollectionShape? shape = b.Shape;
        PushResolverTable(env, b, MemberKind.Method);
        PushResolverTable(env, b, MemberKind.Getter);
        if (shape is { IsMap: true })
        {
            shape.MapGet.Push(L);
            CallHelper(env, env.MapIndexRef, 3);
        }
        else if (b.IsIndexable)
        {
            b.ItemGet!.Push(L);
            CallHelper(env, env.ListIndexRef, 3);
        }
        else CallHelper(env, env.IndexRef, 2);
        LuaApi.SetField(L, mt, "__index");

        PushResolverTable(env, b, MemberKind.Setter);
        if (shape is { IsMap: true })
        {
            shape.MapSet.Push(L);
            CallHelper(env, env.MapNewIndexRef, 2);
        }
        else if (b.IsIndexable)
        {
            b.ItemSet!.Push(L);
            LuaApi.PushString(L, b.LuaName);
            CallHelper(env, env.ListNewIndexRef, 3);
        }
        else
        {
            LuaApi.PushString(L, b.LuaName);
            CallHelper(env, env.NewIndexRef, 2);
        }
        LuaApi.SetField(L, mt, "__newindex");
        if (shape is not null) SetCollectionMetamethods(env, shape, mt);

        // an inline value holds no object table slot to free
        if (!InlineValues.IsInline(runtimeType))
        {
            Collect.Push(L);
            LuaApi.SetField(L, mt, "__gc");
        }
        PushWrapped(env, ObjectToString, many: false);
        LuaApi.SetField(L, mt, "__tostring");
        PushWrapped(env, b.Operator("op_Equality") ?? ObjectEquals, many: false);
        LuaApi.SetField(L, mt, "__eq");
        if (b.DelegateCall is not null && b.Find(MemberKind.Method, "Invoke") is HostFunction invoke)
        {
            PushWrapped(env, invoke, many: false);
            LuaApi.SetField(L, mt, "__call");
        }
        foreach ((string meta, string method) in Operators)
        {
            if (b.Operator(method) is not { } op) continue;
            PushWrapped(env, op, many: false);
            LuaApi.SetField(L, mt, meta);
        }
        LuaApi.PushString(L, b.LuaName);
        LuaApi.SetField(L, mt, "__metatable");

        LuaApi.lua_pushvalue(L, mt);
        int reference = env.Ref();
        env.AddMetatable(runtimeType, reference);
        LuaApi.lua_settop(L, top);
        return reference;
    }

    /// <summary><c>#</c> for counted collections; <c>pairs</c> and <c>ipairs</c> over lists by index, over other sequences by enumerator.</summary>
    private static void SetCollectionMetamethods(LuaEnv env, CollectionShape shape, int mt)
    {
        IntPtr L = env.L;
        if (shape.IsCounted)
        {
            PushWrapped(env, shape.Count, many: false);
            LuaApi.SetField(L, mt, "__len");
        }
        if (shape.ListElement is not null)
        {
            shape.ListStep.Push(L);
            CallHelper(env, env.ListPairsRef, 1);
        }
        else
        {
            CollectionAccess.SequenceStart.Push(L);
            shape.SequenceStep.Push(L);
            CallHelper(env, env.SequencePairsRef, 2);
        }
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.SetField(L, mt, "__pairs");
        LuaApi.SetField(L, mt, "__ipairs");
    }

    /// <summary>A table whose missing keys are looked up on the binding and cached in it (false: no such member).</summary>
    private static void PushResolverTable(LuaEnv env, TypeBinding b, MemberKind kind)
    {
        IntPtr L = env.L;
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.lua_pushinteger(L, b.Id);
        LuaApi.lua_pushinteger(L, (int)kind);
        Resolve.Push(L, 2);
        LuaApi.SetField(L, -2, "__index");
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>Calls a prelude helper with the nargs values on top of the stack; leaves its one result.</summary>
    private static void CallHelper(LuaEnv env, int helperRef, int nargs)
    {
        IntPtr L = env.L;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, helperRef);
        LuaApi.lua_rotate(L, -nargs - 1, 1);
        if (LuaApi.PCall(L, nargs, 1, 0) != LuaApi.OK)
            throw new InvalidOperationException("binding helper failed: " + LuaApi.ToString(L, -1));
    }

    private static void PushWrapped(LuaEnv env, HostFunction f, bool many)
    {
        f.Push(env.L);
        CallHelper(env, many ? env.WrapNRef : env.Wrap1Ref, 1);
    }

    /// <summary>Replaces the host closure on top of the stack with its one-result Lua wrapper, which raises its errors.</summary>
    public static void WrapTop(LuaEnv env) => CallHelper(env, env.Wrap1Ref, 1);

    private const int MaxStackName = 128;

    private static readonly HostFunction Resolve = HostFunction.Of(static (env, L) =>
    {
        var kind = (MemberKind)LuaApi.lua_tointegerx(L, LuaApi.UpValueIndex(3), null);
        if (LuaApi.lua_type(L, 2) != LuaApi.TString)
        {
            LuaApi.lua_pushboolean(L, 0);
            return 1;
        }
        TypeBinding b = TypeBinding.ById((int)LuaApi.lua_tointegerx(L, LuaApi.UpValueIndex(2), null));
        nuint length;
        byte* utf8 = LuaApi.lua_tolstring(L, 2, &length);
        var key = new ReadOnlySpan<byte>(utf8, checked((int)length));
        object? found;
        try
        {
            // a name a script first uses in this state but the binding knows (made ready as its chunk loaded) costs no string
            Span<char> chars = stackalloc char[MaxStackName];
            found = key.Length <= MaxStackName ? b.Find(kind, chars[..System.Text.Encoding.UTF8.GetChars(key, chars)]) : b.Find(kind, LuaApi.ToString(L, 2)!);
        }
        catch (Exception e)
        {
            ScriptLog.Error($"cannot expose {b.LuaName}.{LuaApi.ToString(L, 2)} to scripts: {HostFunction.MessageOf(e)}");
            found = null;
        }
        // the wrappers are made on the main thread's stack; a coroutine that asked takes the result over
        IntPtr main = env.L;
        switch (found)
        {
            case null: LuaApi.lua_pushboolean(main, 0); break;
            case OverloadSet { FixedArity: int n } set when n < env.WrapFixedRefs.Length:
                set.Push(main);
                CallHelper(env, env.WrapFixedRefs[n], 1);
                break;
            case OverloadSet set: PushWrapped(env, set, set.HasOutValues); break;
            case HostFunction f when kind == MemberKind.Fixed: PushWrapped(env, f, many: false); break;
            case HostFunction f: f.Push(main); break;
            default: LuaMarshal.PushObject(env, main, found); break;
        }
        if (L != main) LuaApi.lua_xmove(main, L, 1);
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, 1);
        return 1;
    });

    private static readonly HostFunction Collect = HostFunction.Of(static (env, L) =>
    {
        int slot = LuaMarshal.SlotAt(L, 1);
        if (slot != 0) env.Objects.Free(slot);
        return 0;
    });

    private static readonly HostFunction ObjectToString = HostFunction.Of(static (env, L) =>
    {
        object? o = LuaMarshal.HostAt(env, L, 1);
        LuaApi.PushString(L, o?.ToString() ?? "nil");
        return 1;
    });

    private static readonly HostFunction ClassToString = HostFunction.Of(static (env, L) =>
    {
        Type? t = ClassTables.TypeOfClassTable(env, L, 1);
        LuaApi.PushString(L, t is null ? "class" : "CS." + LuaName(t));
        return 1;
    });

    private static readonly HostFunction ObjectEquals = HostFunction.Of(static (env, L) =>
    {
        LuaApi.lua_pushboolean(L, Equals(LuaMarshal.HostAt(env, L, 1), LuaMarshal.HostAt(env, L, 2)) ? 1 : 0);
        return 1;
    });
}
