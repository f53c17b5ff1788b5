using Engine;
using Tools.Pack;

namespace Bench;

/// <summary>The repository's content/ folder and a copy of it packed once per process, as the client receives it.</summary>
internal static class BenchContent
{
    private static readonly Lazy<string> Packed = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "shoal-bench-content-" + Environment.ProcessId);
        PackPipeline.Default().Run(new PackOptions(Source, dir, "1.0.0.1", "B3nchK3y"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        };
        return dir;
    });

    public static string Repository { get; } = FindRepository();

    public static string Source => Path.Combine(Repository, "content");

    public static string Folder => Packed.Value;

    /// <summary>
    /// A persistent data folder of its own, with the content packed into its root folder as a client
    /// that has started once has it, the settings and the desktop native layer in place; returns the folder.
    /// </summary>
    public static string InstallGame(string key)
    {
        string persistent = Path.Combine(Path.GetTempPath(), "shoal-bench-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = persistent;
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, key);
        AppSettings.Current.Set(GameSettings.NativeActivity.Key, "Shoal.Desktop.NativeActivity");
        DesktopNative.NativeLayer.Install();
        PackPipeline.Default().Run(new PackOptions(Source, CAppConst.AssetBundleRootPath.TrimEnd('/'), "1.0.0.1", key));
        return persistent;
    }

    /// <summary>The installed game booted as the client boots it: a runtime, the boot node, ten frames; returns the scripts' state.</summary>
    public static Script.LuaEnv BootGame(string key, float dt, out Runtime runtime, out string persistent)
    {
        persistent = InstallGame(key);
        runtime = new Runtime();
        new Node("Main").AddComponent<CMain>();
        for (int i = 0; i < 10; i++) runtime.Step(dt);
        return CLuaMgr.Instance.GetLuaEnv()!;
    }

    public static SceneData Scene(string name) => SceneData.Load(SceneFiles.PathIn(Folder, name));

    /// <summary>The scene without its Lua scene script: the native behaviours alone, no framework booted.</summary>
    public static SceneData NativeScene(string name)
    {
        SceneData data = Scene(name);
        foreach (System.Text.Json.Nodes.JsonObject root in data.Roots)
        {
            if (root["components"] is System.Text.Json.Nodes.JsonArray components)
            {
                foreach (System.Text.Json.Nodes.JsonNode? c in components.Where(c => (string?)c?["type"] == nameof(CSceneScript)).ToList()) components.Remove(c);
            }
        }
        return data;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shoal.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
