namespace Tools.Pack;

/// <summary>
/// files.txt: one line "path|md5|size" per content file, paths relative with "/", in ordinal order.
/// The list and the version file are not in it (the update flow copies those two itself). Runs last.
/// </summary>
public sealed class FileListStep : IPackStep
{
    public const string ListFile = "files.txt";
    public const string VersionFile = "version.txt";

    public string Name => "file list";

    public void Run(PackContext context)
    {
        var lines = new List<string>();
        foreach (string file in Directory.GetFiles(context.Staging, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(context.Staging, file).Replace('\\', '/');
            if (relative is ListFile or VersionFile) continue;
            // the digest CUtility.Md5file gives, on the staging folder (which scripts' helpers may not read)
            using (FileStream stream = File.OpenRead(file))
                lines.Add($"{relative}|{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream))}|{stream.Length}");
        }
        lines.Sort(StringComparer.Ordinal);
        File.WriteAllText(context.StagingPath(ListFile), string.Join("\n", lines) + (lines.Count > 0 ? "\n" : ""));
        context.Report($"file list: {lines.Count} files");
    }
}
