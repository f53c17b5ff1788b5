/*
 * Declares the settings as static `Setting<T>` objects, each tying a key to its default and its
 * help text. The `Setting` factories build the text, count and on/off kinds, while two numeric
 * settings pass a parser of their own because their ranges differ. `All` then gathers the same
 * objects as `ISetting`, in an order set by hand that differs from the declarations: `DebugPort`
 * comes last there. Static initialisers run from top to bottom, so `All` has to stay below the
 * fields, or it would collect nulls. A new field is not listed until it is also added to `All`.
 */
using Engine;

/// <summary>
/// Every setting of the client and the tools: key, default, parser and meaning in one place. The
/// README's settings table is written from this list (a test keeps it true).
/// </summary>
public static class GameSettings
{
    public static readonly Setting<string> EncodeKey = Setting.Text("encode_key", "",
        "the 8-character key of the encrypted script files", defaultText: "none: required");

    public static readonly Setting<string> UpdateEndpoint = Setting.Text("update_endpoint", "",
        "scheme and host of the update server (https; plain http only for a loopback address)", defaultText: "none: required");

    public static readonly Setting<string> UpdatePublicKey = Setting.Text("update_public_key", "",
        "the publisher's Ed25519 public key (Base64 of its 32 raw bytes, from `shoal-tools keygen`); unset, updates come only from a loopback endpoint",
        defaultText: "unset");

    public static readonly Setting<string> NativeActivity = Setting.Text("native_activity", "",
        "class name of the native activity the platform helpers call", defaultText: "unset");

    public static readonly Setting<string> NativePackage = Setting.Text("native_package", "",
        "package of the other native classes (statistics, attribution, ads)", defaultText: "none");

    public static readonly Setting<string> AppVersion = Setting.Text("app_version", "1.0.0",
        "the app version the client reports");

    public static readonly Setting<int> ScriptCallBudgetMs = Setting.Count("script_call_budget_ms", 1000, "milliseconds",
        "wall time one call from the engine into the scripts may take before it fails with \"script ran longer than N ms\" (0: no limit)");

    /// <summary>
    /// The budget applies per call, not to the whole startup: with 10000, requiring luaMain and
    /// running its init may each take 10 seconds, so 20 together.
    /// </summary>
    public static readonly Setting<int> ScriptStartupBudgetMs = Setting.Count("script_startup_budget_ms", 10000, "milliseconds",
        "wall time of each call into the scripts while they start (luaMain required, its init run): a large content spends seconds decrypting and compiling its modules on a slow machine (0: no limit)");

    public static readonly Setting<int> ScriptMemoryMb = Setting.Count("script_memory_mb", 256, "megabytes",
        "cap on the scripts' Lua heap; past it a script's allocation fails with \"not enough memory\" (0: no cap)");

    /// <summary>
    /// This initialiser does not read `UpdateEndpoint`; the fallback in `defaultText` is wording
    /// for the reader, not a computed value.
    /// </summary>
    public static readonly Setting<string> ScriptHosts = Setting.Text("script_hosts", "",
        "hosts the scripts' requests (`CUtility.GetDownload`) may go to, separated by commas", defaultText: "the host of `update_endpoint`");

    /// <summary>
    /// `NumberStyles.None` admits digits only, so "-1", "+5", " 5" and "1,000" fail, as does
    /// "2147483648", which overflows an int. Zero is refused too: unlike the budgets and the heap
    /// cap above, this limit cannot be switched off.
    /// </summary>
    public static readonly Setting<int> ScriptRequestMb = new("script_request_mb", 16,
        static (string t, out int v) => int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v) && v > 0,
        "a whole number of megabytes above 0", "the largest answer body a script's request (`CUtility.GetDownload`) keeps, in megabytes; a longer answer fails the request");

    /// <summary>
    /// Only the upper bound needs a test, because `NumberStyles.None` already rejects a minus sign:
    /// "0" and "65535" pass, "65536" and "-1" do not.
    /// </summary>
    public static readonly Setting<int> DebugPort = new("debug_port", 0,
        static (string t, out int v) => int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v) && v <= 65535,
        "a port number from 1 to 65535 (0: no debugger)", "loopback port of the script debugger (Debug Adapter Protocol over TCP); 0: none (docs/debugging.md)");

    /// <summary>
    /// The declared default is a constant false; the `--watch` exception is not worked out here.
    /// </summary>
    public static readonly Setting<bool> ScriptErrorPanel = Setting.Switch("script_error_panel", false,
        "`on`: script errors show over the game (the newest on top, with the script's line and traceback, closable); `off` for players (on under `--watch` unless set)");

    /// <summary>The catalogue in the order the README lists it.</summary>
    public static IReadOnlyList<ISetting> All { get; } =
    [
        EncodeKey, UpdateEndpoint, UpdatePublicKey, NativeActivity, NativePackage, AppVersion,
        ScriptCallBudgetMs, ScriptStartupBudgetMs, ScriptMemoryMb, ScriptHosts, ScriptRequestMb, ScriptErrorPanel, DebugPort,
    ];
}
