/*
 * Checks that a pool of workers splits an index range into slices and runs each index exactly
 * once, with the caller helping. Run does the whole job before it returns, while Begin returns
 * true when the workers have taken the job on and Finish must then be called to end it. Begin
 * returns false when it has already done the work itself. The marking job counts runs per index,
 * so a skipped or repeated index shows up as a wrong count, and a chosen index can be made to
 * throw.
 */
using System.Collections.Concurrent;

namespace Engine.Tests.Loop;

public class SliceWorkersTests
{
    /// <summary>Marks each index it runs and notes which thread ran each slice.</summary>
    private sealed class Marking(int count, int failAt = -1, int spin = 0) : ISlicedWork
    {
        public readonly int[] Runs = new int[count];
        public readonly ConcurrentDictionary<int, int> SlicesByThread = new();

        public void RunSlice(int start, int end)
        {
            SlicesByThread.AddOrUpdate(Environment.CurrentManagedThreadId, 1, static (_, n) => n + 1);
            for (int i = start; i < end; i++)
            {
                // Thrown before the increment, so the failing index and the rest of its slice keep
                // a count of 0.
                if (i == failAt) throw new InvalidOperationException($"slice at {i} failed");
                // Slices run on several threads, and an atomic increment keeps the count exact
                // even if two of them were to hit the same index.
                Interlocked.Increment(ref Runs[i]);
            }
            // long enough, where asked, that every thread gets a share
            Thread.SpinWait(spin);
        }
    }

    [Theory]
    [InlineData(0, 1000, 16)]
    [InlineData(3, 1000, 16)]
    [InlineData(3, 1001, 16)]
    [InlineData(3, 5, 16)]
    [InlineData(7, 100_000, 7)]
    public void Every_index_runs_exactly_once_call_after_call(int workers, int count, int sliceSize)
    {
        using var pool = new SliceWorkers(workers);
        // Repeated calls on one pool show that no state left by a finished call disturbs the next.
        // The cases include no workers, a short last slice (1001 = 62 * 16 + 9) and a range
        // smaller than one slice.
        for (int call = 0; call < 50; call++)
        {
            var work = new Marking(count);
            pool.Run(work, count, sliceSize);
            Assert.All(work.Runs, n => Assert.Equal(1, n));
        }
    }

    [Fact]
    public void The_caller_takes_slices_beside_the_workers()
    {
        using var pool = new SliceWorkers(3);
        // Forty slices of 64 indices, each followed by a spin, so that one thread is unlikely to
        // take them all before the others join in.
        var work = new Marking(64 * 40, spin: 200_000);
        pool.Run(work, 64 * 40, 64);
        Assert.True(work.SlicesByThread.TryGetValue(Environment.CurrentManagedThreadId, out int mine) && mine > 0,
            "the calling thread ran no slice");
        Assert.True(work.SlicesByThread.Count > 1, "no worker ran a slice");
    }

    [Fact]
    public void A_failing_slice_is_raised_on_the_caller_after_every_other_slice_ended()
    {
        using var pool = new SliceWorkers(3);
        var work = new Marking(4000, failAt: 1234);
        var e = Assert.Throws<InvalidOperationException>(() => pool.Run(work, 4000, 100));
        Assert.Equal("slice at 1234 failed", e.Message);
        // Index 1234 lies in the slice from 1200 to 1299, which marks 34 indices before it throws.
        // The other 39 slices run in full, giving 3900 + 34 = 3934.
        Assert.Equal(4000 - 100 + (1234 % 100), work.Runs.Sum());
        // and the workers go on serving
        var next = new Marking(4000);
        pool.Run(next, 4000, 100);
        Assert.All(next.Runs, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Two_callers_at_once_each_get_all_their_work_done()
    {
        using var pool = new SliceWorkers(3);
        var works = Enumerable.Range(0, 4).Select(_ => new Marking(3000)).ToArray();
        Parallel.ForEach(works, w =>
        {
            for (int call = 0; call < 10; call++) pool.Run(w, 3000, 50);
        });
        // Each job is passed to Run ten times, so each index must have been marked ten times.
        Assert.All(works, w => Assert.All(w.Runs, n => Assert.Equal(10, n)));
    }

    [Fact]
    public void A_begun_call_runs_on_the_workers_while_the_caller_goes_on_and_ends_in_finish()
    {
        using var pool = new SliceWorkers(3);
        var work = new Marking(64 * 40, spin: 20_000);
        Assert.True(pool.Begin(work, 64 * 40, 64));
        Assert.True(SpinWait.SpinUntil(() => work.Runs.Sum() > 0, TimeSpan.FromSeconds(30)), "no worker took a slice of the begun call");
        // Must be checked before Finish, since the claim covers only the time between Begin and
        // Finish.
        Assert.False(work.SlicesByThread.ContainsKey(Environment.CurrentManagedThreadId), "the caller ran a slice before it finished");

        // meanwhile a second call of the same thread, or another thread's, runs its work alone at once
        var inner = new Marking(500);
        // False means the work was already done inside this call, so no Finish is owed for it.
        // With the two Run calls that follow, each index reaches a count of 3.
        Assert.False(pool.Begin(inner, 500, 10));
        pool.Run(inner, 500, 10);
        // (a thread of its own: the begun call is this thread's, so the test cannot await)
        var other = new Thread(() => pool.Run(inner, 500, 10));
        other.Start();
        other.Join();
        Assert.All(inner.Runs, n => Assert.Equal(3, n));

        pool.Finish();
        Assert.All(work.Runs, n => Assert.Equal(1, n));
        // The begun call has been closed, and a Finish with nothing begun is refused.
        Assert.Throws<InvalidOperationException>(pool.Finish);
    }

    [Fact]
    public void A_begun_call_that_fails_raises_its_fault_in_finish_and_the_workers_go_on_serving()
    {
        using var pool = new SliceWorkers(3);
        Assert.True(pool.Begin(new Marking(4000, failAt: 1234), 4000, 100));
        // Begin returned normally despite the bad index; the fault is kept until Finish and raised
        // there on the calling thread.
        var e = Assert.Throws<InvalidOperationException>(pool.Finish);
        Assert.Equal("slice at 1234 failed", e.Message);
        var next = new Marking(4000);
        Assert.True(pool.Begin(next, 4000, 100));
        pool.Finish();
        Assert.All(next.Runs, n => Assert.Equal(1, n));
        // no workers, or one slice: the work is done in the call
        using var alone = new SliceWorkers(0);
        var work = new Marking(100);
        Assert.False(alone.Begin(work, 100, 10));
        Assert.False(pool.Begin(work, 100, 100));
        // One pass came from the pool without workers and one from the call whose 100 indices fit
        // a single slice.
        Assert.All(work.Runs, n => Assert.Equal(2, n));
    }
}
