/*
 * Turns each statistics call of the game into one analytics log entry, passing the text argument
 * on unparsed. The class keeps no state, and AnalyticsLog does the locking and writing.
 */
namespace DesktopNative;

/// <summary>The desktop statistics bridge: every report becomes one line of the analytics log.</summary>
public static class UmengSdk
{
    /// <summary>
    /// Tags the entries of this bridge, since the attribution bridge writes to the same log.
    /// </summary>
    public const string Service = "umeng";

    /// <summary>
    /// The logged method name comes from nameof, so renaming a method also changes what readers of
    /// the log must look for.
    /// </summary>
    public static void UmCustomEvent(string str) => AnalyticsLog.Append(Service, nameof(UmCustomEvent), str);
    public static void UmCustomEventParam(string str) => AnalyticsLog.Append(Service, nameof(UmCustomEventParam), str);
    public static void UmFinishLevel(string str) => AnalyticsLog.Append(Service, nameof(UmFinishLevel), str);
    public static void UmStartLevel(string str) => AnalyticsLog.Append(Service, nameof(UmStartLevel), str);
    public static void UmFailLevel(string str) => AnalyticsLog.Append(Service, nameof(UmFailLevel), str);
    public static void UmPurchase(string str) => AnalyticsLog.Append(Service, nameof(UmPurchase), str);
    public static void UmUpgradeEvent(string str) => AnalyticsLog.Append(Service, nameof(UmUpgradeEvent), str);
    public static void UmBuyItemEvent(string str) => AnalyticsLog.Append(Service, nameof(UmBuyItemEvent), str);
    public static void UmUseItemEvent(string str) => AnalyticsLog.Append(Service, nameof(UmUseItemEvent), str);
    public static void UmBonusFromEvent(string str) => AnalyticsLog.Append(Service, nameof(UmBonusFromEvent), str);
}
