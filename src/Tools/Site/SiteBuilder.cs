namespace Tools.Site;

/// <summary>
/// Turns a packed content folder into a static update site that any web server can host.
/// The output folder is the web root: update_control.txt goes where the client asks for it on the
/// endpoint, and files.txt with every listed file goes under the base URL's path.
/// </summary>
public static class SiteBuilder
{
    public const string Usage = "usage: shoal-tools site --content DIR --out DIR --base-url URL [--package-url URL]";

    /// <summary>The command: 0 when the site is built, 1 when the content is refused, 2 for a usage error.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        try
        {
            var options = CommandOptions.Parse(args, Usage, "content", "out", "base-url", "package-url");
            SiteResult result = Build(options.Require("content"), options.Require("out"), options.Require("base-url"), options.Get("package-url") ?? "");
            Console.WriteLine($"site of version {result.Version}: {result.FileCount} files, {result.TotalBytes} bytes");
            Console.WriteLine($"  {result.ControlFile}");
            Console.WriteLine($"  {result.FileList}");
            return 0;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{e.Usage}");
            return 2;
        }
        catch (Exception e) when (e is SiteException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("site failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Builds the site; throws <see cref="SiteException"/> when the content is incomplete or inconsistent.</summary>
    public static SiteResult Build(string contentDir, string outDir, string baseUrl, string packageUrl)
    {
        baseUrl = baseUrl.TrimEnd('/');
        if (!CAppConst.IsSecureOrLoopback(baseUrl))
            throw new SiteException($"base URL \"{baseUrl}\" must be https (plain http only for a loopback host)");
        if (packageUrl.Length > 0 && !Uri.TryCreate(packageUrl, UriKind.Absolute, out _))
            throw new SiteException($"package URL \"{packageUrl}\" is not an absolute URL");

        string version = ReadContentFile(contentDir, "version.txt").Trim();
        if (!CVersionCode.TryParse(version, out _))
            throw new SiteException($"{Path.Combine(contentDir, "version.txt")}: \"{version}\" is not a version A.B.C.D");

        string listPath = Path.Combine(contentDir, "files.txt");
        string[] lines = ReadContentFile(contentDir, "files.txt").Split('\n');
        if (!CFileList.TryParse(lines, out List<CFileEntry> entries, out string error))
            throw new SiteException($"{listPath}: {error}");

        string filesRoot = Path.Combine(outDir, UrlPathToFolder(new Uri(baseUrl).AbsolutePath));
        long total = 0;
        foreach (CFileEntry entry in entries)
        {
            string source = CFileList.Resolve(contentDir, entry.Path)!;
            if (!File.Exists(source)) throw new SiteException($"{listPath} names \"{entry.Path}\", which is not in the content folder");
            byte[] bytes = File.ReadAllBytes(source);
            if (bytes.LongLength != entry.Size || !CFileList.DigestsEqual(CFileList.Md5Text(bytes), entry.Digest))
                throw new SiteException($"{listPath} is stale: \"{entry.Path}\" no longer has the listed digest and size; pack the content again");
            string target = CFileList.Resolve(filesRoot, entry.Path)!;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            total += bytes.LongLength;
        }

        string fileList = Path.Combine(filesRoot, "files.txt");
        Directory.CreateDirectory(filesRoot);
        File.WriteAllText(fileList, string.Join("\n", entries.Select(CFileList.FormatLine)));

        // Android and iOS read alternate lines; both get the same content.
        string control = Path.Combine(outDir, UrlPathToFolder(CAppConst.UpdateControlPath));
        Directory.CreateDirectory(Path.GetDirectoryName(control)!);
        File.WriteAllText(control, string.Join("\n", version, version, baseUrl, baseUrl, packageUrl, packageUrl));

        return new SiteResult(version, entries.Count, total, control, fileList);
    }

    private static string ReadContentFile(string contentDir, string name)
    {
        string path = Path.Combine(contentDir, name);
        if (!File.Exists(path)) throw new SiteException($"\"{path}\" not found: --content must be a folder made by shoal-tools pack");
        return File.ReadAllText(path);
    }

    private static string UrlPathToFolder(string urlPath)
    {
        string[] parts = Uri.UnescapeDataString(urlPath).Split('/', StringSplitOptions.RemoveEmptyEntries);
        string relative = string.Join('/', parts);
        if (relative.Length > 0 && !CFileList.IsSafeRelativePath(relative))
            throw new SiteException($"URL path \"{urlPath}\" cannot be laid out as folders");
        return relative;
    }
}

public sealed record SiteResult(string Version, int FileCount, long TotalBytes, string ControlFile, string FileList);

public sealed class SiteException(string message) : Exception(message);
