/*
 * Pins down the contract of CEventMgr: handlers are registered under an integer key, run in order
 * by BroadcastEvent, and removed by id, by key or by a removing broadcast. Registrations made
 * while a broadcast is running are held back and entered on a later frame tick, which the tests
 * trigger with Step. Handlers made by Record write to a shared journal, so the order and
 * parameters of the calls can be compared as a list. Warnings are read from a memory log sink
 * added for each test.
 */
using Engine;

namespace Game.Tests.Events;

public sealed class EventMgrTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time
    /// CEventMgr.Instance is read there.
    /// </summary>
    private readonly Runtime _runtime = new();
    private readonly MemoryLogSink _log = new();
    private readonly CEventMgr _mgr;
    private readonly List<string> _journal = [];

    public EventMgrTests()
    {
        Log.AddSink(_log);
        _mgr = CEventMgr.Instance;
        // Starts from no handlers and an id counter whose next value is 1, which the expected ids
        // below rely on.
        _mgr.Init();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Builds a handler that logs only its name for null parameters, or the name and the values
    /// otherwise: Record("h") called with ["P"] adds "h:P".
    /// </summary>
    private Action<object?[]?> Record(string name) => p => _journal.Add(p is null ? name : name + ":" + string.Join(",", p));

    /// <summary>
    /// Must match the logged text letter for letter, including the spelling "DispathEvent".
    /// </summary>
    private const string Unregistered7 = "DispathEvent : eventKey '7' has not been registered";

    [Fact]
    public void Ids_count_from_one_after_init_and_handlers_run_in_registration_order()
    {
        Assert.Equal(1, _mgr.RegisterEvent(7, Record("a"), null));
        Assert.Equal(2, _mgr.RegisterEvent(7, Record("b"), null));
        Assert.Equal(3, _mgr.RegisterEvent(9, Record("other"), null));
        Assert.Equal(4, _mgr.RegisterEvent(7, Record("c"), null));

        _mgr.BroadcastEvent(7, false, null);
        Assert.Equal(["a", "b", "c"], _journal);

        // Four ids have been given out, so the next would be 5; getting 1 shows that Init restarts
        // the counter.
        _mgr.Init();
        Assert.Equal(1, _mgr.RegisterEvent(7, Record("d"), null));
    }

    [Fact]
    public void A_handler_registered_during_a_broadcast_waits_for_the_next_frame_tick()
    {
        int lateId = 0;
        _mgr.RegisterEvent(7, p =>
        {
            _journal.Add("first");
            // The id comes back at once even though the handler is not entered yet. The check on
            // lateId stops the second and later broadcasts from registering another copy.
            if (lateId == 0) lateId = _mgr.RegisterEvent(7, Record("late"), null);
        }, null);

        _mgr.BroadcastEvent(7, false, null);
        // The second broadcast comes before any frame step, so the end of a broadcast alone does
        // not enter held-back handlers.
        _mgr.BroadcastEvent(7, false, null);
        Assert.Equal(["first", "first"], _journal);

        _runtime.Step(0.02f);
        _journal.Clear();
        _mgr.BroadcastEvent(7, false, null);
        Assert.Equal(["first", "late"], _journal);

        // The id handed out while the handler was held back still identifies it after it has been
        // entered.
        _mgr.RemoveByUniqueId(lateId);
        _journal.Clear();
        _mgr.BroadcastEvent(7, false, null);
        Assert.Equal(["first"], _journal);
    }

    [Fact]
    public void A_handler_removed_by_a_handler_earlier_in_the_broadcast_does_not_run()
    {
        int victim = 0;
        // The lambda captures the variable, not its value, so it sees the id assigned on the next
        // statement when the broadcast runs.
        _mgr.RegisterEvent(7, _ => { _journal.Add("remover"); _mgr.RemoveByUniqueId(victim); }, null);
        victim = _mgr.RegisterEvent(7, Record("victim"), null);
        _mgr.RegisterEvent(7, Record("after"), null);

        _mgr.BroadcastEvent(7, false, null);
        Assert.Equal(["remover", "after"], _journal);
    }

    [Fact]
    public void A_removing_broadcast_runs_the_handlers_once_and_then_the_key_is_unknown()
    {
        _mgr.RegisterEvent(7, Record("a"), null);
        // With true as the second argument the key is removed after its handlers have run, so this
        // first call must not warn.
        _mgr.BroadcastEvent(7, true, null);
        Assert.False(_log.Contains(Unregistered7));

        _mgr.BroadcastEvent(7, true, null);
        Assert.Equal(["a"], _journal);
        Assert.Contains(Unregistered7, _log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Broadcast_parameters_replace_the_registered_ones_for_good()
    {
        _mgr.RegisterEvent(7, Record("h"), ["P"]);
        _mgr.BroadcastEvent(7, false, null);
        _mgr.BroadcastEvent(7, false, ["Q"]);
        // Null means "keep what is stored", and what is stored is now Q rather than the P given at
        // registration.
        _mgr.BroadcastEvent(7, false, null);
        Assert.Equal(["h:P", "h:Q", "h:Q"], _journal);
    }

    [Fact]
    public void A_key_whose_handlers_were_all_removed_by_id_runs_nothing_and_warns_nothing()
    {
        int a = _mgr.RegisterEvent(7, Record("a"), null);
        int b = _mgr.RegisterEvent(7, Record("b"), null);
        _mgr.RemoveByUniqueId(a);
        _mgr.RemoveByUniqueId(b);
        // Removing an id twice, an id never given out or an unknown key must do nothing and log
        // nothing.
        _mgr.RemoveByUniqueId(b);
        _mgr.RemoveByUniqueId(999);
        _mgr.RemoveByEventKey(12345);

        // The key itself stays known with no handlers left, unlike after a removing broadcast, so
        // no warning appears.
        _mgr.BroadcastEvent(7, false, null);
        Assert.Empty(_journal);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Registrations_after_a_nested_broadcast_still_wait_until_the_outer_walk_is_over()
    {
        _mgr.RegisterEvent(8, Record("inner"), null);
        _mgr.RegisterEvent(7, _ =>
        {
            _journal.Add("outer");
            _mgr.BroadcastEvent(8, false, null);
            // The inner broadcast has ended by now but the walk over key 7 has not. If the inner
            // end lifted the hold, this handler would join the list being walked.
            _mgr.RegisterEvent(7, Record("added after inner"), null);
        }, null);
        _mgr.RegisterEvent(7, Record("outer 2"), null);

        _mgr.BroadcastEvent(7, false, null);
        Assert.Equal(["outer", "inner", "outer 2"], _journal);

        _runtime.Step(0.02f);
        _journal.Clear();
        _mgr.BroadcastEvent(8, false, null);
        Assert.Equal(["inner"], _journal); // the held-back handler went to key 7, not 8
    }

    [Fact]
    public void A_throwing_handler_ends_the_broadcast_there_and_leaves_the_manager_usable()
    {
        _mgr.RegisterEvent(7, Record("a"), null);
        _mgr.RegisterEvent(7, _ => throw new InvalidOperationException("handler failed"), null);
        _mgr.RegisterEvent(7, Record("c"), null);

        // The removing flag is set on purpose, so the test can also see whether the key survives a
        // broadcast that was cut short.
        var e = Assert.Throws<InvalidOperationException>(() => _mgr.BroadcastEvent(7, true, null));
        Assert.Equal("handler failed", e.Message);
        Assert.Equal(["a"], _journal);

        // Not locked any more: a registration now is entered at once.
        _mgr.RegisterEvent(9, Record("fresh"), null);
        _mgr.BroadcastEvent(9, false, null);
        Assert.Equal(["a", "fresh"], _journal);
        // The removing broadcast did not get to remove its key.
        Assert.Throws<InvalidOperationException>(() => _mgr.BroadcastEvent(7, false, null));
        // The second throw came from the same handler under key 7, so the key is still registered
        // and no warning was logged.
        Assert.False(_log.Contains(Unregistered7));
    }

    [Fact]
    public void A_held_back_registration_removed_by_its_id_is_never_entered()
    {
        int heldId = 0;
        _mgr.RegisterEvent(7, _ =>
        {
            // The second broadcast leaves here, so it cannot register a further handler that would
            // blur the result.
            if (heldId != 0) return;
            heldId = _mgr.RegisterEvent(7, Record("held"), null);
            _mgr.RemoveByUniqueId(heldId);
        }, null);
        _mgr.BroadcastEvent(7, false, null);
        _runtime.Step(0.02f);
        _mgr.BroadcastEvent(7, false, null);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Clear_returns_the_handlers_to_their_pool_and_keeps_the_id_counter_and_held_back_registrations()
    {
        CDefaultPool<CEventHandler> pool = CDefaultPool<CEventHandler>.Instance;
        // Empties the pool so that the counts below start at 0.
        pool.Clear();
        _mgr.RegisterEvent(7, Record("a"), null);
        _mgr.RegisterEvent(8, _ => _mgr.RegisterEvent(8, Record("held"), null), null);
        _mgr.BroadcastEvent(8, true, null); // one handler back in the pool, one registration held back
        // Only the handler of key 8 has been recycled; the one of key 7 is still live and the held
        // one is not entered.
        Assert.Equal(1, pool.count);

        _mgr.Clear();
        // Clear gives back the handler of key 7, which takes the count from 1 to 2.
        Assert.Equal(2, pool.count);
        _mgr.BroadcastEvent(7, false, null);
        Assert.Contains(Unregistered7, _log.Messages(LogLevel.Warning));
        // Ids 1 and 2 went to the direct registrations and 3 to the held one, so 4 shows that
        // Clear leaves the counter alone.
        Assert.Equal(4, _mgr.RegisterEvent(9, Record("b"), null));

        _runtime.Step(0.02f);
        _mgr.BroadcastEvent(8, false, null);
        Assert.Equal(["held"], _journal);
    }

    [Fact]
    public void Init_drops_live_handlers_without_recycling_them_but_keeps_held_back_ones()
    {
        CDefaultPool<CEventHandler> pool = CDefaultPool<CEventHandler>.Instance;
        pool.Clear();
        _mgr.RegisterEvent(7, _ =>
        {
            _mgr.RegisterEvent(8, Record("held"), null);
            // Init runs while the broadcast that called it is still walking key 7, so it must cope
            // with being called from a handler.
            _mgr.Init();
        }, null);
        _mgr.BroadcastEvent(7, false, null);
        // Stays 0 because Init lets go of the live handler without returning it to the pool, where
        // Clear would have raised the count.
        Assert.Equal(0, pool.count);

        _runtime.Step(0.02f);
        _mgr.BroadcastEvent(7, false, null);
        _mgr.BroadcastEvent(8, false, null);
        Assert.Equal(["held"], _journal);
        Assert.Contains(Unregistered7, _log.Messages(LogLevel.Warning));
    }
}
