using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>A content update of 500 files (50 MiB) from a loopback server, against curl fetching the same 500 URLs in one process.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class HotUpdateDownloadBench
{
    private HotUpdateContent _content = null!;
    private string _curlConfig = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = new HotUpdateContent();
        Directory.CreateDirectory(_content.ScratchFolder);
        _curlConfig = Path.Combine(_content.ScratchFolder, "curl.cfg");
        File.WriteAllLines(_curlConfig, _content.Paths.SelectMany(p => new[]
        {
            $"url = \"{_content.FilesUrl}/{p}\"",
            $"output = \"{Path.Combine(_content.ScratchFolder, "out", p)}\"",
        }).Prepend("create-dirs").Prepend("fail"));
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [IterationSetup(Target = nameof(HotUpdate))]
    public void ResetClient() => _content.InstallEmptyContent();

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        using Process curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-K", _curlConfig]))!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark]
    public void HotUpdate() => HotUpdateContent.RunStartupUntil(HotUpdateState.HUS_热更完毕);
}

/// <summary>The first-run extraction of the same 500 files, against a plain recursive copy.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class HotUpdateExtractionBench
{
    private HotUpdateContent _content = null!;

    [GlobalSetup]
    public void Setup() => _content = new HotUpdateContent();

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [IterationSetup(Target = nameof(Extraction))]
    public void ResetClient() => _content.ForgetExtraction();

    [IterationSetup(Target = nameof(RecursiveCopy))]
    public void ResetCopy()
    {
        if (Directory.Exists(_content.ScratchFolder)) Directory.Delete(_content.ScratchFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void RecursiveCopy()
    {
        foreach (string file in Directory.EnumerateFiles(_content.Content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(_content.ScratchFolder, Path.GetRelativePath(_content.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Benchmark]
    public void Extraction() => HotUpdateContent.RunStartupUntil(HotUpdateState.HUS_检测热更新);
}
