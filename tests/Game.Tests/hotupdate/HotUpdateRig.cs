using System.Diagnostics;
using System.Text;
using Engine;

namespace Game.Tests.HotUpdate;

/// <summary>Records that the boot node was activated.</summary>
public sealed class BootProbe : Component
{
    public int Awakened;

    protected override void Awake() => Awakened++;
}

/// <summary>
/// An installed app (packaged content, a persistent data folder, stored settings) with its
/// update screen, and a loopback update server. Each <see cref="Launch"/> is one app start.
/// </summary>
public sealed class HotUpdateRig : IDisposable
{
    public const string ResPath = "/res";
    public const float FrameTime = 1f / 45f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-hot-" + Guid.NewGuid().ToString("N"));

    public HotUpdateRig()
    {
        Directory.CreateDirectory(PackagedPath);
        Application.PersistentDataPath = Path.Combine(_dir, "persistent");
        Application.DataPath = Path.Combine(_dir, "app");
        Application.Version = "1.0.0";
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.DeviceModel = "Desktop";
        Directory.CreateDirectory(Application.PersistentDataPath);
        Preferences.Reload();
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, Site.BaseUrl);
        Engine.Log.AddSink(Log);
    }

    public LoopbackSite Site { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public string PackagedPath => Path.Combine(_dir, "app", "StreamingAssets");
    public string Root => CAppConst.AssetBundleRootPath;

    public Runtime Runtime { get; private set; } = null!;
    public CHotUpdate Hot { get; private set; } = null!;
    public Node Screen { get; private set; } = null!;
    public Node Boot { get; private set; } = null!;

    public bool Finished => Boot.ActiveSelf && !Screen.ActiveSelf;
    public bool PopUpShown => Hot.popPanel_root.ActiveSelf;

    public static string ListLine(string path, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        return $"{path}|{CFileList.Md5Text(bytes)}|{bytes.Length}";
    }

    /// <summary>Writes the app's packaged content: the files, their list and the version.</summary>
    public void Package(string version, IReadOnlyDictionary<string, string> files, string? listText = null)
    {
        if (Directory.Exists(PackagedPath)) Directory.Delete(PackagedPath, true);
        Directory.CreateDirectory(PackagedPath);
        foreach (var (path, text) in files) WriteFile(Path.Combine(PackagedPath, path), text);
        WriteFile(Path.Combine(PackagedPath, "files.txt"), listText ?? string.Join("\r\n", files.Select(f => ListLine(f.Key, f.Value))));
        WriteFile(Path.Combine(PackagedPath, "version.txt"), version);
    }

    /// <summary>Puts content on the server: the control file, the list (or the text given) and the files.</summary>
    public void Publish(string version, IReadOnlyDictionary<string, string> files, string? listText = null, string? controlText = null)
    {
        string baseUrl = Site.BaseUrl + ResPath;
        Site.Put(CAppConst.UpdateControlPath, controlText ?? $"{version}\n{version}\n{baseUrl}\n{baseUrl}\nhttps://example.org/shoal.apk\n");
        Site.Put(ResPath + "/files.txt", listText ?? string.Join("\n", files.Select(f => ListLine(f.Key, f.Value))) + "\n");
        foreach (var (path, text) in files) Site.Put(ResPath + "/" + path, text);
    }

    /// <summary>
    /// Puts a signed site on the server as the site tool lays it out: the list names the version
    /// file (holding <paramref name="listedVersion"/>, the announced version unless given) and
    /// carries the signature of its exact bytes by <paramref name="key"/>.
    /// </summary>
    public void PublishSigned(string version, IReadOnlyDictionary<string, string> files, NSec.Cryptography.Key key, string? listedVersion = null,
        DateTimeOffset? expires = null)
    {
        var withVersion = new Dictionary<string, string>(files) { [CUtility.VersionFileName] = listedVersion ?? version };
        string list = string.Join("\n", withVersion.Select(f => ListLine(f.Key, f.Value)));
        Publish(version, withVersion, list);
        Site.Put(ResPath + "/files.txt.sig", CUpdateSignature.Sign(key, Encoding.UTF8.GetBytes(list)));
        PutSignedDigests(list, withVersion, key, expires);
    }

    /// <summary>Puts the list's signed companion: the SHA-256 of these files and the list's expiry (a day from now unless given).</summary>
    public void PutSignedDigests(string list, IReadOnlyDictionary<string, string> files, NSec.Cryptography.Key key, DateTimeOffset? expires = null)
    {
        string digests = CFileDigests.Format(expires ?? DateTimeOffset.UtcNow.AddDays(1), Encoding.UTF8.GetBytes(list),
            files.Select(f => (f.Key, CFileDigests.Sha256Text(Encoding.UTF8.GetBytes(f.Value)))));
        Site.Put(ResPath + "/" + CFileDigests.FileName, digests);
        Site.Put(ResPath + "/" + CFileDigests.FileName + ".sig", CUpdateSignature.Sign(key, Encoding.UTF8.GetBytes(digests)));
    }

    /// <summary>Whether the root folder holds exactly what its list says, and its version.</summary>
    public string? StoredVersionIfWhole()
    {
        if (!CStoredContent.Check(Root, out _, out List<CDamagedFile> damaged, out _) || damaged.Count > 0) return null;
        return ReadRoot("version.txt");
    }

    /// <summary>Starts the app: a fresh engine with the update screen and the inactive boot node.</summary>
    public void Launch()
    {
        Preferences.Reload();
        Runtime = new Runtime();
        (Hot, Screen, Boot) = BuildScreen();
    }

    /// <summary>The update screen wired to its parts, beside the inactive boot node, in the current engine.</summary>
    public static (CHotUpdate Hot, Node Screen, Node Boot) BuildScreen()
    {
        var boot = new Node("CMainObj");
        boot.SetActive(false);
        boot.AddComponent<BootProbe>();

        var screen = new Node("UpdateScreen");
        screen.AddComponent<Canvas>();
        var scaler = screen.AddComponent<CanvasScaler>();
        var bar = new Node("ProgressBar", screen).AddComponent<Slider>();
        var barText = new Node("ProgressText", screen).AddComponent<Text>();
        var tips = new Node("Tips", screen).AddComponent<Text>();
        var pop = new Node("PopPanel", screen);
        pop.SetActive(false);
        var content = new Node("Content", pop).AddComponent<Text>();
        var button = new Node("Button", pop).AddComponent<Button>();
        var offline = new Node("OfflineButton", pop).AddComponent<Button>();
        offline.Node.SetActive(false);

        var hot = screen.AddComponent<CHotUpdate>();
        hot.CMainObj = boot;
        hot.progressBar = bar;
        hot.progressTxt = barText;
        hot.tips = tips;
        hot.popPanel_root = pop;
        hot.popPanel_content = content;
        hot.popPanel_btn1 = button;
        hot.popPanel_btn2 = offline;
        hot.canvasScaler = scaler;
        return (hot, screen, boot);
    }

    public void Step() => Runtime.Step(FrameTime);

    /// <summary>Steps frames until the condition holds; web requests finish in the background meanwhile.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs until the flow has handed over, or has stopped with its pop-up shown.</summary>
    public void RunToEnd()
    {
        Assert.True(RunUntil(() => Finished || PopUpShown), "the update flow neither finished nor stopped at its pop-up: " + string.Join(" | ", Log.Lines.Select(l => l.Message)));
        // A few more frames show that nothing else happens afterwards.
        for (int i = 0; i < 5; i++) Step();
    }

    public void Click() => Hot.popPanel_btn1.OnClick.Invoke();

    public string ReadRoot(string path) => File.ReadAllText(Path.Combine(Root, path));

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Site.Dispose();
        // An extraction begun at start that no update screen took (a start-up scene without one) is not the next test's.
        CPackageExtraction.TryTakeBegun(out _);
        // A start abandoned mid-extraction may still have background copies finishing.
        for (int attempt = 0; Directory.Exists(_dir); attempt++)
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) when (attempt < 20) { Thread.Sleep(50); }
        }
    }

    private static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
