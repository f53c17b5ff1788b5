using Engine;

/// <summary>
/// Where an update waits until it is whole. Each downloaded file is checked and then kept under its
/// digest in the staging folder; when every file is there, <see cref="Commit"/> writes a journal (the
/// new list and version, flushed), moves the files into the root folder, writes the root's list and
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

    /// <summary>Whether the file was downloaded and checked already (only checked files ever get the name).</summary>
    public static bool IsStaged(CFileEntry entry)
    {
        var info = new FileInfo(PathOf(entry));
        return info.Exists && info.Length == entry.Size;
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

    /// <summary>Moves a whole update into place; throws IOException when the disk refuses, leaving the journal to finish later.</summary>
    public static void Commit(IReadOnlyList<string> listLines, string version)
    {
        AtomicFile.WriteAllText(Folder + JournalName, version + "\n" + string.Join("\n", listLines));
        Apply();
    }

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
