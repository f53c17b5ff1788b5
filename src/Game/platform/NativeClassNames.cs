/// <summary>
/// Full names of the native service bridge classes: fixed class names under a package prefix
/// that is a setting. (The activity's full name is a setting of its own, see CAppConst.)
/// </summary>
public static class NativeClassNames
{
    public static string Umeng => Qualify("UmengSdk");
    public static string AppsFlyer => Qualify("AppsflyerSdk");
    public static string Mopub => Qualify("AdMopub");

    private static string Qualify(string className)
    {
        string package = GameSettings.NativePackage.Value;
        return package.Length == 0 ? className : package + "." + className;
    }
}
