namespace Engine;

/// <summary>Tells a write that failed for want of room from other write failures.</summary>
public static class DiskSpace
{
    // ENOSPC and EDQUOT as Unix reports them; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL as Windows does.
    private static readonly int[] FullCodes = [28, 122, 112, 39, unchecked((int)0x80070070), unchecked((int)0x80070027)];

    public static bool IsFull(Exception e) => e is IOException && Array.IndexOf(FullCodes, e.HResult) >= 0;
}
