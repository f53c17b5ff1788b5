using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The update screen: makes the root folder hold a complete, current copy of the content (the
/// packaged content extracted on the first run of an app version, then the files the server's list
/// says have changed), then activates the boot node and deactivates itself.
/// </summary>
public class CHotUpdate : Component
{
    public const string ShouldCopyPersistentKey = "shouldCopyPersistent";

    // Parts of the update screen, set by the start-up scene.
    public Node CMainObj = null!;
    public Slider progressBar = null!;
    public Text progressTxt = null!;
    public Text tips = null!;
    public Node popPanel_root = null!;
    public Text popPanel_content = null!;
    public Button popPanel_btn1 = null!;
    public CanvasScaler canvasScaler = null!;

    internal HotUpdateState curState;
    internal string[] filesNeedToCopy = [];
    internal int curCopyNum;
    internal int maxCopyNum;
    internal int copyStep = 15;
    internal readonly List<string> needUpdateList = [];
    internal int curHotUpdateNum;
    internal int maxHotUpdateNum;
    internal string hotResVersionUrl = "";
    internal string serverVersionCode = "";
    internal string hotResUrl = "";
    internal string qzUpdateUrl = "";
    internal long hotResSize;
    internal string[] serverFileInfos = [];

    // The server's entry of every path to download: its digest is checked before the file is stored.
    private readonly Dictionary<string, CFileEntry> m_ServerEntries = new(StringComparer.Ordinal);
    private int m_FailedCopyNum;

    private static string RootPath => CAppConst.AssetBundleRootPath;

    protected override void Start()
    {
        if (Application.DeviceModel.ToLowerInvariant().Contains("ipad"))
            canvasScaler.MatchWidthOrHeight = 1f;
        curState = HotUpdateState.HUS_None;
        CheckExtractResource();
    }

    protected override void Update() => BindPanelData();

    /// <summary>Extracts unless this app version's content is in place; without a version file nothing could check it.</summary>
    private void CheckExtractResource()
    {
        string root = RootPath;
        if (Directory.Exists(root) && Directory.Exists(root + "lua/") && File.Exists(root + "files.txt")
            && File.Exists(root + "version.txt") && Preferences.GetString(ShouldCopyPersistentKey) == Application.Version)
        {
            CopyFinished();
            return;
        }
        StartRoutine(OnExtractResource());
    }

    private IEnumerator OnExtractResource()
    {
        string root = RootPath;
        string packaged = CAppConst.AppContentPath;
        // Forget an earlier extraction first, so that one cut off from here on is repeated.
        Preferences.DeleteKey(ShouldCopyPersistentKey);
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        Directory.CreateDirectory(root);
        try
        {
            File.Copy(packaged + "files.txt", root + "files.txt", overwrite: true);
            File.Copy(packaged + "version.txt", root + "version.txt", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"packaged content in \"{packaged}\" is not readable, nothing to start with: {e.Message}");
            yield break;
        }
        CopyInfoFileFinished();
    }

    private void CopyInfoFileFinished()
    {
        filesNeedToCopy = File.ReadAllLines(RootPath + "files.txt").Where(l => l.Trim().Length > 0).ToArray();
        InitCopyData(filesNeedToCopy.Length);
        if (filesNeedToCopy.Length == 0)
        {
            // Nothing to copy means nothing would ever end the extraction: it is complete as it is.
            Preferences.SetString(ShouldCopyPersistentKey, Application.Version);
            CopyFinished();
            return;
        }
        CopyMultipleFiles();
    }

    private void InitCopyData(int copyNum)
    {
        progressBar.Node.SetActive(true);
        curState = HotUpdateState.HUS_解压资源;
        curCopyNum = 0;
        maxCopyNum = copyNum;
        m_FailedCopyNum = 0;
    }

    private void CopyMultipleFiles()
    {
        string root = RootPath;
        string packaged = CAppConst.AppContentPath;
        int first = curCopyNum;
        for (int i = first; i < first + copyStep && i < filesNeedToCopy.Length; i++)
        {
            string path = CFileList.PathOf(filesNeedToCopy[i]);
            string? source = CFileList.Resolve(packaged, path);
            string? destination = CFileList.Resolve(root, path);
            if (source is null || destination is null)
            {
                Log.Error($"extraction refused \"{path}\" in {root}files.txt: the path leaves the content folder");
                CopyFileFinished(copied: false);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            StartRoutine(Copy1File(source, destination));
        }
    }

    /// <summary>The copies of a batch run side by side in the background; each is observed at frame boundaries.</summary>
    private IEnumerator Copy1File(string infile, string outfile)
    {
        Task copy = Task.Run(() => File.Copy(infile, outfile, overwrite: true));
        yield return new WaitUntil(() => copy.IsCompleted);
        bool copied = copy.IsCompletedSuccessfully;
        if (!copied)
            Log.Error($"extraction could not copy \"{infile}\" to \"{outfile}\": {copy.Exception?.InnerException?.Message}");
        yield return WaitForEndOfFrame.Instance;
        CopyFileFinished(copied);
    }

    /// <summary>
    /// A failed copy still counts, so the flow goes on with what is there, but the extraction is not
    /// marked done and is therefore repeated on the next start.
    /// </summary>
    private void CopyFileFinished(bool copied)
    {
        if (!copied) m_FailedCopyNum++;
        curCopyNum++;
        if (curCopyNum >= maxCopyNum)
        {
            if (m_FailedCopyNum == 0)
                Preferences.SetString(ShouldCopyPersistentKey, Application.Version);
            else
                Log.Error($"extraction incomplete: {m_FailedCopyNum} of {maxCopyNum} files were not copied; it is repeated on the next start");
            CopyFinished();
        }
        else if (curCopyNum % copyStep == 0)
        {
            CopyMultipleFiles();
        }
    }

    private void CopyFinished()
    {
        tips.Node.SetActive(false);
        curState = HotUpdateState.HUS_检测热更新;
        StartRoutine(CheckUpdate());
    }

    private IEnumerator CheckUpdate()
    {
        needUpdateList.Clear();
        m_ServerEntries.Clear();
        hotResSize = 0;
        string localVersion = CUtility.GetLocalVersion();
        serverVersionCode = localVersion;

        string? controlUrl = null;
        try { controlUrl = CAppConst.HotUrl(); }
        catch (InvalidOperationException e) { Log.Error("request update_control.txt : " + e.Message); }
        if (controlUrl is not null)
        {
            using WebRequest request = WebRequest.Get(controlUrl);
            yield return request;
            if (!string.IsNullOrEmpty(request.Error))
                Log.Error("request update_control.txt : " + request.Error);
            else
                ResoveServerInfo(request.Text);
        }

        Log.Info("本地版本号: " + localVersion);
        Log.Info("服务器版本： " + serverVersionCode);
        if (localVersion == serverVersionCode)
        {
            HotUpdateFinish();
        }
        else if (!CVersionCode.TryParse(localVersion, out CVersionCode local))
        {
            Log.Error($"local version \"{localVersion}\" in {RootPath}version.txt is not A.B.C.D; starting with the content as it is");
            HotUpdateFinish();
        }
        else
        {
            // The server's text was checked when it was read.
            CVersionCode.TryParse(serverVersionCode, out CVersionCode server);
            if (server.AppValue > local.AppValue)
            {
                OpenPopPanel(2);
            }
            else if (server.AppValue == local.AppValue && server.D > local.D)
            {
                Dictionary<string, string?> localDigests = ReadLocalDigests();
                serverFileInfos = [];
                using WebRequest request = WebRequest.Get(hotResVersionUrl);
                yield return request;
                if (!string.IsNullOrEmpty(request.Error))
                    Log.Error(hotResVersionUrl + " : " + request.Error);
                else
                    ReadServerFileList(request.Text, localDigests);
                InitHotUpdate();
            }
            else
            {
                HotUpdateFinish();
            }
        }
        yield return null;
    }

    /// <summary>Path to digest of the root folder's list; a path named twice has no trusted digest and is fetched again.</summary>
    private static Dictionary<string, string?> ReadLocalDigests()
    {
        var digests = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(RootPath + "files.txt"))
        {
            if (!line.Contains(CFileList.Separator)) continue;
            string[] fields = line.Split(CFileList.Separator);
            string? digest = fields[1];
            if (digests.ContainsKey(fields[0]))
            {
                Log.Error($"{RootPath}files.txt names \"{fields[0]}\" twice; it is downloaded again");
                digest = null;
            }
            digests[fields[0]] = digest;
        }
        return digests;
    }

    private void ReadServerFileList(string body, Dictionary<string, string?> localDigests)
    {
        string[] lines = body.Split('\n');
        if (!CFileList.TryParse(lines, out List<CFileEntry> entries, out string error))
        {
            Log.Error($"{hotResVersionUrl} : file list is malformed, nothing is downloaded: {error}");
            return;
        }
        serverFileInfos = lines.Select(l => l.TrimEnd('\r')).ToArray();
        Log.Error(body);
        foreach (CFileEntry entry in entries)
        {
            if (localDigests.TryGetValue(entry.Path, out string? digest) && digest == entry.Digest) continue;
            needUpdateList.Add(entry.Path);
            m_ServerEntries[entry.Path] = entry;
            hotResSize += entry.Size;
        }
    }

    /// <summary>
    /// Reads the update-control text. Data this flow cannot use (too few lines, a version that is not
    /// four integers, a base address that is not https or loopback http) is treated like an
    /// unreachable server: the server version stays the local one.
    /// </summary>
    private void ResoveServerInfo(string? info)
    {
        if (string.IsNullOrEmpty(info)) return;
        string[] lines = info.Split('\n');
        // iOS reads lines 2, 4 and 6; Android and the desktop (in the editor's role) lines 1, 3 and 5.
        int first = Application.Platform == RuntimePlatform.IPhonePlayer ? 1 : 0;
        if (lines.Length < first + 3)
        {
            Log.Error($"update_control.txt has {lines.Length} lines, too few to read lines {first + 1} and {first + 3}; treated as unreachable");
        }
        else if (!CVersionCode.TryParse(lines[first], out _))
        {
            Log.Error($"update_control.txt line {first + 1} \"{lines[first]}\" is not a version A.B.C.D; treated as unreachable");
        }
        else if (!CAppConst.IsSecureOrLoopback(lines[first + 2].Replace("\r", "")))
        {
            Log.Error($"update_control.txt line {first + 3} \"{lines[first + 2]}\" is not an https address (plain http only for loopback); treated as unreachable");
        }
        else
        {
            serverVersionCode = lines[first];
            hotResUrl = lines[first + 2].Replace("\r", "");
            hotResVersionUrl = hotResUrl + "/files.txt";
            if (lines.Length > first + 4) qzUpdateUrl = lines[first + 4];
        }
        Log.Error("热更新地址:" + hotResVersionUrl);
    }

    private void InitHotUpdate()
    {
        if (needUpdateList.Count == 0)
        {
            HotUpdateFinish();
            return;
        }
        // Writes cut off by an earlier kill leave temporary files; the files they were for are fetched again.
        AtomicFile.DeleteLeftovers(RootPath);
        OnHotUpdateOkBtnClick();
    }

    private void OnHotUpdateOkBtnClick()
    {
        curState = HotUpdateState.HUS_正在热更新;
        curHotUpdateNum = 0;
        maxHotUpdateNum = needUpdateList.Count;
        StartRoutine(StartDownLoad(0));
    }

    private IEnumerator StartDownLoad(int startIndex)
    {
        for (int i = startIndex; i < needUpdateList.Count; i++)
        {
            string path = needUpdateList[i];
            Log.Info(path);
            using WebRequest request = WebRequest.Get(hotResUrl + "/" + EscapePath(path));
            yield return request;
            string? failure = string.IsNullOrEmpty(request.Error) ? Store(m_ServerEntries[path], request.Bytes) : request.Error;
            if (failure is not null)
            {
                Log.Error(failure);
                OpenPopPanel(1);
                yield break;
            }
            curHotUpdateNum++;
        }
        yield return null;
    }

    /// <summary>Checks a download against the server list and moves it into place; returns why it failed, or null.</summary>
    private string? Store(CFileEntry entry, byte[] bytes)
    {
        string digest = CFileList.Md5Text(bytes);
        if (!CFileList.DigestsEqual(digest, entry.Digest))
            return $"{hotResUrl}/{entry.Path} : download has MD5 {digest}, the file list says {entry.Digest}; not stored";
        try
        {
            // Not flushed file by file (a flush costs more than the transfer); the list and version
            // file written at the end are, and a kill meanwhile leaves the old list to redo from.
            AtomicFile.WriteAllBytes(CFileList.Resolve(RootPath, entry.Path)!, bytes, flushToDisk: false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{RootPath}{entry.Path} : could not be stored: {e.Message}";
        }
    }

    private static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    private void BindPanelData()
    {
        switch (curState)
        {
            case HotUpdateState.HUS_None:
                SetBar(0f, 1f, 1f);
                SetText("");
                break;
            case HotUpdateState.HUS_解压资源:
                SetBar(0f, maxCopyNum, curCopyNum);
                SetText(string.Format(CultureInfo.InvariantCulture, "Decompression({0}/{1})", curCopyNum, maxCopyNum));
                break;
            case HotUpdateState.HUS_检测热更新:
                SetBar(0f, 1f, 0f);
                SetText("Checking Version");
                break;
            case HotUpdateState.HUS_正在热更新:
                BindDownloadProgress();
                break;
            case HotUpdateState.HUS_热更完毕:
                progressBar.Node.SetActive(false);
                SetText("Finished Hotupdate");
                CMainObj.SetActive(true);
                Node.SetActive(false);
                break;
        }
    }

    private void BindDownloadProgress()
    {
        progressBar.MinValue = 0f;
        progressBar.MaxValue = maxHotUpdateNum;
        float shown = progressBar.Value;
        if (shown < curHotUpdateNum)
        {
            shown = Math.Min(curHotUpdateNum, shown + Time.DeltaTime * Math.Max(8f, (curHotUpdateNum - shown) * 8f));
            progressBar.Value = shown;
        }
        float totalMegabytes = hotResSize * 0.0009765625f * 0.0009765625f;
        SetText(string.Format(CultureInfo.InvariantCulture, "Update({0:N}M/{1:N}M)", shown / maxHotUpdateNum * totalMegabytes, totalMegabytes));
        if (shown >= maxHotUpdateNum)
        {
            AtomicFile.WriteAllText(RootPath + "files.txt", string.Join("\n", serverFileInfos));
            AtomicFile.WriteAllText(RootPath + "version.txt", serverVersionCode);
            HotUpdateFinish();
        }
    }

    private void HotUpdateFinish()
    {
        curState = HotUpdateState.HUS_热更完毕;
        progressBar.Node.SetActive(false);
    }

    private void OpenPopPanel(int type)
    {
        string message;
        switch (type)
        {
            case 1:
                popPanel_btn1.OnClick.RemoveAllListeners();
                popPanel_btn1.OnClick.AddListener(() =>
                {
                    popPanel_root.SetActive(false);
                    curState = HotUpdateState.HUS_正在热更新;
                    StartRoutine(StartDownLoad(curHotUpdateNum));
                });
                message = "Downloading file error, please check the network and try again";
                break;
            case 2:
                Log.Error("HJV:整包更新1....");
                popPanel_btn1.OnClick.RemoveAllListeners();
                popPanel_btn1.OnClick.AddListener(() => Log.Error("HJV:整包更新2...."));
                message = "New version is now available, please go to download";
                break;
            default:
                return;
        }
        popPanel_root.SetActive(true);
        popPanel_content.Value = message;
        popPanel_btn1.Node.SetActive(true);
    }

    private void SetBar(float min, float max, float value)
    {
        progressBar.MinValue = min;
        progressBar.MaxValue = max;
        progressBar.Value = value;
    }

    private void SetText(string text)
    {
        progressTxt.Value = text;
    }
}
