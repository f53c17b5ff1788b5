/// <summary>Install-attribution reports, each passed to one method of the native attribution bridge.</summary>
public static class CAppsFlyerSDK
{
    public static string NativeActivity = NativeClassNames.AppsFlyer;

    /// <summary>The native layer sets the service up itself.</summary>
    public static void InitSDK() { }

    public static void CustomEvent(string? str) => CUtility.CallNativeFunction(NativeActivity, "AFCustomEvent", str);
    public static void RegisterComplete() => CUtility.CallNativeFunction(NativeActivity, "AFRegisterComplete", null);
    public static void LoginEvent() => CUtility.CallNativeFunction(NativeActivity, "AFLoginEvent", null);
    public static void GuideComplete() => CUtility.CallNativeFunction(NativeActivity, "AFGuideComplete", null);
    public static void AdView(string? str) => CUtility.CallNativeFunction(NativeActivity, "AFAdView", str);
    public static void Upgrade(string? str) => CUtility.CallNativeFunction(NativeActivity, "AFUpgrade", str);
    public static void Purchase(string? str) => CUtility.CallNativeFunction(NativeActivity, "AFPurchase", str);
    public static void Retention_24h() => CUtility.CallNativeFunction(NativeActivity, "AFRetention_24h", null);
    public static void Retention_48h() => CUtility.CallNativeFunction(NativeActivity, "AFRetention_48h", null);

    /// <summary>The attribution id, exactly as the native layer answers it.</summary>
    public static string? GetAppsFlyerId() => CUtility.CallNativeFunction2(NativeActivity, "AFGetAppsFlyerId", null);

    /// <summary>Not reported to the service.</summary>
    public static void RegisterDayWatchVideo(string? str) { }

    /// <summary>Not reported to the service.</summary>
    public static void SecondDayRetention() { }
}
