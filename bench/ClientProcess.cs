using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// The client as it ships (published ReadyToRun with its start-up profiles, into a folder of the
/// benchmark's own), started as a fresh process and timed from its start until it prints a line;
/// stock tools are started and timed the same way, until they exit.
/// </summary>
public sealed class ClientProcess
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    private ClientProcess(string program) => Program = program;

    public string Program { get; }

    /// <summary>A client published before into <paramref name="folder"/>.</summary>
    public static ClientProcess At(string folder)
    {
        string program = Path.Combine(Path.GetFullPath(folder), "shoal");
        return File.Exists(program) ? new ClientProcess(program) : throw new InvalidOperationException($"no published client in {folder}");
    }

    /// <summary>Publishes the client as run.sh does.</summary>
    public static ClientProcess Publish(string folder)
    {
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Shoal.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/')) ?? throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
        HotUpdateContent.RunTool("dotnet", "publish", Path.Combine(repo, "src", "Desktop"), "-c", "Release", "--use-current-runtime", "-o", folder, "-nologo", "-v", "quiet");
        return new ClientProcess(Path.Combine(folder, "shoal"));
    }

    /// <summary>
    /// Milliseconds from the client's start until its standard output prints a line containing
    /// <paramref name="line"/>, read as it comes; the process is ended after the clock stops.
    /// </summary>
    public double TimeUntil(string line, params string[] args) => TimeUntil(line, null, null, args);

    /// <summary>
    /// As <see cref="TimeUntil(string, string[])"/>, with more <paramref name="environment"/>; every
    /// line printed up to that one (included) goes to <paramref name="seen"/>.
    /// </summary>
    public double TimeUntil(string line, IReadOnlyDictionary<string, string>? environment, List<string>? seen, params string[] args)
    {
        ProcessStartInfo start = StartInfo(Program, args);
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        // The program's launcher finds the runtime this benchmark runs on, as run.sh points it at the SDK's.
        start.Environment["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        long began = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
        process.BeginErrorReadLine();
        // A client stuck on a failure (its pop-up) would otherwise hold the benchmark for good.
        using var watchdog = new Timer(_ => { try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }, null, Patience, Timeout.InfiniteTimeSpan);
        var output = new Queue<string>();
        try
        {
            while (process.StandardOutput.ReadLine() is string read)
            {
                bool found = read.Contains(line, StringComparison.Ordinal);
                double elapsed = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                seen?.Add(read);
                if (found) return elapsed;
                output.Enqueue(read);
                if (output.Count > 20) output.Dequeue();
            }
            process.WaitForExit();
            throw new InvalidOperationException($"the client ended (code {process.ExitCode}) before \"{line}\": {string.Join(" | ", output.Concat(errors.TakeLast(10)))}");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>Milliseconds from a stock tool's start until it exits, started as the client is; a failure is thrown.</summary>
    public static double TimeTool(string tool, params string[] args)
    {
        ProcessStartInfo start = StartInfo(tool, args);
        long began = Stopwatch.GetTimestamp();
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is not installed, so this baseline cannot run: {e.Message}");
        }
        using (process)
        {
            Task<string> error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            double elapsed = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
            if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed with {process.ExitCode}: {error.Result}");
            return elapsed;
        }
    }

    private static ProcessStartInfo StartInfo(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
