/*
 * Chooses what the bench executable runs: a lone --profile-cost, or a leading
 * --hotupdate-processes with an optional round count, starts its own run; other arguments go to
 * BenchmarkSwitcher.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--profile-cost"])
        {
            ProfileCostRun.Run();
            return;
        }
        if (args is ["--hotupdate-processes", .. var rest])
        {
            HotUpdateProcessRun.Run(rest is [string rounds] ? int.Parse(rounds, System.Globalization.CultureInfo.InvariantCulture) : HotUpdateProcessRun.DefaultRounds);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
