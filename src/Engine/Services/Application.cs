namespace Engine;

/// <summary>Platform codes as the game's update logic knows them.</summary>
public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
}

/// <summary>Facts about the running application, set by the host (Desktop, a tool or a test).</summary>
public static class Application
{
    private static string s_persistentDataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "shoal");

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public static string Version { get; set; } = "1.0.0";
    public static string DeviceModel { get; set; } = Environment.MachineName;

    /// <summary>Per-install writable folder, without a trailing separator.</summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath;
        set => s_persistentDataPath = value.TrimEnd('/', '\\');
    }

    /// <summary>Folder of the installed application (its packaged content sits under it).</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    public static int TargetFrameRate
    {
        get => Runtime.Current.Clock.TargetFrameRate;
        set => Runtime.Current.Clock.TargetFrameRate = value;
    }

    /// <summary>Set when the game asks to close; the host loop ends after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void ResetQuit() => QuitRequested = false;
}
