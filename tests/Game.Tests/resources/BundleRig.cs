using Engine;

namespace Game.Tests.Resources;

/// <summary>
/// A fresh engine with a persistent folder of its own, bundles written into the bundle folder
/// with a manifest of their dependencies, and the log kept for inspection.
/// </summary>
internal sealed class BundleRig : IDisposable
{
    private readonly string _persistent;
    private readonly string _oldPersistent;
    private readonly Dictionary<string, IReadOnlyList<string>> _deps = [];

    public BundleRig()
    {
        Runtime = new Runtime();
        _oldPersistent = Application.PersistentDataPath;
        _persistent = Path.Combine(Path.GetTempPath(), "shoal-res-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = _persistent;
        Directory.CreateDirectory(CAppConst.AssetBundleRootPath);
        Engine.Log.AddSink(Log);
    }

    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; } = new();
    public string Root => CAppConst.AssetBundleRootPath;

    /// <summary>A bundle file named as given (its manifest name is the lower-case form) holding one text and one sprite.</summary>
    public string Bundle(string fileName, params string[] dependencies) => Bundle(fileName, w =>
    {
        w.AddText("note", "in " + fileName);
        w.AddTexture("tex", new Texture(2, 2));
        w.AddSprite("icon", "tex", new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
    }, dependencies);

    public string Bundle(string fileName, Action<AssetBundleWriter> fill, params string[] dependencies)
    {
        var w = new AssetBundleWriter(fileName.ToLowerInvariant());
        fill(w);
        string path = Root + fileName;
        w.Save(path);
        _deps[fileName] = dependencies;
        return path;
    }

    /// <summary>Only declares a bundle in the manifest (its file may be missing).</summary>
    public void Declare(string name, params string[] dependencies) => _deps[name] = dependencies;

    public void WriteManifest()
    {
        var w = new AssetBundleWriter(CResourceMgr.ManifestBundleName);
        w.AddManifest(new AssetBundleManifest(_deps));
        w.Save(Root + CResourceMgr.ManifestBundleName);
    }

    /// <summary>Writes the manifest and starts the resource manager on it.</summary>
    public CResourceMgr Start()
    {
        WriteManifest();
        CResourceMgr mgr = CResourceMgr.Instance;
        mgr.Init();
        return mgr;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 45f);
    }

    /// <summary>Steps until the condition holds (background reads finish on a worker), failing after a while.</summary>
    public void StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 2000; i++)
        {
            if (condition()) return;
            Step();
            Thread.Sleep(1);
        }
        throw new TimeoutException("the condition never held");
    }

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(true);
        Application.PersistentDataPath = _oldPersistent;
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }
}
