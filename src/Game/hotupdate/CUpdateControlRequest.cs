using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// The request for update_control.txt, started when the process starts rather than when the
/// update screen gets to it: the answer (or the failure) is waiting by the time the flow asks, and
/// the HTTP stack and the flow's code are compiled on a background thread instead of on a frame.
/// Only an address the flow itself would ask is requested; the flow takes the answer once.
/// </summary>
public static class CUpdateControlRequest
{
    private static readonly ScopeLocal<StrongBox<Task<WebDownloadResult>?>> Pending = new(static () => new StrongBox<Task<WebDownloadResult>?>());

    /// <summary>Starts the request in the background (settings must be read); does nothing for an address the flow would refuse.</summary>
    public static void Begin()
    {
        string url;
        try { url = CAppConst.HotUrl(); }
        catch (InvalidOperationException) { return; } // no endpoint: the flow reports it
        if (!CHotUpdate.MayRequest(url)) return;
        StartupTrace.Mark("update-control request begins");
        Task<WebDownloadResult> request = Task.Run(() => WebDownload.ToMemoryAsync(url, CHotUpdate.MaxControlFileBytes));
        if (StartupTrace.Active) request.ContinueWith(static _ => StartupTrace.Mark("update-control answer arrived"), TaskScheduler.Default);
        Pending.Value.Value = request;
        // Meanwhile the rest of the flow's code is made ready on another thread, apart from the answer,
        // which must not wait for it; a method the runtime will not prepare ahead is compiled on first use.
        Task.Run(() =>
        {
            try { PrepareFlow(); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidProgramException) { }
        });
    }

    /// <summary>The request begun at start, once; null when none was begun or it was taken already.</summary>
    public static Task<WebDownloadResult>? Take()
    {
        StrongBox<Task<WebDownloadResult>?> box = Pending.Value;
        Task<WebDownloadResult>? task = box.Value;
        box.Value = null;
        return task;
    }

    private static void PrepareFlow()
    {
        Type[] flow = [typeof(CHotUpdate), typeof(CFileList), typeof(CFileDigests), typeof(CUpdateSignature), typeof(CUpdateStaging),
            typeof(CStoredContent), typeof(CContentRepair), typeof(CVersionCode), typeof(WebDownload), typeof(WebDownloadBatch)];
        foreach (Type type in flow.SelectMany(t => t.GetNestedTypes(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public).Prepend(t)))
        {
            if (type.ContainsGenericParameters) continue;
            foreach (System.Reflection.MethodInfo method in type.GetMethods(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
                | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
    }
}
