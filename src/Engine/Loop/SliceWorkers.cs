using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// A few long-lived threads that run a frame's sliced work beside the calling thread: the threads
/// start with the first call that needs them, and a call allocates nothing. The caller takes slices
/// too, so the work ends even when the machine is too busy to schedule the workers at once. The
/// workers carry no engine scope: the work must read only what the caller handed it. A call made
/// while another runs (a second engine world on another thread) runs its work on its own thread.
/// A call can also be begun and finished apart, so the caller does other work while the workers
/// wake and start.
/// </summary>
public sealed class SliceWorkers : IDisposable
{
    // A claim is the call's number (high half) and the next slice (low half). A closed call's next
    // slice sits far beyond any slice count, so a worker that comes late claims nothing.
    private const int Closed = int.MaxValue / 2;

    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _finished = new(false);
    private Thread[]? _threads;
    private volatile bool _stopping;

    private ISlicedWork? _work;
    private int _count;
    private int _sliceSize;
    private int _slices;
    private long _claim = Closed;
    private long _call;
    private int _done;
    private Exception? _fault;

    /// <param name="workers">Threads besides the caller's; 0 runs every call on the caller's thread.</param>
    public SliceWorkers(int workers) => WorkerCount = Math.Max(0, workers);

    /// <summary>The process's workers: one fewer than the cores, at most seven.</summary>
    public static SliceWorkers Shared { get; } = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 7));

    public int WorkerCount { get; }

    /// <summary>Runs the work over [0, count) in slices of sliceSize and returns once every slice ended.</summary>
    public void Run(ISlicedWork work, int count, int sliceSize)
    {
        if (Begin(work, count, sliceSize)) Finish();
    }

    /// <summary>
    /// Hands the work over [0, count) in slices of sliceSize to the workers and returns at once, so
    /// the caller can do something else meanwhile (the workers take their time to wake on a busy
    /// machine). True: the work was handed over, and the same thread must call <see cref="Finish"/>
    /// before it calls again. False: it ran on the calling thread already (no workers, one slice,
    /// another call running, or one this thread began and has not finished).
    /// </summary>
    public bool Begin(ISlicedWork work, int count, int sliceSize)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (count <= 0) return false;
        sliceSize = Math.Max(1, sliceSize);
        int slices = (int)(((long)count + sliceSize - 1) / sliceSize);
        // the gate is re-entrant: a thread that holds it for a begun call must not start another
        if (WorkerCount == 0 || slices == 1 || _stopping || Monitor.IsEntered(_gate) || !Monitor.TryEnter(_gate))
        {
            work.RunSlice(0, count);
            return false;
        }
        try
        {
            StartThreads();
            long call = _call = (_claim >> 32) + 1;
            _work = work;
            _count = count;
            _sliceSize = sliceSize;
            _slices = slices;
            _done = 0;
            _fault = null;
            _finished.Reset();
            // Everything above is in place before a claim can succeed.
            Interlocked.Exchange(ref _claim, call << 32);
            _wake.Release(Math.Min(WorkerCount, slices - 1));
            return true;
        }
        catch
        {
            Monitor.Exit(_gate);
            throw;
        }
    }

    /// <summary>Takes the slices of the call this thread began that are left and returns once every slice ended; a slice's fault is raised here.</summary>
    public void Finish()
    {
        if (!Monitor.IsEntered(_gate)) throw new InvalidOperationException("no call begun on this thread");
        try
        {
            RunSlices();
            if (Volatile.Read(ref _done) < _slices) _finished.Wait();
            Interlocked.Exchange(ref _claim, (_call << 32) | Closed);
            _work = null;
            Exception? fault = _fault;
            _fault = null;
            if (fault is not null) ExceptionDispatchInfo.Throw(fault);
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    private void StartThreads()
    {
        if (_threads is not null) return;
        _threads = new Thread[WorkerCount];
        // The workers serve every engine world, so they take no world's context with them.
        using (ExecutionContext.SuppressFlow())
        {
            for (int i = 0; i < _threads.Length; i++)
            {
                _threads[i] = new Thread(Work) { IsBackground = true, Name = $"Slice worker {i + 1}" };
                _threads[i].Start();
            }
        }
    }

    private void Work()
    {
        while (true)
        {
            _wake.Wait();
            if (_stopping) return;
            RunSlices();
        }
    }

    // Takes slices until none is left; a woken worker that comes late finds none and waits again.
    private void RunSlices()
    {
        while (true)
        {
            long claim = Interlocked.Increment(ref _claim) - 1;
            int slice = (int)(claim & uint.MaxValue);
            if (slice >= Closed || slice >= Volatile.Read(ref _slices)) return;
            // A late claim of an ended call may have read the next call's count: still the same open call?
            long now = Volatile.Read(ref _claim);
            if (now >> 32 != claim >> 32 || (int)(now & uint.MaxValue) >= Closed) return;
            int start = slice * _sliceSize;
            try
            {
                _work!.RunSlice(start, Math.Min(start + _sliceSize, _count));
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _fault, e, null);
            }
            if (Interlocked.Increment(ref _done) == _slices) _finished.Set();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            if (_threads is not null) _wake.Release(_threads.Length);
        }
        if (_threads is not null)
        {
            foreach (Thread t in _threads) t.Join();
        }
        _wake.Dispose();
        _finished.Dispose();
    }
}
