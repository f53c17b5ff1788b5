using System.Globalization;
using Engine;

/// <summary>A listed file of the root folder that is not what the list says, and why.</summary>
public readonly record struct CDamagedFile(CFileEntry Entry, string Reason);

/// <summary>What the stamp file records of a stored file: its size and modification time.</summary>
public sealed record CStoredStamp(long Size, long Ticks);

/// <summary>
/// The start-up check of the root folder against its own list. Every file's size is compared;
/// a file's digest is recomputed only when its size or modification time differs from what was
/// recorded when it was stored (a stamp file beside the list), so an untouched folder costs one
/// stat per file and a file changed behind the client's back is still read in full.
/// </summary>
public static class CStoredContent
{
    public const string StampFileName = ".stored";

    /// <summary>
    /// Checks the root folder. Returns false (with the reason) when its list or version file is
    /// itself damaged, so that nothing in it can be trusted; otherwise lists the damaged files.
    /// </summary>
    public static bool Check(string root, out List<CFileEntry> entries, out List<CDamagedFile> damaged, out string error)
    {
        damaged = [];
        entries = [];
        string version;
        string[] lines;
        try
        {
            version = File.ReadAllText(root + CUtility.VersionFileName);
            lines = File.ReadAllLines(root + "files.txt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        if (!CVersionCode.TryParse(version, out _))
        {
            error = $"{CUtility.VersionFileName} holds \"{version}\", not a version A.B.C.D";
            return false;
        }
        if (!CFileList.TryParse(lines, out entries, out string listError))
        {
            error = "files.txt: " + listError;
            return false;
        }

        Dictionary<string, CStoredStamp> stamps = ReadStamps(root);
        bool restamp = false;
        foreach (CFileEntry entry in entries)
        {
            var info = new FileInfo(CFileList.Resolve(root, entry.Path)!);
            if (!info.Exists)
            {
                damaged.Add(new CDamagedFile(entry, "missing"));
                continue;
            }
            if (info.Length != entry.Size)
            {
                damaged.Add(new CDamagedFile(entry, $"{info.Length} bytes, listed {entry.Size}"));
                continue;
            }
            long ticks = info.LastWriteTimeUtc.Ticks;
            if (stamps.TryGetValue(entry.Path, out CStoredStamp? stamp) && stamp == new CStoredStamp(entry.Size, ticks)) continue;
            string digest = Md5OfFile(info.FullName);
            if (!CFileList.DigestsEqual(digest, entry.Digest))
            {
                damaged.Add(new CDamagedFile(entry, $"MD5 {digest}, listed {entry.Digest}"));
                continue;
            }
            stamps[entry.Path] = new CStoredStamp(entry.Size, ticks);
            restamp = true;
        }
        if (restamp) WriteStamps(root, stamps);
        error = "";
        return true;
    }

    /// <summary>Records the listed files as they are now: called right after they were stored and checked.</summary>
    public static void Stamp(string root, IEnumerable<CFileEntry> entries)
    {
        var seen = new Dictionary<string, CStoredStamp>(StringComparer.Ordinal);
        foreach (CFileEntry entry in entries)
        {
            if (Observe(CFileList.Resolve(root, entry.Path)!) is CStoredStamp stamp) seen[entry.Path] = stamp;
        }
        Stamp(root, entries, seen);
    }

    /// <summary>Records the listed files as whoever stored them saw them (<see cref="Observe"/> right after each was written).</summary>
    public static void Stamp(string root, IEnumerable<CFileEntry> entries, IReadOnlyDictionary<string, CStoredStamp> seen)
    {
        var stamps = new Dictionary<string, CStoredStamp>(StringComparer.Ordinal);
        foreach (CFileEntry entry in entries)
        {
            if (seen.TryGetValue(entry.Path, out CStoredStamp? stamp) && stamp.Size == entry.Size) stamps[entry.Path] = stamp;
        }
        WriteStamps(root, stamps);
    }

    /// <summary>Records one stored file as it is now, or (null) forgets it so the next check reads it in full.</summary>
    public static void Record(string root, string path, CStoredStamp? stamp)
    {
        Dictionary<string, CStoredStamp> stamps = ReadStamps(root);
        if (stamp is CStoredStamp s) stamps[path] = s;
        else stamps.Remove(path);
        WriteStamps(root, stamps);
    }

    /// <summary>A stored file's size and modification time, or null when it is not there.</summary>
    public static CStoredStamp? Observe(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new CStoredStamp(info.Length, info.LastWriteTimeUtc.Ticks) : null;
    }

    public static string Md5OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
    }

    private static Dictionary<string, CStoredStamp> ReadStamps(string root)
    {
        var stamps = new Dictionary<string, CStoredStamp>(StringComparer.Ordinal);
        string path = root + StampFileName;
        if (!File.Exists(path)) return stamps;
        foreach (string line in File.ReadLines(path))
        {
            string[] f = line.Split(CFileList.Separator);
            if (f.Length == 3 && long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                && long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
                stamps[f[0]] = new CStoredStamp(size, ticks);
        }
        return stamps;
    }

    private static void WriteStamps(string root, Dictionary<string, CStoredStamp> stamps)
    {
        // Not flushed: a stamp lost to a power cut only costs one digest check more.
        // Plain appends: at a first run's start the interpolation handler's code is not compiled yet, and costs ~3 ms.
        var text = new System.Text.StringBuilder(stamps.Count * 64);
        foreach ((string path, CStoredStamp stamp) in stamps)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(path).Append(CFileList.Separator).Append(stamp.Size.ToString(CultureInfo.InvariantCulture))
                .Append(CFileList.Separator).Append(stamp.Ticks.ToString(CultureInfo.InvariantCulture));
        }
        try { AtomicFile.WriteAllBytes(root + StampFileName, System.Text.Encoding.UTF8.GetBytes(text.ToString()), flushToDisk: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{root}{StampFileName} not written: {e.Message}"); }
    }
}
