using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// One extraction of the packaged content into the root folder, copied on threads of its own. The
/// client decides at process start whether this start needs one and begins it (<see cref="Begin(Task{string})"/>),
/// both on a thread of its own, so the copies run while the runtime, the window and the start-up
/// scene are made. Once every copy ended and none failed it marks itself done (the stored setting and
/// its log line), whether or not an update screen watches it; the update screen adopts it
/// (<see cref="TryTakeBegun"/>), or starts one itself, shows its count and logs its errors.
/// </summary>
public sealed class CPackageExtraction
{
    // The start's decision: the extraction it began, or null when none was needed.
    private static readonly ScopeLocal<StrongBox<Task<CPackageExtraction?>?>> Pending = new(static () => new StrongBox<Task<CPackageExtraction?>?>());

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
    private int _threads = 1;
    // The copies, set before the helpers are let go; every thread takes the next one not taken.
    private List<CopyJob> _copies = [];
    private readonly TaskCompletionSource _planned = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _helpersEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _helpersRunning;
    private Exception? _fault;
    private int _copied;
    private int _failed;
    private int _next = -1;

    // The app version the mark records: the client may still be reading it from its settings.
    private readonly Task<string> _appVersion;

    private CPackageExtraction(string packaged, string root, string[] lines, Task<string> appVersion)
    {
        _packaged = packaged;
        _root = root;
        Lines = lines;
        _appVersion = appVersion;
    }

    /// <summary>The packaged list's lines that name files (blank ones skipped).</summary>
    public string[] Lines { get; }

    /// <summary>Copies ended so far, failed ones and refused paths included.</summary>
    public int Copied => Volatile.Read(ref _copied);

    /// <summary>Copies that failed or were refused so far.</summary>
    public int Failed => Volatile.Read(ref _failed);

    /// <summary>Why nothing was copied, when the package has no readable list or version file or the root folder cannot be made.</summary>
    public string? NothingToStartWith { get; private set; }

    /// <summary>Whether it marked itself done: every copy ended, none failed, and the stored setting was written.</summary>
    public bool MarkedDone { get; private set; }

    /// <summary>Ends when every copy has ended (and, when none failed, the root's stamp and the mark are written).</summary>
    public Task Completion => _done.Task;

    /// <summary>The next error of a copy, in the order they happened, for the frame to log.</summary>
    public bool TryTakeError(out string error) => _errors.TryDequeue(out error!);

    /// <summary>At process start, the folders and the app version known: see <see cref="Begin(Task{string})"/>.</summary>
    public static void Begin() => Begin(Task.FromResult(Application.Version));

    /// <summary>
    /// At process start, as soon as the data folder and the package are known, on a thread of its
    /// own: completes an update cut off while it was moved into place, decides whether this start
    /// needs an extraction and runs it there. The decision reads the root folder, the stored settings
    /// and both version files, which the main thread has no need to wait for; it waits for
    /// <paramref name="appVersion"/> (the client reads it from its settings meanwhile) only where it
    /// needs it: a first run, with no root folder, extracts whatever the version.
    /// </summary>
    public static void Begin(Task<string> appVersion)
    {
        var decided = new TaskCompletionSource<CPackageExtraction?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Pending.Value.Value = decided.Task;
        var thread = new Thread(() =>
        {
            CPackageExtraction? extraction;
            try
            {
                CHotUpdate.FinishInterruptedUpdate();
                extraction = IsNeeded(() => appVersion.GetAwaiter().GetResult()) ? Prepare(CHotUpdate.DefaultCopyStep, appVersion) : null;
            }
            catch (Exception e)
            {
                // Handed to the update screen, which logs it and decides again; never the thread's death.
                decided.SetException(e);
                return;
            }
            decided.SetResult(extraction);
            // One with nothing to copy (no readable package list) has ended already.
            if (extraction is { Completion.IsCompleted: false }) extraction.Run();
        })
        { IsBackground = true, Name = "extraction" };
        thread.Start();
    }

    /// <summary>
    /// What the start decided, once (waiting for the decision if it is not made yet): false when no
    /// decision was begun at start, it was taken already or it failed (logged); otherwise true, with
    /// the extraction it began or null when this start needs none.
    /// </summary>
    public static bool TryTakeBegun(out CPackageExtraction? extraction)
    {
        StrongBox<Task<CPackageExtraction?>?> box = Pending.Value;
        Task<CPackageExtraction?>? decision = box.Value;
        box.Value = null;
        extraction = null;
        if (decision is null) return false;
        try
        {
            extraction = decision.GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e)
        {
            // Only the decision's own fault comes here: the caller decides again itself.
            Log.Exception(e, "the extraction's decision at start");
            return false;
        }
    }

    /// <summary>The start's decision until it is taken (tests wait on it).</summary>
    internal static Task<CPackageExtraction?>? Decision => Pending.Value.Value;

    /// <summary>
    /// Whether the packaged content must be extracted: unless the root folder, its lua folder, list
    /// and version file exist, this app version extracted it, and the package is not newer.
    /// </summary>
    public static bool IsNeeded() => IsNeeded(static () => Application.Version);

    private static bool IsNeeded(Func<string> appVersion)
    {
        string root = CAppConst.AssetBundleRootPath;
        return !(Directory.Exists(root) && Directory.Exists(root + "lua/") && File.Exists(root + "files.txt")
            && File.Exists(root + CUtility.VersionFileName) && Preferences.GetString(CHotUpdate.ShouldCopyPersistentKey) == appVersion()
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
        CPackageExtraction extraction = Prepare(maxSideBySide, Task.FromResult(Application.Version));
        if (extraction.Completion.IsCompleted) return extraction;
        // Threads of its own: at start-up the pool's threads are busy, and waiting for one cost more than the copies.
        var thread = new Thread(extraction.Run) { IsBackground = true, Name = "extraction" };
        thread.Start();
        return extraction;
    }

    /// <summary>The extraction's beginning on the calling thread: the earlier mark forgotten, the packaged list read.</summary>
    private static CPackageExtraction Prepare(int maxSideBySide, Task<string> appVersion)
    {
        StartupTrace.Mark("packaged content extraction begins");
        string packaged = CAppConst.AppContentPath, root = CAppConst.AssetBundleRootPath;
        Preferences.DeleteKey(CHotUpdate.ShouldCopyPersistentKey);
        string[] lines;
        try { lines = File.ReadAllLines(packaged + "files.txt").Where(l => l.Trim().Length > 0).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var unreadable = new CPackageExtraction(packaged, root, [], appVersion) { NothingToStartWith = NotReadable(packaged, e) };
            unreadable._done.SetResult();
            return unreadable;
        }
        return new CPackageExtraction(packaged, root, lines, appVersion)
        {
            _threads = Math.Clamp((lines.Length + FilesPerThread - 1) / FilesPerThread, 1, Math.Min(Math.Max(1, maxSideBySide), Math.Min(MaxThreads, Environment.ProcessorCount))),
        };
    }

    private static string NotReadable(string packaged, Exception e) =>
        $"packaged content in \"{packaged}\" is not readable, nothing to start with: {e.Message}";

    /// <summary>One copy: kept a class, so the copy loop runs the framework's precompiled shared code.</summary>
    private sealed record CopyJob(string Path, string Source, string Destination)
    {
        public CStoredStamp? Stored;
    }

    private void Run()
    {
        // The helpers are started first and wait for the plan: a thread's start is slow on a busy
        // machine, and this way it overlaps the root folder's making rather than delaying the copies.
        _helpersRunning = _threads - 1;
        if (_helpersRunning > 0) StartHelpers(_helpersRunning);
        else _helpersEnded.SetResult();
        try
        {
            bool planned;
            // The helpers copy what was planned, or nothing.
            try { planned = MakeRoot() && Plan(); }
            finally { _planned.SetResult(); }
            bool listed = false;
            List<CFileEntry> entries = [];
            if (planned)
            {
                // The list is read for the stamp while the helpers copy; then this thread copies what is left.
                listed = CFileList.TryParse(Lines, out entries, out _);
                CopyNext();
            }
            _helpersEnded.Task.GetAwaiter().GetResult();
            if (_fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_fault);
            if (planned)
            {
                // Recorded as stored, so the next start's check needs no digest of what was just copied.
                if (Failed == 0 && listed) Stamp(entries);
                StartupTrace.Mark("packaged content copied");
                if (Failed == 0) MarkDone();
            }
            _done.SetResult();
        }
        catch (Exception e)
        {
            // Handed to the frame that observes the copies, as a faulted task would be; never the thread's death.
            _done.SetException(e);
        }
    }

    /// <summary>Starts a helper that starts the next one before it waits, so no thread waits for more than one start.</summary>
    private void StartHelpers(int count)
    {
        var helper = new Thread(() =>
        {
            // Handed on to the extraction's outcome, never a helper's death (which would end the process).
            try
            {
                if (count > 1) StartHelpers(count - 1);
                _planned.Task.GetAwaiter().GetResult();
                CopyNext();
            }
            catch (Exception e) { Interlocked.CompareExchange(ref _fault, e, null); }
            finally
            {
                if (Interlocked.Decrement(ref _helpersRunning) == 0) _helpersEnded.SetResult();
            }
        })
        { IsBackground = true, Name = "extraction" };
        helper.Start();
    }

    /// <summary>Makes the root folder anew and copies the list and version file into it; false (and why) when there is nothing to start with.</summary>
    private bool MakeRoot()
    {
        try
        {
            if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
            Directory.CreateDirectory(_root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NothingToStartWith = $"the root folder \"{_root}\" cannot be made anew, nothing to start with: {e.Message}";
            return false;
        }
        try
        {
            File.Copy(_packaged + "files.txt", _root + "files.txt", overwrite: true);
            File.Copy(_packaged + CUtility.VersionFileName, _root + CUtility.VersionFileName, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NothingToStartWith = NotReadable(_packaged, e);
            return false;
        }
        return true;
    }

    /// <summary>The copies to make, every folder they go into made once beforehand; refused paths fail.</summary>
    private bool Plan()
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
        _copies = copies;
        return true;
    }

    private void Stamp(List<CFileEntry> entries)
    {
        var stored = new Dictionary<string, CStoredStamp>(_copies.Count, StringComparer.Ordinal);
        foreach (CopyJob copy in _copies) if (copy.Stored is CStoredStamp stamp) stored[copy.Path] = stamp;
        CStoredContent.Stamp(_root, entries, stored);
    }

    /// <summary>
    /// Marks the extraction done, on the thread that ran the last copy, as soon as it ended: the stored
    /// setting (written whole through a temporary file, under the settings' own lock, so the main
    /// thread's writes are neither lost nor torn) comes after every copy and the stamp, so a kill
    /// leaves either no mark or a mark over whole files.
    /// </summary>
    private void MarkDone()
    {
        try { Preferences.SetString(CHotUpdate.ShouldCopyPersistentKey, _appVersion.GetAwaiter().GetResult()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the packaged content is extracted but could not be marked done ({e.Message}); it is extracted again on the next start");
            return;
        }
        MarkedDone = true;
        StartupTrace.Mark("packaged content extracted");
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"the packaged content is extracted: {Lines.Length} files"));
    }

    /// <summary>Copies the next file not taken yet until none is left: each thread takes the next as soon as its copy ends.</summary>
    private void CopyNext()
    {
        List<CopyJob> copies = _copies;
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
