using System.Globalization;

/// <summary>One line of a file list: relative path, MD5 digest text, size in bytes.</summary>
public sealed record CFileEntry(string Path, string Digest, long Size);

/// <summary>
/// The file list format ("path|md5|size" per line) and the rules for paths that come from one:
/// a listed path must stay inside the folder it is resolved against.
/// </summary>
public static class CFileList
{
    public const char Separator = '|';

    /// <summary>
    /// Parses a server list (split at "\n"). Lines without "|" are skipped; a line with fewer than
    /// three fields, a bad digest or size, an unsafe path or a path named twice makes the whole list
    /// malformed, because a list that is wrong in one place cannot be trusted in the others.
    /// </summary>
    public static bool TryParse(IEnumerable<string> lines, out List<CFileEntry> entries, out string error)
    {
        entries = [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int number = 0;
        foreach (string raw in lines)
        {
            number++;
            string line = raw.TrimEnd('\r');
            if (!line.Contains(Separator)) continue;
            string[] fields = line.Split(Separator);
            if (fields.Length < 3)
            {
                error = $"line {number} has {fields.Length} fields instead of path|md5|size: \"{line}\"";
                return false;
            }
            string path = fields[0], digest = fields[1];
            if (!IsSafeRelativePath(path))
            {
                error = $"line {number} names a path outside the content folder: \"{path}\"";
                return false;
            }
            if (!IsMd5Text(digest))
            {
                error = $"line {number} has no MD5 digest: \"{digest}\"";
                return false;
            }
            if (!long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            {
                error = $"line {number} has no size in bytes: \"{fields[2]}\"";
                return false;
            }
            if (!seen.Add(path))
            {
                error = $"line {number} names \"{path}\" a second time";
                return false;
            }
            entries.Add(new CFileEntry(path, digest, size));
        }
        error = "";
        return true;
    }

    /// <summary>The text before the first "|" of a list line (the whole line when it has none).</summary>
    public static string PathOf(string line)
    {
        int bar = line.IndexOf(Separator);
        return bar < 0 ? line : line[..bar];
    }

    public static string FormatLine(CFileEntry e) =>
        e.Path + Separator + e.Digest + Separator + e.Size.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A relative path of folders joined by "/": no absolute path, no drive letter or other ":",
    /// no backslash, no empty, "." or ".." part, no control character.
    /// </summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (path.Length == 0 || path[0] == '/') return false;
        foreach (char c in path)
        {
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
        }
        return true;
    }

    /// <summary>The full path of a listed file under a root folder, or null when it would leave it.</summary>
    public static string? Resolve(string root, string relativePath)
    {
        if (!IsSafeRelativePath(relativePath)) return null;
        string fullRoot = System.IO.Path.GetFullPath(root);
        if (!System.IO.Path.EndsInDirectorySeparator(fullRoot)) fullRoot += System.IO.Path.DirectorySeparatorChar;
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(fullRoot, relativePath));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The lower-case hexadecimal MD5 digest of some bytes, as file lists write it.</summary>
    public static string Md5Text(ReadOnlySpan<byte> bytes) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    public static bool DigestsEqual(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static bool IsMd5Text(string digest) =>
        digest.Length == 32 && digest.All(char.IsAsciiHexDigit);
}
