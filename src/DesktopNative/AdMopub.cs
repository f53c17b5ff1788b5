using Engine;

namespace DesktopNative;

/// <summary>The desktop ads bridge: an ad request goes to the runtime's ad player.</summary>
public static class AdMopub
{
    public static void onShowAd(string param) => NativeBridge.System<AdPlayer>().Show(param);
}
