using Engine;
using Script;

/// <summary>
/// Drives a scene from Lua: before the first frame it makes sure the framework is running (a
/// scene opened before any boot starts it), requires the named module, which returns the
/// scene's table, starts it with this node and ticks it every frame until <see cref="Stop"/>. A setting
/// named after the module and a field of its table ("schoolScene.fishCount") sets that field before the
/// start, so an operator can try a scene's tuning (`--set schoolScene.fishCount=10000`) without new content.
/// </summary>
public class CSceneScript : Component
{
    public string module = "";
    private ISceneScript? m_Script;

    protected override void Start()
    {
        if (!IsPlainModuleName(module)) throw new InvalidOperationException($"scene script module \"{module}\" is not a plain module name");
        // The managers outlive scene loads; only a scene opened before any boot has to start them.
        if (CLuaMgr.Instance.GetLuaEnv() is null) new Node("Main").AddComponent<CMain>();
        LuaEnv env = CLuaMgr.Instance.GetLuaEnv()
            ?? throw new InvalidOperationException("the Lua host did not start (is the content in the root folder?)");
        object?[] results = env.DoString($"return require '{module}'", "scene " + module);
        LuaTable table = (results.Length > 0 ? results[0] as LuaTable : null)
            ?? throw new InvalidOperationException($"module '{module}' did not return the scene's table");
        ApplySettings(table);
        m_Script = table.Cast<ISceneScript>();
        m_Script.start(Node);
    }

    protected override void Update() => m_Script?.onUpdate(Time.DeltaTime);

    /// <summary>
    /// Calls the module's stop, once, and ticks it no more: what leaving the scene does before the
    /// scene goes (the development loop reopening a saved scene goes the same way). A module without
    /// stop has nothing to let go of.
    /// </summary>
    public void Stop()
    {
        ISceneScript? script = m_Script;
        m_Script = null;
        if (script is null) return;
        try
        {
            script.stop();
        }
        catch (LuaException e) when (e.MissingFunction is not null)
        {
        }
    }

    /// <summary>Stops the scene scripts of every root of the named scene (leaving it, or opening it again).</summary>
    public static void StopScene(string sceneName)
    {
        foreach (Node root in SceneRegistry.Current.RootNodes.Where(r => r.SceneName == sceneName && !r.IsDestroyed).ToList())
            foreach (CSceneScript script in root.GetComponentsInChildren<CSceneScript>(includeInactive: true)) script.Stop();
    }

    private void ApplySettings(LuaTable table)
    {
        string prefix = module + ".";
        foreach (var (key, text) in AppSettings.Current.Values)
        {
            if (!key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || key.Length == prefix.Length) continue;
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            object value = long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, invariant, out long whole) ? whole
                : double.TryParse(text, System.Globalization.NumberStyles.Float, invariant, out double number) ? number
                : text;
            table.Set(key[prefix.Length..], value);
        }
    }

    // The name goes into a chunk of Lua: letters, digits, underscores and dots only.
    private static bool IsPlainModuleName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.');
}
