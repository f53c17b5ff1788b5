using System.Globalization;
using Engine;

/// <summary>Build constants, the folder layout under the persistent data folder and the update address.</summary>
public static class CAppConst
{
    public const bool DEBUG_MODE = false;
    public const bool UPDATE_MODE = true;
    public const bool ENCODE_LUA = true;
    public const string APP_NAME = "test";
    public const int GAME_FRAME = 45;
    public const string RES_MUSIC_PREFIX = "music_";
    public const string RES_SOUND_PREFIX = "sound_";

    /// <summary>Where the update-control file sits on the endpoint's host (update sites are laid out by it).</summary>
    public const string UpdateControlPath = "/tarnquil/tarnquil_corvane_hw/update_control.txt";
    public const string UpdateControlTestPath = "/tarnquil/tarnquil_corvane_test/update_control.txt";

    /// <summary>Key of the encrypted script files: a build setting, never a literal in code.</summary>
    public static string ENCODE_KEY => GameSettings.EncodeKey.Require();

    public static string UPDATE_URL => UpdateOrigin() + UpdateControlPath + "?";
    public static string UPDATE_URL_TEST => UpdateOrigin() + UpdateControlTestPath + "?";

    /// <summary>Java class the platform helpers call: the setting, unless the host sets another.</summary>
    public static string NativeActivity { get => s_NativeActivity.Value; set => s_NativeActivity.Value = value; }

    private static readonly ScopeLocal<string> s_NativeActivity = new(static () => GameSettings.NativeActivity.Value);

    public static string AssetBundleRootPath => Application.PersistentDataPath + "/" + APP_NAME.ToLowerInvariant() + "/";
    public static string LuaFilePath => Application.PersistentDataPath + "/" + APP_NAME.ToLowerInvariant() + "/lua/";
    public static string DataFileFolderPath => Application.PersistentDataPath + "/" + APP_NAME.ToLowerInvariant() + "/data/";

    public static string AppContentPath => Application.Platform switch
    {
        RuntimePlatform.Android => "jar:file://" + Application.DataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        _ => Application.DataPath + "/StreamingAssets/",
    };

    /// <summary>The update-control URL with the current UTC milliseconds, so no cache answers it.</summary>
    public static string HotUrl()
    {
        double ms = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        return UPDATE_URL + Math.Round(ms, MidpointRounding.ToEven).ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Scheme and host of the update endpoint. Updates travel over https; plain http is kept only
    /// for a loopback endpoint (a development server on this machine).
    /// </summary>
    private static string UpdateOrigin()
    {
        string endpoint = GameSettings.UpdateEndpoint.Require();
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out Uri? uri))
        {
            if (!Uri.TryCreate("https://" + endpoint, UriKind.Absolute, out uri))
                throw new InvalidOperationException($"setting \"{GameSettings.UpdateEndpoint.Key}\" is not a host or URL: \"{endpoint}\"");
        }
        string scheme = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback ? "http" : "https";
        return scheme + "://" + uri.Authority;
    }

    /// <summary>Whether content may be fetched from this address: https, or plain http to this machine only.</summary>
    public static bool IsSecureOrLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
}
