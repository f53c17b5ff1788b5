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
        if (args is ["--hotupdate-processes", ..] && (args.Length == 1 || (args.Length == 2 && int.TryParse(args[1], out _))))
        {
            HotUpdateProcessRun.Run(args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 9);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
