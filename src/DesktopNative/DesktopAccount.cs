using System.Text.Json;
using Engine;

namespace DesktopNative;

/// <summary>
/// The desktop stand-in for a social login: one local account whose id is made at the first
/// login and kept, with its logged-in state, in the persistent data folder.
/// </summary>
public static class DesktopAccount
{
    public const string FileName = "account.json";
    public const string DisplayName = "Desktop Player";

    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public sealed record State(bool LoggedIn, string Id, string Name);

    /// <summary>The stored account; none (logged out) when there is no file or it is damaged.</summary>
    public static State? Load()
    {
        string path = NativeStore.PathOf(FileName);
        if (!File.Exists(path)) return null;
        try
        {
            State? state = JsonSerializer.Deserialize<State>(File.ReadAllText(path), Options);
            if (state is not null && !string.IsNullOrEmpty(state.Id)) return state;
            Log.Error($"desktop account \"{path}\" has no id; treated as logged out");
        }
        catch (JsonException e)
        {
            Log.Error($"desktop account \"{path}\" is damaged ({e.Message}); treated as logged out");
        }
        return null;
    }

    /// <summary>Logs the account in, keeping its id when it already has one.</summary>
    public static State LogIn()
    {
        State? known = Load();
        var state = new State(true, known?.Id ?? "desktop-" + Guid.NewGuid().ToString("N")[..16], known?.Name ?? DisplayName);
        AtomicFile.WriteAllText(NativeStore.PathOf(FileName), JsonSerializer.Serialize(state, Options));
        return state;
    }
}
