using Engine;
using Script;
using Script.Binding;

/// <summary>
/// What the scripts may reach: every public type of the game and of the engine under CS (by
/// full name), plain objects, strings, lists of integers and maps of strings, minus the black list.
/// </summary>
public static class CLuaBindings
{
    private static BindingSet? s_Set;

    /// <summary>Members hidden from scripts: type full name, member name, then parameter type full names for one overload.</summary>
    public static readonly List<List<string>> BlackList = [];

    public static BindingSet Set => s_Set ??= Build();

    /// <summary>Forgets the built set, so the next environment sees a changed black list.</summary>
    public static void Reset() => s_Set = null;

    private static BindingSet Build()
    {
        var set = new BindingSet()
            .Register(typeof(object), typeof(string), typeof(List<int>), typeof(Dictionary<string, string>), typeof(LuaEnv))
            // the shown items of a list, read by screens that refresh them themselves
            .Register(typeof(Dictionary<int, CUIList.Item>))
            .RegisterAssembly(typeof(Node).Assembly)
            // The desktop native layer stands for an outside component: scripts reach it only through the bridges.
            .RegisterAssembly(typeof(CLuaMgr).Assembly, static t => t.Namespace != typeof(DesktopNative.NativeLayer).Namespace)
            // Registering is the native layer's: a script registering a type would reach its statics past the black list.
            .Hide(typeof(NativeBridge).FullName!, nameof(NativeBridge.Register))
            .Hide(typeof(NativeBridge).FullName!, nameof(NativeBridge.Unregister));
        foreach (List<string> entry in BlackList)
        {
            if (entry.Count < 2) throw new InvalidOperationException("a black list entry needs a type name and a member name");
            set.Hide(entry[0], entry[1], entry.Skip(2).ToArray());
        }
        return set;
    }
}
