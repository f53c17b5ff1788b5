using Engine;

/// <summary>
/// Where an update waits until it is whole. Each downloaded file is checked and then kept under its
/// digest in the staging folder; when every file is there, <see cref="BeginCommit"/> writes a journal (the
/// new list and version, flushed), <see cref="FinishCommit"/> moves the files into the root folder, writes the root's list and
/// version file and drops the journal. A kill before the journal leaves the old version untouched;
/// a kill after it is finished by <see cref="FinishInterruptedCommit"/> on the next start.
/// </summary>
public static class CUpdateStaging
{
    private const string JournalName = "commit.txt";

    public static string Folder => Application.PersistentDataPath + "/" + CAppConst.APP_NAME.ToLowerInvariant() + ".staging/";

    /// <summary>Where a listed file is kept until the commit: named by digest and size, so a retry or a later start finds it.</summary>
    public static string PathOf(CFileEntry entry) =>
        Folder + entry.Digest.ToLowerInvariant() + "-" + entry.Size.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the file was downloaded and checked already. The name proves nothing (another program,
    /// or a damaged earlier attempt, may have left a file under it), so its size and digests are
    /// checked again; a file that fails is deleted and downloaded again.
    /// </summary>
    public static bool IsStaged(CFileEntry entry, string? sha256)
    {
        string path = PathOf(entry);
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        string? wrong = null;
        try
        {
            if (info.Length != entry.Size) wrong = $"{info.Length} bytes, listed {entry.Size}";
            else if (CStoredContent.Md5OfFile(path) is string md5 && !CFileList.DigestsEqual(md5, entry.Digest)) wrong = $"MD5 {md5}, listed {entry.Digest}";
            else if (sha256 is not null && CFileDigests.Sha256OfFile(path) is string sha && !CFileList.DigestsEqual(sha, sha256)) wrong = $"SHA-256 {sha}, listed {sha256}";
            if (wrong is null) return true;
            Log.Error($"staged file for \"{entry.Path}\" is not what the list says ({wrong}); it is downloaded again");
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"staged file for \"{entry.Path}\" cannot be checked ({e.Message}); it is downloaded again");
        }
        return false;
    }

    /// <summary>Whether a commit was begun and not finished (its files are partly in place).</summary>
    public static bool HasPendingCommit => File.Exists(Folder + JournalName);

    /// <summary>Deletes the partial downloads a killed client left; whole staged files stay for reuse.</summary>
    public static void DeletePartialDownloads()
    {
        if (!Directory.Exists(Folder)) return;
        foreach (string part in Directory.EnumerateFiles(Folder, "*" + WebDownload.PartialSuffix))
        {
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Writes the journal of a whole update (its list and version, flushed); throws IOException when
    /// the disk refuses, and then nothing of the old version was touched.
    /// </summary>
    public static void BeginCommit(IReadOnlyList<string> listLines, string version)
    {
        try
        {
            AtomicFile.WriteAllText(Folder + JournalName, version + "\n" + string.Join("\n", listLines));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(Folder + JournalName); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves a whole update into place after <see cref="BeginCommit"/>; throws IOException when the disk refuses, leaving the journal to finish later.</summary>
    public static void FinishCommit() => Apply();

    /// <summary>Finishes a commit that a kill cut off; returns the version it completed, or null when there was none.</summary>
    public static string? FinishInterruptedCommit()
    {
        if (!HasPendingCommit) return null;
        return Apply();
    }

    private static string Apply()
    {
        string root = CAppConst.AssetBundleRootPath;
        string[] journal = File.ReadAllText(Folder + JournalName).Split('\n');
        string version = journal[0];
        string[] listLines = journal[1..];
        if (!CFileList.TryParse(listLines, out List<CFileEntry> entries, out string error))
        {
            // Only this class writes the journal; one that does not parse was never complete.
            Log.Error($"{Folder}{JournalName} is damaged ({error}); the update is dropped");
            File.Delete(Folder + JournalName);
            return version;
        }
        bool listsVersionFile = false;
        // Each folder made once, not once per file.
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (IGrouping<string, CFileEntry> same in entries.GroupBy(PathOf))
        {
            string staged = same.Key;
            if (!File.Exists(staged)) continue; // unchanged, or moved before the kill
            CFileEntry[] targets = same.ToArray();
            for (int i = 0; i < targets.Length; i++)
            {
                string destination = CFileList.Resolve(root, targets[i].Path)!;
                string folder = Path.GetDirectoryName(destination)!;
                if (folders.Add(folder)) Directory.CreateDirectory(folder);
                if (i < targets.Length - 1) File.Copy(staged, destination, overwrite: true);
                else File.Move(staged, destination, overwrite: true);
            }
        }
        foreach (CFileEntry entry in entries) listsVersionFile |= entry.Path == CUtility.VersionFileName;
        AtomicFile.WriteAllText(root + "files.txt", string.Join("\n", listLines));
        if (!listsVersionFile) AtomicFile.WriteAllText(root + CUtility.VersionFileName, version);
        CStoredContent.Stamp(root, entries);
        File.Delete(Folder + JournalName);
        Directory.Delete(Folder, recursive: true);
        return version;
    }
}
