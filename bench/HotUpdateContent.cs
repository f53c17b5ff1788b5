using System.Diagnostics;
using Engine;
using Tools.Serve;
using Tools.Site;

namespace Bench;

/// <summary>
/// 500 files totalling 50 MiB as packaged content and as an update site on a loopback server,
/// and an installed client that runs the start-up scene against them.
/// </summary>
public sealed class HotUpdateContent : IDisposable
{
    public const int FileCount = 500;
    public const int TotalBytes = 50 * 1024 * 1024;
    private const int MaxFrames = 60 * 60;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-bench-" + Guid.NewGuid().ToString("N"));
    private readonly StaticSiteHost _host;

    public HotUpdateContent()
    {
        Content = Path.Combine(_dir, "app", "StreamingAssets");
        Paths.AddRange(WriteContent(Content));

        _host = StaticSiteHost.StartAsync(Directory.CreateDirectory(Path.Combine(_dir, "site")).FullName, 0).GetAwaiter().GetResult();
        // Signed, and the client checks it, as a published site is.
        using NSec.Cryptography.Key key = CUpdateSignature.CreateKey();
        SiteBuilder.Build(Content, Path.Combine(_dir, "site"), FilesUrl, "", CUpdateSignature.ExportPrivateKeyPem(key));

        Application.DataPath = Path.Combine(_dir, "app");
        Application.PersistentDataPath = Path.Combine(_dir, "persistent");
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Directory.CreateDirectory(Application.PersistentDataPath);
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, _host.BaseUrl);
        AppSettings.Current.Set(GameSettings.UpdatePublicKey.Key, CUpdateSignature.ExportPublicKeyBase64(key));
        Preferences.Reload();
    }

    /// <summary>Writes the 500 files of content 1.0.0.5 (random bytes, a fixed seed), its list and version; returns their paths.</summary>
    public static List<string> WriteContent(string folder)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(500);
        var lines = new List<string>();
        var paths = new List<string>();
        for (int i = 0; i < FileCount; i++)
        {
            string path = $"bundles/b{i / 50:00}/file{i:000}.bundle";
            var bytes = new byte[TotalBytes / FileCount];
            random.NextBytes(bytes);
            string full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            lines.Add(CFileList.FormatLine(new CFileEntry(path, CFileList.Md5Text(bytes), bytes.Length)));
            paths.Add(path);
        }
        Directory.CreateDirectory(Path.Combine(folder, "lua"));
        File.WriteAllText(Path.Combine(folder, "files.txt"), string.Join("\n", lines));
        File.WriteAllText(Path.Combine(folder, "version.txt"), "1.0.0.5");
        return paths;
    }

    public List<string> Paths { get; } = [];
    public string Content { get; }
    public string FilesUrl => _host.BaseUrl + "/res";
    public string ScratchFolder => Path.Combine(_dir, "scratch");

    /// <summary>A root folder as after the first-run extraction of an app whose content is 1.0.0.3 and empty.</summary>
    public void InstallEmptyContent()
    {
        string root = CAppConst.AssetBundleRootPath;
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        Directory.CreateDirectory(root + "lua");
        File.WriteAllText(root + "files.txt", "");
        File.WriteAllText(root + "version.txt", "1.0.0.3");
        Preferences.SetString(CHotUpdate.ShouldCopyPersistentKey, Application.Version);
    }

    public void ForgetExtraction()
    {
        string root = CAppConst.AssetBundleRootPath;
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        Preferences.DeleteKey(CHotUpdate.ShouldCopyPersistentKey);
    }

    /// <summary>Every path the site serves for the update: the content's files and the version file its list names.</summary>
    public IEnumerable<string> SitePaths => Paths.Append(CUtility.VersionFileName);

    /// <summary>
    /// Loads the start-up scene in a fresh engine and runs it as the client's loop does (frames paced
    /// at 60 per second by its pacer, woken early when background work ends) until the condition holds.
    /// </summary>
    public static void RunStartupUntil(Func<CHotUpdate, bool> done)
    {
        var runtime = new Runtime();
        runtime.Clock.TargetFrameRate = 60;
        CHotUpdate hot = runtime.Scenes.Load(SceneData.Parse(Tools.Pack.SceneStep.DefaultStartup(), "startup.scene.json"))[0].GetComponentInChildren<CHotUpdate>()!;
        var pacer = new Desktop.FramePacer();
        for (int frame = 0; ; frame++)
        {
            // A flow stuck on a failure would otherwise hold the benchmark for good.
            if (frame == MaxFrames) throw new InvalidOperationException($"the start-up did not get there in {MaxFrames} frames: {hot.curState}, \"{hot.progressTxt.Value}\"");
            // As the client's loop: the first frame at once, then at the pace, woken early by finished work.
            runtime.Step(pacer.Wait(frame == 0 ? 0 : runtime.Clock.TargetFrameRate, runtime.Wake));
            if (done(hot)) return;
        }
    }

    /// <summary>Runs a stock tool to its end; a missing tool is named rather than failing obscurely.</summary>
    public static void RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is not installed, so this baseline cannot run: {e.Message}");
        }
        using (process)
        {
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed with {process.ExitCode}: {error}");
        }
    }

    public void Dispose()
    {
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }
}
