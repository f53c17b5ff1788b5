using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench -- --profile-cost</c>: the school scene's frames in one
/// process, in blocks of 1500 that take turns (plain, recording a trace, F3 read-out sampling), so
/// that the machine's drift over the run falls on every case alike; prints the median of each
/// case's ratio to the plain block before it, in wall time and in the main thread's CPU time (what
/// the frame costs, leaving out the time other processes of a busy machine take the core away).
/// </summary>
internal static partial class ProfileCostRun
{
    private const int Rounds = 12;
    private const int BlockInvokes = 25;

    public static void Run()
    {
        var frames = new ProfileRecordingBench();
        frames.SetupPlain();
        string trace = Path.Combine(Path.GetTempPath(), $"shoal-profile-cost-{Environment.ProcessId}.json");
        try
        {
            (double Wall, double Cpu) Block()
            {
                long start = Stopwatch.GetTimestamp();
                double cpu = ThreadCpuMicroseconds();
                for (int i = 0; i < BlockInvokes; i++) frames.Frame();
                const int perBlock = BlockInvokes * 60;
                return (Stopwatch.GetElapsedTime(start).TotalMicroseconds / perBlock, (ThreadCpuMicroseconds() - cpu) / perBlock);
            }
            for (int i = 0; i < 3; i++) Block();
            var plain = new List<(double Wall, double Cpu)>();
            var recording = new List<(double Wall, double Cpu)>();
            var readOut = new List<(double Wall, double Cpu)>();
            for (int r = 0; r < Rounds; r++)
            {
                plain.Add(Block());
                using (TraceRecorder.Start(trace)) recording.Add(Block());
                frames.Profile.WatchFunctions();
                readOut.Add(Block());
                frames.Profile.UnwatchFunctions();
            }
            static double Median(IEnumerable<double> values)
            {
                double[] sorted = [.. values.Order()];
                return sorted[sorted.Length / 2];
            }
            string Case(string name, List<(double Wall, double Cpu)> runs) => string.Create(CultureInfo.InvariantCulture,
                $"{name}: wall {Median(runs.Select(x => x.Wall)):F1} µs ({Median(plain.Zip(runs, (p, q) => q.Wall / p.Wall)):F3}x), " +
                $"main thread CPU {Median(runs.Select(x => x.Cpu)):F1} µs ({Median(plain.Zip(runs, (p, q) => q.Cpu / p.Cpu)):F3}x)");
            Console.WriteLine(Case("plain frame", plain));
            Console.WriteLine(Case("recording a trace", recording));
            Console.WriteLine(Case("F3 read-out", readOut));
        }
        finally
        {
            File.Delete(trace);
            frames.Cleanup();
        }
    }

    private static double ThreadCpuMicroseconds()
    {
        if (clock_gettime(ThreadCpuClock, out TimeSpec t) != 0) return 0;
        return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
    }

    private const int ThreadCpuClock = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
