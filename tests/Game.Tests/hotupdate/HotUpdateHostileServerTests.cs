using System.Net;
using Engine;
using NSec.Cryptography;

namespace Game.Tests.HotUpdate;

/// <summary>An update server that lies, stalls, redirects or was never the publisher's.</summary>
public sealed class HotUpdateHostileServerTests : IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> V3 = SampleVersions.V3, V5 = SampleVersions.V5;

    /// <summary>
    /// Site path of the file stored as lua/luaMain.lua under the content root. Its v5 text, "return
    /// 'v5'", is 11 bytes, the size the download tests count against.
    /// </summary>
    private const string Target = "/res/lua/luaMain.lua";

    private readonly HotUpdateRig _rig = new();
    /// <summary>
    /// Static because the static answer methods add to it from the server's side while a test reads
    /// it. It outlives a single test, so a test that checks it sets it to zero before launching.
    /// </summary>
    private static long s_endlessBytesSent;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// StoredVersionIfWhole gives null when the stored list or a file fails its check, so the first
    /// assertion covers both version and integrity. The extra.lua file comes only with v5, so its
    /// presence would betray a half-applied update.
    /// </summary>
    private void AssertOldVersionWhole()
    {
        Assert.Equal("1.0.0.3", _rig.StoredVersionIfWhole());
        Assert.Equal("return 'v3'", _rig.ReadRoot("lua/luaMain.lua"));
        Assert.False(File.Exists(Path.Combine(_rig.Root, "lua/extra.lua")));
    }

    private void AssertUpdatedAndStarted()
    {
        Assert.True(_rig.Finished);
        Assert.Equal("1.0.0.5", _rig.StoredVersionIfWhole());
        Assert.Equal("return 'v5'", _rig.ReadRoot("lua/luaMain.lua"));
        Assert.Equal("return 'only in v5'", _rig.ReadRoot("lua/extra.lua"));
    }

    /// <summary>
    /// Sends zeros until the client hangs up; the failing write is the only way out of the loop,
    /// hence the swallowed exceptions. Chunked encoding announces no length, so the client has to
    /// count bytes itself. A chunk is counted once its write completes, which includes bytes still
    /// waiting in socket buffers.
    /// </summary>
    private static async Task Endless(HttpListenerResponse response)
    {
        response.SendChunked = true;
        var chunk = new byte[64 * 1024];
        try
        {
            while (true)
            {
                await response.OutputStream.WriteAsync(chunk);
                Interlocked.Add(ref s_endlessBytesSent, chunk.Length);
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    /// <summary>
    /// With sent equal to announced this is a well-formed answer of the wrong size. With sent below
    /// announced, as in 11 and 5, the connection is aborted so the client sees the body end early.
    /// </summary>
    private static async Task Body(HttpListenerResponse response, long announced, int sent)
    {
        response.ContentLength64 = announced;
        await response.OutputStream.WriteAsync(new byte[sent]);
        if (sent < announced) response.Abort();
    }

    /// <summary>
    /// Each row holds a label, the server's answer for the target file and a fragment the error log
    /// must contain. The listed size is 11 bytes, so one answer announces too much (5 * 1024 * 1024
    /// = 5242880), one too little (5), and one announces the right size but breaks off after 5.
    /// </summary>
    public static TheoryData<string, Func<HttpListenerResponse, Task>, string> HostileAnswers => new()
    {
        { "endless body", Endless, "passed the 11 bytes allowed" },
        { "more than listed, announced", r => Body(r, 5 * 1024 * 1024, 5 * 1024 * 1024), "announces 5242880 bytes" },
        { "fewer than listed, announced", r => Body(r, 5, 5), "announces 5 bytes, the file list says 11" },
        { "cut off before the announced end", r => Body(r, 11, 5), "luaMain.lua" },
        { "redirect", r => { r.StatusCode = 302; r.RedirectLocation = "http://127.0.0.1:1/elsewhere"; return Task.CompletedTask; }, "redirect to \"http://127.0.0.1:1/elsewhere\" not followed" },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void A_download_the_server_answers_wrongly_fails_leaves_the_old_version_whole_and_a_retry_completes(
        string _, Func<HttpListenerResponse, Task> answer, string expected)
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Site.Answer(Target, answer);
        Interlocked.Exchange(ref s_endlessBytesSent, 0);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.PopUpShown);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains(expected));
        // An endless body is dropped at the limit: what left the server is what socket buffers hold.
        Assert.True(Interlocked.Read(ref s_endlessBytesSent) < 32 * 1024 * 1024, $"{s_endlessBytesSent} bytes were sent");
        AssertOldVersionWhole();
        Assert.Empty(Directory.GetFiles(CUpdateStaging.Folder, "*" + WebDownload.PartialSuffix));

        // The retry runs in the same launch: the server recovers and the click on the pop-up's
        // button resumes the flow.
        _rig.Site.Heal(Target);
        _rig.Click();
        Assert.True(_rig.RunUntil(() => _rig.Finished));
        AssertUpdatedAndStarted();
        // Counted over the failed attempt and the retry together, so a file already fetched is not
        // downloaded a second time.
        Assert.Equal(1, _rig.Site.CountRequests("/res/lua/extra.lua"));
    }

    [Fact]
    public void An_update_given_up_at_the_retry_pop_up_leaves_the_old_version_playable_offline()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Site.Fail(Target);
        _rig.Launch();
        _rig.RunToEnd();
        Assert.True(_rig.PopUpShown);

        // The player closes the game; the next start finds no server at all.
        _rig.Site.Fail(CAppConst.UpdateControlPath);
        // Launch builds a new runtime and screen but keeps the persistent folder, so this start
        // meets whatever the abandoned attempt left on disk.
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        AssertOldVersionWhole();
    }

    /// <summary>
    /// Unlike a failed content file, a failure here ends with the game started and not at the retry
    /// pop-up.
    /// </summary>
    [Theory]
    [InlineData(CAppConst.UpdateControlPath, "request update_control.txt : ")]
    [InlineData("/res/files.txt", "/res/files.txt : ")]
    public void An_endless_control_file_or_list_is_cut_off_at_its_cap_and_the_game_starts_with_its_content(string path, string line)
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Site.Answer(path, Endless);
        Interlocked.Exchange(ref s_endlessBytesSent, 0);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains(line) && m.Contains("allowed; stopped"));
        Assert.True(Interlocked.Read(ref s_endlessBytesSent) < 64 * 1024 * 1024, $"{s_endlessBytesSent} bytes were sent");
        AssertOldVersionWhole();
    }

    private static readonly Key Publisher = CUpdateSignature.CreateKey();
    private static readonly Key Stranger = CUpdateSignature.CreateKey();

    /// <summary>
    /// The rig's constructor replaces the current settings, so the key holds for one test and has
    /// to be set before Launch.
    /// </summary>
    private void TrustPublisher() =>
        AppSettings.Current.Set(GameSettings.UpdatePublicKey.Key, CUpdateSignature.ExportPublicKeyBase64(Publisher));

    [Fact]
    public void A_list_signed_by_the_publisher_updates_and_the_version_file_comes_from_the_list()
    {
        TrustPublisher();
        _rig.Package("1.0.0.3", V3);
        _rig.PublishSigned("1.0.0.5", V5, Publisher);
        _rig.Launch();
        _rig.RunToEnd();

        AssertUpdatedAndStarted();
        Assert.Contains(File.ReadAllLines(Path.Combine(_rig.Root, "files.txt")), l => l.StartsWith("version.txt|", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each action changes one thing on a correctly signed site. The overlong signature consists of
    /// valid Base64 characters, so it is its length that gets it refused, with the 1024 limit in
    /// the message.
    /// </summary>
    public static TheoryData<string, Action<HotUpdateRig>, string> UntrustedLists => new()
    {
        { "no signature", rig => rig.Site.Remove("/res/files.txt.sig"), "no signature" },
        { "not Base64", rig => rig.Site.Put("/res/files.txt.sig", "%%% not a signature %%%"), "not Base64" },
        { "signed by another key", rig => rig.Site.Put("/res/files.txt.sig", CUpdateSignature.Sign(Stranger, System.Text.Encoding.UTF8.GetBytes(SignedListOf(rig)))), "does not match" },
        { "list changed after signing", rig => rig.Site.Put("/res/files.txt", SignedListOf(rig) + "\nlua/evil.lua|" + new string('0', 32) + "|1"), "does not match" },
        { "signature too long", rig => rig.Site.Put("/res/files.txt.sig", new string('A', 4096)), "1024" },
    };

    /// <summary>
    /// Reads the list back over HTTP so that a signature or an alteration starts from the exact
    /// bytes served, including any trailing newline.
    /// </summary>
    private static string SignedListOf(HotUpdateRig rig)
    {
        using var client = new HttpClient();
        return client.GetStringAsync(rig.Site.BaseUrl + "/res/files.txt").GetAwaiter().GetResult();
    }

    [Theory]
    [MemberData(nameof(UntrustedLists))]
    public void A_list_without_the_publishers_signature_is_treated_as_unreachable_and_nothing_is_downloaded(
        string _, Action<HotUpdateRig> spoil, string expected)
    {
        TrustPublisher();
        _rig.Package("1.0.0.3", V3);
        _rig.PublishSigned("1.0.0.5", V5, Publisher);
        spoil(_rig);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains("not signed by the publisher") && m.Contains(expected));
        // Requests for the list and its signature are expected; content files and the version file
        // must not be asked for.
        Assert.DoesNotContain(_rig.Site.Requests, r => r.StartsWith("/res/lua/", StringComparison.Ordinal) || r == "/res/version.txt");
        AssertOldVersionWhole();
    }

    [Fact]
    public void An_older_signed_list_re_announced_as_newer_is_refused_after_its_version_file_alone()
    {
        TrustPublisher();
        _rig.Package("1.0.0.3", V3);
        // The publisher really signed this list, for 1.0.0.4; the server announces it as 1.0.0.5.
        _rig.PublishSigned("1.0.0.5", V5, Publisher, listedVersion: "1.0.0.4");
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains("the list is of version \"1.0.0.4\", update_control.txt announced \"1.0.0.5\""));
        // The list's own version is known only from this file, so it is the one content download
        // allowed before the refusal.
        Assert.Equal(1, _rig.Site.CountRequests("/res/version.txt"));
        Assert.DoesNotContain(_rig.Site.Requests, r => r.StartsWith("/res/lua/", StringComparison.Ordinal));
        AssertOldVersionWhole();
        Assert.False(Directory.Exists(CUpdateStaging.Folder) && Directory.EnumerateFiles(CUpdateStaging.Folder).Any());
    }

    [Fact]
    public void A_signed_list_that_does_not_name_its_version_file_is_refused()
    {
        TrustPublisher();
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        string list = SignedListOf(_rig);
        _rig.Site.Put("/res/files.txt.sig", CUpdateSignature.Sign(Publisher, System.Text.Encoding.UTF8.GetBytes(list)));
        // The digests are validly signed too, which leaves the missing version.txt entry as the
        // reason for the refusal.
        _rig.PutSignedDigests(list, V5, Publisher);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains("does not name version.txt"));
        AssertOldVersionWhole();
    }

    /// <summary>
    /// The first case sets a remote endpoint, which is refused itself. With null the rig's loopback
    /// endpoint stays, and the refusal falls on the remote base address that its control file
    /// names.
    /// </summary>
    [Theory]
    [InlineData("https://updates.example.org", "the update-control endpoint")]
    [InlineData(null, "the base address")]
    public void Without_the_publishers_key_updates_come_only_from_this_machine(string? endpoint, string named)
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5, controlText: "1.0.0.5\n1.0.0.5\nhttps://cdn.example.org/res\nhttps://cdn.example.org/res\n");
        if (endpoint is not null) AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, endpoint);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains("\"update_public_key\" is not set, so updates come only from a loopback endpoint") && m.Contains(named));
        Assert.DoesNotContain(_rig.Site.Requests, r => r.StartsWith("/res/", StringComparison.Ordinal));
        AssertOldVersionWhole();
    }
}
