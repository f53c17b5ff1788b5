using Engine;

/// <summary>Native access to the script's configuration table.</summary>
public static class CLuaBridge
{
    private static readonly ScopeLocal<IConfigManager?> s_ConfigMgr = new(static () => null);

    private static IConfigManager? m_ConfigMgr { get => s_ConfigMgr.Value; set => s_ConfigMgr.Value = value; }

    public static void Init()
    {
        m_ConfigMgr = CLuaMgr.Instance.GetLuaEnv()?.GetGlobal<IConfigManager>("configMgr");
    }

    public static void Dispose()
    {
        m_ConfigMgr = null;
    }

    /// <summary>The text of a language key, from the script's configMgr.</summary>
    public static string GetLanguage(int id)
    {
        IConfigManager config = m_ConfigMgr
            ?? throw new InvalidOperationException($"language key {id}: configMgr is not available (the Lua host is not started, failed to start or was disposed)");
        return config.getLanguage(id);
    }
}
