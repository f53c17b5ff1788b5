/// <summary>
/// The update flow's decisions, apart from the screen and the engine: whether the package is newer
/// than the stored content, which packaged files to extract, what the update-control file says,
/// how the local and server versions compare and which files of the server's list to download.
/// <see cref="CHotUpdate"/> reads the files, logs, shows and acts on the answers.
/// </summary>
internal static class CUpdatePlan
{
    /// <summary>What the version comparison asks the flow to do next.</summary>
    internal enum Step
    {
        /// <summary>Same version text and nothing to repair: start the game.</summary>
        UpToDate,
        /// <summary>The local version is not A.B.C.D: start the game with the content as it is.</summary>
        LocalUnreadable,
        /// <summary>The server's app version is later: a new package is needed, the flow stops.</summary>
        AppOutdated,
        /// <summary>Same app version, later content (or damaged files to fetch again): read the server's list.</summary>
        ContentUpdate,
        /// <summary>The server has nothing later for this app version: start the game.</summary>
        NothingNewer,
    }

    /// <summary>The platform's lines of the update-control file; <c>BaseLine</c> is the base address's line number.</summary>
    internal sealed record ControlInfo(string Version, string BaseUrl, int BaseLine, string? PackageUrl);

    /// <summary>One packaged file to copy into the root folder.</summary>
    internal sealed record Copy(string Path, string Source, string Destination);

    /// <summary>Whether the shipped version text names a later version than the stored one; unreadable texts change nothing.</summary>
    public static bool PackageIsNewer(string? shipped, string? stored, out CVersionCode package, out CVersionCode current)
    {
        current = default;
        package = default;
        return shipped is not null && stored is not null && CVersionCode.TryParse(shipped, out package)
            && CVersionCode.TryParse(stored, out current) && package.CompareTo(current) > 0;
    }

    /// <summary>
    /// The copies of the packaged list's files, in list order; a path that leaves the packaged or
    /// the root folder is refused.
    /// </summary>
    public static List<Copy> ExtractionCopies(string[] lines, string packaged, string root, out List<string> refused)
    {
        var copies = new List<Copy>(lines.Length);
        refused = [];
        foreach (string line in lines)
        {
            string path = CFileList.PathOf(line);
            string? source = CFileList.Resolve(packaged, path);
            string? destination = CFileList.Resolve(root, path);
            if (source is not null && destination is not null) copies.Add(new Copy(path, source, destination));
            else refused.Add(path);
        }
        return copies;
    }

    /// <summary>
    /// Reads the update-control lines of this platform (iOS lines 2, 4 and 6; the rest lines 1, 3
    /// and 5). Returns null with the reason when the data cannot be used: too few lines, a version
    /// that is not four integers, a base address that is not https or loopback http.
    /// </summary>
    public static ControlInfo? ReadControl(string info, bool iOS, out string error)
    {
        string[] lines = info.Split('\n');
        int first = iOS ? 1 : 0;
        error = "";
        if (lines.Length < first + 3)
        {
            error = $"update_control.txt has {lines.Length} lines, too few to read lines {first + 1} and {first + 3}";
            return null;
        }
        if (!CVersionCode.TryParse(lines[first], out _))
        {
            error = $"update_control.txt line {first + 1} \"{lines[first]}\" is not a version A.B.C.D";
            return null;
        }
        string baseUrl = lines[first + 2].Replace("\r", "");
        if (!CAppConst.IsSecureOrLoopback(baseUrl))
        {
            error = $"update_control.txt line {first + 3} \"{lines[first + 2]}\" is not an https address (plain http only for loopback)";
            return null;
        }
        return new ControlInfo(lines[first], baseUrl, first + 3, lines.Length > first + 4 ? lines[first + 4] : null);
    }

    /// <summary>Compares the local version text with the server's (already checked when it was read).</summary>
    public static Step Compare(string localVersion, string serverVersion, bool repair)
    {
        if (localVersion == serverVersion && !repair) return Step.UpToDate;
        if (!CVersionCode.TryParse(localVersion, out CVersionCode local)) return Step.LocalUnreadable;
        CVersionCode.TryParse(serverVersion, out CVersionCode server);
        if (server.AppValue > local.AppValue) return Step.AppOutdated;
        if (server.AppValue == local.AppValue && (server.D > local.D || (repair && server.D == local.D))) return Step.ContentUpdate;
        return Step.NothingNewer;
    }

    /// <summary>
    /// Path to digest of the root folder's list lines; a path named twice has no trusted digest
    /// (it is fetched again) and is reported in <paramref name="namedTwice"/>.
    /// </summary>
    public static Dictionary<string, string?> LocalDigests(IEnumerable<string> lines, out List<string> namedTwice)
    {
        var digests = new Dictionary<string, string?>(StringComparer.Ordinal);
        namedTwice = [];
        foreach (string line in lines)
        {
            if (!line.Contains(CFileList.Separator)) continue;
            string[] fields = line.Split(CFileList.Separator);
            string? digest = fields[1];
            if (digests.ContainsKey(fields[0]))
            {
                namedTwice.Add(fields[0]);
                digest = null;
            }
            digests[fields[0]] = digest;
        }
        return digests;
    }

    /// <summary>The server list's entry of the version file, if it names one.</summary>
    public static CFileEntry? VersionEntry(List<CFileEntry> entries) =>
        entries.FirstOrDefault(e => e.Path == CUtility.VersionFileName);

    /// <summary>
    /// The server's entries to download: the version file first and always (it proves which version
    /// the list belongs to), then every entry that is to be repaired or whose local digest differs.
    /// </summary>
    public static IEnumerable<CFileEntry> FilesToDownload(List<CFileEntry> entries, CFileEntry? versionEntry,
        Dictionary<string, string?> localDigests, IReadOnlySet<string> repair)
    {
        if (versionEntry is not null) yield return versionEntry;
        foreach (CFileEntry entry in entries)
        {
            if (entry.Path == CUtility.VersionFileName) continue;
            if (!repair.Contains(entry.Path) && localDigests.TryGetValue(entry.Path, out string? digest) && digest == entry.Digest) continue;
            yield return entry;
        }
    }
}
