/*
 * Puts the update flow through faults of server, disk and stored files, and checks that it ends in
 * a playable state. The table of rows binds each sentence to a private method, and a single theory
 * looks the name up and runs it on a fresh instance. A row sets limits, settings, package and site
 * first and launches afterwards, as the flow reads them from then on. Limits are static and
 * outlive an instance, so they are put back on disposal, while processes and mounts are undone
 * through a list of clean-up actions.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using NSec.Cryptography;

namespace Game.Tests.HotUpdate;

/// <summary>
/// What a hostile or flaky server, a full disk and a damaged disk do to the update flow, one row
/// each: the old version stays playable, or the update completes, and the game starts.
/// </summary>
public sealed class HotUpdateHardeningTests : IDisposable
{
    /// <summary>
    /// The rows count on luaMain.lua being "return 'v3'" in the old set and different in the new
    /// one, and on extra.lua being new.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> V3 = SampleVersions.V3, V5 = SampleVersions.V5;

    /// <summary>
    /// Signs the lists of the signed rows. The flow knows its public half only where a row calls
    /// TrustPublisher; the other rows publish unsigned lists.
    /// </summary>
    private static readonly Key Publisher = CUpdateSignature.CreateKey();

    private readonly HotUpdateRig _rig = new();
    /// <summary>
    /// Run in list order on disposal, so an action that must come early is inserted at the front
    /// rather than added.
    /// </summary>
    private readonly List<Action> _cleanUp = [];

    /// <summary>
    /// xUnit calls this after a failed test too. The undo actions go first, because they act on
    /// things the rig still uses, such as a mount over its data folder.
    /// </summary>
    public void Dispose()
    {
        foreach (Action undo in _cleanUp) undo();
        // The limits belong to the engine scope, which the next test of this class shares.
        WebDownload.Limits = new WebDownloadLimits();
        _rig.Dispose();
    }

    /// <summary>
    /// The delegates take the instance as a parameter because the table is static. The keys are the
    /// test names, so a row is added here and nowhere else.
    /// </summary>
    private static readonly Dictionary<string, Action<HotUpdateHardeningTests>> Rows = new()
    {
        ["a file left in the staging folder under a listed name is checked before the commit"] = t => t.PlantedStagedFile(),
        ["a server trickling update_control.txt is given up at its deadline and the game starts"] = t => t.SlowControlFile(),
        ["a file trickled below the floor rate fails at its deadline, the old version whole"] = t => t.SlowFile(),
        ["a full disk is named and the version in place is played"] = t => t.FullDisk(),
        ["an entry named by many assets counts against the bundle cap once for each"] = t => t.SharedBundleEntry(),
        ["a server dropping 5 % of connections still delivers an update of 500 files"] = t => t.DroppedConnections(),
        ["python3 -m http.server delivers an update of 500 files"] = t => t.PythonHttpServer(),
        ["a connection fault is logged with its inner cause"] = t => t.InnerCause(),
        ["a stored script damaged behind the stamp check is taken again from the package when it fails to load"] = t => t.ScriptRotFromPackage(),
        ["a downloaded script damaged behind the stamp check is taken again from the server at the next start"] = t => t.ScriptRotFromServer(),
        ["a signed list past its expiry is refused"] = t => t.ExpiredList(),
        ["a file whose SHA-256 is not the signed one is refused though its MD5 matches"] = t => t.WrongSha256(),
        ["a signed list without its signed companion is refused"] = t => t.MissingCompanion(),
        ["the server's list is not logged as one error line"] = t => t.ListNotLogged(),
    };

    public static TheoryData<string> Cases => new(Rows.Keys);

    /// <summary>
    /// A plain theory would report the Skip.If of the full disk row as a failure; this attribute
    /// reports it as skipped.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_update_flow_holds(string row) => Rows[row](this);

    /// <summary>
    /// Must run before the launch. With the key set, a list needs valid signed companion data
    /// before anything is downloaded.
    /// </summary>
    private void TrustPublisher() =>
        AppSettings.Current.Set(GameSettings.UpdatePublicKey.Key, CUpdateSignature.ExportPublicKeyBase64(Publisher));

    /// <summary>
    /// Checks the version together with a file that differs between the versions, so neither a
    /// version text written too early nor a file replaced too early gets past it.
    /// </summary>
    private void AssertOldVersionWhole()
    {
        Assert.Equal("1.0.0.3", _rig.StoredVersionIfWhole());
        Assert.Equal("return 'v3'", _rig.ReadRoot("lua/luaMain.lua"));
    }

    /// <summary>
    /// On failure the message carries the whole log except lines with " lua/m", since the rows with
    /// 500 files would otherwise bury the cause under one line per file.
    /// </summary>
    private void AssertUpdated(IReadOnlyDictionary<string, string> files, string version = "1.0.0.5")
    {
        Assert.True(_rig.Finished && _rig.StoredVersionIfWhole() == version, string.Join(" | ", _rig.Log.Lines.Select(l => l.Level + " " + l.Message).Where(m => !m.Contains(" lua/m", StringComparison.Ordinal))));
        foreach (var (path, text) in files) Assert.Equal(text, _rig.ReadRoot(path));
    }

    private IEnumerable<string> Errors => _rig.Log.Messages(LogLevel.Error);

    private void PlantedStagedFile()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        // Same size, other bytes, under the name the listed file is staged by.
        string text = V5["lua/luaMain.lua"];
        // The staged path is derived from the entry, so digest and size must be those of the
        // listed text for the planted file to lie where the flow looks.
        var entry = new CFileEntry("lua/luaMain.lua", CFileList.Md5Text(Encoding.UTF8.GetBytes(text)), text.Length);
        Directory.CreateDirectory(CUpdateStaging.Folder);
        File.WriteAllText(CUpdateStaging.PathOf(entry), "return 'xx'");
        _rig.Launch();
        _rig.RunToEnd();

        // The planted bytes are rejected, but the update does not fail: the true file is
        // downloaded and the version completes.
        AssertUpdated(V5);
        Assert.Contains(Errors, m => m.Contains("staged file for \"lua/luaMain.lua\" is not what the list says"));
    }

    /// <summary>Announces a body and sends one byte of it at a time, never idle long enough for the idle timeout.</summary>
    private static Func<HttpListenerResponse, Task> Trickle(string text) => async response =>
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // The announced length makes the client wait for the rest instead of taking the first
        // bytes as the whole body.
        response.ContentLength64 = bytes.Length;
        try
        {
            foreach (byte b in bytes)
            {
                await response.OutputStream.WriteAsync(new[] { b });
                // Without the flush the bytes could gather in a buffer, and the client would see
                // an idle connection instead of a slow one.
                await response.OutputStream.FlushAsync();
                // At 300 ms a byte, a body of 200 bytes would take 60 seconds. The client gives up
                // long before that, and the write that then fails is expected and swallowed below.
                await Task.Delay(300);
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    };

    private void SlowControlFile()
    {
        WebDownload.Limits = new WebDownloadLimits { RequestDeadline = TimeSpan.FromSeconds(1) };
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Site.Answer(CAppConst.UpdateControlPath, Trickle(new string('1', 200)));
        var watch = Stopwatch.StartNew();
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        // The lower bound shows that the deadline ended the wait and not an instant failure; the
        // upper one lies far below the 60 seconds the full body needs.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 10);
        Assert.Contains(Errors, m => m.StartsWith("request update_control.txt : ", StringComparison.Ordinal) && m.Contains("not complete after 1 s in all"));
        AssertOldVersionWhole();
    }

    private void SlowFile()
    {
        // The trickle brings about 3 bytes a second against a floor of 100, so a file of this size
        // cannot earn enough time to finish.
        WebDownload.Limits = new WebDownloadLimits { RequestDeadline = TimeSpan.FromSeconds(1), FloorBytesPerSecond = 100 };
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Site.Answer("/res/lua/extra.lua", Trickle(V5["lua/extra.lua"]));
        _rig.Launch();
        _rig.RunToEnd();

        // A failed content file stops at the pop-up, whereas a failed control file lets the game
        // start at once.
        Assert.True(_rig.PopUpShown);
        // The trickle holds up the one-at-a-time test server, so other files may reach their deadlines first.
        Assert.Contains(Errors, m => m.Contains("/res/lua/") && m.Contains(" : not complete after 1 s in all; stopped"));
        AssertOldVersionWhole();
    }

    private void FullDisk()
    {
        // A small file system of its own holds the data folder; mounting one needs root.
        string data = Application.PersistentDataPath;
        var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", data]) { RedirectStandardError = true })!;
        mount.WaitForExit();
        // Mounting fails without the needed rights, and then the row is skipped, not failed.
        Skip.If(mount.ExitCode != 0, "a full disk needs a small tmpfs, and mounting one failed: " + mount.StandardError.ReadToEnd());
        // The lazy option detaches the mount even while some file on it is still open.
        _cleanUp.Add(() => Process.Start("umount", ["-l", data]).WaitForExit());
        // The mount hides what the folder held until now, so the preferences are read again from
        // the new, empty file system.
        Preferences.Reload();
        _rig.Package("1.0.0.3", V3);
        // One mebibyte cannot fit into 256 KiB, while the small files of the old version do.
        var big = new Dictionary<string, string>(V5) { ["ui/big.bundle"] = new string('b', 1024 * 1024) };
        _rig.Publish("1.0.0.5", big);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.PopUpShown);
        Assert.True(_rig.Hot.popPanel_content.Value.Contains("disk is full", StringComparison.Ordinal), string.Join(" | ", Errors));
        Assert.Contains(Errors, m => m.StartsWith("the disk is full, so the update to 1.0.0.5 waits for the next start", StringComparison.Ordinal));
        // The click accepts playing on with the version in place, so the second run ends with the
        // game started.
        _rig.Click();
        _rig.RunToEnd();
        Assert.True(_rig.Finished);
        AssertOldVersionWhole();
    }

    private void SharedBundleEntry()
    {
        // Twelve assets naming one entry of 48 MiB count as 576 MiB, although the entry is stored
        // once and the archive stays below 1 MiB.
        const int uses = 12;
        using var buffer = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the buffer
        // is read; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The inner using closes this entry before the next is created, as an archive in
            // create mode allows one open entry at a time.
            using (Stream s = zip.CreateEntry("zeros.bin", CompressionLevel.SmallestSize).Open()) s.Write(new byte[48 * 1024 * 1024]);
            // With two dollar signs only double braces are filled in, so the single braces of the
            // JSON stand as they are.
            string assets = string.Join(",", Enumerable.Range(0, uses).Select(i => $$"""{"name":"t{{i}}","type":"text","entry":"zeros.bin"}"""));
            using var index = new StreamWriter(zip.CreateEntry("bundle.json").Open());
            index.Write($$"""{"format":1,"name":"shared","assets":[{{assets}}]}""");
        }
        using var log = new MemoryLogSink();
        // Added before the load, or the error checked below would not be caught.
        Engine.Log.AddSink(log);
        Assert.True(buffer.Length < 1024 * 1024, "the fixture deflates to a few hundred kilobytes");
        Assert.Null(AssetBundle.LoadFromMemory(buffer.ToArray(), "shared"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("once for each asset naming it") && m.Contains("past the cap"));
    }

    /// <summary>
    /// The tag changes the text but not the path, so sets with different tags share every name and
    /// differ in every file. An update between them downloads them all.
    /// </summary>
    private static Dictionary<string, string> ManyFiles(int count, string tag) =>
        Enumerable.Range(0, count).ToDictionary(i => $"lua/m{i:000}.lua", i => $"return '{tag} {i}' --" + new string('x', 2000));

    private void DroppedConnections()
    {
        Dictionary<string, string> v5 = ManyFiles(500, "v5");
        _rig.Package("1.0.0.3", ManyFiles(500, "v3"));
        _rig.Publish("1.0.0.5", v5);
        // At 5 % of some 500 requests about 25 drops are to be expected, so the bound of more than
        // 5 below leaves ample room for chance.
        _rig.Site.DropRate = 0.05;
        _rig.Launch();
        _rig.RunToEnd();

        AssertUpdated(v5);
        Assert.True(_rig.Site.Dropped > 5, $"only {_rig.Site.Dropped} connections were dropped");
        Assert.Contains(_rig.Log.Messages(LogLevel.Warning), m => m.Contains("trying again in"));
    }

    private void PythonHttpServer()
    {
        Dictionary<string, string> v5 = ManyFiles(500, "v5");
        _rig.Package("1.0.0.3", ManyFiles(500, "v3"));
        string site = Path.Combine(Path.GetTempPath(), "shoal-pysite-" + Guid.NewGuid().ToString("N"));
        // Added first, yet it must run second: the action that stops the server is inserted ahead
        // of it further down.
        _cleanUp.Add(() => Directory.Delete(site, recursive: true));
        int port = FreePort();
        string baseUrl = $"http://127.0.0.1:{port}/res";
        // The control file has four lines, the version twice and the base address twice. Plain
        // http is accepted here because the address is the local machine.
        Write(site, CAppConst.UpdateControlPath, $"1.0.0.5\n1.0.0.5\n{baseUrl}\n{baseUrl}\n");
        Write(site, "res/files.txt", string.Join("\n", v5.Select(f => HotUpdateRig.ListLine(f.Key, f.Value))));
        foreach (var (path, text) in v5) Write(site, "res/" + path, text);
        var server = Process.Start(new ProcessStartInfo("python3", ["-m", "http.server", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--directory", site])
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // The server writes a line for each request. If nobody read the redirected output, the
        // pipe would fill up and the server would block in the middle of the update.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        _cleanUp.Insert(0, () => { server.Kill(); server.WaitForExit(); });
        // The process starts before it listens, so a launch without this wait could meet a closed
        // port.
        WaitForPort(port);
        // Points the flow away from the rig's own site and has to be set before the launch.
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, $"http://127.0.0.1:{port}");
        _rig.Launch();
        _rig.RunToEnd();

        AssertUpdated(v5);
    }

    private void InnerCause()
    {
        // A server that takes every connection and closes it at once, as an overloaded one does.
        using var closing = new TcpListener(IPAddress.Loopback, 0);
        closing.Start();
        // Runs until the listener is stopped; the accept under way then throws, and the catch lets
        // the task end normally.
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true) (await closing.AcceptSocketAsync()).Close();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, $"http://127.0.0.1:{((IPEndPoint)closing.LocalEndpoint).Port}");
        _rig.Package("1.0.0.3", V3);
        _rig.Launch();
        _rig.RunToEnd();
        // Must come before the wait, which would otherwise never return.
        closing.Stop();
        accepting.Wait();

        Assert.True(_rig.Finished);
        string failure = Assert.Single(Errors, m => m.StartsWith("request update_control.txt : ", StringComparison.Ordinal));
        // The request's own message says nothing about why; the cause beneath it follows.
        Assert.Matches(@"An error occurred while sending the request\.: \S", failure);
        // Each retry logs one warning and the last failure the single error above. The expected
        // count comes from fresh default limits, which are the ones in force in this row.
        Assert.Equal(new WebDownloadLimits().ConnectionRetries, _rig.Log.Messages(LogLevel.Warning).Count(m => m.Contains("trying again in")));
    }

    /// <summary>Changes one character of a stored file, keeping its size and modification time: the stamp check cannot see it.</summary>
    private void Rot(string path)
    {
        string full = Path.Combine(_rig.Root, path);
        // Read before the write, because writing sets a new time; the last line puts the old one
        // back.
        DateTime written = File.GetLastWriteTimeUtc(full);
        char[] text = File.ReadAllText(full).ToCharArray();
        // Swaps in '#' where the first character is already '*', so the file changes in either
        // case. The text must not be empty and must start with a one-byte character, or the size
        // would not stay the same.
        text[0] = text[0] == '*' ? '#' : '*';
        File.WriteAllText(full, new string(text));
        File.SetLastWriteTimeUtc(full, written);
    }

    /// <summary>
    /// Uses the key that the script rows also store as EncodeKey; the two must agree for the
    /// scripts to load.
    /// </summary>
    private static string Encrypted(string source) => CUtility.DesEncrypt(Encoding.UTF8.GetBytes(source), Lua.ScriptFolder.Key);

    /// <summary>
    /// Hands the check null when the scripts start, and otherwise the exception. The manager is one
    /// shared instance, so it is disposed before the check, which leaves nothing running if an
    /// assertion fails and lets a later call start anew.
    /// </summary>
    private void StartScripts(Action<Exception?> check)
    {
        Exception? failure = null;
        try { CLuaMgr.Instance.Init(); }
        catch (Exception e) { failure = e; }
        finally { CLuaMgr.Instance.Dispose(); }
        check(failure);
    }

    private void ScriptRotFromPackage()
    {
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, Lua.ScriptFolder.Key);
        var package = new Dictionary<string, string> { ["lua/luaMain.lua"] = Encrypted("luaMain = {} function luaMain:init() started = true end"), ["ui/panel.bundle"] = "panel" };
        _rig.Package("1.0.0.3", package);
        _rig.Launch();
        _rig.RunToEnd();
        Rot("lua/luaMain.lua");
        _rig.Launch();
        _rig.RunToEnd();
        // The second launch succeeds over the damage, since size and time still match the stamp.
        // Only loading the script brings it to light.
        Assert.True(_rig.Finished);

        // The repair happens within this start: the damaged file is replaced from the package and
        // loaded, so no exception comes out.
        StartScripts(failure => Assert.Null(failure));
        Assert.Contains(Errors, m => m.Contains("stored file \"lua/luaMain.lua\" does not load (not cipher text") && m.Contains("taken again from the package"));
        Assert.Equal(package["lua/luaMain.lua"], _rig.ReadRoot("lua/luaMain.lua"));
    }

    private void ScriptRotFromServer()
    {
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, Lua.ScriptFolder.Key);
        // The packaged script is older than the stored one, so the package cannot supply the
        // downloaded file, and only the server can.
        var package = new Dictionary<string, string> { ["lua/luaMain.lua"] = Encrypted("luaMain = {} function luaMain:init() end") };
        var update = new Dictionary<string, string> { ["lua/luaMain.lua"] = Encrypted("luaMain = {} function luaMain:init() started = true end") };
        _rig.Package("1.0.0.3", package);
        _rig.Publish("1.0.0.5", update);
        _rig.Launch();
        _rig.RunToEnd();
        Rot("lua/luaMain.lua");
        _rig.Launch();
        _rig.RunToEnd();
        // Unlike with the packaged file, this start fails, as the new copy comes only with the
        // next launch. A null failure has no text and fails the assertion too.
        StartScripts(failure => Assert.Contains("not cipher text", failure?.ToString()));
        Assert.Contains(Errors, m => m.Contains("stored file \"lua/luaMain.lua\" does not load") && m.Contains("taken again from the server at the next start"));

        _rig.Log.Clear();
        _rig.Launch();
        _rig.RunToEnd();
        AssertUpdated(update);
        StartScripts(failure => Assert.Null(failure));
    }

    private void ExpiredList()
    {
        TrustPublisher();
        _rig.Package("1.0.0.3", V3);
        // The signature is valid and only the time has run out, by one minute.
        _rig.PublishSigned("1.0.0.5", V5, Publisher, expires: DateTimeOffset.UtcNow.AddMinutes(-1));
        _rig.Launch();
        _rig.RunToEnd();

        // The game starts without a pop-up: a refused list means no update, not a failed download.
        Assert.True(_rig.Finished);
        Assert.Contains(Errors, m => m.Contains("the list expired at") && m.Contains("nothing is downloaded"));
        AssertOldVersionWhole();
    }

    private void WrongSha256()
    {
        TrustPublisher();
        _rig.Package("1.0.0.3", V3);
        _rig.PublishSigned("1.0.0.5", V5, Publisher);
        // The companion vouches for other bytes of extra.lua than the server sends.
        var other = new Dictionary<string, string>(V5) { ["lua/extra.lua"] = "return 'something else'", [CUtility.VersionFileName] = "1.0.0.5" };
        // The list names the true V5 files and the version file, so sizes and MD5 values pass.
        // Only the signed digests, made from the other set, disagree with what the server sends.
        string list = string.Join("\n", new Dictionary<string, string>(V5) { [CUtility.VersionFileName] = "1.0.0.5" }.Select(f => HotUpdateRig.ListLine(f.Key, f.Value)));
        _rig.PutSignedDigests(list, other, Publisher);
        _rig.Launch();
        _rig.RunToEnd();

        // The list itself is accepted here; the mismatch appears only once the file has arrived,
        // so the run ends at the download pop-up.
        Assert.True(_rig.PopUpShown);
        Assert.Contains(Errors, m => m.Contains("/res/lua/extra.lua : download has SHA-256"));
        AssertOldVersionWhole();
    }

    private void MissingCompanion()
    {
        TrustPublisher();
        _rig.Package("1.0.0.3", V3);
        _rig.PublishSigned("1.0.0.5", V5, Publisher);
        // Removed after the signed publish, so the rest of the signed version is still on the
        // site.
        _rig.Site.Remove("/res/" + CFileDigests.FileName);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(Errors, m => m.Contains($"no {CFileDigests.FileName}") && m.Contains("nothing is downloaded"));
        AssertOldVersionWhole();
    }

    private void ListNotLogged()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Launch();
        _rig.RunToEnd();

        AssertUpdated(V5);
        // A path followed by '|' is the form of a list line, so this fragment would show that the
        // raw list reached the error log. The count checked next is what is logged instead.
        Assert.DoesNotContain(Errors, m => m.Contains("lua/extra.lua|"));
        Assert.Contains(_rig.Log.Messages(LogLevel.Info), m => m.EndsWith("/res/files.txt : 3 files listed", StringComparison.Ordinal));
    }

    private static void Write(string root, string path, string text)
    {
        // Path.Combine drops the root when the second path starts with a slash, as the control
        // file's path does, so leading slashes are cut off first.
        string full = Path.Combine(root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, so that the
        // server can then bind the number.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void WaitForPort(int port)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                // A connection that succeeds is proof enough, and it is closed again at once.
                return;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                // Reached only during the first ten seconds; after that the filter above no longer
                // matches, and the refused connection fails the test with its own exception.
                Thread.Sleep(50);
            }
        }
    }
}
