using Engine;

/// <summary>
/// The folders a path from a script may name: reads in the persistent data folder or the packaged
/// content, writes in the persistent data folder. Scripts come from the update server, so a path
/// that leaves them (absolute elsewhere, "..", a symbolic link pointing out) is refused by name.
/// </summary>
public static class GameFolders
{
    /// <summary>The full path of a file a script may read.</summary>
    public static string ForRead(string path) => Confine(path, write: false);

    /// <summary>The full path of a file or folder a script may write.</summary>
    public static string ForWrite(string path) => Confine(path, write: true);

    /// <summary>
    /// The full path of a bundle file to read, wherever the path came from (a load request is a field a
    /// script may fill): inside the two folders, and a file with content, so a device or a named pipe,
    /// whose size reads 0, is never opened (opening a pipe would wait for a writer for good).
    /// </summary>
    public static string ForBundle(string path)
    {
        string full = ForRead(path);
        var file = new FileInfo(full);
        if (file.Exists && file.Length == 0) throw new InvalidDataException($"not a bundle file: \"{path}\"");
        return full;
    }

    private static string Confine(string path, bool write)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\0') || path.Replace('\\', '/').Split('/').Contains(".."))
            throw Refused(path, write);
        string full = Path.GetFullPath(path);
        string real = RealPath(full);
        if (Inside(real, RealPath(Path.GetFullPath(Application.PersistentDataPath)))) return full;
        if (!write && !IsArchive(CAppConst.AppContentPath) && Inside(real, RealPath(Path.GetFullPath(CAppConst.AppContentPath)))) return full;
        throw Refused(path, write);
    }

    private static UnauthorizedAccessException Refused(string path, bool write) =>
        new(write
            ? $"scripts may write only in the persistent data folder: \"{path}\""
            : $"scripts may read only in the persistent data folder or the packaged content: \"{path}\"");

    private static bool IsArchive(string contentPath) => contentPath.StartsWith("jar:", StringComparison.Ordinal);

    private static bool Inside(string path, string folder)
    {
        folder = folder.TrimEnd(Path.DirectorySeparatorChar);
        return path.Equals(folder, StringComparison.Ordinal)
            || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it resolved (the parts that do not exist yet kept as they are).</summary>
    private static string RealPath(string full)
    {
        string root = Path.GetPathRoot(full)!;
        string current = root;
        string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is not null)
            {
                FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                // a link whose target is missing still points where it points
                next = target is null ? next : RealPath(Path.GetFullPath(target.FullName));
            }
            else if (!info.Exists && info.LinkTarget is not null)
            {
                next = RealPath(Path.GetFullPath(info.LinkTarget, current));
            }
            current = next;
        }
        return current;
    }
}
