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

/// <summary>Facts about the running application, set by the host (Desktop, a tool or a test); each engine scope has its own.</summary>
public static class Application
{
    private sealed class Facts
    {
        public RuntimePlatform Platform = RuntimePlatform.LinuxPlayer;
        public string Version = "1.0.0";
        public string DeviceModel = Environment.MachineName;
        public string PersistentDataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "shoal");
        public string DataPath = AppContext.BaseDirectory.TrimEnd('/', '\\');
        public volatile bool QuitRequested;
    }

    private static readonly ScopeLocal<Facts> Scoped = new(static () => new Facts());

    public static RuntimePlatform Platform { get => Scoped.Value.Platform; set => Scoped.Value.Platform = value; }
    public static string Version { get => Scoped.Value.Version; set => Scoped.Value.Version = value; }
    public static string DeviceModel { get => Scoped.Value.DeviceModel; set => Scoped.Value.DeviceModel = value; }

    /// <summary>Per-install writable folder, without a trailing separator.</summary>
    public static string PersistentDataPath
    {
        get => Scoped.Value.PersistentDataPath;
        set => Scoped.Value.PersistentDataPath = value.TrimEnd('/', '\\');
    }

    /// <summary>Folder of the installed application (its packaged content sits under it).</summary>
    public static string DataPath { get => Scoped.Value.DataPath; set => Scoped.Value.DataPath = value; }

    public static int TargetFrameRate
    {
        get => Runtime.Current.Clock.TargetFrameRate;
        set => Runtime.Current.Clock.TargetFrameRate = value;
    }

    /// <summary>Set when the game asks to close; the host loop ends after the frame.</summary>
    public static bool QuitRequested => Scoped.Value.QuitRequested;

    public static void Quit() => Scoped.Value.QuitRequested = true;

    internal static void ResetQuit() => Scoped.Value.QuitRequested = false;
}
