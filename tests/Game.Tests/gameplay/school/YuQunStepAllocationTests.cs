namespace Game.Tests.Gameplay.School;

/// <summary>
/// A large school's steady frames, measured by the main thread's allocation counter frame by frame.
/// Run apart from the other tests, so nothing else in the process shares its frames.
/// </summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class YuQunStepAllocationTests
{
    [Theory]
    [InlineData(8f)]
    // packed tight at the start, the school spreads out over the measured frames: its grid takes new shapes
    [InlineData(0.2f)]
    public void Steady_frames_of_a_large_school_allocate_nothing_on_the_main_thread(float spawnRadius)
    {
        SchoolWorld world = SchoolWorld.Build(naive: false, new SchoolTuning(), 2000, spawnRadius);
        // the buffers grow with the school in its first frames
        for (int frame = 0; frame < 60; frame++) world.Runtime.Step(1f / 60f);
        var allocating = new List<string>();
        for (int frame = 0; frame < 240; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Runtime.Step(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {frame}: {bytes} B");
        }
        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating.Take(20)));
    }
}
