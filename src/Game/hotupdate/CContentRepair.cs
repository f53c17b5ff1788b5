using Engine;

/// <summary>
/// Mends stored files: a damaged file whose packaged copy has the listed digest is copied from the
/// package; any other waits for the server, which the next start's check asks (it reads the file in full).
/// </summary>
public static class CContentRepair
{
    /// <summary>The packaged list by path; empty when the package has none that parses.</summary>
    public static Dictionary<string, CFileEntry> ReadPackagedList()
    {
        try
        {
            if (CFileList.TryParse(File.ReadAllLines(CAppConst.AppContentPath + "files.txt"), out List<CFileEntry> list, out _))
                return list.ToDictionary(e => e.Path, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return [];
    }

    /// <summary>Copies the packaged file over the stored one when the package has it with the listed size and digest.</summary>
    public static bool TakeFromPackage(Dictionary<string, CFileEntry> package, string root, CFileEntry entry)
    {
        if (!package.TryGetValue(entry.Path, out CFileEntry? shipped) || !CFileList.DigestsEqual(shipped.Digest, entry.Digest)) return false;
        try
        {
            byte[] bytes = File.ReadAllBytes(CFileList.Resolve(CAppConst.AppContentPath, entry.Path)!);
            if (bytes.LongLength != entry.Size || !CFileList.DigestsEqual(CFileList.Md5Text(bytes), entry.Digest)) return false;
            AtomicFile.WriteAllBytes(CFileList.Resolve(root, entry.Path)!, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// A stored file that failed to load (a script that is not cipher text, say): when it is not what
    /// its list says, it is taken again from the package (true: read it again) or, failing that,
    /// marked so that the next start takes it from the server. A file as listed is left alone: the
    /// fault is in the content itself.
    /// </summary>
    public static bool RepairUnloadable(string relativePath, string reason)
    {
        string root = CAppConst.AssetBundleRootPath;
        try
        {
            if (!CFileList.TryParse(File.ReadAllLines(root + "files.txt"), out List<CFileEntry> entries, out _)) return false;
            if (entries.FirstOrDefault(e => e.Path == relativePath) is not CFileEntry entry) return false;
            string path = CFileList.Resolve(root, entry.Path)!;
            if (File.Exists(path) && new FileInfo(path).Length == entry.Size && CFileList.DigestsEqual(CStoredContent.Md5OfFile(path), entry.Digest)) return false;
            if (TakeFromPackage(ReadPackagedList(), root, entry))
            {
                CStoredContent.Record(root, entry.Path, CStoredContent.Observe(path));
                Log.Error($"stored file \"{entry.Path}\" does not load ({reason}); taken again from the package");
                return true;
            }
            CStoredContent.Record(root, entry.Path, null);
            Log.Error($"stored file \"{entry.Path}\" does not load ({reason}); it is taken again from the server at the next start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"stored file \"{relativePath}\" does not load ({reason}) and cannot be checked: {e.Message}");
        }
        return false;
    }
}
