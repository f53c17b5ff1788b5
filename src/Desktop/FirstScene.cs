using Engine;

namespace Desktop;

/// <summary>The scene the client opens with: the game's start, or a content scene asked for by name.</summary>
internal static class FirstScene
{
    public const string Folder = "scenes";
    public const string Extension = ".scene.json";

    public static void Load(Runtime runtime, string? sceneName)
    {
        if (sceneName is not null && TryLoadContentScene(runtime, sceneName)) return;
        // Boot node: its component starts the managers and the scripts when the node becomes active.
        var boot = new Node("Main");
        boot.SetActive(false);
        boot.AddComponent<CMain>();
        boot.SetActive(true);
    }

    private static bool TryLoadContentScene(Runtime runtime, string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains(".."))
        {
            Log.Error($"scene name \"{name}\" is not a plain name; starting the game instead");
            return false;
        }
        string path = CAppConst.AssetBundleRootPath + Folder + "/" + name + Extension;
        try
        {
            runtime.Scenes.Load(SceneData.Load(path));
            Log.Info($"scene \"{name}\" loaded from {path}");
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"scene \"{name}\" could not be loaded from \"{path}\": {e.Message}; starting the game instead");
            return false;
        }
    }
}
