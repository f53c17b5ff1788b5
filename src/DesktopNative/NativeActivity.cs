using System.Text.Json;
using Engine;

namespace DesktopNative;

/// <summary>
/// The desktop app activity: the static methods the game calls on the Android activity class,
/// with answers a desktop can give. Login answers arrive on a later frame through the engine's
/// message facility, as the phone's would.
/// </summary>
public static class NativeActivity
{
    public const string LoginAnswerMethod = "ListenCallBack";
    public const string GaidFileName = "gaid.txt";

    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>A desktop window has no notch.</summary>
    public static string getIPhoneNotchScreenHeight(string param) => "0";

    /// <summary>
    /// Logs the local account in at once; the answer, {"result":"success","id":...,"name":...,"param":...},
    /// reaches the login bridge's node at the start of the next frame.
    /// </summary>
    public static void login(string param)
    {
        DesktopAccount.State account = DesktopAccount.LogIn();
        string answer = JsonSerializer.Serialize(new LoginAnswer("success", account.Id, account.Name, param), Options);
        NativeBridge.SendMessage(CKelLoginSDK.NodeName, LoginAnswerMethod, answer);
    }

    public static bool getFbIsLogged() => DesktopAccount.Load()?.LoggedIn ?? false;

    /// <summary>{"id":...,"name":...} of the logged-in account, or the empty text when logged out.</summary>
    public static string getFaceBookLoginInfo()
    {
        DesktopAccount.State? account = DesktopAccount.Load();
        return account is { LoggedIn: true } ? JsonSerializer.Serialize(new AccountInfo(account.Id, account.Name), Options) : "";
    }

    /// <summary>An advertising id made once per install and kept, like a device's.</summary>
    public static string getGaid() =>
        NativeStore.StableValue(GaidFileName, static s => Guid.TryParseExact(s, "D", out _), static () => Guid.NewGuid().ToString("D"));

    private sealed record LoginAnswer(string Result, string Id, string Name, string Param);

    private sealed record AccountInfo(string Id, string Name);
}
