using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Opening a scene as the client does, from the files on disk to the end of its first frame: read
/// and parse the scene file, load the bundles it names, build and wake the nodes, step once. The
/// baseline is the same scene as the generators wrote it before (every mesh and animator graph in
/// place, kept in fixtures/), read by the same engine.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private string _before = "";
    private string _now = "";

    [Params("attack", "school", "hunt")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _before = Path.Combine(Path.GetTempPath(), $"shoal-bench-{Scene}-before-{Environment.ProcessId}.scene.json");
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(BenchContent.Repository, "bench", "fixtures", Scene + ".before.scene.json.gz")), CompressionMode.Decompress))
        using (FileStream output = File.Create(_before))
            gz.CopyTo(output);
        _now = SceneFiles.PathIn(BenchContent.Folder, Scene);
        Console.WriteLine($"// {Scene}: scene file before {new FileInfo(_before).Length} bytes, now {new FileInfo(_now).Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_before);

    [Benchmark(Baseline = true)]
    public int Before() => Open(_before);

    [Benchmark]
    public int Now() => Open(_now);

    private static int Open(string path)
    {
        var runtime = new Runtime();
        int nodes = runtime.Scenes.Load(SceneData.Load(path)).Count;
        runtime.Step(1f / 60f);
        // Every iteration reads the bundles again, as a client opening the scene the first time.
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(unloadAllLoadedObjects: true);
        return nodes;
    }
}
