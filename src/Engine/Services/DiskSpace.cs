namespace Engine;

/// <summary>Tells a write that failed for want of room from other write failures.</summary>
public static class DiskSpace
{
    // ENOSPC and EDQUOT as Unix reports them; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL as Windows does.
    private static readonly int[] FullCodes = [28, 122, 112, 39, unchecked((int)0x80070070), unchecked((int)0x80070027)];

    /// <summary>
    /// Whether a write of <paramref name="needed"/> bytes at <paramref name="path"/> failed for want of
    /// room: by the system's error code or, where the error carries none (a refused preallocation),
    /// by the room left on that disk.
    /// </summary>
    public static bool IsFull(Exception e, string path, long needed)
    {
        if (e is not IOException) return false;
        if (Array.IndexOf(FullCodes, e.HResult) >= 0) return true;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            return folder is not null && new DriveInfo(folder).AvailableFreeSpace < Math.Max(needed, 1);
        }
        catch (Exception probe) when (probe is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
