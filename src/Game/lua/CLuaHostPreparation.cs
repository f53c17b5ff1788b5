using System.Linq.Expressions;
using Engine;
using Script.Binding;

/// <summary>
/// What the Lua host's start needs that does not depend on the content, done on another core while
/// the client reads its settings and runs the update screen: the binding set (reflection over the
/// listed types), the accessors the last start's scripts asked for (its accessor profile), and the
/// first use of the script decryptor and of the expression interpreter the accessors run on (each
/// costs its first caller milliseconds of loading and set-up). The host waits for the binding set if
/// it is not made yet; the rest only runs ahead of it.
/// </summary>
public static class CLuaHostPreparation
{
    public const string AccessorProfileName = "startup.accessors";

    /// <summary>A larger file is not a profile this client wrote.</summary>
    private const long MaxProfileBytes = 1 << 20;

    private const string WarmKey = "Prepare1";

    private static bool s_Recorded;

    /// <summary>Where the accessor profile is read and written; null (tests, tools): neither.</summary>
    public static string? AccessorProfilePath { get; private set; }

    /// <summary>Starts the preparation; the thread is returned for callers that wait for it (benchmarks).</summary>
    public static Thread Start(string? accessorProfilePath = null)
    {
        AccessorProfilePath = accessorProfilePath;
        var thread = new Thread(Prepare) { IsBackground = true, Name = "Lua host preparation" };
        thread.Start();
        return thread;
    }

    /// <summary>The host's first start records the accessors its scripts ask for (once per process).</summary>
    public static void BeginRecording()
    {
        if (AccessorProfilePath is null || s_Recorded) return;
        s_Recorded = true;
        AccessorProfile.StartRecording();
    }

    /// <summary>Ends the recording and keeps it for the next start; a profile that cannot be written is only a slower next start.</summary>
    public static void SaveRecording()
    {
        if (AccessorProfilePath is not { } path) return;
        IReadOnlyList<string> lines = AccessorProfile.StopRecording();
        if (lines.Count == 0) return;
        try
        {
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines)), flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"accessor profile \"{path}\" not written: {e.Message}");
        }
    }

    private static void Prepare()
    {
        try
        {
            _ = CLuaBindings.Set;
            CUtility.DesDecrypt(CUtility.DesEncrypt("return 0"u8.ToArray(), WarmKey), WarmKey);
            if (AccessorProfilePath is { } path && File.Exists(path) && new FileInfo(path).Length <= MaxProfileBytes)
                AccessorProfile.Prebuild(File.ReadLines(path));
            ParameterExpression x = Expression.Parameter(typeof(int), "x");
            Expression<Func<int, int>> plusOne = Expression.Lambda<Func<int, int>>(Expression.Add(x, Expression.Constant(1)), x);
            _ = plusOne.Compile(preferInterpretation: true)(1) + plusOne.Compile()(1);
        }
        catch (Exception)
        {
            // a faulty binding list is kept by the set's Lazy and reported by the host's start; the rest only runs ahead
        }
    }
}
