using System.Globalization;
using Engine;

/// <summary>Scene and platform helpers for the scripts: touches on the UI, sprites, layers, ray casts, the local version, native calls and downloads.</summary>
public static partial class CUtility
{
    public const string VersionFileName = "version.txt";

    /// <summary>
    /// Whether the first touch is over a UI element and, when <paramref name="go"/> is given, that
    /// node is the selected one. Only touches count: the mouse never makes it true.
    /// </summary>
    public static bool IsTouchOnUI(Node? go)
    {
        if (Input.TouchCount == 0) return false;
        EventSystem events = EventSystem.Current;
        if (!events.IsPointerOverUI(Input.GetTouch(0).fingerId)) return false;
        return go is null || go == events.CurrentSelected;
    }

    /// <summary>The platform code the scripts branch on.</summary>
    public static int GetPlatform() => 2;

    /// <summary>A sprite over the whole texture, pivot at its lower-left corner.</summary>
    public static Sprite TransToSprite(Texture t) =>
        new(t, new Rect(0, 0, t.Width, t.Height), Vector2.zero, Sprite.DefaultPixelsPerUnit);

    /// <summary>The mask with the bit of every layer in <paramref name="a"/> (numbers taken mod 32); at least one layer is needed.</summary>
    public static int MergeLayer(int[] a)
    {
        ArgumentNullException.ThrowIfNull(a);
        int mask = 1 << (a[0] & 31);
        for (int i = 1; i < a.Length; i++) mask |= 1 << (a[i] & 31);
        return mask;
    }

    /// <summary>
    /// The nearest hit of <paramref name="ray"/> within <paramref name="distance"/> on the layers of
    /// the mask; a miss is the empty record (no collider, distance 0).
    /// </summary>
    public static RaycastHit Raycast(Ray ray, float distance, int layer)
    {
        Physics.Raycast(ray.origin, ray.direction, out RaycastHit hit, distance, layer);
        return hit;
    }

    /// <summary>The whole text of the root folder's version file.</summary>
    public static string GetLocalVersion() => File.ReadAllText(CAppConst.AssetBundleRootPath + VersionFileName);

    /// <summary>The height of the screen notch in pixels, as the native activity reports it.</summary>
    public static int GetIPhoneNotchScreenHeight()
    {
        string? answer = CallNativeFunction2(CAppConst.NativeActivity, "getIPhoneNotchScreenHeight", "");
        if (!int.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out int height))
            throw new FormatException($"notch height answer \"{answer}\" is not a decimal 32-bit integer");
        return height;
    }

    /// <summary>Calls a static native method; an absent <paramref name="param"/> calls its form without arguments.</summary>
    public static void CallNativeFunction(string className, string funcName, string? param) =>
        NativeBridge.Call(className, funcName, param);

    /// <summary>As <see cref="CallNativeFunction"/>, for a method that answers a text.</summary>
    public static string? CallNativeFunction2(string className, string funcName, string? param) =>
        NativeBridge.CallText(className, funcName, param);

    /// <summary>
    /// Starts a request: a GET when <paramref name="jsonData"/> is empty, otherwise a POST of its
    /// UTF-8 bytes. Failures of the request show in the handle's error, not here. Only hosts of the
    /// setting "script_hosts"; no redirects, no decompression, the body capped by "script_request_mb".
    /// </summary>
    public static WebRequest GetDownload(string url, string jsonData, Dictionary<string, string>? headers)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        if (ScriptHosts.Refusal(url) is { } refused) return WebRequest.Failed(url, jsonData.Length == 0 ? "GET" : "POST", refused);
        long cap = GameSettings.ScriptRequestMb.Value * 1024L * 1024L;
        return jsonData.Length == 0 ? WebRequest.Get(url, headers, cap) : WebRequest.Post(url, jsonData, headers, cap);
    }
}
