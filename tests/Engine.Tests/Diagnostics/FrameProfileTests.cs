/*
 * Checks the per-second summary of FrameProfile and the counting of those who watch script
 * functions. The first test steps a runtime until the summary's Serial moves, compares it with the
 * costs that the Costs component reports each frame, then silences the component and waits for the
 * next summary.
 */
using System.Diagnostics;

namespace Engine.Tests.Diagnostics;

public sealed class FrameProfileTests
{
    private sealed class Costs : Component
    {
        public readonly ProfiledFunction Hot = new("game.hot", "lua/game.lua", 3);
        public readonly ProfiledFunction Warm = new("game.warm", "lua/game.lua", 9);
        public readonly ProfiledFunction Cool = new("game.cool", "lua/game.lua", 14);
        public readonly ProfiledFunction Cold = new("game.cold", "lua/game.lua", 20);
        public bool Running = true;

        protected internal override void Update()
        {
            // Sleeping comes before the early return, so frames keep their length when no costs
            // are reported.
            Thread.Sleep(20);
            if (!Running) return;
            // Stopwatch ticks in one millisecond: a frequency of 10,000,000 gives 10,000.
            long ms = Stopwatch.Frequency / 1000;
            FrameProfile p = Runtime.Profile;
            // The costs are added out of order, so the ranking must come from the times. Cold, at
            // 0.1 ms, is the fourth and has to drop out.
            p.AddFunctionTime(Cold, ms / 10);
            p.AddFunctionTime(Warm, 2 * ms);
            p.AddFunctionTime(Hot, 3 * ms);
            p.AddFunctionTime(Cool, ms);
            // The functions add up to 6.1 ms, so a result of 6.0 shows that script time is taken
            // from this call and not summed from them.
            p.AddScriptTime(6 * ms);
        }
    }

    [Fact]
    public void Each_second_the_split_shows_the_average_frame_and_the_three_costliest_functions_then_starts_afresh()
    {
        var runtime = new Runtime();
        Costs costs = new Node("costs").AddComponent<Costs>();
        // The same object is refilled each second; the loops below rely on seeing its Serial
        // change through this one reference.
        FrameSplit split = runtime.Profile.LastSecond;
        while (split.Serial == 0) runtime.Step(0.02f);

        Assert.Equal([costs.Hot, costs.Warm, costs.Cool], split.Functions);
        Assert.Equal(3.0, split.FunctionMs[0], 3);
        Assert.Equal(2.0, split.FunctionMs[1], 3);
        Assert.Equal(1.0, split.FunctionMs[2], 3);
        Assert.Equal(6.0, split.ScriptsMs, 3);
        Assert.True(split.PhaseMs[(int)FramePhase.Update] >= 20, $"update {split.PhaseMs[(int)FramePhase.Update]} ms");
        // the phases cover the whole step
        Assert.Equal(split.WorkMs, split.PhaseMs.Sum(), 2);
        Assert.True(split.FrameMs >= split.WorkMs);

        costs.Running = false;
        int seen = split.Serial;
        while (split.Serial == seen) runtime.Step(0.02f);
        // Unused places are cleared, so no function from the second before lingers.
        Assert.All(split.Functions, Assert.Null);
        Assert.Equal(0, split.ScriptsMs);
    }

    [Fact]
    public void Script_functions_are_sampled_while_a_read_out_watches_them()
    {
        var profile = new FrameProfile();
        int changes = 0;
        profile.SamplingChanged += () => changes++;
        Assert.False(profile.SamplesScripts);
        profile.WatchFunctions();
        profile.WatchFunctions();
        profile.UnwatchFunctions();
        Assert.True(profile.SamplesScripts);
        profile.UnwatchFunctions();
        profile.UnwatchFunctions();
        Assert.False(profile.SamplesScripts);
        // Five calls raise four events. Each change in the number of watchers counts, even when
        // sampling stays on, and the last call finds no watcher left to remove.
        Assert.Equal(4, changes);
    }
}
