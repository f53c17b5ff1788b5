namespace Engine;

/// <summary>
/// A bundle file being read on a worker thread. The main thread sees it through
/// <see cref="IsDone"/> (or by yielding it from a routine); a failed read gives no bundle and
/// an error text, logged once when the read ends.
/// </summary>
public sealed class AssetBundleCreateRequest : IRoutineWait
{
    private readonly Task<AssetBundle?> _task;

    internal AssetBundleCreateRequest(string path)
    {
        Path = path;
        _task = Task.Run(() =>
        {
            try
            {
                return AssetBundle.Open(path);
            }
            catch (Exception e)
            {
                Error = AssetBundle.FailureText(path, e);
                Log.Error(Error);
                return null;
            }
        });
    }

    public string Path { get; }

    public bool IsDone => _task.IsCompleted;

    public bool KeepWaiting => !_task.IsCompleted;

    /// <summary>The bundle once done; null while running or when the read failed.</summary>
    public AssetBundle? AssetBundle => _task.IsCompleted ? _task.Result : null;

    public string? Error { get; private set; }

    /// <summary>Blocks until the read has ended (a synchronous load meeting this one) and gives its bundle.</summary>
    public AssetBundle? Wait() => _task.GetAwaiter().GetResult();
}
