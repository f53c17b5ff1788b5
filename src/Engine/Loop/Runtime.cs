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

    /// <summary>Runs one frame of the given real duration, in the engine's fixed frame order.</summary>
    public void Step(float unscaledDeltaTime)
    {
        _scope.Runtime = this;
        Clock.BeginFrame(unscaledDeltaTime);

        Input.BeginFrame();
        foreach (IInputSource source in _inputSources) source.Sample(Input, Clock.FrameCount);
        DeliverMessages();
        RunSystems(static s => s.OnFrameStart());

        float fixedStep = Clock.FixedDeltaTime;
        if (fixedStep > 0f)
        {
            while (Clock.PhysicsDebt >= fixedStep)
            {
                Clock.PhysicsDebt -= fixedStep;
                Clock.FixedTime += fixedStep;
                Clock.InFixedStep = true;
                Lifecycle.RunTicks(Lifecycle.FixedList, ComponentTicks.FixedUpdate, Scenes);
                for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], fixedStep, static (x, d) => x.OnPhysicsStep(d));
                Clock.InFixedStep = false;
            }
        }

        Lifecycle.RunStarts();
        RunSystems(static s => s.OnBeforeUpdate());
        Lifecycle.RunTicks(Lifecycle.UpdateList, ComponentTicks.Update, Scenes);
        Routines.RunFrameWaits();
        float dt = Clock.DeltaTime;
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], dt, static (x, d) => x.OnAfterUpdate(d));
        Lifecycle.RunTicks(Lifecycle.LateList, ComponentTicks.LateUpdate, Scenes);

        RunSystems(static s => s.OnBeforeRender());
        if (Renderer is not null)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { Log.Exception(e, "render"); }
        }

        Routines.RunEndOfFrame();
        Lifecycle.FlushDestroys();
        Lifecycle.CompactTickLists();
        RunSystems(static s => s.OnEndOfFrame());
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

    private void RunSystems(Action<EngineSystem> call)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            EngineSystem s = _systems[i];
            try { call(s); }
            catch (Exception e) { Log.Exception(e, s.GetType().Name); }
        }
    }

    private static void Guard(EngineSystem s, float dt, Action<EngineSystem, float> call)
    {
        try { call(s, dt); }
        catch (Exception e) { Log.Exception(e, s.GetType().Name); }
    }
}
