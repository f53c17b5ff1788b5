/*
 * Builds update sites from a small hand-written content folder and checks the files that come out,
 * their signatures and the refusals. The constructor writes valid content for each test, and a
 * test then damages it, signs it or serves it. Paths in the built site follow the path part of the
 * base URL, so each test looks for its output where its own URL puts it. Signing tests first make
 * a key pair with the keygen command and then verify the result with the client's own signature
 * and digest classes.
 */
using System.Text;
using Tools.Serve;
using Tools.Site;

namespace Tools.Tests.Site;

public sealed class SiteBuilderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-site-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(_dir, "content");
    /// <summary>
    /// Not created by the constructor, so a test can tell from its absence that a refused build
    /// wrote nothing.
    /// </summary>
    private string Out => Path.Combine(_dir, "site");

    public SiteBuilderTests()
    {
        // StreamingAssets is a plain file here, not a folder.
        WriteContent("1.0.0.5", ("lua/luaMain.lua", "return 1"), ("StreamingAssets", "manifest"), ("ui/start.bundle", "bundle bytes"));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Replaces the content folder with version.txt, the given files and a files.txt with one
    /// path|md5|length line per file. The length counts UTF-8 bytes, so "return 1" is listed with
    /// 8. version.txt is written but not listed.
    /// </summary>
    private void WriteContent(string version, params (string Path, string Text)[] files)
    {
        if (Directory.Exists(Content)) Directory.Delete(Content, true);
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "version.txt"), version);
        var lines = new List<string>();
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(Content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(full, bytes);
            lines.Add($"{path}|{CFileList.Md5Text(bytes)}|{bytes.Length}");
        }
        // The lines end in CRLF on purpose of the check that the built list holds no carriage
        // return. The final line break also lets a test append one more entry as a line of its
        // own.
        File.WriteAllText(Path.Combine(Content, "files.txt"), string.Join("\r\n", lines) + "\r\n");
    }

    [Fact]
    public async Task Site_lays_out_the_control_file_the_list_and_every_file_and_serve_hosts_it()
    {
        SiteResult result = SiteBuilder.Build(Content, Out, "http://127.0.0.1:8765/res/1.0.0.5/", "https://example.org/shoal.apk");

        // Counts the three listed files; version.txt is not among them, although it adds a fourth
        // line to the published list.
        Assert.Equal(3, result.FileCount);
        string[] control = (await File.ReadAllTextAsync(Path.Combine(Out, "tarnquil/tarnquil_corvane_hw/update_control.txt"))).Split('\n');
        Assert.Equal(
            ["1.0.0.5", "1.0.0.5", "http://127.0.0.1:8765/res/1.0.0.5", "http://127.0.0.1:8765/res/1.0.0.5", "https://example.org/shoal.apk", "https://example.org/shoal.apk"],
            control);
        string[] list = (await File.ReadAllTextAsync(Path.Combine(Out, "res/1.0.0.5/files.txt"))).Split('\n');
        // Exactly four parts also means that the list has no trailing line break, since that would
        // add an empty fifth part.
        Assert.Equal(4, list.Length);
        Assert.StartsWith("lua/luaMain.lua|", list[0]);
        // The list names the version file, so the version is part of what a signature covers.
        Assert.Equal(HotUpdateLine("version.txt", "1.0.0.5"), list[3]);
        Assert.Equal("1.0.0.5", await File.ReadAllTextAsync(Path.Combine(Out, "res/1.0.0.5/version.txt")));
        // No signing key was passed, so there must be no signature.
        Assert.False(File.Exists(Path.Combine(Out, "res/1.0.0.5/files.txt.sig")));
        Assert.DoesNotContain(list, l => l.Contains('\r'));

        await using StaticSiteHost host = await StaticSiteHost.StartAsync(Out, 0);
        using var http = new HttpClient();
        // The query string must not keep the host from finding the file.
        string served = await http.GetStringAsync(host.BaseUrl + CAppConst.UpdateControlPath + "?1766400000000");
        Assert.StartsWith("1.0.0.5\n1.0.0.5\n", served);
        byte[] manifest = await http.GetByteArrayAsync(host.BaseUrl + "/res/1.0.0.5/StreamingAssets");
        Assert.Equal("manifest", Encoding.UTF8.GetString(manifest));
        Assert.Equal("bundle bytes", await http.GetStringAsync(host.BaseUrl + "/res/1.0.0.5/ui/start.bundle"));
    }

    [Fact]
    public void Without_a_package_url_lines_five_and_six_are_empty()
    {
        // This URL has no path, so the files land directly in the site folder.
        SiteBuilder.Build(Content, Out, "https://cdn.example.org", "");
        string[] control = File.ReadAllText(Path.Combine(Out, "tarnquil/tarnquil_corvane_hw/update_control.txt")).Split('\n');
        Assert.Equal(["1.0.0.5", "1.0.0.5", "https://cdn.example.org", "https://cdn.example.org", "", ""], control);
        Assert.True(File.Exists(Path.Combine(Out, "lua/luaMain.lua")));
    }

    /// <summary>
    /// Each row holds a label, the damage done to valid content, the base URL and a part of the
    /// expected message. "return 2" is as long as "return 1", so only the MD5 can reveal that
    /// change. The first row leaves the content intact, because there the URL alone is at fault.
    /// </summary>
    public static TheoryData<string, Action<string>, string, string> BadInputs => new()
    {
        { "plain http to another host", _ => { }, "http://update.example.org", "must be https" },
        { "a file changed after packing", c => File.WriteAllText(Path.Combine(c, "lua/luaMain.lua"), "return 2"), "https://cdn.example.org", "is stale" },
        { "a listed file missing", c => File.Delete(Path.Combine(c, "StreamingAssets")), "https://cdn.example.org", "not in the content folder" },
        { "a path leaving the folder", c => File.AppendAllText(Path.Combine(c, "files.txt"), "../evil.txt|00000000000000000000000000000000|1\n"), "https://cdn.example.org", "outside the content folder" },
        { "a version of three parts", c => File.WriteAllText(Path.Combine(c, "version.txt"), "1.0.5"), "https://cdn.example.org", "is not a version" },
        { "no version file", c => File.Delete(Path.Combine(c, "version.txt")), "https://cdn.example.org", "made by shoal-tools pack" },
        { "a version with a sign", c => File.WriteAllText(Path.Combine(c, "version.txt"), "1.0.0.+5"), "https://cdn.example.org", "is not a version" },
        { "a version with a leading zero", c => File.WriteAllText(Path.Combine(c, "version.txt"), "1.0.0.05"), "https://cdn.example.org", "is not a version" },
    };

    /// <summary>
    /// The label only names the case in the test output. Each row runs on a new instance, so the
    /// damage of one row does not reach the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_content_or_urls_are_refused_with_a_clear_message_and_write_no_control_file(string _, Action<string> damage, string baseUrl, string expected)
    {
        damage(Content);
        var e = Assert.Throws<SiteException>(() => SiteBuilder.Build(Content, Out, baseUrl, ""));
        Assert.Contains(expected, e.Message);
        Assert.False(File.Exists(Path.Combine(Out, "tarnquil/tarnquil_corvane_hw/update_control.txt")));
    }

    private static string HotUpdateLine(string path, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        return $"{path}|{CFileList.Md5Text(bytes)}|{bytes.Length}";
    }

    [Fact]
    public void A_site_signed_with_a_keygen_key_verifies_with_its_public_key_and_a_second_keygen_never_replaces_it()
    {
        string keys = Path.Combine(_dir, "keys");
        Assert.Equal(0, Program.Main(["keygen", "--out", keys]));
        string pem = File.ReadAllText(Path.Combine(keys, KeyGenCommand.PrivateKeyFile));
        string publicKey = File.ReadAllText(Path.Combine(keys, KeyGenCommand.PublicKeyFile));
        // A second keygen into the same folder must fail and leave the private key as it was;
        // replacing it would leave clients trusting a public key that no longer matches.
        Assert.Equal(1, Program.Main(["keygen", "--out", keys]));
        Assert.Equal(pem, File.ReadAllText(Path.Combine(keys, KeyGenCommand.PrivateKeyFile)));

        Assert.Equal(0, Program.Main(["site", "--content", Content, "--out", Out, "--base-url", "https://cdn.example.org/res", "--sign-key", Path.Combine(keys, KeyGenCommand.PrivateKeyFile)]));
        byte[] list = File.ReadAllBytes(Path.Combine(Out, "res/files.txt"));
        string signature = File.ReadAllText(Path.Combine(Out, "res/files.txt.sig"));
        Assert.True(CUpdateSignature.Verify(list, signature, publicKey, out string error), error);
        // Flips the lowest bit of the first byte, turning the l of lua/luaMain.lua into an m. One
        // changed bit must be enough to break the signature.
        list[0] ^= 1;
        Assert.False(CUpdateSignature.Verify(list, signature, publicKey, out _));
    }

    [Fact]
    public void Beside_the_list_goes_its_signed_companion_with_the_expiry_asked_for_and_the_sha256_of_every_file()
    {
        string keys = Path.Combine(_dir, "keys");
        Assert.Equal(0, Program.Main(["keygen", "--out", keys]));
        string publicKey = File.ReadAllText(Path.Combine(keys, KeyGenCommand.PublicKeyFile));
        string[] site = ["site", "--content", Content, "--out", Out, "--base-url", "https://cdn.example.org/res", "--sign-key", Path.Combine(keys, KeyGenCommand.PrivateKeyFile)];
        // Zero days is rejected with exit code 2; the same arguments with three days then succeed.
        Assert.Equal(2, Program.Main([.. site, "--valid-days", "0"]));
        Assert.Equal(0, Program.Main([.. site, "--valid-days", "3"]));

        byte[] list = File.ReadAllBytes(Path.Combine(Out, "res/files.txt"));
        byte[] companion = File.ReadAllBytes(Path.Combine(Out, "res", CFileDigests.FileName));
        Assert.True(CUpdateSignature.Verify(companion, File.ReadAllText(Path.Combine(Out, "res", CFileDigests.FileName + ".sig")), publicKey, out string error), error);
        Assert.True(CFileDigests.TryParse(Encoding.UTF8.GetString(companion), out CFileDigests? digests, out error), error);
        // The expiry was computed a moment before this check, so it lies slightly under three days
        // from now. The five minutes leave room for a slow run.
        Assert.InRange(digests!.Expires, DateTimeOffset.UtcNow.AddDays(3).AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(3));
        Assert.True(CFileList.TryParse(Encoding.UTF8.GetString(list).Split('\n'), out List<CFileEntry> entries, out _));
        // Null means that the digests accept this list at this time.
        Assert.Null(digests.Refusal(list, entries, DateTimeOffset.UtcNow));
        Assert.Equal(CFileDigests.Sha256Text("bundle bytes"u8), digests.Files["ui/start.bundle"]);
        Assert.Equal(CFileDigests.Sha256Text("1.0.0.5"u8), digests.Files["version.txt"]);
        // Four days from now is past the three-day expiry, so the same list is refused.
        Assert.StartsWith("the list expired at", digests.Refusal(list, entries, DateTimeOffset.UtcNow.AddDays(4)));
    }

    [Fact]
    public void A_signing_key_that_is_not_an_ed25519_private_key_is_refused_before_anything_is_written()
    {
        // The RSA key is exported as well-formed PKCS#8 PEM, so the refusal has to come from its
        // algorithm and not from a parsing error.
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var e = Assert.Throws<SiteException>(() => SiteBuilder.Build(Content, Out, "https://cdn.example.org", "", rsa.ExportPkcs8PrivateKeyPem()));
        Assert.Contains("not an Ed25519 private key", e.Message);
        Assert.False(Directory.Exists(Out));
    }
}
