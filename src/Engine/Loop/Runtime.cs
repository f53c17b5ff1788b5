using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// One running engine: scenes, time, input, systems and the frame loop. The most recently
/// created (or stepped) runtime of the current <see cref="EngineScope"/> is <see cref="Current"/>;
/// static facades (Time, Input) read it.
/// </summary>
public sealed class Runtime
{
    private readonly EngineScope _scope;
    private readonly List<EngineSystem> _systems = [];
    private readonly Dictionary<Type, EngineSystem> _systemsByType = [];
    private readonly ConcurrentQueue<(string Node, string Method, string? Argument)> _messages = new();
    private readonly List<IInputSource> _inputSources = [];

    public Runtime()
    {
        Scenes = new SceneRegistry(this);
        Nodes = new NodeRegistry();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        _scope = EngineScope.Current;
        _scope.Runtime?.Retire();
        _scope.Runtime = this;
    }

    /// <summary>True once a newer runtime replaced this one; its nodes then read as destroyed.</summary>
    public bool IsRetired { get; private set; }

    // Static holders (singletons, caches) may still point at nodes of a replaced runtime;
    // marking them destroyed makes such holders build afresh in the new one.
    private void Retire()
    {
        IsRetired = true;
        foreach (Node root in Scenes.RootNodes) Lifecycle.MarkRetired(root);
    }

    public static Runtime Current => EngineScope.Current.Runtime ?? throw new InvalidOperationException("no engine runtime has been created");
    public static bool HasCurrent => EngineScope.Current.Runtime is not null;

    public Clock Clock { get; } = new();

    /// <summary>Wakes the host loop early for a frame that takes up finished background work.</summary>
    public FrameWake Wake { get; } = new();
    public InputState Input { get; } = new();
    public SceneRegistry Scenes { get; }
    public NodeRegistry Nodes { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    public IRenderer? Renderer { get; set; }

    public void AddInputSource(IInputSource source) => _inputSources.Add(source);

    /// <summary>The system of type T, created and joined to the frame on first request.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out EngineSystem? s)) return (T)s;
        var created = new T { Runtime = this };
        _systemsByType[typeof(T)] = created;
        _systems.Add(created);
        return created;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out EngineSystem? s) ? (T)s : null;

    /// <summary>Queues a message for the named node; it is delivered at the start of the next frame. Safe from any thread.</summary>
    public void PostMessage(string nodeName, string method, string? argument) => _messages.Enqueue((nodeName, method, argument));

    /// <summary>Opens a batch: components added meanwhile wake only when it closes, so a whole tree exists first.</summary>
    public void BeginBatch() => Lifecycle.BeginBatch();
    public void EndBatch() => Lifecycle.EndBatch();

    /// <summary>Where the frames' time goes (metrics, traces, the frame read-out).</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>Runs one frame of the given real duration, in the engine's fixed frame order.</summary>
    public void Step(float unscaledDeltaTime)
    {
        _scope.Runtime = this;
        Clock.BeginFrame(unscaledDeltaTime);
        FrameProfile profile = Profile;
        long t = profile.BeginFrame(Clock.FrameCount);

        Input.BeginFrame();
        foreach (IInputSource source in _inputSources) source.Sample(Input, Clock.FrameCount);
        DeliverMessages();
        RunSystems(0f, static (s, _) => s.OnFrameStart());
        t = profile.EndPhase(FramePhase.Input, t);

        float fixedStep = Clock.FixedDeltaTime;
        if (fixedStep > 0f)
        {
            while (Clock.PhysicsDebt >= fixedStep)
            {
                Clock.PhysicsDebt -= fixedStep;
                Clock.FixedTime += fixedStep;
                Clock.InFixedStep = true;
                Lifecycle.RunTicks(Lifecycle.FixedList, ComponentTicks.FixedUpdate, Scenes);
                RunSystems(fixedStep, static (x, d) => x.OnPhysicsStep(d));
                Clock.InFixedStep = false;
            }
        }
        t = profile.EndPhase(FramePhase.Physics, t);

        Lifecycle.RunStarts();
        RunSystems(0f, static (s, _) => s.OnBeforeUpdate());
        Lifecycle.RunTicks(Lifecycle.UpdateList, ComponentTicks.Update, Scenes);
        t = profile.EndPhase(FramePhase.Update, t);
        Routines.RunFrameWaits();
        t = profile.EndPhase(FramePhase.Routines, t);
        float dt = Clock.DeltaTime;
        RunSystems(dt, static (x, d) => x.OnAfterUpdate(d));
        t = profile.EndPhase(FramePhase.AfterUpdate, t);
        Lifecycle.RunTicks(Lifecycle.LateList, ComponentTicks.LateUpdate, Scenes);
        t = profile.EndPhase(FramePhase.LateUpdate, t);

        RunSystems(0f, static (s, _) => s.OnBeforeRender());
        if (Renderer is not null)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { Log.Exception(e, "render"); }
        }
        t = profile.EndPhase(FramePhase.Render, t);

        Routines.RunEndOfFrame();
        Lifecycle.FlushDestroys();
        Lifecycle.CompactTickLists();
        RunSystems(0f, static (s, _) => s.OnEndOfFrame());
        profile.EndFrame(profile.EndPhase(FramePhase.EndOfFrame, t));
    }

    /// <summary>Carries out pending destroys now (tests and tools that work between frames).</summary>
    public void FlushDestroys() => Lifecycle.FlushDestroys();

    internal void NotifyNodeDestroyed(Node node)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            EngineSystem s = _systems[i];
            try { s.OnNodeDestroyed(node); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name} node destroyed"); }
        }
    }

    private void DeliverMessages()
    {
        int budget = _messages.Count;
        while (budget-- > 0 && _messages.TryDequeue(out var m))
        {
            Node? target = Scenes.Find(m.Node);
            if (target is null)
            {
                Log.Error($"message {m.Method} dropped: no active node named \"{m.Node}\"");
                continue;
            }
            target.SendMessage(m.Method, m.Argument);
        }
    }

    private static readonly long MicrosecondTicks = Math.Max(1, System.Diagnostics.Stopwatch.Frequency / 1_000_000);

    private void RunSystems(float dt, Action<EngineSystem, float> call)
    {
        // while a trace records, each system's part that took a microsecond or more is a span of its own
        TraceRecorder? trace = TraceRecorder.Current;
        for (int i = 0; i < _systems.Count; i++)
        {
            EngineSystem s = _systems[i];
            long start = trace is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try { call(s, dt); }
            catch (Exception e) { Log.Exception(e, s.GetType().Name); }
            if (trace is null) continue;
            long end = System.Diagnostics.Stopwatch.GetTimestamp();
            if (end - start >= MicrosecondTicks) trace.Complete(s.TraceName, "system", start, end);
        }
    }
}
