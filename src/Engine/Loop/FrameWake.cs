namespace Engine;

/// <summary>
/// Lets background work cut the loop's wait for the next frame short, so the frame that takes up
/// its result runs as soon as it ends instead of at the next slot. Work is registered with
/// <see cref="After"/> (from any thread); the host loop waits on it between frames.
/// </summary>
public sealed class FrameWake
{
    private readonly object _gate = new();
    private int _pending;
    private bool _signalled;

    /// <summary>Wakes the loop once the task has ended, however it ended.</summary>
    public void After(Task task)
    {
        lock (_gate) _pending++;
        task.ContinueWith(static (_, wake) => ((FrameWake)wake!).Signal(), this, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Whether a wake may come: work is still running, or ended after the last wait. Without it the
    /// loop sleeps its slot plainly, which wakes the core once per frame rather than twice.
    /// </summary>
    public bool IsAwaited
    {
        get
        {
            lock (_gate) return _pending > 0 || _signalled;
        }
    }

    /// <summary>
    /// Waits until a wake or the timeout (whole milliseconds at best, as the system's waits go);
    /// true when woken, and the wake is used up. Work that ended while nobody waited wakes the next
    /// wait: it may have ended during a frame that had already looked for it.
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

    private void Signal()
    {
        lock (_gate)
        {
            _pending--;
            _signalled = true;
            Monitor.PulseAll(_gate);
        }
    }
}
