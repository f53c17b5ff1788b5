/// <summary>Game statistics reports, each passed unchanged to one method of the native statistics bridge.</summary>
public static class CUMengSDK
{
    /// <summary>
    /// Filled once, when the class is initialised, so a later change of the package setting does
    /// not reach it: package "a.b" gives "a.b.UmengSdk", an empty one plain "UmengSdk". Scripts may
    /// read it but not set it (ScriptSurface.ReadOnly).
    /// </summary>
    public static string NativeActivity = NativeClassNames.Umeng;

    /// <summary>The native layer sets the service up itself.</summary>
    public static void InitSDK() { }

    /// <summary>
    /// The native method is found by this text, which the compiler cannot check, so it must change
    /// together with the native class.
    /// </summary>
    public static void CustomEvent(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmCustomEvent", str);
    public static void CustomEventParam(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmCustomEventParam", str);
    public static void FinishLevel(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmFinishLevel", str);
    public static void StartLevel(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmStartLevel", str);
    public static void FailLevel(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmFailLevel", str);
    public static void Purchase(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmPurchase", str);
    /// <summary>
    /// The one report whose native name is not "Um" plus the method's own name.
    /// </summary>
    public static void PlayerLevelUp(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmUpgradeEvent", str);
    public static void BuyItemEvent(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmBuyItemEvent", str);
    public static void UseItemEvent(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmUseItemEvent", str);
    public static void BonusFromEvent(string? str) => CUtility.CallNativeFunction(NativeActivity, "UmBonusFromEvent", str);
}
