using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// One extraction of the packaged content into the root folder, copied on threads of its own. The
/// client begins it at process start when this start needs one (<see cref="Begin"/>), so the copies
/// run while the runtime, the window and the start-up scene are made; the update screen adopts it
/// (<see cref="Take"/>), or starts one itself, shows its count, logs its errors and marks it done
/// once every copy ended and none failed.
/// </summary>
public sealed class CPackageExtraction
{
    private static readonly ScopeLocal<StrongBox<CPackageExtraction?>> Pending = new(static () => new StrongBox<CPackageExtraction?>());

    /// <summary>
    /// One thread per this many files, up to <see cref="MaxThreads"/>: 500 files (53 MB) took 1.83x
    /// the time of cp -r on one thread, 0.92x on two, 0.76x on four and 0.69x on eight
    /// (bench/HotUpdateBench.cs, HotUpdateExtractionThreadsBench), 15 no better than 8; the shipped
    /// 31 files 3 ms on one thread, 2.2 ms on four.
    /// </summary>
    private const int FilesPerThread = 8;
    private const int MaxThreads = 8;

    private readonly string _packaged;
    private readonly string _root;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _errors = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _copied;
    private int _failed;
    private int _next = -1;

    private CPackageExtraction(string packaged, string root, string[] lines)
    {
        _packaged = packaged;
        _root = root;
        Lines = lines;
    }

    /// <summary>The packaged list's lines that name files (blank ones skipped).</summary>
    public string[] Lines { get; }

    /// <summary>Copies ended so far, failed ones and refused paths included.</summary>
    public int Copied => Volatile.Read(ref _copied);

    /// <summary>Copies that failed or were refused so far.</summary>
    public int Failed => Volatile.Read(ref _failed);

    /// <summary>Why nothing was copied, when the package has no readable list or version file or the root folder cannot be made.</summary>
    public string? NothingToStartWith { get; private set; }

    /// <summary>Ends when every copy has ended (and the root's stamp is written when none failed).</summary>
    public Task Completion => _done.Task;

    /// <summary>The next error of a copy, in the order they happened, for the frame to log.</summary>
    public bool TryTakeError(out string error) => _errors.TryDequeue(out error!);

    /// <summary>
    /// At process start (settings read, folders and app version known): completes an update cut off
    /// while it was moved into place, then begins the extraction when this start needs one.
    /// </summary>
    public static void Begin()
    {
        CHotUpdate.FinishInterruptedUpdate();
        if (IsNeeded()) Pending.Value.Value = Start(CHotUpdate.DefaultCopyStep);
    }

    /// <summary>The extraction begun at start, once; null when none was begun or it was taken already.</summary>
    public static CPackageExtraction? Take()
    {
        StrongBox<CPackageExtraction?> box = Pending.Value;
        CPackageExtraction? extraction = box.Value;
        box.Value = null;
        return extraction;
    }

    /// <summary>
    /// Whether the packaged content must be extracted: unless the root folder, its lua folder, list
    /// and version file exist, this app version extracted it, and the package is not newer.
    /// </summary>
    public static bool IsNeeded()
    {
        string root = CAppConst.AssetBundleRootPath;
        return !(Directory.Exists(root) && Directory.Exists(root + "lua/") && File.Exists(root + "files.txt")
            && File.Exists(root + CUtility.VersionFileName) && Preferences.GetString(CHotUpdate.ShouldCopyPersistentKey) == Application.Version
            && !PackageIsNewer(root));
    }

    /// <summary>
    /// Whether the packaged content is of a later version than the stored one (a new build of the
    /// same app version): it is then extracted again. A downloaded update later than the package is kept.
    /// </summary>
    private static bool PackageIsNewer(string root)
    {
        string packaged = CAppConst.AppContentPath + CUtility.VersionFileName;
        string? shipped = null, stored = null;
        try
        {
            shipped = File.ReadAllText(packaged);
            stored = File.ReadAllText(root + CUtility.VersionFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // An unreadable stored version is the start-up check's to report; an unreadable package changes nothing.
        if (!CUpdatePlan.PackageIsNewer(shipped, stored, out CVersionCode package, out CVersionCode current)) return false;
        Log.Info($"the packaged content {package} is newer than the stored content {current}; the packaged content is extracted again");
        return true;
    }

    /// <summary>
    /// Begins an extraction now: forgets the earlier one first (so one cut off from here on is
    /// repeated), then copies on up to <paramref name="maxSideBySide"/> threads in the background.
    /// </summary>
    public static CPackageExtraction Start(int maxSideBySide)
    {
        StartupTrace.Mark("packaged content extraction begins");
        string packaged = CAppConst.AppContentPath, root = CAppConst.AssetBundleRootPath;
        Preferences.DeleteKey(CHotUpdate.ShouldCopyPersistentKey);
        string[] lines;
        try { lines = File.ReadAllLines(packaged + "files.txt").Where(l => l.Trim().Length > 0).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var unreadable = new CPackageExtraction(packaged, root, []) { NothingToStartWith = NotReadable(packaged, e) };
            unreadable._done.SetResult();
            return unreadable;
        }
        var extraction = new CPackageExtraction(packaged, root, lines);
        int threads = Math.Clamp((lines.Length + FilesPerThread - 1) / FilesPerThread, 1, Math.Min(Math.Max(1, maxSideBySide), Math.Min(MaxThreads, Environment.ProcessorCount)));
        // Threads of its own: at start-up the pool's threads are busy, and waiting for one cost more than the copies.
        var thread = new Thread(() => extraction.Run(threads)) { IsBackground = true, Name = "extraction" };
        thread.Start();
        return extraction;
    }

    private static string NotReadable(string packaged, Exception e) =>
        $"packaged content in \"{packaged}\" is not readable, nothing to start with: {e.Message}";

    /// <summary>One copy: kept a class, so the copy loop runs the framework's precompiled shared code.</summary>
    private sealed record CopyJob(string Path, string Source, string Destination)
    {
        public CStoredStamp? Stored;
    }

    private void Run(int threads)
    {
        try
        {
            try
            {
                if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
                Directory.CreateDirectory(_root);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                NothingToStartWith = $"the root folder \"{_root}\" cannot be made anew, nothing to start with: {e.Message}";
                _done.SetResult();
                return;
            }
            try
            {
                File.Copy(_packaged + "files.txt", _root + "files.txt", overwrite: true);
                File.Copy(_packaged + CUtility.VersionFileName, _root + CUtility.VersionFileName, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                NothingToStartWith = NotReadable(_packaged, e);
                _done.SetResult();
                return;
            }
            CopyAll(threads);
            StartupTrace.Mark("packaged content copied");
            _done.SetResult();
        }
        catch (Exception e)
        {
            // Handed to the frame that observes the copies, as a faulted task would be; never the thread's death.
            _done.SetException(e);
        }
    }

    private void CopyAll(int threads)
    {
        List<CopyJob> copies = CUpdatePlan.ExtractionCopies(Lines, _packaged, _root, out List<string> refused)
            .Select(c => new CopyJob(c.Path, c.Source, c.Destination)).ToList();
        foreach (string path in refused) Fail($"extraction refused \"{path}\" in {_root}files.txt: the path leaves the content folder");
        // Each folder once, rather than once per file; a folder that cannot be made fails its copies.
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (CopyJob copy in copies)
        {
            string folder = Path.GetDirectoryName(copy.Destination)!;
            if (!folders.Add(folder)) continue;
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // Each thread takes the next file as soon as its copy ends; this one copies too.
        Exception? fault = null;
        var helpers = new Thread[threads - 1];
        for (int i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(() =>
            {
                // Handed on to the extraction's outcome, never a helper's death (which would end the process).
                try { CopyNext(copies); }
                catch (Exception e) { Interlocked.CompareExchange(ref fault, e, null); }
            })
            { IsBackground = true, Name = "extraction" };
            helpers[i].Start();
        }
        CopyNext(copies);
        foreach (Thread helper in helpers) helper.Join();
        if (fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        // Recorded as stored, so the next start's check needs no digest of what was just copied.
        if (Failed == 0 && CFileList.TryParse(Lines, out List<CFileEntry> entries, out _))
        {
            var stored = new Dictionary<string, CStoredStamp>(copies.Count, StringComparer.Ordinal);
            foreach (CopyJob copy in copies) if (copy.Stored is CStoredStamp stamp) stored[copy.Path] = stamp;
            CStoredContent.Stamp(_root, entries, stored);
        }
    }

    private void CopyNext(List<CopyJob> copies)
    {
        for (int i = Interlocked.Increment(ref _next); i < copies.Count; i = Interlocked.Increment(ref _next)) CopyOne(copies[i]);
    }

    /// <summary>Copies a file and notes its size and time as the copying thread saw them, for the stamp.</summary>
    private void CopyOne(CopyJob copy)
    {
        try
        {
            File.Copy(copy.Source, copy.Destination, overwrite: true);
            copy.Stored = CStoredContent.Observe(copy.Destination);
            Interlocked.Increment(ref _copied);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"extraction could not copy \"{copy.Source}\" to \"{copy.Destination}\": {e.Message}");
        }
    }

    private void Fail(string error)
    {
        _errors.Enqueue(error);
        Interlocked.Increment(ref _failed);
        Interlocked.Increment(ref _copied);
    }
}
