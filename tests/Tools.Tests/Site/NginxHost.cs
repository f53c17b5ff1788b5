/*
 * Runs nginx as a foreground child process for a test, with its configuration, pid file, error log
 * and temporary files in a folder of its own. A caller first gets the program path from Find,
 * passes it to Start, which returns only once the port accepts connections, and disposes the host
 * at the end. Dispose stops the process before it deletes the folder, because a running nginx
 * still uses the files in it.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Tools.Tests.Site;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1 with a generated configuration, run as a child
/// process of the test. <see cref="Find"/> installs the package when it is missing.
/// </summary>
public sealed class NginxHost : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private NginxHost(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The nginx program, installed with apt-get when missing; null with the reason when that cannot be done.</summary>
    public static string? Find(out string reason)
    {
        reason = "";
        string? found = Locate();
        if (found is not null) return found;
        // Anyone but root goes through sudo, where -n makes it fail at once when a password would
        // be needed; a prompt would hang the test run.
        bool root = Environment.UserName == "root";
        string apt = root ? "apt-get" : "sudo";
        string prefix = root ? "" : "-n apt-get ";
        // The install is tried with the package lists already present; only when that fails are
        // they refreshed and the install repeated. The result of the refresh is not examined,
        // since the second install decides.
        if (Run(apt, prefix + "install -y -q nginx", out _) != 0)
        {
            Run(apt, prefix + "update -q", out _);
            if (Run(apt, prefix + "install -y -q nginx", out string output) != 0)
            {
                // Only the last line of the combined output goes into the reason, which keeps the
                // skip message short.
                reason = "nginx is not installed and apt-get could not install it: " + output.Trim().Split('\n').LastOrDefault();
                return null;
            }
        }
        found = Locate();
        if (found is null) reason = "apt-get installed nginx but no nginx program was found";
        return found;
    }

    /// <summary>
    /// Writes the configuration, starts nginx and polls the port every 50 ms. An early exit of the
    /// process or 10 s without a connection ends in an exception.
    /// </summary>
    public static NginxHost Start(string nginx, string root, int port)
    {
        string prefix = Path.Combine(Path.GetTempPath(), "shoal-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        string config = Path.Combine(prefix, "nginx.conf");
        // Double braces are filled in by C#, single ones belong to nginx. "daemon off" keeps nginx
        // in the foreground, so the Process held here is the server and killing it stops the
        // service. A URI that matches no file gets a 404.
        File.WriteAllText(config, $$"""
            worker_processes 1;
            daemon off;
            error_log {{prefix}}/error.log warn;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/temp;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Path.GetFullPath(root)}};
                    location / { try_files $uri =404; }
                }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(nginx, ["-p", prefix, "-c", config])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("nginx did not start");
        var host = new NginxHost(process, prefix, port);
        var watch = Stopwatch.StartNew();
        while (!host.Accepts())
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                // The error log is read before the host is disposed, because Dispose deletes the
                // folder that holds it.
                string log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
                host.Dispose();
                throw new InvalidOperationException($"nginx did not listen on port {port}: {process.StandardError.ReadToEnd()} {log}");
            }
            Thread.Sleep(50);
        }
        return host;
    }

    /// <summary>
    /// A completed TCP connection is the sign of readiness. A refused one raises SocketException
    /// and counts as not ready yet, so Start tries again.
    /// </summary>
    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string? Locate()
    {
        // /usr/sbin is searched last, even when PATH lacks it: Debian installs nginx there, and an
        // ordinary user's PATH often leaves it out.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin"))
        {
            string candidate = Path.Combine(dir, "nginx");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Returns the exit code, or -1 when the program cannot be started at all, for example when
    /// sudo is absent, so callers treat both as failure. The output is standard output followed by
    /// the errors.
    /// </summary>
    private static int Run(string program, string arguments, out string output)
    {
        try
        {
            var start = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
            using Process p = Process.Start(start)!;
            // One pipe is read in the background while the other is read here; reading them in
            // turn could block the child on a full pipe.
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            string stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            output = stdout.Result + stderr;
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return -1;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // nginx runs a master with a worker process, so the whole tree is killed. The wait of
            // up to 5 s lets them end before the folder is deleted.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        // An IOException while deleting is ignored, so a leftover temporary folder does not fail
        // the test.
        try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { }
    }
}
