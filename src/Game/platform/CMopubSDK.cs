using Engine;
using Script;

/// <summary>
/// The ads bridge: scripts ask the native ads layer for an ad; its reports arrive as texts on the
/// node "~CMopubSDK" and are handed unchanged to the script's table.
/// </summary>
public class CMopubSDK : Component
{
    public const string NodeName = "~CMopubSDK";

    public static string NativeActivity = NativeClassNames.Mopub;
    private static readonly ScopeLocal<LuaTable?> s_luaTable = new(static () => null);
    private static readonly ScopeLocal<IMopubSDK?> s_mopubSDK = new(static () => null);

    public static LuaTable? luaTable { get => s_luaTable.Value; set => s_luaTable.Value = value; }
    public static IMopubSDK? m_mopubSDK { get => s_mopubSDK.Value; set => s_mopubSDK.Value = value; }

    /// <summary>Creates the answer node and makes <paramref name="lt"/>'s entry "this" the receiver of every report.</summary>
    public static void InitSDK(LuaTable? lt)
    {
        new Node(NodeName).AddComponent<CMopubSDK>();
        luaTable = lt;
        m_mopubSDK = lt?.Get<IMopubSDK>("this");
    }

    public static void ShowAd(string? param) => CUtility.CallNativeFunction(NativeActivity, "onShowAd", param);

    public void ListenCallBack(string param)
    {
        if (m_mopubSDK is null)
            throw new InvalidOperationException($"ad report \"{param}\" has no receiver: the table given to CMopubSDK.InitSDK had no entry \"this\"");
        m_mopubSDK.listenCallBack(param);
    }
}
