/*
 * Packs two content versions, publishes the newer one through a real nginx, and lets an in-process
 * client that starts with the older one update itself. The order matters: the key pair comes
 * first, then both packs, then the port, because the site is built with its base URL, and only
 * then the server and the client. The outcome is read from the captured log, the active nodes and
 * the version file the client ends up with. The test changes static state such as Application and
 * AppSettings, so the class belongs to a collection, whose tests xUnit runs one after another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Tools.Tests.Site;

/// <summary>The whole path: pack, site, Debian's nginx, and the client's start-up scene updating and then running the new scripts.</summary>
// nginx listens on a port probed free well before it starts
[Collection(Testing.ProcessWide.Name)]
public sealed class NginxEndToEndTests : IDisposable
{
    /// <summary>
    /// Both pack runs and the client's EncodeKey setting use this one value.
    /// </summary>
    private const string Key = "E2eK3y!x";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects what the scripts print, which is how the test knows which content version ran.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    public NginxEndToEndTests() => Log.AddSink(_log);

    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Writes each module as one file under lua and returns the folder for pack's --source. Dots
    /// stay in the file name, so hunt.news becomes lua/hunt.news.lua and not a subfolder.
    /// </summary>
    private string Source(string version, params (string Module, string Code)[] modules)
    {
        string folder = Path.Combine(_dir, "source-" + version);
        Directory.CreateDirectory(Path.Combine(folder, "lua"));
        foreach (var (module, code) in modules) File.WriteAllText(Path.Combine(folder, "lua", module + ".lua"), code);
        return folder;
    }

    /// <summary>
    /// With the $$ prefix single braces are plain text, so {} stays Lua's empty table and only
    /// {{init}} is filled in.
    /// </summary>
    private static string LuaMain(string init) => $$"""
        luaMain = {}
        function luaMain:init() {{init}} end
        function luaMain:onUpdate() end
        function luaMain:onCoUpdate() end
        function luaMain:onFixedUpdate() end
        function luaMain:onLateUpdate() end
        return luaMain
        """;

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, and the number is known only after
    /// Start.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Returns standard output as raw bytes, because the DER key is binary and text decoding would
    /// damage it. A non-zero exit code fails the test with what openssl wrote to standard error.
    /// </summary>
    private static byte[] OpenSsl(params string[] args)
    {
        var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        using var output = new MemoryStream();
        // Standard output is drained in the background while standard error is read to its end.
        // Reading them one after the other could hang once openssl fills the pipe nobody is
        // reading.
        Task copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The process may exit before the copy has finished, so the buffer is complete only after
        // this wait.
        copy.Wait();
        Assert.True(p.ExitCode == 0, $"openssl {string.Join(' ', args)} failed: {error}");
        return output.ToArray();
    }

    [SkippableFact]
    public void A_client_with_content_1_0_0_3_updates_to_1_0_0_5_from_nginx_signed_with_an_openssl_key_and_runs_a_script_only_1_0_0_5_has()
    {
        string? nginx = NginxHost.Find(out string reason);
        // A machine without a usable nginx skips the test instead of failing it.
        Skip.If(nginx is null, reason);

        // The publisher's key as stock openssl makes it; the client trusts the 32 raw bytes of its public half.
        Directory.CreateDirectory(_dir);
        string privateKey = Path.Combine(_dir, "publisher.pem"), publicPem = Path.Combine(_dir, "publisher.pub.pem");
        OpenSsl("genpkey", "-algorithm", "ed25519", "-out", privateKey);
        OpenSsl("pkey", "-in", privateKey, "-pubout", "-out", publicPem);
        // An Ed25519 public key in DER is a 12-byte header followed by the 32 key bytes, so the
        // last 32 of its 44 bytes are the raw key.
        string publicKey = Convert.ToBase64String(OpenSsl("pkey", "-in", privateKey, "-pubout", "-outform", "DER")[^32..]);

        string packaged = Path.Combine(_dir, "app", "StreamingAssets");
        string content5 = Path.Combine(_dir, "content-1.0.0.5");
        string site = Path.Combine(_dir, "site");
        Assert.Equal(0, Program.Main(["pack", "--source", Source("1.0.0.3", ("luaMain", LuaMain("print('running content 1.0.0.3')"))), "--out", packaged, "--version", "1.0.0.3", "--key", Key]));
        // The new luaMain prints a text defined in hunt.news, a module the older content lacks.
        // The printed line therefore proves that both new files arrived and ran.
        Assert.Equal(0, Program.Main(["pack", "--source", Source("1.0.0.5",
            ("luaMain", "require 'hunt.news'\n" + LuaMain("print('running ' .. news.text)")),
            ("hunt.news", "news = { text = 'news that only 1.0.0.5 has' }\nreturn news")), "--out", content5, "--version", "1.0.0.5", "--key", Key]));
        // The port has to be known before the site is built, because it is part of the base URL.
        int port = FreePort();
        Assert.Equal(0, Program.Main(["site", "--content", content5, "--out", site, "--base-url", $"http://127.0.0.1:{port}/shoal/1.0.0.5", "--sign-key", privateKey]));
        // Stock openssl checks what the site tool signed.
        string list = Path.Combine(site, "shoal/1.0.0.5/files.txt"), signature = Path.Combine(_dir, "files.txt.sig.bin");
        // The site stores the signature as base64 text, while openssl expects the raw bytes.
        File.WriteAllBytes(signature, Convert.FromBase64String(File.ReadAllText(list + ".sig")));
        // Ed25519 signs the message itself and not a digest of it, hence -rawin. A failed check
        // gives a non-zero exit code, which OpenSsl turns into a test failure.
        OpenSsl("pkeyutl", "-verify", "-pubin", "-inkey", publicPem, "-rawin", "-in", list, "-sigfile", signature);
        using NginxHost server = NginxHost.Start(nginx!, site, port);

        // DataPath is the parent of StreamingAssets, here the app folder that holds the packed
        // 1.0.0.3.
        Application.DataPath = Path.GetDirectoryName(packaged)!;
        Application.PersistentDataPath = Path.Combine(_dir, "persistent");
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.Version = "1.0.0";
        Directory.CreateDirectory(Application.PersistentDataPath);
        Preferences.Reload();
        // Starts from new settings, so values set earlier in the process do not carry over. They
        // must be in place before the startup scene is loaded.
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, server.BaseUrl);
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, Key);
        AppSettings.Current.Set(GameSettings.UpdatePublicKey.Key, publicKey);

        var runtime = new Runtime();
        Node root = runtime.Scenes.Load(Tools.Tests.Scenes.PackedContent.DefaultStartup())[0];
        Node screen = root.Find("UpdateScreen")!, boot = root.Find("Main")!;
        var watch = Stopwatch.StartNew();
        // Ends when the update screen deactivates itself or after 20 seconds. A timeout is
        // reported by the assertion below, which prints the whole log.
        while (screen.ActiveSelf && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            runtime.Step(1f / 45f);
            Thread.Sleep(1);
        }
        for (int i = 0; i < 3; i++) runtime.Step(1f / 45f);

        string log = string.Join("\n", _log.Lines.Select(l => Log.Prefix(l.Level) + l.Message));
        Assert.False(screen.ActiveSelf, "the update screen never handed over:\n" + log);
        Assert.True(boot.ActiveSelf);
        Assert.Equal("1.0.0.5", File.ReadAllText(CAppConst.AssetBundleRootPath + "version.txt"));
        Assert.Contains(_log.Lines, l => l is { Level: LogLevel.Info, Message: "running news that only 1.0.0.5 has" });
        // The old luaMain would print this from init, so its absence shows that the packaged
        // scripts did not run before the update.
        Assert.DoesNotContain(_log.Lines, l => l.Message == "running content 1.0.0.3");
        Assert.Contains(_log.Lines, l => l is { Level: LogLevel.Info, Message: "lua/hunt.news.lua" });
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("not signed by the publisher"));
    }
}
