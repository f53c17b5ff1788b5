using Engine;
using Script;

/// <summary>
/// The login bridge. Its answers arrive on the node "~KelLoginSDK" and are dropped: scripts read
/// the login state and account information from the native layer instead.
/// </summary>
public class CKelLoginSDK : Component
{
    public const string NodeName = "~KelLoginSDK";

    /// <summary>The table given to InitSDK; kept for the scripts, not called.</summary>
    public static LuaTable? lt { get => s_lt.Value; set => s_lt.Value = value; }

    private static readonly ScopeLocal<LuaTable?> s_lt = new(static () => null);

    public static void InitSDK(LuaTable? luaT)
    {
        new Node(NodeName).AddComponent<CKelLoginSDK>();
        lt = luaT;
    }

    public static void SDKLogin(string? param) => CUtility.CallNativeFunction(CAppConst.NativeActivity, "login", param);

    public static bool GetFbIsLogged() => NativeBridge.CallBool(CAppConst.NativeActivity, "getFbIsLogged", null);

    public static string? GetFaceBookLoginInfo() => CUtility.CallNativeFunction2(CAppConst.NativeActivity, "getFaceBookLoginInfo", null);

    /// <summary>The device's advertising id.</summary>
    public static string? GetGaid() => CUtility.CallNativeFunction2(CAppConst.NativeActivity, "getGaid", null);

    public void ListenCallBack(string param) { }
}
