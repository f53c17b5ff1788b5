using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The signed companion of a server's "files.txt" ("files.sha256.txt", signed like the list in
/// "files.sha256.txt.sig"): line 1 "expires|" and the UTC time after which the list is refused,
/// line 2 "files.txt|" and the SHA-256 of the list's exact bytes (binding the two), then one
/// "path|sha256" line per listed file. files.txt keeps its three fields for the readers that expect them.
/// </summary>
public sealed class CFileDigests
{
    public const string FileName = "files.sha256.txt";
    private const string ExpiresField = "expires";
    private const string ListField = "files.txt";

    private CFileDigests(DateTimeOffset expires, string listSha256, Dictionary<string, string> files)
    {
        Expires = expires;
        ListSha256 = listSha256;
        Files = files;
    }

    public DateTimeOffset Expires { get; }
    public string ListSha256 { get; }

    /// <summary>Path to lower-case hexadecimal SHA-256.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }

    public static string Sha256Text(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Sha256OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The companion's text for a list's exact bytes and the SHA-256 of each of its files.</summary>
    public static string Format(DateTimeOffset expires, ReadOnlySpan<byte> list, IEnumerable<(string Path, string Sha256)> files)
    {
        var text = new StringBuilder();
        text.Append(ExpiresField).Append(CFileList.Separator).Append(expires.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append('\n');
        text.Append(ListField).Append(CFileList.Separator).Append(Sha256Text(list));
        foreach (var (path, sha) in files) text.Append('\n').Append(path).Append(CFileList.Separator).Append(sha);
        return text.ToString();
    }

    public static bool TryParse(string text, out CFileDigests? digests, out string error)
    {
        digests = null;
        string[] lines = text.Split('\n');
        if (lines.Length < 2 || !TrySplit(lines[0], out string field, out string when) || field != ExpiresField
            || !DateTimeOffset.TryParseExact(when, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset expires))
        {
            error = $"line 1 is not \"{ExpiresField}|yyyy-MM-ddTHH:mm:ssZ\"";
            return false;
        }
        if (!TrySplit(lines[1], out field, out string listSha) || field != ListField || !IsSha256Text(listSha))
        {
            error = $"line 2 is not \"{ListField}|\" and a SHA-256";
            return false;
        }
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (!TrySplit(lines[i], out string path, out string sha) || !CFileList.IsSafeRelativePath(path) || !IsSha256Text(sha) || !files.TryAdd(path, sha.ToLowerInvariant()))
            {
                error = $"line {i + 1} is not a new safe path, \"|\" and a SHA-256: \"{lines[i]}\"";
                return false;
            }
        }
        digests = new CFileDigests(expires, listSha.ToLowerInvariant(), files);
        error = "";
        return true;
    }

    /// <summary>Whether it vouches for this list at this time and names a SHA-256 for every listed file; otherwise why not.</summary>
    public string? Refusal(ReadOnlySpan<byte> list, IEnumerable<CFileEntry> entries, DateTimeOffset now)
    {
        if (now > Expires) return $"the list expired at {Expires.UtcDateTime.ToString("u", CultureInfo.InvariantCulture)}";
        if (Sha256Text(list) != ListSha256) return $"{FileName} is of another files.txt";
        foreach (CFileEntry entry in entries)
        {
            if (!Files.ContainsKey(entry.Path)) return $"{FileName} names no SHA-256 for \"{entry.Path}\"";
        }
        return null;
    }

    private static bool TrySplit(string line, out string path, out string value)
    {
        line = line.TrimEnd('\r');
        int bar = line.LastIndexOf(CFileList.Separator);
        path = bar < 0 ? "" : line[..bar];
        value = bar < 0 ? "" : line[(bar + 1)..];
        return bar > 0;
    }

    private static bool IsSha256Text(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigit);
}
