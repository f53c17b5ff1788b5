using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tools.Site;
using Tools.Tests.Site;

namespace Bench;

/// <summary>
/// What a player meets, whole processes from their start: the shipped client updating 500 files
/// (50 MiB, a signed site on nginx) until the update is stored, against curl fetching the same
/// URLs 8 at a time from the same nginx; the first-run extraction of those 500 files against cp -r;
/// the first menu frame of a first run against a warm run's.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class HotUpdateProcessBench
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-procbench-" + Guid.NewGuid().ToString("N"));
    private ClientProcess _client = null!;
    private NginxHost _nginx = null!;
    private string _package = "";
    private string _data = "";
    private string _warm = "";
    private string _curlConfig = "";
    private string _curlOut = "";
    private string _copy = "";
    private string[] _updateArgs = [];

    [GlobalSetup]
    public void Setup()
    {
        _client = ClientProcess.Publish(Path.Combine(_dir, "client"));
        _package = Path.Combine(_dir, "package", "StreamingAssets");
        List<string> paths = HotUpdateContent.WriteContent(_package);
        // The 500-file package opens with the shipped start-up scene, as every package does.
        string scene = Path.Combine(_package, "scenes", "startup.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
        File.Copy(Path.Combine(Path.GetDirectoryName(_client.Program)!, "StreamingAssets", "scenes", "startup.scene.json"), scene);

        string nginx = NginxHost.Find(out string reason) ?? throw new InvalidOperationException(reason);
        int port = ClientProcess.FreePort();
        string site = Path.Combine(_dir, "site");
        using NSec.Cryptography.Key key = CUpdateSignature.CreateKey();
        string filesUrl = $"http://127.0.0.1:{port}/res";
        SiteBuilder.Build(_package, site, filesUrl, "", CUpdateSignature.ExportPrivateKeyPem(key));
        _nginx = NginxHost.Start(nginx, site, port);
        _updateArgs = ["--headless", "--update-endpoint", _nginx.BaseUrl, "--set", $"{GameSettings.UpdatePublicKey.Key}={CUpdateSignature.ExportPublicKeyBase64(key)}"];

        _data = Path.Combine(_dir, "data");
        _warm = Path.Combine(_dir, "warm");
        _curlOut = Path.Combine(_dir, "curl");
        _copy = Path.Combine(_dir, "copy");
        _curlConfig = Path.Combine(_dir, "curl.cfg");
        IEnumerable<string> urls = [CAppConst.UpdateControlPath.TrimStart('/'), .. new[] { "files.txt", "files.txt.sig", CFileDigests.FileName, CFileDigests.FileName + ".sig", CUtility.VersionFileName }.Concat(paths).Select(p => "res/" + p)];
        File.WriteAllLines(_curlConfig, urls.SelectMany(p => new[] { $"url = \"{_nginx.BaseUrl}/{p}\"", $"output = \"{Path.Combine(_curlOut, p)}\"" }).Prepend("create-dirs").Prepend("fail"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nginx.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static void Forget(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A data folder holding content 1.0.0.3 with no files, its extraction done (the update has all 500 to fetch).</summary>
    [IterationSetup(Target = nameof(ClientUpdateStored))]
    public void InstallEmptyContent()
    {
        Forget(_data);
        string root = Path.Combine(_data, CAppConst.APP_NAME.ToLowerInvariant());
        Directory.CreateDirectory(Path.Combine(root, "lua"));
        File.WriteAllText(Path.Combine(root, "files.txt"), "");
        File.WriteAllText(Path.Combine(root, "version.txt"), "1.0.0.3");
        File.WriteAllText(Path.Combine(_data, "preferences.json"), $$"""{"{{CHotUpdate.ShouldCopyPersistentKey}}":"1.0.0"}""");
    }

    [IterationSetup(Target = nameof(CurlParallel))]
    public void ForgetCurl() => Forget(_curlOut);

    [IterationSetup(Targets = [nameof(ClientExtraction), nameof(FirstRunMenu)])]
    public void ForgetData() => Forget(_data);

    [IterationSetup(Target = nameof(CpRecursive))]
    public void ForgetCopy() => Forget(_copy);

    /// <summary>A data folder one run of the shipped game filled (made once).</summary>
    [IterationSetup(Target = nameof(WarmRunMenu))]
    public void WarmData()
    {
        if (Directory.Exists(_warm)) return;
        _client.RunUntil("menu shown", "--headless", "--persistent", _warm);
    }

    [Benchmark]
    public void CurlParallel() => HotUpdateContent.RunTool("curl", "-s", "-Z", "--parallel-max", "8", "-K", _curlConfig);

    /// <summary>Process start until the 500 files are whole in the root folder.</summary>
    [Benchmark]
    public void ClientUpdateStored() => _client.RunUntil("the update to 1.0.0.5 is stored", [.. _updateArgs, "--persistent", _data]);

    [Benchmark]
    public void CpRecursive() => HotUpdateContent.RunTool("cp", "-r", _package, _copy);

    /// <summary>Process start until the 500 packaged files are extracted (a first run).</summary>
    [Benchmark]
    public void ClientExtraction() => _client.RunUntil("the packaged content is extracted: 500 files", "--headless", "--persistent", _data, "--package", _package);

    /// <summary>A first run of the shipped game: process start until the menu is up.</summary>
    [Benchmark]
    public void FirstRunMenu() => _client.RunUntil("menu shown", "--headless", "--persistent", _data);

    /// <summary>The same with a data folder a run before filled.</summary>
    [Benchmark]
    public void WarmRunMenu() => _client.RunUntil("menu shown", "--headless", "--persistent", _warm);
}
