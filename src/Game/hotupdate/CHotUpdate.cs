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
    /// <summary>"Play offline" on the download error: the game starts with the version in place. A start-up scene may leave it out.</summary>
    public Button? popPanel_btn2;
    public CanvasScaler canvasScaler = null!;

    internal HotUpdateState curState;
    internal string[] filesNeedToCopy = [];
    internal int curCopyNum;
    internal int maxCopyNum;
    internal int copyStep = DefaultCopyStep;
    /// <summary>Copies side by side at most (the extraction uses fewer threads where more would not pay).</summary>
    internal const int DefaultCopyStep = 15;
    internal readonly List<string> needUpdateList = [];
    internal int curHotUpdateNum;
    internal int maxHotUpdateNum;
    internal string hotResVersionUrl = "";
    internal string serverVersionCode = "";
    internal string hotResUrl = "";
    internal string qzUpdateUrl = "";
    internal long hotResSize;
    internal string[] serverFileInfos = [];

    /// <summary>Requests in flight during a content update.</summary>
    internal const int MaxDownloadsInFlight = 8;
    internal const long MaxControlFileBytes = 64 * 1024;
    private const long MaxFileListBytes = 16 * 1024 * 1024;
    private const long MaxSignatureBytes = 1024;

    // The server's entry of every path to download: its size and digest are checked before it is staged.
    private readonly Dictionary<string, CFileEntry> m_ServerEntries = new(StringComparer.Ordinal);
    // Stored files found damaged at start that the package could not restore: the server's list supplies them.
    private readonly HashSet<string> m_RepairPaths = new(StringComparer.Ordinal);
    private CFileEntry? m_VersionEntry;
    // The signed SHA-256 of every listed file (with the publisher's key), checked beside the MD5.
    private CFileDigests? m_Digests;
    // Files of the update found staged before this attempt (set by the background work).
    private int m_StagedBefore;
    private bool m_Committed;
    // Written by the background staging, read by the frames for progress.
    private volatile WebDownloadBatch? m_Batch;
    private int m_VersionStaged;
    private CPackageExtraction? m_Extraction;

    /// <summary>The extraction's background copies while they are watched (tests wait on them).</summary>
    internal Task? CopyTask => m_Extraction?.Completion;

    private static string RootPath => CAppConst.AssetBundleRootPath;

    /// <summary>Whether the content update is whole in the root folder (the bar may still be catching up).</summary>
    internal bool UpdateCommitted => m_Committed;

    protected override void Start()
    {
        if (Application.DeviceModel.ToLowerInvariant().Contains("ipad"))
            canvasScaler.MatchWidthOrHeight = 1f;
        curState = HotUpdateState.HUS_None;
        CheckExtractResource();
    }

    protected override void Update()
    {
        if (curState == HotUpdateState.HUS_解压资源 && m_Extraction is not null) ObserveCopies();
        BindPanelData();
    }

    /// <summary>An update killed while it was being moved into place is completed before anything reads the root folder.</summary>
    internal static void FinishInterruptedUpdate()
    {
        try
        {
            string? version = CUpdateStaging.FinishInterruptedCommit();
            if (version is not null) Log.Info($"the update to {version} that was cut off while it was moved into place is complete");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the update cut off while it was moved into place could not be completed: {e.Message}; it is tried again on the next start");
        }
    }

    /// <summary>
    /// Extracts unless this app version's content is in place and its list and version file are
    /// sound (the decision made at process start, and the extraction it began, are adopted); damaged
    /// files are taken again from the package, or marked for the server.
    /// </summary>
    private void CheckExtractResource()
    {
        string root = RootPath;
        m_RepairPaths.Clear();
        if (!CPackageExtraction.TryTakeBegun(out CPackageExtraction? extraction))
        {
            FinishInterruptedUpdate();
            if (CPackageExtraction.IsNeeded()) extraction = CPackageExtraction.Start(copyStep);
        }
        if (extraction is null)
        {
            // Writes cut off by a kill leave temporary files; the files they were for are still whole.
            AtomicFile.DeleteLeftovers(root);
            if (CStoredContent.Check(root, out List<CFileEntry> entries, out List<CDamagedFile> damaged, out string error))
            {
                RepairDamaged(entries, damaged);
                CopyFinished();
                return;
            }
            Log.Error($"stored content in {root} is damaged ({error}); the packaged content is extracted again");
            extraction = CPackageExtraction.Start(copyStep);
        }
        ObserveExtraction(extraction);
    }

    private void RepairDamaged(List<CFileEntry> entries, List<CDamagedFile> damaged)
    {
        if (damaged.Count == 0) return;
        string root = RootPath;
        Dictionary<string, CFileEntry> package = CContentRepair.ReadPackagedList();
        foreach (CDamagedFile file in damaged)
        {
            CFileEntry entry = file.Entry;
            if (CContentRepair.TakeFromPackage(package, root, entry))
            {
                Log.Error($"stored file \"{entry.Path}\" was damaged ({file.Reason}); taken again from the package");
                continue;
            }
            Log.Error($"stored file \"{entry.Path}\" is damaged ({file.Reason}); it is taken again from the server");
            m_RepairPaths.Add(entry.Path);
        }
        CStoredContent.Stamp(root, entries.Where(e => !m_RepairPaths.Contains(e.Path)));
    }

    /// <summary>The frames show the running extraction's count until every copy has ended; one that ended already is taken up at once.</summary>
    private void ObserveExtraction(CPackageExtraction extraction)
    {
        m_Extraction = extraction;
        filesNeedToCopy = extraction.Lines;
        progressBar.Node.SetActive(true);
        curState = HotUpdateState.HUS_解压资源;
        curCopyNum = 0;
        maxCopyNum = filesNeedToCopy.Length;
        if (extraction.Completion.IsCompleted)
            ObserveCopies();
        else
            // The frame that goes on to the version check runs as soon as the copies end, not at its slot.
            Runtime.Wake.After(extraction.Completion);
    }

    private void ObserveCopies()
    {
        CPackageExtraction extraction = m_Extraction!;
        // Read first: once it has ended, every error it had is queued and is logged below.
        bool ended = extraction.Completion.IsCompleted;
        curCopyNum = extraction.Copied;
        while (extraction.TryTakeError(out string error)) Log.Error(error);
        if (!ended) return;
        m_Extraction = null;
        int failed = extraction.Failed;
        if (extraction.Completion.Exception is AggregateException fault)
        {
            // Copies cut off by a fault are not all there: the extraction must not be marked done.
            Log.Exception(fault.GetBaseException(), "extraction");
            failed = Math.Max(1, maxCopyNum - extraction.Copied + failed);
        }
        else if (extraction.NothingToStartWith is string reason)
        {
            // Nothing to start the game with: the flow stays on its screen.
            Log.Error(reason);
            curState = HotUpdateState.HUS_None;
            return;
        }
        curCopyNum = maxCopyNum;
        CopyFileFinished(failed);
    }

    /// <summary>
    /// Runs once every copy has ended. A failed copy still counts, so the flow goes on with what is
    /// there, but the extraction did not mark itself done and is therefore repeated on the next start.
    /// </summary>
    private void CopyFileFinished(int failed)
    {
        if (failed > 0) Log.Error($"extraction incomplete: {failed} of {maxCopyNum} files were not copied; it is repeated on the next start");
        CopyFinished();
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
        m_VersionEntry = null;
        m_Digests = null;
        m_Committed = false;
        hotResSize = 0;
        string localVersion = CUtility.GetLocalVersion();
        serverVersionCode = localVersion;

        string? controlUrl = ControlUrl();
        if (controlUrl is not null)
        {
            // Begun at process start when it could be; otherwise now.
            Task<WebDownloadResult> control = CUpdateControlRequest.Take() ?? WebDownload.ToMemoryAsync(controlUrl, MaxControlFileBytes);
            yield return control;
            if (!control.Result.Succeeded)
                Log.Error("request update_control.txt : " + control.Result.Error);
            else
                ResoveServerInfo(System.Text.Encoding.UTF8.GetString(control.Result.Body!));
        }

        StartupTrace.Mark("update-control answer read");
        // Both lines exactly as written (the second with a full-width colon): operators' log readers and
        // the update flow tests match them.
        Log.Info("本地版本号: " + localVersion);
        Log.Info("服务器版本： " + serverVersionCode);
        CUpdatePlan.Step step = CUpdatePlan.Compare(localVersion, serverVersionCode, m_RepairPaths.Count > 0);
        if (step == CUpdatePlan.Step.ContentUpdate)
        {
            Dictionary<string, string?> localDigests = ReadLocalDigests();
            serverFileInfos = [];
            string? key = PublicKey();
            Task<WebDownloadResult>[] fetches = FetchServerList(key);
            yield return Task.WhenAll(fetches);
            TakeServerList(fetches, key, localDigests);
            StartupTrace.Mark("file list read");
            InitHotUpdate();
        }
        else
        {
            FinishWithoutUpdate(step, localVersion);
        }
        yield return null;
    }

    /// <summary>
    /// Starts the fetch of the server's list and, with the publisher's key, of its companion and
    /// their signatures, side by side: the list first, then the signature, companion and its signature.
    /// </summary>
    private Task<WebDownloadResult>[] FetchServerList(string? key)
    {
        Task<WebDownloadResult> list = WebDownload.ToMemoryAsync(hotResVersionUrl, MaxFileListBytes);
        if (key is null) return [list];
        return
        [
            list,
            WebDownload.ToMemoryAsync(hotResVersionUrl + CUpdateSignature.SignatureSuffix, MaxSignatureBytes),
            WebDownload.ToMemoryAsync(DigestsUrl, MaxFileListBytes),
            WebDownload.ToMemoryAsync(DigestsUrl + CUpdateSignature.SignatureSuffix, MaxSignatureBytes),
        ];
    }

    /// <summary>Reads the fetched list into the files to download when it arrived and the publisher vouches for it.</summary>
    private void TakeServerList(Task<WebDownloadResult>[] fetches, string? key, Dictionary<string, string?> localDigests)
    {
        WebDownloadResult list = fetches[0].Result;
        if (!list.Succeeded)
            Log.Error(hotResVersionUrl + " : " + list.Error);
        else if (IsPublishersList(list.Body!, key, fetches.Skip(1).Select(v => v.Result).ToArray()))
            ReadServerFileList(list.Body!, localDigests);
    }

    /// <summary>The update-control address, or null (the error logged) when there is none to ask.</summary>
    private static string? ControlUrl()
    {
        string? controlUrl = null;
        try { controlUrl = CAppConst.HotUrl(); }
        // "request update_control.txt : " starts every failed control request: operators' log readers and
        // the update and client launch tests match that prefix.
        catch (InvalidOperationException e) { Log.Error("request update_control.txt : " + e.Message); }
        if (controlUrl is not null && !MayUpdateFrom(controlUrl, "the update-control endpoint")) controlUrl = null;
        return controlUrl;
    }

    /// <summary>Every outcome of the version comparison but a content update: a new package is needed, or the game starts as it is.</summary>
    private void FinishWithoutUpdate(CUpdatePlan.Step step, string localVersion)
    {
        switch (step)
        {
            case CUpdatePlan.Step.AppOutdated:
                OpenPopPanel(2);
                return;
            case CUpdatePlan.Step.LocalUnreadable:
                Log.Error($"local version \"{localVersion}\" in {RootPath}version.txt is not A.B.C.D; starting with the content as it is");
                break;
            case CUpdatePlan.Step.NothingNewer when m_RepairPaths.Count > 0:
                Log.Error($"{m_RepairPaths.Count} damaged files could not be taken again: the server has no list of {localVersion}; starting with the content as it is");
                break;
        }
        HotUpdateFinish();
    }

    private static string? PublicKey()
    {
        string key = GameSettings.UpdatePublicKey.Value;
        return key.Length == 0 ? null : key;
    }

    /// <summary>
    /// Without the publisher's key nothing vouches for a list, so updates come only from this machine
    /// (a development server); with it, any https address is fine because the list is verified.
    /// </summary>
    private static bool MayUpdateFrom(string url, string what)
    {
        if (MayRequest(url)) return true;
        Log.Error($"request update_control.txt : setting \"{GameSettings.UpdatePublicKey.Key}\" is not set, so updates come only from a loopback endpoint, and {what} \"{url}\" is not one; starting with the content as it is");
        return false;
    }

    /// <summary>Whether updates may come from this address: any with the publisher's key, else only loopback ones.</summary>
    internal static bool MayRequest(string url) =>
        PublicKey() is not null || (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsLoopback);

    private string DigestsUrl => hotResUrl + "/" + CFileDigests.FileName;

    /// <summary>
    /// With a key, the list and its companion must each carry a valid signature by it, the companion
    /// must not have expired and must be of this list; otherwise nothing is downloaded.
    /// </summary>
    private bool IsPublishersList(byte[] list, string? key, WebDownloadResult[] vouchers)
    {
        if (key is null) return true;
        WebDownloadResult signature = vouchers[0], digests = vouchers[1], digestsSignature = vouchers[2];
        string? error = SignatureError(list, signature, key, "files.txt");
        CFileDigests? parsed = null;
        if (error is null)
        {
            if (!digests.Succeeded) error = $"no {CFileDigests.FileName}: {digests.Error}";
            else error = SignatureError(digests.Body!, digestsSignature, key, CFileDigests.FileName);
        }
        if (error is null && !CFileDigests.TryParse(System.Text.Encoding.UTF8.GetString(digests.Body!), out parsed, out string malformed))
            error = $"{CFileDigests.FileName} is malformed: {malformed}";
        if (error is null)
        {
            // The list's own lines decide what is named; a list that does not parse is refused later on its own.
            CFileList.TryParse(System.Text.Encoding.UTF8.GetString(list).Split('\n'), out List<CFileEntry> entries, out _);
            string? refusal = parsed!.Refusal(list, entries, DateTimeOffset.UtcNow);
            if (refusal is null)
            {
                m_Digests = parsed;
                return true;
            }
            Log.Error($"{hotResVersionUrl} : {refusal}; treated as unreachable, nothing is downloaded");
            return false;
        }
        Log.Error($"{hotResVersionUrl} : the list is not signed by the publisher ({error}); treated as unreachable, nothing is downloaded");
        return false;
    }

    private static string? SignatureError(byte[] signed, WebDownloadResult signature, string key, string what)
    {
        if (!signature.Succeeded) return $"no signature of {what}: {signature.Error}";
        if (CUpdateSignature.Verify(signed, System.Text.Encoding.UTF8.GetString(signature.Body!), key, out string error)) return null;
        return what == "files.txt" ? error : $"{what}: {error}";
    }

    /// <summary>Path to digest of the root folder's list; a path named twice has no trusted digest and is fetched again.</summary>
    private static Dictionary<string, string?> ReadLocalDigests()
    {
        Dictionary<string, string?> digests = CUpdatePlan.LocalDigests(File.ReadAllLines(RootPath + "files.txt"), out List<string> namedTwice);
        foreach (string path in namedTwice) Log.Error($"{RootPath}files.txt names \"{path}\" twice; it is downloaded again");
        return digests;
    }

    private void ReadServerFileList(byte[] bytes, Dictionary<string, string?> localDigests)
    {
        string body = System.Text.Encoding.UTF8.GetString(bytes);
        string[] lines = body.Split('\n');
        if (!CFileList.TryParse(lines, out List<CFileEntry> entries, out string error))
        {
            Log.Error($"{hotResVersionUrl} : file list is malformed, nothing is downloaded: {error}");
            return;
        }
        CFileEntry? versionEntry = CUpdatePlan.VersionEntry(entries);
        if (versionEntry is null && PublicKey() is not null)
        {
            Log.Error($"{hotResVersionUrl} : the list does not name {CUtility.VersionFileName}, so its version cannot be checked; treated as unreachable, nothing is downloaded");
            return;
        }
        serverFileInfos = lines.Select(l => l.TrimEnd('\r')).ToArray();
        Log.Info($"{hotResVersionUrl} : {entries.Count} files listed");
        m_VersionEntry = versionEntry;
        foreach (CFileEntry entry in CUpdatePlan.FilesToDownload(entries, versionEntry, localDigests, m_RepairPaths)) Need(entry);
    }

    private void Need(CFileEntry entry)
    {
        needUpdateList.Add(entry.Path);
        m_ServerEntries[entry.Path] = entry;
        hotResSize += entry.Size;
    }

    /// <summary>
    /// Reads the update-control text. Data this flow cannot use (too few lines, a version that is not
    /// four integers, a base address that is not https or loopback http) is treated like an
    /// unreachable server: the server version stays the local one.
    /// </summary>
    private void ResoveServerInfo(string? info)
    {
        if (string.IsNullOrEmpty(info)) return;
        CUpdatePlan.ControlInfo? control = CUpdatePlan.ReadControl(info, Application.Platform == RuntimePlatform.IPhonePlayer, out string error);
        if (control is null)
        {
            Log.Error(error + "; treated as unreachable");
        }
        else if (MayUpdateFrom(control.BaseUrl, $"the base address of update_control.txt line {control.BaseLine}"))
        {
            serverVersionCode = control.Version;
            hotResUrl = control.BaseUrl;
            hotResVersionUrl = hotResUrl + "/files.txt";
            if (control.PackageUrl is not null) qzUpdateUrl = control.PackageUrl;
        }
        // An error line by tradition, not a fault: operators' log readers and the update flow tests match it.
        Log.Error("热更新地址:" + hotResVersionUrl);
    }

    private void InitHotUpdate()
    {
        if (needUpdateList.Count == 0)
        {
            HotUpdateFinish();
            return;
        }
        OnHotUpdateOkBtnClick();
    }

    private void OnHotUpdateOkBtnClick()
    {
        curState = HotUpdateState.HUS_正在热更新;
        curHotUpdateNum = 0;
        maxHotUpdateNum = needUpdateList.Count;
        StartRoutine(StartDownLoad());
    }

    /// <summary>
    /// Stages every file of the update that is not staged yet (a retry or a later start downloads
    /// only what is missing): the version file first, checked against the announced version, then
    /// the rest with several requests in flight, then moves the whole update into place. All of it
    /// runs in the background, one step straight after the other; the frames only show progress.
    /// </summary>
    private IEnumerator StartDownLoad()
    {
        List<CFileEntry> entries = needUpdateList.Select(p => m_ServerEntries[p]).ToList();
        bool pending = CUpdateStaging.HasPendingCommit;
        m_Batch = null;
        m_VersionStaged = 0;
        m_StagedBefore = 0;
        CVersionCode.TryParse(serverVersionCode, out CVersionCode announced);
        string[] listLines = serverFileInfos;
        CFileEntry? versionEntry = m_VersionEntry;
        // Everything arrived before when a commit is pending; only moving it into place failed.
        Task<StageResult> work = pending
            ? Task.Run(() => Commit(listLines, announced))
            : Task.Run(() => StageAndCommitAsync(entries, versionEntry, announced, listLines));
        // The frame that takes up the outcome runs as soon as the work ends, not at its slot.
        Runtime.Wake.After(work);
        while (!work.IsCompleted)
        {
            curHotUpdateNum = DownloadedCount(pending, entries.Count);
            yield return null;
        }
        curHotUpdateNum = DownloadedCount(pending, entries.Count);
        TakeStageResult(work.Result);
        yield return null;
    }

    /// <summary>Committed: the bar finishes and hands over; a wrong version plays on; a full disk or a failure asks the player.</summary>
    private void TakeStageResult(StageResult result)
    {
        switch (result.Outcome)
        {
            case StageOutcome.Committed:
                StartupTrace.Mark("update stored");
                curHotUpdateNum = maxHotUpdateNum;
                m_Committed = true;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"the update to {serverVersionCode.Trim()} is stored: {maxHotUpdateNum} files"));
                break;
            case StageOutcome.WrongVersion:
                Log.Error(result.Message);
                HotUpdateFinish();
                break;
            case StageOutcome.DiskFull:
                // Nothing of the version in place was touched: it is played, and the next start tries again.
                Log.Error($"the disk is full, so the update to {serverVersionCode.Trim()} waits for the next start and the game starts with version {CUtility.GetLocalVersion().Trim()}: {result.Message}");
                OpenPopPanel(3);
                break;
            default:
                // A failed download, or a commit that stopped halfway: the game must not start on either.
                Log.Error(result.Message);
                OpenPopPanel(1);
                break;
        }
    }

    private enum StageOutcome { Committed, DownloadFailed, WrongVersion, CommitFailed, DiskFull }

    private int DownloadedCount(bool pending, int count) =>
        pending ? count : Volatile.Read(ref m_StagedBefore) + Volatile.Read(ref m_VersionStaged) + (m_Batch?.Finished ?? 0);

    // A class, so the background work's async code is the framework's precompiled shared code.
    private sealed record StageResult(StageOutcome Outcome, string Message);

    /// <summary>
    /// Stages the files not staged yet (those staged before are checked again first), the version
    /// file first, checked, and commits the update.
    /// </summary>
    private async Task<StageResult> StageAndCommitAsync(List<CFileEntry> entries, CFileEntry? versionEntry, CVersionCode announced, string[] listLines)
    {
        CUpdateStaging.DeletePartialDownloads();
        List<CFileEntry> missing = entries.Where(e => !CUpdateStaging.IsStaged(e, Sha256Of(e))).ToList();
        Volatile.Write(ref m_StagedBefore, entries.Count - missing.Count);
        foreach (CFileEntry entry in missing) Log.Info(entry.Path);
        if (versionEntry is CFileEntry version)
        {
            if (missing.Remove(version))
            {
                WebDownloadItem item = ItemOf(version);
                WebDownloadResult first = await WebDownload.ToFileAsync(item.Url, item.Path, item.Size, item.Md5, item.Sha256).ConfigureAwait(false);
                if (!first.Succeeded) return new StageResult(first.DiskFull ? StageOutcome.DiskFull : StageOutcome.DownloadFailed, first.Error!);
                Volatile.Write(ref m_VersionStaged, 1);
            }
            string? wrong = CheckAnnouncedVersion(version, announced);
            if (wrong is not null) return new StageResult(StageOutcome.WrongVersion, wrong);
        }

        using (var batch = new WebDownloadBatch(missing.Select(ItemOf).ToList(), MaxDownloadsInFlight))
        {
            m_Batch = batch;
            await batch.Completion.ConfigureAwait(false);
            if (batch.Error is not null) return new StageResult(batch.DiskFull ? StageOutcome.DiskFull : StageOutcome.DownloadFailed, batch.Error);
        }
        return Commit(listLines, announced);
    }

    /// <summary>
    /// Moves the staged update into place. A disk too full for the journal leaves the old version
    /// untouched; a failure after it leaves the journal for a retry or the next start.
    /// </summary>
    private static StageResult Commit(string[] listLines, CVersionCode version)
    {
        if (!CUpdateStaging.HasPendingCommit)
        {
            try { CUpdateStaging.BeginCommit(listLines, version.ToString()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new StageResult(DiskSpace.IsFull(e, CUpdateStaging.Folder, listLines.Sum(l => l.Length + 1L)) ? StageOutcome.DiskFull : StageOutcome.CommitFailed, $"the update to {version} could not be begun: {e.Message}");
            }
        }
        try
        {
            CUpdateStaging.FinishCommit();
            return new StageResult(StageOutcome.Committed, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StageResult(StageOutcome.CommitFailed, $"the update to {version} could not be moved into place: {e.Message}");
        }
    }

    private string? Sha256Of(CFileEntry entry) => m_Digests?.Files.GetValueOrDefault(entry.Path);

    private WebDownloadItem ItemOf(CFileEntry entry) =>
        new(hotResUrl + "/" + EscapePath(entry.Path), CUpdateStaging.PathOf(entry), entry.Size, entry.Digest, Sha256Of(entry));

    /// <summary>A list re-announced under another version is refused: its version file says which one it is. Returns why, or null.</summary>
    private string? CheckAnnouncedVersion(CFileEntry entry, CVersionCode announced)
    {
        string staged = CUpdateStaging.PathOf(entry);
        string text = File.ReadAllText(staged);
        if (CVersionCode.TryParse(text, out CVersionCode listed) && listed == announced) return null;
        File.Delete(staged);
        return $"{hotResVersionUrl} : the list is of version \"{text.Trim()}\", update_control.txt announced \"{serverVersionCode.Trim()}\"; treated as unreachable, nothing is downloaded";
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
                // Players see this exact form, and the extraction tests match it.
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
        if (shown >= maxHotUpdateNum && m_Committed)
        {
            HotUpdateFinish();
        }
    }

    private void HotUpdateFinish()
    {
        StartupTrace.Mark("update flow finished");
        curState = HotUpdateState.HUS_热更完毕;
        progressBar.Node.SetActive(false);
    }

    // Type 1: a download failed; 2: the app is outdated; 3: the disk is full. Any other type shows nothing.
    private void OpenPopPanel(int type)
    {
        ShowOfflineChoice(false);
        string? message = type switch
        {
            1 => OfferRetry(),
            2 => ReportOutdatedApp(),
            3 => ReportDiskFull(),
            _ => null,
        };
        if (message is null) return;
        popPanel_root.SetActive(true);
        popPanel_content.Value = message;
        popPanel_btn1.Node.SetActive(true);
    }

    private string OfferRetry()
    {
        popPanel_btn1.OnClick.RemoveAllListeners();
        popPanel_btn1.OnClick.AddListener(() =>
        {
            popPanel_root.SetActive(false);
            curState = HotUpdateState.HUS_正在热更新;
            StartRoutine(StartDownLoad());
        });
        ShowOfflineChoice(true);
        return "Downloading file error, please check the network and try again";
    }

    private string ReportOutdatedApp()
    {
        // Both texts exactly as written: the full-package path only logs, and the update flow tests match them.
        Log.Error("HJV:整包更新1....");
        popPanel_btn1.OnClick.RemoveAllListeners();
        popPanel_btn1.OnClick.AddListener(() => Log.Error("HJV:整包更新2...."));
        return "New version is now available, please go to download";
    }

    private string ReportDiskFull()
    {
        popPanel_btn1.OnClick.RemoveAllListeners();
        popPanel_btn1.OnClick.AddListener(() =>
        {
            popPanel_root.SetActive(false);
            HotUpdateFinish();
        });
        return "The disk is full, so the update cannot be stored. Free some space to update; OK plays the version you have.";
    }

    /// <summary>
    /// The second button beside the first: the staged update waits for the next start, and the old
    /// version, whole, plays now. Only the first button is centred when it stands alone.
    /// </summary>
    private void ShowOfflineChoice(bool shown)
    {
        if (popPanel_btn2 is null) return;
        popPanel_btn2.Node.SetActive(shown);
        if (popPanel_btn1.Node.GetComponent<RectTransform>() is { } first)
            first.AnchoredPosition = new Vector2(shown ? -OfflineButtonOffset : 0f, first.AnchoredPosition.y);
        // beside "Play offline", the first button's "OK" reads as trying again
        if (popPanel_btn1.Node.Find("Label")?.GetComponent<Text>() is { } label) label.Value = shown ? "Try again" : "OK";
        if (!shown) return;
        popPanel_btn2.OnClick.RemoveAllListeners();
        popPanel_btn2.OnClick.AddListener(() =>
        {
            popPanel_root.SetActive(false);
            Log.Info($"playing offline: the update waits for the next start and the game starts with version {CUtility.GetLocalVersion().Trim()}");
            HotUpdateFinish();
        });
    }

    private const float OfflineButtonOffset = 140f;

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
