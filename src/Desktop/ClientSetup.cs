using Engine;

namespace Desktop;

/// <summary>Settings, folders and platform facts of the desktop client, from the options.</summary>
internal static class ClientSetup
{
    public const string PackagedFolderName = "StreamingAssets";
    public const string JitProfileName = "startup.jitprofile";

    /// <summary>Applies the options; returns the locked data folder, which the caller holds until the client ends.</summary>
    public static DataFolder Configure(DesktopOptions options)
    {
        var data = DataFolder.Open(options.PersistentDir ?? DataFolder.DefaultPath(Environment.GetEnvironmentVariable));
        Application.PersistentDataPath = data.Path;
        // What this start had to JIT is recorded here, and the next start compiles it on other cores ahead
        // of use; first, so that even reading the settings finds its code compiled. A first run starts
        // from the profiles the publish recorded, so it is as quick as the ones after it.
        SeedStartupProfiles(data.Path);
        System.Runtime.ProfileOptimization.SetProfileRoot(data.Path);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        StartupTrace.Mark("data folder locked");

        // The package's place and the platform need no settings: a first run's extraction begins now,
        // while the settings are read, and learns from them the app version its mark records.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        SetPackageFolder(options);
        var appVersion = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        CPackageExtraction.Begin(appVersion.Task);

        try
        {
            AppSettings settings = AppSettings.Load(options.SettingsFile);
            foreach (var (key, value) in options.SettingOverrides) settings.Set(key, value);
            // whoever runs the development loop is making the game: script errors show on screen unless the settings say otherwise
            if (options.WatchDir is not null && settings.Get(GameSettings.ScriptErrorPanel.Key) is null) settings.Set(GameSettings.ScriptErrorPanel.Key, "on");
            AppSettings.Current = settings;
            StartupTrace.Mark("settings read");
            DesktopNative.NativeLayer.Install();
            StartupTrace.Mark("native layer installed");

            Application.Version = GameSettings.AppVersion.Read(settings);
            appVersion.SetResult(Application.Version);
        }
        catch (Exception e)
        {
            // The extraction waits for the version where it needs it: it must not wait for good.
            appVersion.TrySetException(e);
            throw;
        }
        return data;
    }

    private static void SetPackageFolder(DesktopOptions options)
    {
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

    /// <summary>The start-up profiles shipped beside the program, taken into a data folder that has none of its own yet.</summary>
    public static readonly string[] StartupProfileNames = [JitProfileName, CLuaHostPreparation.AccessorProfileName];

    private static void SeedStartupProfiles(string dataFolder)
    {
        foreach (string name in StartupProfileNames)
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, name), own = Path.Combine(dataFolder, name);
            if (File.Exists(own) || !File.Exists(shipped)) continue;
            // Only a head start: without it the start is slower, never wrong.
            try { File.Copy(shipped, own); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
