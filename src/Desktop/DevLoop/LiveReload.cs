using System.Text.RegularExpressions;
using Engine;
using Script;

namespace Desktop.DevLoop;

/// <summary>
/// The development loop behind --watch: a changed Lua module is encrypted into the client's script
/// folder and run again in place (<see cref="CLuaModuleReload"/>); a changed scene is checked,
/// copied into the content and, when it is open, opened again through its scene script's stop and
/// start; a changed bundle source rebuilds its bundle into the content and the open scenes open
/// again with it. A fault shows in the log and on the script error panel
/// (<see cref="CScriptErrorPanel"/>) and the last good version keeps running (a module that fails
/// is put back as it was).
/// </summary>
internal sealed partial class LiveReload : IDisposable
{
    private readonly ContentWatcher _watcher;
    private readonly Runtime _runtime;

    public LiveReload(string sourceFolder, Runtime runtime)
    {
        // Throws DirectoryNotFoundException for a missing folder; Program relies on that to end
        // with exit code 2.
        _watcher = new ContentWatcher(sourceFolder);
        _runtime = runtime;
        Log.Info($"watching \"{_watcher.Folder}\" for changed scripts and scenes");
    }

    [GeneratedRegex(@"^[A-Za-z0-9_.]+$")]
    private static partial Regex ModuleName();

    [GeneratedRegex(@"^[a-z0-9_]+$")]
    private static partial Regex BundleName();

    /// <summary>Applies what changed since the last call; runs between frames on the main thread.</summary>
    public void Apply()
    {
        foreach (string relative in _watcher.TakeSettled())
        {
            string file = Path.Combine(_watcher.Folder, relative);
            try
            {
                if (relative.StartsWith("lua/", StringComparison.Ordinal) && relative.EndsWith(".lua", StringComparison.Ordinal)) Script(relative[4..^4], file);
                else if (relative.StartsWith(SceneFiles.Folder + "/", StringComparison.Ordinal) && relative.EndsWith(SceneFiles.Extension, StringComparison.Ordinal)) Scene(SceneFiles.NameOf(relative), file, relative);
                else if (relative.Split('/') is ["bundles", string bundle, _]) Bundle(bundle, Path.GetDirectoryName(file)!);
            }
            catch (IOException e)
            {
                Show($"{relative}: {e.Message}");
            }
        }
    }

    private void Script(string module, string file)
    {
        if (!ModuleName().IsMatch(module)) return;
        LuaEnv? env = CLuaMgr.Instance.GetLuaEnv();
        if (env is null)
        {
            Show($"script \"{module}\" changed before the scripts started; it loads with them");
            return;
        }
        string target = CAppConst.LuaFilePath + module + ".lua";
        string? previous = File.Exists(target) ? File.ReadAllText(target) : null;
        Directory.CreateDirectory(CAppConst.LuaFilePath);
        AtomicFile.WriteAllText(target, CUtility.DesEncrypt(File.ReadAllBytes(file), CAppConst.ENCODE_KEY));
        try
        {
            CLuaModuleReload.Reload(env, module);
            Clear($"script \"{module}\" reloaded");
        }
        catch (LuaException e)
        {
            if (previous is null) File.Delete(target);
            else AtomicFile.WriteAllText(target, previous);
            Show($"script \"{module}\" not reloaded, the last good version runs on: {e.Message}");
        }
    }

    // relative: the file's path in the content source, which its faults name (scenes/x.scene.json:12), as a script's name lua/x.lua
    private void Scene(string name, string file, string relative)
    {
        if (!SceneFiles.IsPlainName(name)) return;
        string content = CAppConst.AssetBundleRootPath;
        SceneData data;
        try
        {
            data = SceneData.ParseContent(File.ReadAllText(file), relative);
        }
        catch (FormatException e)
        {
            Show(e.Message);
            return;
        }
        data.Assets = new BundleAssets(content, CAppConst.AppContentPath);
        IReadOnlyList<string> faults = data.Check(null);
        if (faults.Count > 0)
        {
            Show($"scene \"{name}\" not reloaded:\n" + string.Join("\n", faults.Take(8)));
            return;
        }
        string target = SceneFiles.PathIn(content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
        bool open = _runtime.Scenes.RootNodes.Any(r => r.SceneName == data.Name);
        if (open) Reopen(data);
        Clear(open ? $"scene \"{name}\" reloaded" : $"scene \"{name}\" updated; it loads the next time it opens");
    }

    private void Bundle(string name, string folder)
    {
        if (!BundleName().IsMatch(name)) return;
        if (Directory.GetFiles(folder, "*.synth").Length > 0)
        {
            Show($"bundle \"{name}\" holds generated sounds: pack it with shoal-tools and restart");
            return;
        }
        AssetBundleWriter writer;
        try
        {
            writer = BundleSource.Build(name, folder);
        }
        catch (InvalidOperationException e)
        {
            Show($"bundle \"{name}\" not rebuilt, the last good version stays: {e.Message}");
            return;
        }
        string target = Path.GetFullPath(Path.Combine(CAppConst.AssetBundleRootPath, name));
        writer.Save(target);
        // The old copy lets go of its file; what is drawn with its objects keeps drawing until the scenes reload.
        foreach (AssetBundle b in AssetBundle.AllLoaded)
            if (b.Name == name && Path.GetFullPath(b.Source) == target) b.Unload(unloadAllLoadedObjects: false);
        int reloaded = 0;
        // The names are copied to a list first because Reopen changes the roots being walked;
        // Distinct keeps a scene with several roots from reloading once per root.
        foreach (string scene in _runtime.Scenes.RootNodes.Select(r => r.SceneName).Distinct().ToList())
        {
            string path = SceneFiles.PathIn(CAppConst.AssetBundleRootPath, scene);
            // The start-up scene is left alone, and so is a scene with no file in the content
            // folder to load it from.
            if (scene == SceneFiles.Startup || !SceneFiles.IsPlainName(scene) || !File.Exists(path)) continue;
            try
            {
                Reopen(SceneData.Load(path));
                reloaded++;
            }
            catch (FormatException e)
            {
                Show(e.Message);
            }
        }
        Clear($"bundle \"{name}\" rebuilt; {reloaded} open scene(s) reloaded");
    }

    /// <summary>
    /// Opens the scene again as leaving and entering it would: its scene scripts stop while the scene
    /// is whole, then the new copy starts them. The other scenes (the boot scene with the HUD and the
    /// managers) stay as they are, and a paused scene comes back paused.
    /// </summary>
    private void Reopen(SceneData data)
    {
        SceneRegistry scenes = _runtime.Scenes;
        bool paused = scenes.IsPaused(data.Name);
        CSceneScript.StopScene(data.Name);
        scenes.Unload(data.Name);
        scenes.LoadAdditive(data);
        if (paused) scenes.SetPaused(data.Name, true);
    }

    // a fault shows where the maker looks: in the log and on the script error panel
    private static void Show(string message)
    {
        Log.Error(message);
        CScriptErrorPanel.Current?.Show(message);
    }

    // what the panel listed came from the code before the reload
    private static void Clear(string message)
    {
        Log.Info(message);
        CScriptErrorPanel.Current?.Clear();
    }

    public void Dispose() => _watcher.Dispose();
}
