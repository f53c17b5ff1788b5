namespace Engine;

/// <summary>Writes a file through a temporary name and a rename, so readers see the old or the new file, never a part.</summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes through a temporary file and a rename. <paramref name="flushToDisk"/> also waits until
    /// the bytes are on the disk, which guards against a power cut as well as a killed process; it
    /// costs a disk flush per file, so bulk writes that a later flushed file commits may skip it.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + RandomHex() + TempSuffix);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// A new GUID's 32 lower-case hexadecimal digits, formatted here: the framework's formatting is
    /// vector code that ReadyToRun leaves to the JIT, 1-4 ms at the first write of a start.
    /// </summary>
    private static string RandomHex()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        Span<char> digits = stackalloc char[32];
        for (int i = 0; i < bytes.Length; i++)
        {
            digits[2 * i] = "0123456789abcdef"[bytes[i] >> 4];
            digits[2 * i + 1] = "0123456789abcdef"[bytes[i] & 0xF];
        }
        return new string(digits);
    }

    /// <summary>
    /// Deletes the temporary files that writes cut off by a crash or a kill left in a folder tree;
    /// returns how many. Only names this class makes (".name.32 hex digits.tmp") are touched.
    /// </summary>
    public static int DeleteLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int deleted = 0;
        foreach (string path in Directory.EnumerateFiles(folder, ".*" + TempSuffix, SearchOption.AllDirectories))
        {
            if (!IsTemporaryName(Path.GetFileName(path))) continue;
            try
            {
                File.Delete(path);
                deleted++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return deleted;
    }

    private static bool IsTemporaryName(string name)
    {
        // "." + file name + "." + 32 hex digits + ".tmp"
        int hexEnd = name.Length - TempSuffix.Length;
        int hexStart = hexEnd - 32;
        return hexStart >= 3 && name[0] == '.' && name[hexStart - 1] == '.'
            && !name.AsSpan(hexStart, 32).ContainsAnyExcept("0123456789abcdef");
    }
}
