using System.Collections;
using Engine;

namespace Engine.Tests.Loop;

public sealed class RoutineTests
{
    private sealed class Host : Component { }

    private sealed class Flag : IRoutineWait
    {
        public bool Done;
        public bool KeepWaiting => !Done;
    }

    private static (Runtime, Host) Setup()
    {
        var runtime = new Runtime();
        Host host = new Node("host").AddComponent<Host>();
        return (runtime, host);
    }

    [Fact]
    public void Waits_for_frames_seconds_conditions_and_nested_routines()
    {
        var (runtime, host) = Setup();
        var steps = new List<string>();
        var flag = new Flag();
        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
            steps.Add("inner done");
        }
        IEnumerator Main()
        {
            steps.Add("start");
            yield return null;
            steps.Add("frame");
            yield return new WaitForSeconds(0.1f);
            steps.Add("seconds");
            yield return flag;
            steps.Add("flag");
            yield return Inner();
            steps.Add("end");
        }
        Routine r = host.StartRoutine(Main());
        Assert.Equal(["start"], steps);                  // the first step runs at once
        runtime.Step(0.02f);
        Assert.Equal(["start", "frame"], steps);
        for (int i = 0; i < 4; i++) runtime.Step(0.02f);  // 0.08 s: not yet
        Assert.DoesNotContain("seconds", steps);
        runtime.Step(0.02f);
        Assert.Contains("seconds", steps);
        runtime.Step(0.02f);
        Assert.DoesNotContain("flag", steps);
        flag.Done = true;
        runtime.Step(0.02f);
        Assert.Equal(["start", "frame", "seconds", "flag", "inner"], steps);
        runtime.Step(0.02f);
        Assert.Equal("end", steps[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_end_with_their_node_deactivated_or_destroyed_and_on_stop()
    {
        var (runtime, host) = Setup();
        int count = 0;
        IEnumerator Forever() { while (true) { count++; yield return null; } }
        Routine a = host.StartRoutine(Forever());
        runtime.Step(0.02f);
        Assert.Equal(2, count);
        host.Node.SetActive(false);
        runtime.Step(0.02f);
        Assert.Equal(2, count);
        Assert.True(a.IsDone);

        host.Node.SetActive(true);
        Routine b = host.StartRoutine(Forever());
        b.Stop();
        runtime.Step(0.02f);
        Assert.Equal(3, count);

        host.StartRoutine(Forever());
        Node.Destroy(host.Node);
        runtime.Step(0.02f);
        Assert.Equal(4, count);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_without_stopping_others()
    {
        var (runtime, host) = Setup();
        using var log = Log.Capture();
        int other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        Routine bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        runtime.Step(0.02f);
        runtime.Step(0.02f);
        Assert.True(bad.IsDone);
        Assert.Equal(3, other);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("routine failed"));
    }
}
