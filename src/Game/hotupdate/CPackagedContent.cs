using Engine;

/// <summary>
/// Until the hot update runs at start-up, the root folder is filled once from the packaged
/// content so the scripts find their files.
/// </summary>
public static class CPackagedContent
{
    /// <summary>
    /// Copies the packaged content folder into the root folder when the root folder has no file
    /// list yet. Files the root already holds (the scripts' data folder) stay unless the package
    /// has a file of the same path; the file list is copied last, so an interrupted copy is
    /// found incomplete and redone on the next start. Returns whether it copied.
    /// </summary>
    public static bool SeedRootFolder()
    {
        string root = CAppConst.AssetBundleRootPath.TrimEnd('/');
        string source = CAppConst.AppContentPath.TrimEnd('/');
        if (File.Exists(Path.Combine(root, FileList))) return false;
        if (!File.Exists(Path.Combine(source, FileList)))
        {
            Log.Error($"packaged content \"{source}\" has no {FileList}; the root folder stays as it is");
            return false;
        }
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
