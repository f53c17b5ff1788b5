using System.Diagnostics;
using Script.Native;

namespace Script;

/// <summary>
/// The time budget of calls from the host into Lua. The main thread runs without a hook (a count
/// hook would put the VM into its slow tracing mode for every instruction); a watchdog thread that
/// sees one call outlive the budget arms the hook asynchronously, as Lua allows, and the hook
/// (the prelude's, through the debug library) raises the error. Coroutines keep a count hook of
/// their own, since the watchdog cannot know which thread is running.
/// </summary>
internal sealed class CallBudget : IDisposable
{
    private const int MaskCount = 1 << 3;

    private readonly IntPtr _state;
    private long _budgetTicks;
    private readonly IntPtr _hook;
    private readonly Thread _watchdog;
    private readonly ManualResetEventSlim _stop = new();
    private long _serial, _overSerial, _armedSerial, _countedSerial, _countedStart;
    private int _depth;
    private volatile bool _armed, _suspended;

    /// <param name="L">the main thread, whose count hook the prelude has just set (it is taken off here)</param>
    /// <param name="budgetMs">how long one call from the host may run before it is stopped</param>
    public CallBudget(IntPtr L, int budgetMs)
    {
        _state = L;
        SetBudget(budgetMs);
        _hook = LuaApi.lua_gethook(L);
        LuaApi.lua_sethook(L, IntPtr.Zero, 0, 0);
        _watchdog = new Thread(Watch) { IsBackground = true, Name = "Lua call budget" };
        _watchdog.Start();
    }

    public int BudgetMs { get; private set; }

    /// <summary>Changes the budget of the outer calls that begin from now on (start-up runs under a larger one).</summary>
    public void SetBudget(int budgetMs)
    {
        BudgetMs = budgetMs;
        Volatile.Write(ref _budgetTicks, budgetMs * Stopwatch.Frequency / 1000);
    }

    /// <summary>The prelude's hook, which raises the error; another hook hands a thread over to it once <see cref="Check"/> says so.</summary>
    internal IntPtr PreludeHook => _hook;

    /// <summary>The main thread's hook between calls (another owner's, such as a debugger's; none by default).</summary>
    internal (IntPtr Hook, int Mask, int Count) Resting { get; set; }

    /// <summary>The current call has run out of its budget.</summary>
    internal bool Over => Volatile.Read(ref _overSerial) == Volatile.Read(ref _serial);

    /// <summary>The call stands still (a debugger holds it); on <see cref="Resume"/> it gets its budget afresh.</summary>
    internal void Suspend() => _suspended = true;

    internal void Resume()
    {
        _countedSerial = 0;
        Volatile.Write(ref _serial, _serial + 1);
        _suspended = false;
    }

    /// <summary>An outer call into Lua begins (nested calls count towards the outermost).</summary>
    public void Enter()
    {
        if (_depth++ == 0) Volatile.Write(ref _serial, _serial + 1);
    }

    public void Leave()
    {
        if (--_depth > 0) return;
        if (_armed)
        {
            _armed = false;
            var (hook, mask, count) = Resting;
            LuaApi.lua_sethook(_state, hook, mask, count);
        }
    }

    /// <summary>
    /// The hook's question (on whichever thread it fired): null while the call is within its budget,
    /// else the error to raise. A coroutine's count hook marks the call's start at its first firing.
    /// </summary>
    public string? Check(IntPtr L)
    {
        long serial = _serial;
        if (L == _state) _armed = true;
        if (Volatile.Read(ref _overSerial) == serial) return Message;
        long now = Stopwatch.GetTimestamp();
        if (_countedSerial != serial)
        {
            _countedSerial = serial;
            _countedStart = now;
            return null;
        }
        if (now - _countedStart <= _budgetTicks) return null;
        Volatile.Write(ref _overSerial, serial);
        return Message;
    }

    /// <summary>
    /// The check for a host hook that stands in for the budget's while it is set (the profiler's
    /// sampler): past the budget the budget's own hook is armed, which raises at the next instruction.
    /// </summary>
    public void CheckFromHostHook(IntPtr L)
    {
        if (Check(L) is not null) LuaApi.lua_sethook(L, _hook, MaskCount, 1);
    }

    public string Message => $"script ran longer than {BudgetMs} ms";

    /// <summary>Whether the running outer call is past its budget (host code that loops on a script's behalf looks at it).</summary>
    public bool IsOver => _depth > 0 && Volatile.Read(ref _overSerial) == Volatile.Read(ref _serial);

    private void Watch()
    {
        int tick = Math.Clamp(BudgetMs / 10, 1, 100);
        long seenSerial = 0, seenAt = 0;
        while (!_stop.Wait(tick))
        {
            long serial = Volatile.Read(ref _serial);
            // a coroutine's own hook may have found the call over first; the main thread is armed all the same
            if (Volatile.Read(ref _depth) == 0 || serial == _armedSerial || _suspended) continue;
            long now = Stopwatch.GetTimestamp();
            if (serial != seenSerial)
            {
                seenSerial = serial;
                seenAt = now;
                continue;
            }
            if (now - seenAt <= Volatile.Read(ref _budgetTicks)) continue;
            Volatile.Write(ref _overSerial, serial);
            _armedSerial = serial;
            _armed = true;
            // safe from another thread: it only sets the hook fields (Lua's own interpreter does it from a signal handler)
            LuaApi.lua_sethook(_state, _hook, MaskCount, 1);
        }
    }

    /// <summary>Stops the watchdog; called before the state closes.</summary>
    public void Dispose()
    {
        _stop.Set();
        _watchdog.Join();
        _stop.Dispose();
    }
}
