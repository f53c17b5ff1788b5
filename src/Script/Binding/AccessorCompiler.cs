using Script.Logging;

namespace Script.Binding;

/// <summary>
/// Compiles the accessors scripts call more than once, one after another on a background thread
/// of its own, while the calls go on interpreted; each compiled accessor takes over from its next
/// call. The thread starts with the first accessor handed over and waits when there is none.
/// </summary>
internal static class AccessorCompiler
{
    private static readonly Lock Gate = new();
    // a start hands over a few hundred at once: the queue holds them without growing as they come
    private static readonly Queue<TieredAccessor> Pending = new(512);
    private static readonly AutoResetEvent Ready = new(false);
    private static readonly ManualResetEventSlim Idle = new(true);
    private static int s_inFlight;

    static AccessorCompiler() =>
        new Thread(Run) { IsBackground = true, Name = "Lua accessor compiler", Priority = ThreadPriority.BelowNormal }.Start();

    public static void Enqueue(TieredAccessor accessor)
    {
        lock (Gate)
        {
            Pending.Enqueue(accessor);
            if (s_inFlight++ == 0) Idle.Reset();
        }
        Ready.Set();
    }

    /// <summary>Waits until every accessor handed over is compiled (tests); false if the time ran out first.</summary>
    internal static bool WaitIdle(TimeSpan timeout) => Idle.Wait(timeout);

    private static void Run()
    {
        while (true)
        {
            TieredAccessor? next;
            lock (Gate) Pending.TryDequeue(out next);
            if (next is null)
            {
                Ready.WaitOne();
                continue;
            }
            try
            {
                next.Compile();
            }
            catch (Exception e)
            {
                // the accessor goes on interpreted, which is only slower
                ScriptLog.Exception(e, "compiling a script accessor");
            }
            lock (Gate)
            {
                if (--s_inFlight == 0) Idle.Set();
            }
        }
    }
}
