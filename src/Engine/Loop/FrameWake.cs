namespace Engine;

/// <summary>
/// Lets background work cut the loop's wait for the next frame short, so the frame that takes up
/// its result runs as soon as it ends instead of at the next slot. Signal it from any thread; the
/// host loop waits on it between frames.
/// </summary>
public sealed class FrameWake
{
    private readonly object _gate = new();
    private bool _signalled;

    public void Signal()
    {
        lock (_gate)
        {
            _signalled = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Signals once the task has ended, however it ended.</summary>
    public void After(Task task) =>
        task.ContinueWith(static (_, wake) => ((FrameWake)wake!).Signal(), this, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>
    /// Waits until a signal or the timeout (whole milliseconds at best, as the system's waits go);
    /// true when signalled, and the signal is used up. A signal given while nobody waited is kept
    /// for the next wait: its work ended during a frame that may already have looked for it.
    /// </summary>
    public bool Wait(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (!_signalled && timeout > TimeSpan.Zero) Monitor.Wait(_gate, timeout);
            bool signalled = _signalled;
            _signalled = false;
            return signalled;
        }
    }
}
