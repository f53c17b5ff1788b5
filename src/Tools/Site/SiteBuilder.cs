namespace Tools.Site;

/// <summary>
/// Turns a packed content folder into a static update site that any web server can host.
/// The output folder is the web root: update_control.txt goes where the client asks for it on the
/// endpoint, and files.txt with every listed file goes under the base URL's path.
/// </summary>
public static class SiteBuilder
{
    public const string Usage = "usage: shoal-tools site --content DIR --out DIR --base-url URL [--package-url URL] [--sign-key PEM] [--valid-days N]";

    /// <summary>How long a site's list is valid when --valid-days is not given: clients refuse it afterwards.</summary>
    public const int DefaultValidDays = 30;

    /// <summary>The command: 0 when the site is built, 1 when the content is refused, 2 for a usage error.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        try
        {
            var options = CommandOptions.Parse(args, Usage, "content", "out", "base-url", "package-url", "sign-key", "valid-days");
            string days = options.Get("valid-days") ?? DefaultValidDays.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!int.TryParse(days, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int validDays) || validDays < 1)
                throw new UsageException($"--valid-days must be a whole number of days from 1, not \"{days}\"", Usage);
            string? keyFile = options.Get("sign-key");
            string? keyPem = keyFile is null ? null : File.ReadAllText(keyFile);
            SiteResult result = Build(options.Require("content"), options.Require("out"), options.Require("base-url"), options.Get("package-url") ?? "", keyPem,
                DateTimeOffset.UtcNow.AddDays(validDays));
            Console.WriteLine($"site of version {result.Version}: {result.FileCount} files, {result.TotalBytes} bytes");
            Console.WriteLine($"  {result.ControlFile}");
            Console.WriteLine($"  {result.FileList}");
            Console.WriteLine($"  {result.Digests} (valid until {result.Expires.UtcDateTime:u})");
            if (result.Signature is not null) Console.WriteLine($"  {result.Signature}");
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

    /// <summary>
    /// Builds the site; throws <see cref="SiteException"/> when the content is incomplete or inconsistent
    /// or the key is not an Ed25519 private key. Beside files.txt goes its companion with the
    /// SHA-256 of every file and the time the list expires (<paramref name="expires"/>, by default
    /// <see cref="DefaultValidDays"/> from now); with a key, both get their signatures.
    /// </summary>
    public static SiteResult Build(string contentDir, string outDir, string baseUrl, string packageUrl, string? signKeyPem = null, DateTimeOffset? expires = null)
    {
        DateTimeOffset validUntil = expires ?? DateTimeOffset.UtcNow.AddDays(DefaultValidDays);
        NSec.Cryptography.Key? key = null;
        if (signKeyPem is not null)
        {
            try { key = CUpdateSignature.ImportPrivateKeyPem(signKeyPem); }
            catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException)
            {
                throw new SiteException($"the signing key is not an Ed25519 private key in PEM (PKCS#8): {e.Message}");
            }
        }
        baseUrl = baseUrl.TrimEnd('/');
        if (!CAppConst.IsSecureOrLoopback(baseUrl))
            throw new SiteException($"base URL \"{baseUrl}\" must be https (plain http only for a loopback host)");
        if (packageUrl.Length > 0 && !Uri.TryCreate(packageUrl, UriKind.Absolute, out _))
            throw new SiteException($"package URL \"{packageUrl}\" is not an absolute URL");

        string written = ReadContentFile(contentDir, "version.txt");
        if (!CVersionCode.TryParse(written, out CVersionCode parsed))
            throw new SiteException($"{Path.Combine(contentDir, "version.txt")}: \"{written.Trim()}\" is not a version A.B.C.D");
        string version = parsed.ToString();

        string listPath = Path.Combine(contentDir, "files.txt");
        string[] lines = ReadContentFile(contentDir, "files.txt").Split('\n');
        if (!CFileList.TryParse(lines, out List<CFileEntry> entries, out string error))
            throw new SiteException($"{listPath}: {error}");
        entries.RemoveAll(e => e.Path == CUtility.VersionFileName);

        string filesRoot = Path.Combine(outDir, UrlPathToFolder(new Uri(baseUrl).AbsolutePath));
        long total = 0;
        var sha256 = new List<(string Path, string Sha256)>(entries.Count + 1);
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
            sha256.Add((entry.Path, CFileDigests.Sha256Text(bytes)));
            total += bytes.LongLength;
        }

        // The list names the version file, so a signed list also proves which version it belongs to.
        Directory.CreateDirectory(filesRoot);
        byte[] versionBytes = System.Text.Encoding.UTF8.GetBytes(version);
        File.WriteAllBytes(Path.Combine(filesRoot, CUtility.VersionFileName), versionBytes);
        entries.Add(new CFileEntry(CUtility.VersionFileName, CFileList.Md5Text(versionBytes), versionBytes.Length));
        sha256.Add((CUtility.VersionFileName, CFileDigests.Sha256Text(versionBytes)));

        string fileList = Path.Combine(filesRoot, "files.txt");
        byte[] listBytes = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", entries.Select(CFileList.FormatLine)));
        File.WriteAllBytes(fileList, listBytes);
        string digests = Path.Combine(filesRoot, CFileDigests.FileName);
        byte[] digestBytes = System.Text.Encoding.UTF8.GetBytes(CFileDigests.Format(validUntil, listBytes, sha256));
        File.WriteAllBytes(digests, digestBytes);
        string? signature = null;
        if (key is not null)
        {
            signature = fileList + CUpdateSignature.SignatureSuffix;
            File.WriteAllText(signature, CUpdateSignature.Sign(key, listBytes));
            File.WriteAllText(digests + CUpdateSignature.SignatureSuffix, CUpdateSignature.Sign(key, digestBytes));
            key.Dispose();
        }

        // Android and iOS read alternate lines; both get the same content.
        string control = Path.Combine(outDir, UrlPathToFolder(CAppConst.UpdateControlPath));
        Directory.CreateDirectory(Path.GetDirectoryName(control)!);
        File.WriteAllText(control, string.Join("\n", version, version, baseUrl, baseUrl, packageUrl, packageUrl));

        return new SiteResult(version, entries.Count - 1, total, control, fileList, digests, validUntil, signature);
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

/// <summary>What a site holds: <see cref="FileCount"/> counts the content's files, not the version file the list adds.</summary>
public sealed record SiteResult(string Version, int FileCount, long TotalBytes, string ControlFile, string FileList, string Digests, DateTimeOffset Expires, string? Signature);

public sealed class SiteException(string message) : Exception(message);
