using System.Text;
using System.Text.Json;

namespace DesktopNative;

/// <summary>
/// Where the desktop statistics and attribution bridges send their reports: one JSON object a
/// line, appended to a file under the persistent data folder, so an operator can read what the
/// game reported and a tool can replay it.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.log";

    private static readonly object Gate = new();
    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    private static readonly UTF8Encoding Utf8 = new(false);

    public static string FilePath => NativeStore.PathOf(FileName);

    /// <summary>One report: the service, the native method called and its text argument (null when it takes none).</summary>
    public sealed record Entry(string Time, string Service, string Method, string? Param);

    public static void Append(string service, string method, string? param)
    {
        var entry = new Entry(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture), service, method, param);
        // The serializer escapes line breaks inside texts, so a report is always exactly one line.
        string line = JsonSerializer.Serialize(entry, Options) + "\n";
        lock (Gate)
        {
            Directory.CreateDirectory(NativeStore.Folder);
            File.AppendAllText(FilePath, line, Utf8);
        }
    }
}
