using Engine;

namespace Desktop;

/// <summary>Settings, folders and platform facts of the desktop client, from the options.</summary>
internal static class ClientSetup
{
    public const string PackagedFolderName = "StreamingAssets";

    public static void Configure(DesktopOptions options)
    {
        AppSettings settings = AppSettings.Load(options.SettingsFile);
        foreach (var (key, value) in options.SettingOverrides) settings.Set(key, value);
        AppSettings.Current = settings;
        DesktopNative.NativeLayer.Install();

        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.Version = settings.Get("app_version", "1.0.0");
        if (options.PersistentDir is not null) Application.PersistentDataPath = Path.GetFullPath(options.PersistentDir);
        Directory.CreateDirectory(Application.PersistentDataPath);

        string package = Path.GetFullPath(options.PackageDir ?? Path.Combine(AppContext.BaseDirectory, PackagedFolderName));
        package = package.TrimEnd('/', '\\');
        if (!string.Equals(Path.GetFileName(package), PackagedFolderName, StringComparison.Ordinal))
        {
            Log.Error($"packaged content folder \"{package}\" must be named {PackagedFolderName}; using the one beside the program");
            package = Path.Combine(AppContext.BaseDirectory, PackagedFolderName);
        }
        Application.DataPath = Path.GetDirectoryName(package)!;
        if (!Directory.Exists(package)) Log.Error($"packaged content folder \"{package}\" is missing; the game starts without packaged content");
    }
}
