namespace Desktop;

/// <summary>
/// The client's persistent data folder: where it is by default (the XDG base directory rules), and
/// the lock that keeps a second client off it. Two clients on one folder would overwrite each
/// other's content and settings mid-update.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string AppFolderName = "shoal";
    public const string LockFileName = ".lock";

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    /// <summary>$XDG_DATA_HOME/shoal, else $HOME/.local/share/shoal; a relative XDG_DATA_HOME is ignored, as the rules say.</summary>
    public static string DefaultPath(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, AppFolderName);
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home))
            throw new DataFolderException("neither XDG_DATA_HOME nor HOME names a folder; give one with --persistent DIR", DataFolderException.Unusable);
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the folder if needed and locks it for this process; throws <see cref="DataFolderException"/> with the reason.</summary>
    public static DataFolder Open(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(full);
            // Held open without sharing for the life of the process; the system drops it when the process ends, killed or not.
            var lockFile = new FileStream(System.IO.Path.Combine(full, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(full, lockFile);
        }
        catch (IOException e) when (IsLocked(full))
        {
            throw new DataFolderException($"the data folder \"{full}\" is in use by another client ({e.Message}); one client runs per data folder", DataFolderException.InUse);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder \"{full}\" cannot be created or written: {e.Message}", DataFolderException.Unusable);
        }
    }

    private static bool IsLocked(string folder)
    {
        string lockPath = System.IO.Path.Combine(folder, LockFileName);
        if (!File.Exists(lockPath)) return false;
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _lock.Dispose();
}

/// <summary>A data folder the client cannot use, with the process exit code that says why.</summary>
internal sealed class DataFolderException(string message, int exitCode) : Exception(message)
{
    public const int InUse = 3;
    public const int Unusable = 4;

    public int ExitCode { get; } = exitCode;
}
