/*
 * Hosts one folder with ASP.NET Core's static file middleware. Run is the blocking command: it
 * checks the options, calls StartAsync, waits for shutdown and disposes the host. Other code can
 * call StartAsync itself and then owns the returned host, which it must dispose to stop the
 * server. A missing folder is reported as a UsageException, which Run turns into exit code 2.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tools.Serve;

/// <summary>Serves an update site's folder over plain http on 127.0.0.1 (development and tests only).</summary>
public sealed class StaticSiteHost : IAsyncDisposable
{
    public const string Usage = "usage: shoal-tools serve --root DIR --port N";

    private readonly WebApplication _app;

    /// <summary>
    /// Private, so that an instance comes only from StartAsync, once the server is listening and
    /// the real port is known.
    /// </summary>
    private StaticSiteHost(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The command: serves until stopped (Ctrl+C); 1 when the port cannot be bound, 2 for a usage error.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        try
        {
            var options = CommandOptions.Parse(args, Usage, "root", "port");
            string root = options.Require("root");
            // Refuses "abc", 0 and 65536 alike; the choice of a free port by passing 0 exists only
            // in StartAsync.
            if (!int.TryParse(options.Require("port"), out int port) || port is < 1 or > 65535)
                throw new UsageException($"port \"{options.Get("port")}\" is not a number from 1 to 65535", Usage);
#pragma warning disable CA2000 // the finished task needs no disposing; the host is disposed below
            // GetResult rethrows the original exception rather than an AggregateException, so the
            // catch clauses below can match it.
            StaticSiteHost host = StartAsync(root, port).GetAwaiter().GetResult();
#pragma warning restore CA2000
            try
            {
                Console.WriteLine($"serving {Path.GetFullPath(root)} at {host.BaseUrl} (Ctrl+C stops)");
                host._app.WaitForShutdown();
                return 0;
            }
            finally { host.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{e.Usage}");
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("serve failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Starts serving; port 0 picks a free one.</summary>
    public static async Task<StaticSiteHost> StartAsync(string root, int port)
    {
        string fullRoot = Path.GetFullPath(root);
        // Checked before the file provider is created, whose own exception for a missing folder is
        // an IOException and would give exit code 1 instead of 2.
        if (!Directory.Exists(fullRoot)) throw new UsageException($"site folder \"{fullRoot}\" not found", Usage);

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = fullRoot });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        WebApplication app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(fullRoot),
            // Bundles and the manifest have no extension known to a browser.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync().ConfigureAwait(false);
        // Read only after the start: for port 0 the list holds the real port once the server is
        // bound, so a request for 0 may yield 49812.
        var address = new Uri(app.Urls.First());
        return new StaticSiteHost(app, address.Port);
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets running requests finish before the application's services are
        // released.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
