using Engine;

/// <summary>
/// Until the hot update runs at start-up, the root folder is filled once from the packaged
/// content so the scripts find their files.
/// </summary>
public static class CPackagedContent
{
    /// <summary>
    /// Copies the packaged content folder into the root folder when the root folder's file list
    /// is missing or differs from the package's (a new build brings new content). Files the root
    /// already holds (the scripts' data folder) stay unless the package has a file of the same
    /// path; the file list is copied last, so an interrupted copy is found incomplete and redone
    /// on the next start. Returns whether it copied.
    /// </summary>
    public static bool SeedRootFolder()
    {
        string root = CAppConst.AssetBundleRootPath.TrimEnd('/');
        string source = CAppConst.AppContentPath.TrimEnd('/');
        string rootList = Path.Combine(root, FileList);
        string sourceList = Path.Combine(source, FileList);
        if (!File.Exists(sourceList))
        {
            if (File.Exists(rootList)) return false;
            Log.Error($"packaged content \"{source}\" has no {FileList}; the root folder stays as it is");
            return false;
        }
        if (File.Exists(rootList) && File.ReadAllText(rootList) == File.ReadAllText(sourceList)) return false;
        CopyTree(source, root, top: true);
        File.Copy(Path.Combine(source, FileList), Path.Combine(root, FileList), overwrite: true);
        Log.Info($"root folder \"{root}\" seeded from packaged content \"{source}\"");
        return true;
    }

    private const string FileList = "files.txt";

    private static void CopyTree(string from, string to, bool top)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            string name = Path.GetFileName(file);
            if (top && name == FileList) continue;
            File.Copy(file, Path.Combine(to, name), overwrite: true);
        }
        foreach (string dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), top: false);
    }
}
