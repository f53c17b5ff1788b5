using Engine;

namespace Desktop;

/// <summary>
/// The scene the client opens with: the start-up scene of the packaged content (the update screen
/// beside the inactive boot node). A content scene asked for by name opens beside it once the
/// update has run and the game has booted, so its scripts and bundles are in place.
/// </summary>
internal static class FirstScene
{
    public static void Load(Runtime runtime)
    {
        if (TryLoad(runtime, SceneFiles.Startup, additive: false)) return;
        // Without packaged content there is nothing to update: boot at once, the host reports what it lacks.
        var boot = new Node("Main");
        boot.AddComponent<CMain>();
    }

    /// <summary>Opens a content scene beside the running ones; true once it is loaded (or can never be).</summary>
    public static bool OpenWhenBooted(Runtime runtime, string name)
    {
        if (CMain.Instance is null || CMain.Instance.IsDestroyed || !CMain.Instance.IsInitFramework) return false;
        IReadOnlyList<string> shipped = SceneFiles.List(CAppConst.AssetBundleRootPath);
        if (shipped.Count > 0 && !shipped.Contains(name))
            Log.Error($"scene \"{name}\" is not a scene of the content ({string.Join(", ", shipped)})");
        else
            TryLoad(runtime, name, additive: true);
        return true;
    }

    // The root folder holds the newest content once the update has run; before that the package has it.
    private static bool TryLoad(Runtime runtime, string name, bool additive)
    {
        if (!SceneFiles.IsPlainName(name))
        {
            Log.Error($"scene name \"{name}\" is not a plain name");
            return false;
        }
        string relative = SceneFiles.RelativePath(name);
        string updated = CAppConst.AssetBundleRootPath + relative;
        string path = name != SceneFiles.Startup && File.Exists(updated) ? updated : CAppConst.AppContentPath + relative;
        try
        {
            SceneData data = SceneData.Load(path);
            if (additive) runtime.Scenes.LoadAdditive(data);
            else runtime.Scenes.Load(data);
            Log.Info($"scene \"{name}\" loaded from {path}");
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"scene \"{name}\" could not be loaded from \"{path}\": {e.Message}");
            return false;
        }
    }
}
