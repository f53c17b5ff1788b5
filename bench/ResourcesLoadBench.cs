/*
 * Setup writes small bundles and a manifest into a temporary root folder, then initialises the
 * resource manager over them and loads one sprite so that its bundle is already held. Two
 * benchmarks look up that sprite, through the manager and through a bundle directly; the other two
 * walk all the bundle files. Cleanup unloads the bundles and removes the folder.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// LoadSprite of a bundle the resource manager already holds (no file access), against the
/// bundle's own lookup; and reading 100 small bundle files as bundles, against reading the same
/// bytes with File.ReadAllBytes.
/// </summary>
[MemoryDiagnoser]
public class ResourcesLoadBench
{
    public const int BundleCount = 100;

    private string _persistent = null!;
    private string[] _paths = null!;
    private CResourceMgr _mgr = null!;
    private AssetBundle _held = null!;

    [GlobalSetup]
    public void Setup()
    {
        _persistent = Path.Combine(Path.GetTempPath(), "shoal-bench-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = _persistent;
        // Read after PersistentDataPath is set, because the root folder lies under it. File names
        // are appended to it directly, so it must end in a separator.
        string root = CAppConst.AssetBundleRootPath;
        Directory.CreateDirectory(root);
        var deps = new Dictionary<string, IReadOnlyList<string>>();
        _paths = new string[BundleCount];
        for (int i = 0; i < BundleCount; i++)
        {
            // Three digits, so index 0 gives small_000, the name the sprite lookups use.
            string name = "small_" + i.ToString("D3", CultureInfo.InvariantCulture);
            var w = new AssetBundleWriter(name);
            var tex = new Texture(8, 8);
            tex.Fill(new Color(i / 100f, 0.5f, 0.25f, 1f));
            w.AddTexture("tex", tex);
            w.AddSprite("icon", "tex", new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            w.AddText("note", "bundle " + i);
            _paths[i] = root + name;
            w.Save(_paths[i]);
            // An empty list: no bundle depends on another, so loading one involves no others.
            deps[name] = [];
        }
        var manifest = new AssetBundleWriter(CResourceMgr.ManifestBundleName);
        manifest.AddManifest(new AssetBundleManifest(deps));
        manifest.Save(root + CResourceMgr.ManifestBundleName);

        _ = new Runtime();
        _mgr = CResourceMgr.Instance;
        _mgr.Init();
        _mgr.LoadSprite("small_000", "icon");
        _held = AssetBundle.LoadFromFile(_paths[0])!;
        // The first lookup happens here, leaving BundleLoadAsset to measure repeated ones.
        _held.LoadAsset<Sprite>("icon");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(true);
        Directory.Delete(_persistent, recursive: true);
    }

    /// <summary>
    /// The ratio column still divides by ReadAllBytes100, the class's only baseline, so compare
    /// this with LoadSpriteOfLoadedBundle by their absolute times.
    /// </summary>
    [Benchmark]
    public Sprite? BundleLoadAsset() => _held.LoadAsset<Sprite>("icon");

    [Benchmark]
    public Sprite? LoadSpriteOfLoadedBundle() => _mgr.LoadSprite("small_000", "icon");

    [Benchmark(Baseline = true, OperationsPerInvoke = BundleCount)]
    public int ReadAllBytes100()
    {
        int total = 0;
        foreach (string p in _paths) total += File.ReadAllBytes(p).Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = BundleCount)]
    public int LoadFromFile100()
    {
        int total = 0;
        foreach (string p in _paths)
        {
            AssetBundle b = AssetBundle.LoadFromFile(p)!;
            total += b.GetAllAssetNames().Length;
            // Unloading inside the loop keeps bundles from piling up across invocations, and its
            // cost is part of the figure.
            b.Unload(true);
        }
        return total;
    }
}
