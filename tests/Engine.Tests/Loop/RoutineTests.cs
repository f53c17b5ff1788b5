/*
 * Checks how routines advance: what they can wait for, what ends them, and how a finished task
 * wakes the loop. StartRoutine runs the body at once up to its first yield, and each later Step
 * resumes it when its wait is over. The expected counts therefore include one pass from the start
 * call in addition to those from the steps. Local iterators record their progress in captured
 * lists and counters.
 */
using System.Collections;

namespace Engine.Tests.Loop;

public sealed class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// A wait that the test ends by hand: the routine stays suspended while KeepWaiting is true.
    /// </summary>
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
        // The fifth step since the wait began brings the waited time to 0.1 s.
        runtime.Step(0.02f);
        Assert.Contains("seconds", steps);
        runtime.Step(0.02f);
        Assert.DoesNotContain("flag", steps);
        flag.Done = true;
        runtime.Step(0.02f);
        // One step both ends the flag wait and runs the nested routine up to its own first yield.
        Assert.Equal(["start", "frame", "seconds", "flag", "inner"], steps);
        runtime.Step(0.02f);
        // The nested routine finishes and its parent goes on within the same step, so no frame is
        // lost on the return.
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
        // One pass came from StartRoutine and one from the step.
        Assert.Equal(2, count);
        host.Node.SetActive(false);
        runtime.Step(0.02f);
        Assert.Equal(2, count);
        Assert.True(a.IsDone);

        host.Node.SetActive(true);
        Routine b = host.StartRoutine(Forever());
        b.Stop();
        runtime.Step(0.02f);
        // Starting b made the third pass before Stop ended it. The count also shows that a did not
        // come back when its node was activated again.
        Assert.Equal(3, count);

        host.StartRoutine(Forever());
        Node.Destroy(host.Node);
        runtime.Step(0.02f);
        // The fourth pass came from StartRoutine; the destroyed node gives the routine no further
        // one.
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
        // One pass at the start and one in each of two steps, although the other routine threw in
        // the first of them.
        Assert.Equal(3, other);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("routine failed"));
    }

    [Fact]
    public void A_yielded_task_resumes_the_routine_in_the_frame_after_it_ends_and_wakes_the_loop()
    {
        var (runtime, host) = Setup();
        // With this option SetResult does not run continuations inline, so whatever waits on the
        // task resumes separately from the thread that sets the result.
        var work = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var steps = new List<string>();
        IEnumerator Main()
        {
            yield return work.Task;
            steps.Add("after " + work.Task.Result);
        }
        host.StartRoutine(Main());
        runtime.Step(0.02f);
        Assert.Empty(steps);
        Assert.False(runtime.Wake.Wait(TimeSpan.Zero));   // nothing ended yet: the loop keeps its pace

        Task.Run(() => work.SetResult(7));
        // The loop is woken when the task ends; its next frame resumes the routine.
        Assert.True(runtime.Wake.Wait(TimeSpan.FromSeconds(30)));
        // A tiny step is enough, because the routine resumes on the next frame and not after an
        // amount of time.
        runtime.Step(0.001f);
        Assert.Equal(["after 7"], steps);
        Assert.False(runtime.Wake.Wait(TimeSpan.Zero));   // one signal, used up by the wait that saw it
    }

    [Fact]
    public void A_task_that_failed_or_had_ended_resumes_the_routine_at_the_next_frame_without_a_wake()
    {
        var (runtime, host) = Setup();
        Task failed = Task.FromException(new IOException("disk gone"));
        var seen = new List<string>();
        IEnumerator Main()
        {
            // Finished tasks yielded in a loop must not run the frames unpaced.
            for (int i = 0; i < 3; i++) yield return Task.CompletedTask;
            yield return failed;
            // The failure is not thrown into the routine, which has to look at the task itself.
            // Task.Exception is an AggregateException, so the real error is its inner one.
            seen.Add(failed.Exception!.InnerException!.Message);
        }
        host.StartRoutine(Main());
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.False(runtime.Wake.Wait(TimeSpan.Zero));
            runtime.Step(0.02f);
        }
        Assert.Empty(seen);
        // The start call yields the first completed task, steps 1 and 2 yield the other two, and
        // step 3 yields the failed one. Step 4 is thus the first to get past it.
        runtime.Step(0.02f);
        Assert.Equal(["disk gone"], seen);
    }
}
