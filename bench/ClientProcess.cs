using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// The client as it ships (published ReadyToRun with its start-up profiles, into a folder of the
/// benchmark's own), started as a fresh process and timed from its start until it logs a line.
/// </summary>
public sealed class ClientProcess
{
    private ClientProcess(string program) => Program = program;

    public string Program { get; }

    /// <summary>Publishes the client as run.sh does.</summary>
    public static ClientProcess Publish(string folder)
    {
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Shoal.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/')) ?? throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
        HotUpdateContent.RunTool("dotnet", "publish", Path.Combine(repo, "src", "Desktop"), "-c", "Release", "--use-current-runtime", "-o", folder, "-nologo", "-v", "quiet");
        return new ClientProcess(Path.Combine(folder, "shoal"));
    }

    /// <summary>Runs the client until a log line starting with <paramref name="line"/> appears, then ends it.</summary>
    public void RunUntil(string line, params string[] args)
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        // The program's launcher finds the runtime this benchmark runs on, as run.sh points it at the SDK's.
        start.Environment["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        using var seen = new ManualResetEventSlim();
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using Process process = Process.Start(start)!;
        DataReceivedEventHandler watch = (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains(line, StringComparison.Ordinal)) seen.Set();
        };
        process.OutputDataReceived += watch;
        process.ErrorDataReceived += watch;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watchdog = Stopwatch.StartNew();
        while (!seen.Wait(50))
        {
            // A client stuck on a failure (its pop-up) would otherwise hold the benchmark for good.
            bool stuck = watchdog.Elapsed > TimeSpan.FromMinutes(1);
            if ((process.HasExited || stuck) && !seen.IsSet)
            {
                if (stuck) process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"the client {(stuck ? "did not get there in a minute" : $"ended (code {process.ExitCode})")} before \"{line}\": {string.Join(" | ", output.TakeLast(20))}");
            }
        }
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
