using System.Collections;

namespace Engine;

/// <summary>Yield to resume after some seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume after some seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Anything a routine can wait on, checked once per frame (a web request, a background load...).
/// A routine may also yield a <see cref="Task"/>: the loop then runs the frame that resumes it as
/// soon as the task ends.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}

/// <summary>A running stepped routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, ScaledUntil, UnscaledUntil, EndOfFrame, Custom, Other }

    internal readonly Stack<IEnumerator> Steps = new();
    internal WaitKind Kind;
    internal float Until;
    internal IRoutineWait? Custom;
    internal Routine? Other;
    internal int LastStepFrame;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>Resumes routines at their frame points: after frame ticks, and after drawing.</summary>
internal sealed class RoutineScheduler
{
    // Frame times summed in floats drift; a wait due within this margin counts as due.
    private const float TimeTolerance = 1e-5f;

    private readonly Runtime _runtime;
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _endOfFrame = [];

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner);
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            Log.Error($"routine of {owner} not started: its node is inactive or destroyed");
            r.IsDone = true;
            return r;
        }
        r.Steps.Push(steps);
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (Routine r in _running) if (r.Owner == owner) r.IsDone = true;
    }

    public void StopAllOn(Node node)
    {
        foreach (Routine r in _running) if (r.Owner.Node == node) r.IsDone = true;
    }

    /// <summary>Resumes routines waiting for a frame, for time, or on a condition.</summary>
    public void RunFrameWaits()
    {
        Clock clock = _runtime.Clock;
        int frame = clock.FrameCount;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (r.IsDone || r.LastStepFrame == frame) continue;
            if (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (_runtime.Scenes.Holds(r.Owner)) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.ScaledUntil => clock.TotalTime + TimeTolerance >= r.Until,
                Routine.WaitKind.UnscaledUntil => clock.UnscaledTotalTime + TimeTolerance >= r.Until,
                Routine.WaitKind.Custom => !SafeKeepWaiting(r),
                Routine.WaitKind.Other => r.Other!.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    public void RunEndOfFrame()
    {
        foreach (Routine r in _running)
        {
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && !_runtime.Scenes.Holds(r.Owner)) _endOfFrame.Add(r);
        }
        foreach (Routine r in _endOfFrame)
        {
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy) { r.IsDone = true; continue; }
            Advance(r);
        }
        _endOfFrame.Clear();
        _running.RemoveAll(static r => r.IsDone);
    }

    private static bool SafeKeepWaiting(Routine r)
    {
        try { return r.Custom!.KeepWaiting; }
        catch (Exception e)
        {
            Log.Exception(e, $"routine of {r.Owner} wait");
            r.IsDone = true;
            return true;
        }
    }

    private void Advance(Routine r)
    {
        r.LastStepFrame = _runtime.Clock.FrameCount;
        while (!r.IsDone)
        {
            IEnumerator top = r.Steps.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.Owner}");
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return;
            if (!more)
            {
                r.Steps.Pop();
                if (r.Steps.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            // Current runs code of the routine's own (a script's table as the enumerator) as MoveNext does
            object? current;
            try { current = top.Current; }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.Owner}");
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return;
            switch (current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.ScaledUntil;
                    r.Until = _runtime.Clock.TotalTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.UnscaledUntil;
                    r.Until = _runtime.Clock.UnscaledTotalTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    return;
                case IRoutineWait wait:
                    r.Kind = Routine.WaitKind.Custom;
                    r.Custom = wait;
                    return;
                case Task task:
                    r.Kind = Routine.WaitKind.Custom;
                    r.Custom = new WaitUntil(() => task.IsCompleted);
                    // The frame that resumes the routine runs as soon as the task ends, not at its slot.
                    // One that has ended already waits for the slot: yielding finished tasks in a loop
                    // must not run the frames unpaced.
                    if (!task.IsCompleted) _runtime.Wake.After(task);
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Other;
                    r.Other = other;
                    return;
                case IEnumerator nested:
                    r.Steps.Push(nested);
                    continue;
                default:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
