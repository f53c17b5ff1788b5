using Engine;
using Script.Binding;

/// <summary>
/// What the scripts may reach: the host types of <see cref="ExampleGenConfig"/> and of
/// <see cref="ScriptSurface"/> under CS (by full name), the collections and delegates over them,
/// and bridges for what Lua implements; minus the black list, the surface's hidden members and its
/// read-only ones.
/// </summary>
public static partial class CLuaBindings
{
    // per engine scope (a set changed by one world, a hidden member, is not seen by another), built
    // once even when the start-up's preparation thread and the main thread ask at the same time
    private static readonly ScopeLocal<Lazy<Built>> s_Built = new(static () => new Lazy<Built>(Build));

    private sealed record Built(BindingSet Set, IReadOnlyDictionary<Type, string> Reasons);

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

    public static BindingSet Set => s_Built.Value.Value.Set;

    /// <summary>Why scripts reach each registered type (the first list that named it).</summary>
    public static IReadOnlyDictionary<Type, string> Reasons => s_Built.Value.Value.Reasons;

    /// <summary>Forgets the built set, so the next environment sees changed lists.</summary>
    public static void Reset() => s_Built.Value = new Lazy<Built>(Build);

    /// <summary>A type of the engine, the game or the base library by full name; null when the system has none (for tools and tests: the game's lists are resolved when it is built).</summary>
    public static Type? ResolveType(string fullName) =>
        typeof(Node).Assembly.GetType(fullName) ?? typeof(CLuaMgr).Assembly.GetType(fullName) ?? Type.GetType(fullName);

    // the listed types, generics, bridges and member rules come from the lists, turned into code when the game is built
    private static Built Build()
    {
        // every Lua state of the game is made with this set: its host's lines reach the engine's log
        EngineScriptLog.Connect();
        var reasons = new Dictionary<Type, string>();
        void Reach(IEnumerable<Type> types, string why)
        {
            foreach (Type t in types) reasons.TryAdd(t, why);
        }
        Reach(ListedHostTypes, "on the binding list: a host type the scripts call");
        foreach ((Type type, string why) in SurfaceTypes) reasons.TryAdd(type, why);
        Reach([typeof(string), typeof(Dictionary<string, string>)], "text and string maps the host hands out and takes");
        Reach([typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool)], "numbers and truth values scripts name as type arguments (List(CS.System.Int32))");
        Reach([typeof(Dictionary<int, CUIList.Item>)], "the shown items of a list, read by screens that refresh them themselves");
        Reach(Enums, "enumeration: values only");

        var set = new BindingSet()
            .Register([.. reasons.Keys])
            .AllowGeneric(AllowedGenerics)
            .Bridge(BridgedTypes);
        ApplyMemberRules(set);
        // status lines and counters set every frame: their text is copied, not made a string
        set.SetsCharacters<Text>(nameof(Text.Value), static (text, chars) => text.SetCharacters(chars));
        return new Built(set, reasons);
    }
}
