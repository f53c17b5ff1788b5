using Engine;

namespace Game.Tests.Actions;

/// <summary>A fresh runtime and action manager per test, ticked by a component as the boot component does.</summary>
public abstract class ActionFixture : IDisposable
{
    protected const float Frame = 0.25f;

    protected readonly Runtime Runtime = new();
    protected readonly MemoryLogSink LogSink = new();
    protected readonly CActionMgr Mgr = new();

    private sealed class Driver : Component
    {
        public CActionMgr? Mgr;
        protected override void Update() => Mgr?.Update();
    }

    protected ActionFixture()
    {
        Log.AddSink(LogSink);
        Mgr.Init();
        new Node("driver").AddComponent<Driver>().Mgr = Mgr;
    }

    public void Dispose() => LogSink.Dispose();

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    protected IEnumerable<string> Errors => LogSink.Messages(LogLevel.Error);

    protected const string RepeatRecycle = "recycle obj is null or repeat recycle";
}

/// <summary>A container that records its ticks and finishes after a set number of them (never when 0).</summary>
public sealed class Probe(string name, List<string> journal, int finishAfter = 0) : IActionContainer
{
    private int _ticks;
    public Action? OnTick;
    public int Disposed;
    public int Resets;

    public bool OnExecute(float t)
    {
        _ticks++;
        journal.Add(name);
        OnTick?.Invoke();
        return finishAfter > 0 && _ticks >= finishAfter;
    }

    public void Reset()
    {
        _ticks = 0;
        Resets++;
    }

    public void Dispose()
    {
        Disposed++;
        journal.Add(name + " disposed");
    }
}
