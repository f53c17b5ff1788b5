using Engine;
using Script.Binding;

/// <summary>
/// What the scripts may reach: the host types of <see cref="ExampleGenConfig"/> and of
/// <see cref="ScriptSurface"/> under CS (by full name), the collections and delegates over them,
/// and bridges for what Lua implements; minus the black list, the surface's hidden members and its
/// read-only ones.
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
            .Register(Resolved(ScriptSurface.Types.Select(e => e.TypeName)))
            .Register(typeof(string), typeof(Dictionary<string, string>))
            // the shown items of a list, read by screens that refresh them themselves
            .Register(typeof(Dictionary<int, CUIList.Item>))
            // enumerations carry values only
            .Register(typeof(Node).Assembly.GetExportedTypes().Concat(typeof(CLuaMgr).Assembly.GetExportedTypes())
                .Where(t => t.IsEnum && t.Namespace != typeof(DesktopNative.NativeLayer).Namespace).ToArray())
            .AllowGeneric(ScriptSurface.Generics.Select(g => g.Definition).ToArray())
            .Bridge(Resolved(ExampleGenConfig.HostCallLua.Concat(LuaTableInterfaces)));
        foreach (List<string> entry in ExampleGenConfig.BlackList)
        {
            if (entry.Count < 2) throw new InvalidOperationException("a black list entry needs a type name and a member name");
            set.Hide(entry[0], entry[1], entry.Skip(2).ToArray());
        }
        foreach (ScriptSurface.MemberRule rule in ScriptSurface.Hidden) set.Hide(rule.TypeName, rule.Member);
        foreach (ScriptSurface.MemberRule rule in ScriptSurface.ReadOnly) set.ReadOnly(rule.TypeName, rule.Member);
        return set;
    }

    // roles the engine does not fill (no such type) are skipped; their entries stay in the lists
    private static Type[] Resolved(IEnumerable<string> names) =>
        names.Select(ResolveType).OfType<Type>().Distinct().ToArray();
}
