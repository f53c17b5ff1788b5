using Engine;

namespace DesktopNative;

/// <summary>
/// The desktop native layer, standing in for the Android one: registers its classes with the
/// engine's native bridge under the full names the game's bridges call (taken from the settings).
/// </summary>
public static class NativeLayer
{
    public static void Install()
    {
        string activity = GameSettings.NativeActivity.Value;
        if (activity.Length == 0)
            Log.Error($"setting \"{GameSettings.NativeActivity.Key}\" is missing: calls to the native activity will fail");
        else
            NativeBridge.Register(activity, typeof(NativeActivity));
        NativeBridge.Register(NativeClassNames.Umeng, typeof(UmengSdk));
        NativeBridge.Register(NativeClassNames.AppsFlyer, typeof(AppsflyerSdk));
        NativeBridge.Register(NativeClassNames.Mopub, typeof(AdMopub));
    }
}
