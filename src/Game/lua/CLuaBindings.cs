using Engine;
using Script;
using Script.Binding;

/// <summary>
/// What the scripts may reach, built from <see cref="ExampleGenConfig"/>: its host types, every
/// other public type of the engine and of the game under CS (by full name), strings, maps of
/// strings, and bridges for what Lua implements; minus the black list.
/// </summary>
public static class CLuaBindings
{
    private static BindingSet? s_Set;

    /// <summary>Interfaces a native component maps a Lua table to; each gets its bridge up front.</summary>
    public static readonly IReadOnlyList<string> LuaTableInterfaces =
    [
        "ILuaMain",
        "IConfigManager",
        "IFishControl",
        "IMosterControl",
        "IUIListListening",
        "Framework.AnimationKit.ILuaCombinationAnimation",
        "IMopubSDK",
        "System.Collections.IEnumerator",
    ];

    public static BindingSet Set => s_Set ??= Build();

    /// <summary>Forgets the built set, so the next environment sees changed lists.</summary>
    public static void Reset() => s_Set = null;

    /// <summary>A type of the engine, the game or the base library by full name; null when the system has none.</summary>
    public static Type? ResolveType(string fullName) =>
        typeof(Node).Assembly.GetType(fullName) ?? typeof(CLuaMgr).Assembly.GetType(fullName) ?? Type.GetType(fullName);

    private static BindingSet Build()
    {
        var set = new BindingSet()
            .Register(Resolved(ExampleGenConfig.LuaCallHost))
            .Register(typeof(string), typeof(Dictionary<string, string>), typeof(LuaEnv))
            // the type arguments scripts name when they construct generic types (List(CS.System.Int32))
            .Register(typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool))
            // the shown items of a list, read by screens that refresh them themselves
            .Register(typeof(Dictionary<int, CUIList.Item>))
            .RegisterAssembly(typeof(Node).Assembly)
            // The binding configuration itself stays out too: a script emptying the black list and
            // rebuilding the set would reach every member the list hides.
            .RegisterAssembly(typeof(CLuaMgr).Assembly, static t =>
                t != typeof(CLuaBindings) && t != typeof(ExampleGenConfig))
            // Registering is the native layer's: a script registering a type would reach its statics past the black list.
            .Hide(typeof(NativeBridge).FullName!, nameof(NativeBridge.Register))
            .Hide(typeof(NativeBridge).FullName!, nameof(NativeBridge.Unregister))
            .Bridge(Resolved(ExampleGenConfig.HostCallLua.Concat(LuaTableInterfaces)));
        foreach (List<string> entry in ExampleGenConfig.BlackList)
        {
            if (entry.Count < 2) throw new InvalidOperationException("a black list entry needs a type name and a member name");
            set.Hide(entry[0], entry[1], entry.Skip(2).ToArray());
        }
        return set;
    }

    // roles the engine does not fill (no such type) are skipped; their entries stay in the lists
    private static Type[] Resolved(IEnumerable<string> names) =>
        names.Select(ResolveType).OfType<Type>().Distinct().ToArray();
}
