namespace Engine.Tests.Loop;

/// <summary>Two engine worlds on two threads at once, each in its own scope, never see each other.</summary>
public sealed class EngineScopeTests
{
    private sealed class Ticker : Component
    {
        public readonly List<int> Frames = [];
        public int Foreign;

        protected internal override void Update()
        {
            if (!ReferenceEquals(Runtime.Current, Runtime)) Foreign++;
            Frames.Add(Time.FrameCount);
        }
    }

    private sealed record World(Runtime Runtime, string Persistent, string[] Logged, float[] Draws, Ticker Ticker, string Pref);

    // Everything a world sets or reads goes through the process-wide facades; the barrier makes both
    // worlds step frame by frame in lockstep, so each reads right after the other has written.
    private static World RunWorld(string name, Barrier barrier)
    {
        using EngineScope scope = EngineScope.Open();
        string persistent = Path.Combine(Path.GetTempPath(), $"shoal-scope-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(persistent);
        try
        {
            Application.PersistentDataPath = persistent;
            using MemoryLogSink log = Log.Capture();
            var runtime = new Runtime();
            Rand.InitState(42);
            var ticker = new Node("ticker").AddComponent<Ticker>();
            var draws = new float[20];
            for (int frame = 0; frame < draws.Length; frame++)
            {
                barrier.SignalAndWait();
                Preferences.SetString("world", name);
                Log.Info($"{name} frame {frame}");
                draws[frame] = Rand.Value;
                runtime.Step(0.02f);
                Assert.Same(runtime, Runtime.Current);
            }
            barrier.SignalAndWait();
            return new World(Runtime.Current, Application.PersistentDataPath, [.. log.Messages(LogLevel.Info)], draws, ticker,
                Preferences.GetString("world"));
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }

    /// <summary>Starts f on a thread of its own (which carries the starter's execution context, as every thread does).</summary>
    private static Func<T> Start<T>(Func<T> f)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = f(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true };
        thread.Start();
        return () =>
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the thread did not finish");
            if (failure is not null) throw new InvalidOperationException("the thread failed", failure);
            return result;
        };
    }

    [Fact]
    public void Two_worlds_stepping_at_once_on_two_threads_keep_their_runtime_paths_log_randomness_and_preferences()
    {
        using var barrier = new Barrier(2);
        Func<World> startedA = Start(() => RunWorld("a", barrier)), startedB = Start(() => RunWorld("b", barrier));
        World a = startedA(), b = startedB();

        foreach ((World w, string name) in new[] { (a, "a"), (b, "b") })
        {
            Assert.Equal(Enumerable.Range(0, 20).Select(f => $"{name} frame {f}"), w.Logged);
            Assert.Contains("shoal-scope-" + name, w.Persistent, StringComparison.Ordinal);
            Assert.Equal(name, w.Pref);
            Assert.Equal(0, w.Ticker.Foreign);
            Assert.Equal(Enumerable.Range(1, 20), w.Ticker.Frames);
            Assert.False(w.Runtime.IsRetired);
        }
        Assert.NotSame(a.Runtime, b.Runtime);
        // each world's seeded generator gave the same numbers, whatever the other drew meanwhile
        Assert.Equal(a.Draws, b.Draws);
    }

    [Fact]
    public void A_scope_flows_into_what_it_starts_a_new_runtime_retires_only_its_own_scope_s_and_closing_returns_to_the_outer()
    {
        var outer = new Runtime();
        Application.Version = "outer";
        Runtime inner;
        using (EngineScope.Open())
        {
            Assert.False(Runtime.HasCurrent);
            Assert.Equal("1.0.0", Application.Version);
            inner = new Runtime();
            Application.Version = "inner";
            // a worker started inside sees the scope it was started in
            Assert.Same(inner, Start(() => Runtime.Current)());
            Assert.Equal("inner", Start(() => Application.Version)());
            Assert.False(outer.IsRetired);
            var replaced = new Runtime();
            Assert.True(inner.IsRetired);
            Assert.Same(replaced, Runtime.Current);
        }
        Assert.Same(outer, Runtime.Current);
        Assert.Equal("outer", Application.Version);
        Assert.False(outer.IsRetired);
    }

    private static readonly ScopeLocal<System.Runtime.CompilerServices.StrongBox<int>> Counter = new(static () => new(0));

    [Fact]
    public void Code_outside_every_scope_shares_the_process_default_and_a_scope_keeps_its_own_beside_it()
    {
        Counter.Value.Value = 5;
        int seen;
        EngineScope outsideScope;
        // threads started without the execution context run in the process's default scope
        using (ExecutionContext.SuppressFlow())
        {
            Start(() => Counter.Value.Value += 100)();
            seen = Start(() => Counter.Value.Value)();
            outsideScope = Start(() => EngineScope.Current)();
        }
        Assert.Equal(100, seen);
        Assert.Equal(5, Counter.Value.Value);
        Assert.NotSame(EngineScope.Current, outsideScope);
    }
}
