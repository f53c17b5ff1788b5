namespace Engine;

/// <summary>How long a <see cref="WebDownload"/> may take, and how often a failed connection is tried again.</summary>
public sealed class WebDownloadLimits
{
    /// <summary>Time without a single byte arriving (or an answer starting) before a download fails.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The whole time a small request (a control file, a list, a signature) may take, and the fixed
    /// part of a file's deadline: a server trickling one byte at a time never trips the idle timeout.
    /// </summary>
    public TimeSpan RequestDeadline { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The slowest transfer a file download is allowed: its deadline grows by its size at this rate.</summary>
    public long FloorBytesPerSecond { get; init; } = 32 * 1024;

    /// <summary>Further tries of a request whose connection failed (reset, closed early, cut off), each after twice the last pause.</summary>
    public int ConnectionRetries { get; init; } = 5;

    /// <summary>Further tries when nothing answered at all (refused, host unknown or unreachable): an offline start waits little.</summary>
    public int UnreachableRetries { get; init; } = 1;

    /// <summary>The pause before the first further try.</summary>
    public TimeSpan FirstRetryPause { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The deadline of a file of this many bytes.</summary>
    public TimeSpan FileDeadline(long size) => RequestDeadline + TimeSpan.FromSeconds((double)size / FloorBytesPerSecond);
}
