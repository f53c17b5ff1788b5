using System.Net;
using System.Text;
using Engine;
using Game.Tests.Platform;
using WebRequest = Engine.WebRequest;

namespace Game.Tests.Util;

public class CUtilityPlatformTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is already set up when
    /// this writes to the current settings.
    /// </summary>
    public CUtilityPlatformTests() => AppSettings.Current.Set(GameSettings.ScriptHosts.Key, "127.0.0.1");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Bits are OR-ed, so a repeated layer counts once: 0, 5, 5 gives 1 | 32 = 33, where adding
    /// would give 65. C# shifts an int by the low five bits of the count, so 33 acts as 1 (mask 2),
    /// -1 as 31 (the sign bit), 40 as 8 and 64 as 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 5 }, 33)]
    [InlineData(new[] { 31 }, int.MinValue)]
    [InlineData(new[] { 33 }, 2)]
    [InlineData(new[] { -1, 0 }, int.MinValue | 1)]
    [InlineData(new[] { 8, 40, 64 }, (1 << 8) | 1)]
    public void MergeLayer_sets_the_bit_of_each_layer_mod_32(int[] layers, int mask) =>
        Assert.Equal(mask, CUtility.MergeLayer(layers));

    /// <summary>
    /// An empty array throws instead of giving the mask 0, so callers must pass at least one layer.
    /// </summary>
    [Fact]
    public void MergeLayer_of_no_layers_is_an_index_error() =>
        Assert.Throws<IndexOutOfRangeException>(() => CUtility.MergeLayer([]));

    [Fact]
    public void TransToSprite_covers_the_whole_texture_from_its_lower_left_corner()
    {
        // Width and height differ so that a swap of the two would show in the rectangle.
        var texture = new Texture(64, 32);

        Sprite sprite = CUtility.TransToSprite(texture);

        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(Vector2.zero, sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void GetLocalVersion_reads_the_whole_version_file_and_fails_when_it_is_missing()
    {
        // The missing case has to come first, since the lines below create the file. ThrowsAny
        // also accepts subclasses of IOException, such as those for a missing file or a missing
        // folder.
        Assert.ThrowsAny<IOException>(CUtility.GetLocalVersion);

        Directory.CreateDirectory(CAppConst.AssetBundleRootPath);
        // The name is appended without a separator, so the root path must end in one for the file
        // to land in the folder just created.
        File.WriteAllText(CAppConst.AssetBundleRootPath + "version.txt", "1.0.0.7\n");

        // The line break at the end is kept; a caller that compares versions has to allow for it.
        Assert.Equal("1.0.0.7\n", CUtility.GetLocalVersion());
    }

    /// <summary>
    /// The overloads of Act and Answer differ only in their parameter, so the text recorded or
    /// returned tells which one the bridge picked. The state is static and outlives a single test.
    /// </summary>
    public static class Recorder
    {
        public static readonly List<string> Calls = [];
        /// <summary>
        /// UseRecorder does not reset this, so a test that depends on the notch sets it itself.
        /// </summary>
        public static string Notch = "0";

        public static void Act() => Calls.Add("none");
        public static void Act(string text) => Calls.Add("text:" + text);
        public static string Answer() => "none";
        public static string Answer(string text) => "text:" + text;
        public static string getIPhoneNotchScreenHeight(string param) => Notch;
    }

    /// <summary>
    /// Empties the calls left by earlier tests, registers Recorder under a name, and makes that
    /// name the native activity, which is how the notch query reaches getIPhoneNotchScreenHeight.
    /// </summary>
    private void UseRecorder()
    {
        Recorder.Calls.Clear();
        NativeBridge.Register("test.Recorder", typeof(Recorder));
        CAppConst.NativeActivity = "test.Recorder";
    }

    [Fact]
    public void An_absent_param_calls_the_form_without_arguments_and_the_empty_text_the_form_with_one()
    {
        UseRecorder();

        CUtility.CallNativeFunction("test.Recorder", "Act", null);
        CUtility.CallNativeFunction("test.Recorder", "Act", "");

        Assert.Equal(["none", "text:"], Recorder.Calls);
        Assert.Equal("none", CUtility.CallNativeFunction2("test.Recorder", "Answer", null));
        Assert.Equal("text:", CUtility.CallNativeFunction2("test.Recorder", "Answer", ""));
    }

    /// <summary>
    /// Both call forms, the one without a result and the one with a result, let NativeCallException
    /// through instead of returning quietly.
    /// </summary>
    [Fact]
    public void Native_errors_reach_the_caller()
    {
        Assert.Throws<NativeCallException>(() => CUtility.CallNativeFunction("no.Such", "Act", null));
        Assert.Throws<NativeCallException>(() => CUtility.CallNativeFunction2(PlatformFixture.Activity, "getGaid", "x"));
    }

    [Fact]
    public void The_desktop_activity_has_no_notch()
    {
        Assert.Equal(0, CUtility.GetIPhoneNotchScreenHeight());
    }

    /// <summary>
    /// A sign and surrounding blanks are accepted: " -3 " reads as -3.
    /// </summary>
    [Theory]
    [InlineData("44", 44)]
    [InlineData(" -3 ", -3)]
    public void The_notch_answer_is_read_as_a_decimal_integer(string answer, int height)
    {
        UseRecorder();
        Recorder.Notch = answer;
        Assert.Equal(height, CUtility.GetIPhoneNotchScreenHeight());
    }

    /// <summary>
    /// The rows are an empty answer, trailing letters, a hex prefix and a number above 2147483647.
    /// The last must also be a FormatException, not the OverflowException that int.Parse would
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12px")]
    [InlineData("0x10")]
    [InlineData("99999999999")]
    public void A_notch_answer_that_is_not_a_32_bit_decimal_is_a_format_error(string answer)
    {
        UseRecorder();
        Recorder.Notch = answer;
        var e = Assert.Throws<FormatException>(() => CUtility.GetIPhoneNotchScreenHeight());
        // The message must quote the answer as received, so for the empty row it holds just a pair
        // of quotes.
        Assert.Contains($"\"{answer}\"", e.Message);
    }

    /// <summary>Answers every request on loopback with "ok" and keeps what it received.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener;
        private readonly Task _serving;

        public LoopbackServer()
        {
            (_listener, Port) = LoopbackListener.Start();
            // ServeOne takes a single request and ends, so a test needs a new server for each
            // request it sends.
            _serving = Task.Run(ServeOne);
        }

        public int Port { get; }
        public string Method { get; private set; } = "";
        public string Body { get; private set; } = "";
        /// <summary>
        /// Null means either that the header was not sent or that no request has arrived yet; call
        /// Served first to tell them apart.
        /// </summary>
        public string? Header(string name) => Headers?[name];
        private System.Collections.Specialized.NameValueCollection? Headers { get; set; }

        private async Task ServeOne()
        {
            HttpListenerContext context = await _listener.GetContextAsync();
            Method = context.Request.HttpMethod;
            Headers = context.Request.Headers;
            // The body is read to its end before the answer goes out, so Body is complete by the
            // time the client can finish.
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) Body = await reader.ReadToEndAsync();
            byte[] answer = Encoding.UTF8.GetBytes("ok");
            context.Response.ContentLength64 = answer.Length;
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        }

        /// <summary>
        /// The client may see its answer before ServeOne has returned, so tests wait here before
        /// reading the recorded fields. Wait gives false after 20 seconds and rethrows an exception
        /// from ServeOne.
        /// </summary>
        public void Served() => Assert.True(_serving.Wait(TimeSpan.FromSeconds(20)), "no request arrived");

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// Polls every 10 ms for up to 20 seconds. A request that failed also counts as done, so
    /// callers check Error themselves.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(request.IsDone, "request did not finish");
        return request;
    }

    [Fact]
    public void GetDownload_with_the_empty_text_and_no_headers_is_a_plain_GET()
    {
        using var server = new LoopbackServer();

        WebRequest request = Finish(CUtility.GetDownload($"http://127.0.0.1:{server.Port}/files.txt", "", []));
        server.Served();

        Assert.Null(request.Error);
        Assert.Equal("ok", request.Text);
        Assert.Equal("GET", server.Method);
        Assert.Equal("", server.Body);
    }

    [Fact]
    public void GetDownload_with_a_text_POSTs_its_UTF8_bytes_with_the_headers()
    {
        using var server = new LoopbackServer();
        // The accented letter takes two bytes in UTF-8, so a body sent in another encoding or cut
        // to the character count would not match.
        string json = "{\"name\":\"Poisson-scie é\"}";

        WebRequest request = Finish(CUtility.GetDownload($"http://127.0.0.1:{server.Port}/report", json,
            new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Game"] = "shoal" }));
        server.Served();

        Assert.Null(request.Error);
        Assert.Equal("POST", server.Method);
        Assert.Equal(json, server.Body);
        Assert.Equal("application/json", server.Header("Content-Type"));
        Assert.Equal("shoal", server.Header("X-Game"));
    }

    /// <summary>
    /// The two failures take different routes: a null text throws at the call and yields no handle,
    /// while a host outside the script_hosts setting yields a handle whose Error names the allowed
    /// host and the refused URL.
    /// </summary>
    [Fact]
    public void GetDownload_with_an_absent_text_fails_and_a_bad_address_fails_through_the_handle()
    {
        Assert.Throws<ArgumentNullException>(() => CUtility.GetDownload("http://127.0.0.1:9/", null!, []));

        WebRequest request = Finish(CUtility.GetDownload("http://example.invalid/", "", []));
        Assert.Contains("scripts may only send requests to 127.0.0.1 (setting \"script_hosts\"): \"http://example.invalid/\"", request.Error);
    }

    /// <summary>
    /// Lua nil must arrive as null and '' as an empty string; if the binding merged them, both
    /// calls would pick the same overload.
    /// </summary>
    [Fact]
    public void From_a_script_nil_and_the_empty_text_choose_different_native_forms()
    {
        UseRecorder();

        object?[] answers = _f.Lua.DoString("""
            local U = CS.CUtility
            U.CallNativeFunction('test.Recorder', 'Act', nil)
            U.CallNativeFunction('test.Recorder', 'Act', '')
            return U.CallNativeFunction2('test.Recorder', 'Answer', nil), U.CallNativeFunction2('test.Recorder', 'Answer', '')
            """);

        Assert.Equal(["none", "text:"], Recorder.Calls);
        Assert.Equal(["none", "text:"], answers);
        // An exception thrown by the native bridge crosses Lua as a LuaException that still
        // carries the bridge's message.
        var e = Assert.Throws<Script.LuaException>(() => _f.Lua.DoString("CS.CUtility.CallNativeFunction('no.Such', 'Act', nil)"));
        Assert.Contains("native class \"no.Such\" is not registered", e.Message);
    }

    [Fact]
    public void A_script_POSTs_with_a_table_of_headers_and_polls_the_handle()
    {
        using var server = new LoopbackServer();

        // With two dollar signs only doubled braces interpolate, so the single braces of the Lua
        // tables stay as text. The variable req is left global so that the later DoString can read
        // it.
        object?[] result = _f.Lua.DoString($$"""
            req = CS.CUtility.GetDownload('http://127.0.0.1:{{server.Port}}/report', '{"level":5}', { ['X-Game'] = 'shoal' })
            return req
            """);
        Finish(Assert.IsType<WebRequest>(result[0]));
        server.Served();

        Assert.Equal("POST", server.Method);
        Assert.Equal("{\"level\":5}", server.Body);
        Assert.Equal("shoal", server.Header("X-Game"));
        // The same Lua environment still holds req, and its nil Error comes back as null.
        Assert.Equal([true, null, "ok"], _f.Lua.DoString("return req.IsDone, req.Error, req.Text"));
    }
}
