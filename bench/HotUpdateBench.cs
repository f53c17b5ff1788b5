using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// A signed content update of 500 files (50 MiB) from a loopback server, run as the client runs it
/// (frames at the client's pace), against curl fetching the same URLs 8 at a time.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 3)]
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
        File.WriteAllLines(_curlConfig, _content.SitePaths.Append("files.txt").Append("files.txt.sig").Append(CFileDigests.FileName).Append(CFileDigests.FileName + ".sig").SelectMany(p => new[]
        {
            $"url = \"{_content.FilesUrl}/{p}\"",
            $"output = \"{Path.Combine(_content.ScratchFolder, "out", p)}\"",
        }).Prepend("create-dirs").Prepend("fail"));
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [IterationSetup(Targets = [nameof(UpdateStored), nameof(UpdateHandedOver)])]
    public void ResetClient() => _content.InstallEmptyContent();

    [IterationSetup(Target = nameof(CurlParallel))]
    public void ResetCurl()
    {
        string output = Path.Combine(_content.ScratchFolder, "out");
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void CurlParallel() => HotUpdateContent.RunTool("curl", "-s", "-Z", "--parallel-max", "8", "-K", _curlConfig);

    /// <summary>Until the whole update is in the root folder and the flow has taken that up.</summary>
    [Benchmark]
    public void UpdateStored() => HotUpdateContent.RunStartupUntil(hot => hot.UpdateCommitted);

    /// <summary>Until the bar has caught up and the game starts.</summary>
    [Benchmark]
    public void UpdateHandedOver() => HotUpdateContent.RunStartupUntil(hot => hot.curState == HotUpdateState.HUS_热更完毕);
}

/// <summary>The first-run extraction of the same 500 files at the client's frame pace, against cp -r.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 3)]
public class HotUpdateExtractionBench : ExtractionAgainstCp
{
    [IterationSetup(Target = nameof(Extraction))]
    public void ResetClient() => Content.ForgetExtraction();

    [Benchmark]
    public void Extraction() => HotUpdateContent.RunStartupUntil(hot => hot.curState >= HotUpdateState.HUS_检测热更新);
}

/// <summary>
/// The start-up check of stored content (500 files, 50 MiB, as left by an extraction), against
/// the least any check costs: one stat per listed file.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 3)]
public class StoredContentCheckBench
{
    private HotUpdateContent _content = null!;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = new HotUpdateContent();
        _content.ForgetExtraction();
        HotUpdateContent.RunStartupUntil(hot => hot.curState >= HotUpdateState.HUS_检测热更新);
        _root = CAppConst.AssetBundleRootPath;
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true)]
    public long StatEveryFile()
    {
        long total = 0;
        foreach (string path in _content.Paths) total += new FileInfo(_root + path).Length;
        return total;
    }

    [Benchmark]
    public int StartupCheck()
    {
        if (!CStoredContent.Check(_root, out _, out List<CDamagedFile> damaged, out string error)) throw new InvalidOperationException(error);
        if (damaged.Count > 0) throw new InvalidOperationException($"{damaged.Count} files found damaged");
        return damaged.Count;
    }
}

/// <summary>
/// The extraction's copies alone (500 files, 53 MB) on 1 to 8 threads, against cp -r: how many
/// threads pay off.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 9)]
[MinColumn, MaxColumn, MedianColumn]
public class HotUpdateExtractionThreadsBench : ExtractionAgainstCp
{
    [Params(1, 2, 4, 8)]
    public int Threads;

    [IterationSetup(Target = nameof(Copies))]
    public void ResetClient() => Content.ForgetExtraction();

    [Benchmark]
    public void Copies()
    {
        CPackageExtraction extraction = CPackageExtraction.Start(Threads);
        extraction.Completion.GetAwaiter().GetResult();
        if (extraction.Failed > 0 || extraction.NothingToStartWith is not null) throw new InvalidOperationException("the extraction failed");
    }
}

/// <summary>What the extraction benchmarks share: the 500 files, and cp -r of them as the baseline.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
public abstract class ExtractionAgainstCp
{
    protected HotUpdateContent Content { get; private set; } = null!;

    [GlobalSetup]
    public void Setup() => Content = new HotUpdateContent();

    [GlobalCleanup]
    public void Cleanup() => Content.Dispose();

    [IterationSetup(Target = nameof(CpRecursive))]
    public void ResetCopy()
    {
        if (Directory.Exists(Content.ScratchFolder)) Directory.Delete(Content.ScratchFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void CpRecursive() => HotUpdateContent.RunTool("cp", "-r", Content.Content, Content.ScratchFolder);
}
