using System.Globalization;
using System.Text.RegularExpressions;
using Tools.Site;
using Tools.Tests.Site;

namespace Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench -- --hotupdate-processes [rounds]</c>: what a player
/// meets, whole processes timed from their start, each client run against its baseline in turns
/// (the order flipped every round, so the machine's drift falls on both): the shipped client
/// updating 500 files (50 MiB, a signed site on nginx) until the update is stored, against curl
/// fetching the same URLs 8 at a time from the same nginx; the first-run extraction of those 500
/// files, and of the shipped package, against cp -r; the first menu frame of a first run against a
/// warm run's; and the client's own start to its help text, the runtime's floor. A client is timed
/// until it prints the line, then ended outside the measured time; a tool until it exits. Prints
/// min/median/max of each and the median of the per-round ratios, then the shipped package's copy
/// time from its start-up trace. <c>SHOAL_BENCH_CLIENT=FOLDER</c> times a client published there instead;
/// <c>SHOAL_BENCH_BEFORE=FOLDER[:FOLDER...]</c> also times the clients published there (earlier commits') in
/// the same rounds, each case's runs in an order that turns every round, and prints their figures beside.
/// </summary>
internal static partial class HotUpdateProcessRun
{
    public const int DefaultRounds = 9;

    /// <summary>A published client folder to time instead of publishing this source.</summary>
    public const string ClientVariable = "SHOAL_BENCH_CLIENT";

    /// <summary>Published client folders (earlier builds), separated by ':', timed beside the client in the same rounds.</summary>
    public const string BeforeVariable = "SHOAL_BENCH_BEFORE";

    public static void Run(int rounds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "shoal-procbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Run(dir, rounds);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Run(string dir, int rounds)
    {
        // Another build (an earlier commit's publish) can be timed in the same way.
        ClientProcess client = Environment.GetEnvironmentVariable(ClientVariable) is { Length: > 0 } given
            ? ClientProcess.At(given)
            : ClientProcess.Publish(Path.Combine(dir, "client"));
        ClientProcess[] before = (Environment.GetEnvironmentVariable(BeforeVariable) ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Select(ClientProcess.At).ToArray();
        ClientProcess[] clients = [client, .. before];
        string shipped = Path.Combine(Path.GetDirectoryName(client.Program)!, "StreamingAssets");
        string package = Path.Combine(dir, "package", "StreamingAssets");
        List<string> paths = HotUpdateContent.WriteContent(package);
        // The 500-file package opens with the shipped start-up scene, as every package does.
        string scene = Path.Combine(package, "scenes", "startup.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
        File.Copy(Path.Combine(shipped, "scenes", "startup.scene.json"), scene);

        string nginxProgram = NginxHost.Find(out string reason) ?? throw new InvalidOperationException(reason);
        int port = ClientProcess.FreePort();
        string site = Path.Combine(dir, "site");
        using NSec.Cryptography.Key key = CUpdateSignature.CreateKey();
        SiteBuilder.Build(package, site, $"http://127.0.0.1:{port}/res", "", CUpdateSignature.ExportPrivateKeyPem(key));
        using NginxHost nginx = NginxHost.Start(nginxProgram, site, port);
        string[] updateArgs = ["--headless", "--update-endpoint", nginx.BaseUrl, "--set", $"{GameSettings.UpdatePublicKey.Key}={CUpdateSignature.ExportPublicKeyBase64(key)}"];

        string data = Path.Combine(dir, "data"), warm = Path.Combine(dir, "warm"), copy = Path.Combine(dir, "copy"), curlOut = Path.Combine(dir, "curl");
        string curlConfig = Path.Combine(dir, "curl.cfg");
        IEnumerable<string> urls = [CAppConst.UpdateControlPath.TrimStart('/'), .. new[] { "files.txt", "files.txt.sig", CFileDigests.FileName, CFileDigests.FileName + ".sig", CUtility.VersionFileName }.Concat(paths).Select(p => "res/" + p)];
        File.WriteAllLines(curlConfig, urls.SelectMany(p => new[] { $"url = \"{nginx.BaseUrl}/{p}\"", $"output = \"{Path.Combine(curlOut, p)}\"" }).Prepend("create-dirs").Prepend("fail"));
        foreach (ClientProcess c in clients) c.TimeUntil("menu shown", "--headless", "--persistent", warm);

        var pairs = new (string Name, string Baseline, Func<double> Base, Func<ClientProcess, double> Client)[]
        {
            ("update of 500 files stored", "curl -Z --parallel-max 8",
                () => { Forget(curlOut); return ClientProcess.TimeTool("curl", "-s", "-Z", "--parallel-max", "8", "-K", curlConfig); },
                c => { InstallEmptyContent(data); return c.TimeUntil("the update to 1.0.0.5 is stored", [.. updateArgs, "--persistent", data]); }),
            ("first-run extraction, 500 files", "cp -r",
                () => { Forget(copy); return ClientProcess.TimeTool("cp", "-r", package, copy); },
                c => { Forget(data); return c.TimeUntil("the packaged content is extracted: 500 files", "--headless", "--persistent", data, "--package", package); }),
            ("first-run extraction, shipped package", "cp -r",
                () => { Forget(copy); return ClientProcess.TimeTool("cp", "-r", shipped, copy); },
                c => { Forget(data); return c.TimeUntil("the packaged content is extracted: ", "--headless", "--persistent", data); }),
            ("first run, menu shown", "a warm run",
                () => client.TimeUntil("menu shown", "--headless", "--persistent", warm),
                c => { Forget(data); return c.TimeUntil("menu shown", "--headless", "--persistent", data); }),
            ("the client's --help (runtime start)", "cp of one file",
                () => { Forget(copy); return ClientProcess.TimeTool("cp", curlConfig, copy); },
                c => c.TimeUntil("usage: shoal", "--help")),
        };
        // Per case: the baseline's times, then each client's.
        var times = pairs.Select(_ => Enumerable.Range(0, clients.Length + 1).Select(_ => new List<double>()).ToArray()).ToArray();
        var copied = clients.Select(_ => new List<double>()).ToArray();
        var seen = clients.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < pairs.Length; i++)
            {
                // The runs of a case in turns, the first one moving on every round.
                for (int k = 0; k <= clients.Length; k++)
                {
                    int run = (k + round) % (clients.Length + 1);
                    times[i][run].Add(run == 0 ? pairs[i].Base() : pairs[i].Client(clients[run - 1]));
                }
            }
            for (int c = 0; c < clients.Length; c++)
            {
                (double copiedIn, double seenIn) = ShippedCopyTime(clients[c], data);
                copied[c].Add(copiedIn);
                seen[c].Add(seenIn);
            }
        }

        Console.WriteLine($"whole processes, {rounds} rounds, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        string[] names = ["client", .. before.Select((_, i) => before.Length == 1 ? "before" : $"before {i + 1}")];
        Console.WriteLine($"{"case",-40} {"baseline",-26} {"baseline ms min/med/max",24}" + string.Concat(names.Select(n => $" {n + " ms min/med/max",24} {n + "/baseline",16}")));
        for (int i = 0; i < pairs.Length; i++)
        {
            var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{pairs[i].Name,-40} {pairs[i].Baseline,-26} {Spread(times[i][0]),24}"));
            for (int c = 1; c <= clients.Length; c++)
            {
                double ratio = Median(times[i][c].Zip(times[i][0], (t, b) => t / b).ToList());
                line.Append(string.Create(CultureInfo.InvariantCulture, $" {Spread(times[i][c]),24} {ratio,15:F2}x"));
            }
            Console.WriteLine(line);
        }
        for (int c = 0; c < clients.Length; c++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{names[c]}: shipped package (start-up trace, ms), \"packaged content extraction begins\" to \"packaged content copied\": {Spread(copied[c])}, to \"packaged content extracted\": {Spread(seen[c])}"));
        }
    }

    /// <summary>
    /// The shipped package's extraction in a first run's start-up trace, from its beginning until
    /// its copies ended (NaN for a build that does not mark that) and until the update screen saw it.
    /// </summary>
    private static (double Copied, double Seen) ShippedCopyTime(ClientProcess client, string data)
    {
        Forget(data);
        var lines = new List<string>();
        client.TimeUntil("packaged content extracted", new Dictionary<string, string> { [Engine.StartupTrace.Variable] = "1" }, lines, "--headless", "--persistent", data);
        double At(string step) => lines.LastOrDefault(l => l.EndsWith(step, StringComparison.Ordinal)) is string mark
            ? double.Parse(TraceMark().Match(mark).Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        double begins = At("packaged content extraction begins");
        return (At("packaged content copied") - begins, At("packaged content extracted") - begins);
    }

    [GeneratedRegex(@"start-up:\s+([0-9.]+) ms")]
    private static partial Regex TraceMark();

    private static string Spread(List<double> values)
    {
        List<double> sorted = [.. values.Order()];
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[0]:F1}/{Median(sorted):F1}/{sorted[^1]:F1}");
    }

    private static double Median(List<double> values)
    {
        List<double> sorted = [.. values.Order()];
        int half = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[half] : (sorted[half - 1] + sorted[half]) / 2;
    }

    private static void Forget(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (File.Exists(folder)) File.Delete(folder);
    }

    /// <summary>A data folder holding content 1.0.0.3 with no files, its extraction done (the update has all 500 to fetch).</summary>
    private static void InstallEmptyContent(string data)
    {
        Forget(data);
        string root = Path.Combine(data, CAppConst.APP_NAME.ToLowerInvariant());
        Directory.CreateDirectory(Path.Combine(root, "lua"));
        File.WriteAllText(Path.Combine(root, "files.txt"), "");
        File.WriteAllText(Path.Combine(root, "version.txt"), "1.0.0.3");
        File.WriteAllText(Path.Combine(data, "preferences.json"), $$"""{"{{CHotUpdate.ShouldCopyPersistentKey}}":"1.0.0"}""");
    }
}
