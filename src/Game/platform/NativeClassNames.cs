using Engine;

/// <summary>
/// Full names of the native service bridge classes: fixed class names under a package prefix
/// that is a setting. (The activity's full name is a setting of its own, see CAppConst.)
/// </summary>
public static class NativeClassNames
{
    public const string PackageSetting = "native_package";

    public static string Umeng => Qualify("UmengSdk");
    public static string AppsFlyer => Qualify("AppsflyerSdk");
    public static string Mopub => Qualify("AdMopub");

    private static string Qualify(string className)
    {
        string package = AppSettings.Current.Get(PackageSetting, "");
        return package.Length == 0 ? className : package + "." + className;
    }
}
