/*
 * Answers the game's attribution calls without a network. Reports such as AFPurchase append one
 * entry to the shared analytics log and return nothing. AFGetAppsFlyerId takes another path:
 * NativeStore reads the id file, IsId vets what it holds, and NewId supplies a replacement when
 * the file is absent or fails that check.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace DesktopNative;

/// <summary>The desktop attribution bridge: reports go to the analytics log; the install has one stable attribution id.</summary>
public static class AppsflyerSdk
{
    public const string Service = "appsflyer";
    /// <summary>
    /// Renaming this file gives existing installs a new id, because the old file is no longer read.
    /// </summary>
    public const string IdFileName = "appsflyer_id.txt";

    public static void AFCustomEvent(string str) => AnalyticsLog.Append(Service, nameof(AFCustomEvent), str);
    public static void AFAdView(string str) => AnalyticsLog.Append(Service, nameof(AFAdView), str);
    public static void AFUpgrade(string str) => AnalyticsLog.Append(Service, nameof(AFUpgrade), str);
    public static void AFPurchase(string str) => AnalyticsLog.Append(Service, nameof(AFPurchase), str);
    /// <summary>
    /// Methods without an argument log null, which tells them apart from a report whose text is
    /// empty.
    /// </summary>
    public static void AFRegisterComplete() => AnalyticsLog.Append(Service, nameof(AFRegisterComplete), null);
    public static void AFLoginEvent() => AnalyticsLog.Append(Service, nameof(AFLoginEvent), null);
    public static void AFGuideComplete() => AnalyticsLog.Append(Service, nameof(AFGuideComplete), null);
    public static void AFRetention_24h() => AnalyticsLog.Append(Service, nameof(AFRetention_24h), null);
    public static void AFRetention_48h() => AnalyticsLog.Append(Service, nameof(AFRetention_48h), null);

    /// <summary>"&lt;install time in ms&gt;-&lt;19 random digits&gt;", the shape of the service's own ids; made once and kept.</summary>
    public static string AFGetAppsFlyerId() => NativeStore.StableValue(IdFileName, IsId, NewId);

    /// <summary>
    /// Checks the shape only, not the digit counts, so "12-3" passes. NativeStore trims the text
    /// first.
    /// </summary>
    private static bool IsId(string s) => Regex.IsMatch(s, "^[0-9]+-[0-9]+$");

    private static string NewId()
    {
        long ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Span<char> digits = stackalloc char[19];
        // The upper bound is exclusive, so each draw is 0 to 9. Leading zeros stay, as these are
        // characters rather than a number.
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return ms.ToString(CultureInfo.InvariantCulture) + "-" + new string(digits);
    }
}
