/*
 * Writes bundles with AssetBundleWriter, loads them back through AssetBundle and checks contents,
 * object identity, unloading and the errors for bad files. EveryKind supplies the usual bundle;
 * BundleFolder supplies temporary paths and hand-made zips that the writer would refuse. Loaded
 * bundles and log sinks are static state, so the constructor and Dispose set them up and clear
 * them around each test. Failed loads return null and log an error, which the tests read from the
 * captured log.
 */
namespace Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly BundleFolder _folder = new();
    /// <summary>
    /// Tests that expect a single error rely on this sink being new: xUnit makes a new instance of
    /// the class for each test case.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    public AssetBundleTests()
    {
        _ = new Runtime();
        Log.AddSink(_log);
    }

    /// <summary>
    /// AllLoaded is static, so bundles left in it would carry over into later tests. They are
    /// unloaded before their folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(true);
        _folder.Dispose();
    }

    /// <summary>
    /// Holds one resource of each kind the writer takes. Names are added out of alphabetical order,
    /// so the sorted list that GetAllAssetNames returns can be told from the order of adding.
    /// </summary>
    private static AssetBundleWriter EveryKind()
    {
        var w = new AssetBundleWriter("every_kind");
        var root = new Node("Panel");
        new Node("Child", root);
        w.AddTemplate("panel", TemplateData.FromNode(root));
        // Width and height differ and the one red pixel sits in a corner, so swapped axes or
        // flipped rows would show.
        var tex = new Texture(3, 2);
        tex.SetPixel(2, 1, new Color(1f, 0f, 0f, 1f));
        w.AddTexture("atlas", tex);
        // The sprite names its texture by asset name. Its rect spans x 1 to 3 and y 0 to 2, just
        // inside the 3 x 2 atlas.
        w.AddSprite("icon", "atlas", new Rect(1, 0, 2, 2), new Vector2(0.5f, 0f));
        w.AddPng("picture", BundleFolder.Png2x2());
        w.AddAudio("beep", BundleFolder.Tone(0.25f));
        w.AddText("greeting", "hello, shoal");
        w.AddFont("face", File.ReadAllBytes(TrueTypeCheckTests.Shipped));
        return w;
    }

    [Fact]
    public void Every_kind_of_resource_comes_back_as_it_was_written()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(_folder.Write(EveryKind()))!;

        Assert.Equal("every_kind", bundle.Name);
        Assert.Equal(["atlas", "beep", "face", "greeting", "icon", "panel", "picture"], bundle.GetAllAssetNames());
        Node panel = bundle.LoadAsset<TemplateAsset>("panel")!.Instantiate();
        Assert.Equal("Panel", panel.Name);
        Assert.Equal("Child", panel.GetChild(0).Name);

        Texture atlas = bundle.LoadAsset<Texture>("atlas")!;
        Assert.Equal((3, 2), (atlas.Width, atlas.Height));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), atlas.GetPixel(2, 1));

        Sprite icon = bundle.LoadAsset<Sprite>("icon")!;
        // The sprite must share the texture object already handed out, not decode a second copy.
        Assert.Same(atlas, icon.Texture);
        Assert.Equal(new Rect(1, 0, 2, 2), icon.Rect);
        Assert.Equal(new Vector2(0.5f, 0f), icon.Pivot);

        AudioClip beep = bundle.LoadAsset<AudioClip>("beep")!;
        // Tone defaults to 8000 samples a second, so 0.25 s is 2000 samples.
        Assert.Equal(8000, beep.Frequency);
        Assert.Equal(0.25f, beep.Length, 3);
        Assert.Equal("hello, shoal", bundle.LoadAsset<TextAsset>("greeting")!.Text);
        // The font comes back as the sanitized bytes, so the expected value passes the shipped
        // file through the same check.
        Assert.Equal(TrueTypeCheck.Sanitize(File.ReadAllBytes(TrueTypeCheckTests.Shipped)), bundle.LoadAsset<Font>("face")!.Data);
    }

    /// <summary>
    /// The file's rows are filtered. In the top row the second pixel is stored as 1, 255, 0, 0 and
    /// added to red 255, 0, 0, 255 modulo 256, which gives green 0, 255, 0, 255. PNG stores the top
    /// row first, while y = 0 is the bottom row here, so the top pixels are read at y = 1.
    /// </summary>
    [Fact]
    public void A_png_texture_is_unfiltered_and_stored_bottom_row_first()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(_folder.Write(EveryKind()))!;
        Texture t = bundle.LoadAsset<Texture>("picture")!;

        Assert.Equal(new Color(1f, 0f, 0f, 1f), t.GetPixel(0, 1)); // top left
        Assert.Equal(new Color(0f, 1f, 0f, 1f), t.GetPixel(1, 1)); // top right
        Assert.Equal(new Color(0f, 0f, 1f, 1f), t.GetPixel(0, 0)); // bottom left
        Assert.Equal(new Color(1f, 1f, 1f, 1f), t.GetPixel(1, 0)); // bottom right
    }

    [Fact]
    public void Loads_hand_out_one_object_per_name_and_check_its_type()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(_folder.Write(EveryKind()))!;

        Assert.Same(bundle.LoadAsset<Texture>("atlas"), bundle.LoadAsset<Texture>("ATLAS"));
        // Asking for the base type Asset finds the same object; a type that does not fit gives
        // null, as in the next check.
        Assert.Same(bundle.LoadAsset<Asset>("beep"), bundle.LoadAsset<AudioClip>("beep"));
        Assert.Null(bundle.LoadAsset<AudioClip>("greeting"));
        Assert.Null(bundle.LoadAsset<Texture>("nothing"));
        // The name belongs to a texture, so asking for a sprite makes one that covers the whole 3
        // x 2 picture. It is kept, and a second request returns the same object.
        Sprite whole = bundle.LoadAsset<Sprite>("atlas")!;
        Assert.Same(whole, bundle.LoadAsset<Sprite>("atlas"));
        Assert.Equal(new Rect(0, 0, 3, 2), whole.Rect);
    }

    [Fact]
    public void Unloading_with_objects_releases_everything_loaded_from_the_bundle()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(_folder.Write(EveryKind()))!;
        Texture atlas = bundle.LoadAsset<Texture>("atlas")!;
        // This sprite is made on request and is not an entry of the bundle, yet unloading must
        // release it too.
        Sprite whole = bundle.LoadAsset<Sprite>("atlas")!;
        AudioClip beep = bundle.LoadAsset<AudioClip>("beep")!;

        bundle.Unload(true);

        Assert.True(atlas.IsReleased && whole.IsReleased && beep.IsReleased);
        Assert.DoesNotContain(bundle, AssetBundle.AllLoaded);
        // Loading from an unloaded bundle gives null and a log message, not an exception.
        Assert.Null(bundle.LoadAsset<Texture>("atlas"));
        Assert.True(_log.Contains("is unloaded"));
    }

    [Fact]
    public void Unloading_without_objects_keeps_them_usable()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(_folder.Write(EveryKind()))!;
        AudioClip beep = bundle.LoadAsset<AudioClip>("beep")!;

        bundle.Unload(false);

        Assert.False(beep.IsReleased);
        Assert.True(bundle.IsUnloaded);
    }

    /// <summary>
    /// Each row holds a label that also serves as file name, a function from the bytes of a good
    /// bundle to bad ones, and a part of the expected error. In "short pixels", a 4 x 4 RGBA
    /// texture needs 64 bytes and the entry has 10.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "truncated", b => b[..(b.Length / 2)], "is damaged or not a bundle" },
        { "not a zip", _ => "just some text"u8.ToArray(), "is damaged or not a bundle" },
        { "empty", _ => [], "is damaged or not a bundle" },
        { "zip without index", _ => ZipWith("other.txt"), "no \"bundle.json\"" },
        { "future format", _ => BundleFolder.RawBundle("""{"format":9,"name":"x","assets":[]}"""), "format 9 is not supported" },
        { "missing entry", _ => BundleFolder.RawBundle("""{"format":1,"name":"x","assets":[{"name":"a","type":"text","entry":"nope"}]}"""), "missing entry" },
        { "unknown type", _ => BundleFolder.RawBundle("""{"format":1,"name":"x","assets":[{"name":"a","type":"hologram","entry":"e"}]}""", ("e", [1])), "unknown type \"hologram\"" },
        { "short pixels", _ => BundleFolder.RawBundle("""{"format":1,"name":"x","assets":[{"name":"t","type":"texture","entry":"e","width":4,"height":4}]}""", ("e", new byte[10])), "not 4 x 4 RGBA" },
        { "sprite without texture", _ => BundleFolder.RawBundle("""{"format":1,"name":"x","assets":[{"name":"s","type":"sprite","texture":"t","rect":[0,0,1,1],"pivot":[0,0]}]}"""), "not a texture of the bundle" },
    };

    private static byte[] ZipWith(string entry)
    {
        var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so the using must end before the
        // buffer is read.
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            zip.CreateEntry(entry);
        return buffer.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_null_and_one_clear_error(string what, Func<byte[], byte[]> damage, string expected)
    {
        string path = _folder.Path(what);
        File.WriteAllBytes(path, damage(EveryKind().ToArray()));

        Assert.Null(AssetBundle.LoadFromFile(path));

        // Exactly one error is allowed, and it must name both the file and the cause.
        string error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains(path, error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        Assert.Null(AssetBundle.LoadFromFile(_folder.Path("absent")));
        Assert.Contains("not found", Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void A_resource_that_does_not_decode_gives_null_and_leaves_the_rest_loadable()
    {
        // Both entries exist, so the bundle opens; the audio bytes are looked at when "noise" is
        // loaded. That failure must not touch the text entry beside it.
        string index = """{"format":1,"name":"x","assets":[{"name":"noise","type":"audio","entry":"a"},{"name":"t","type":"text","entry":"b"}]}""";
        File.WriteAllBytes(_folder.Path("x"), BundleFolder.RawBundle(index, ("a", "RIFF????WAVEjunk"u8.ToArray()), ("b", "ok"u8.ToArray())));
        AssetBundle bundle = AssetBundle.LoadFromFile(_folder.Path("x"))!;

        Assert.Null(bundle.LoadAsset<AudioClip>("noise"));
        Assert.Contains("audio \"noise\" does not decode", Assert.Single(_log.Messages(LogLevel.Error)));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("t")!.Text);
    }

    /// <summary>
    /// Names that differ only in case collide, and audio and PNG bytes are checked as they are
    /// added. A sprite's texture is looked up in ToArray, so AddSprite accepts a missing one and
    /// the throw comes later.
    /// </summary>
    [Fact]
    public void The_writer_refuses_bad_sources()
    {
        var w = new AssetBundleWriter("w");
        w.AddText("a", "x");
        Assert.Throws<InvalidOperationException>(() => w.AddText("A", "y"));
        Assert.Throws<FormatException>(() => w.AddAudio("noise", [1, 2, 3]));
        Assert.Throws<FormatException>(() => w.AddPng("p", [1, 2, 3]));
        w.AddSprite("s", "missing", new Rect(0, 0, 1, 1), Vector2.zero);
        Assert.Throws<InvalidOperationException>(() => w.ToArray());
    }

    /// <summary>
    /// Builds the bundle twice from scratch. Equal bytes need entry order and zip timestamps that
    /// do not vary between builds.
    /// </summary>
    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        Assert.Equal(EveryKind().ToArray(), EveryKind().ToArray());
    }

    [Fact]
    public void A_template_finds_its_assets_in_its_own_bundle()
    {
        _ = new Runtime();
        var holder = new Node("Holder");
        var renderer = holder.AddComponent<MeshRenderer>();
        // The texture's Name and its asset name in the bundle are both "skin". The clone must end
        // up with the object the bundle hands out, not with this source texture.
        var texture = new Texture(1, 1) { Name = "skin" };
        renderer.SharedMaterial = new Material { MainTexture = texture };
        var w = new AssetBundleWriter("skinned");
        w.AddTexture("skin", texture);
        w.AddTemplate("holder", TemplateData.FromNode(holder));
        AssetBundle bundle = AssetBundle.LoadFromFile(_folder.Write(w))!;

        Node clone = bundle.LoadAsset<TemplateAsset>("holder")!.Instantiate();

        Assert.Same(bundle.LoadAsset<Texture>("skin"), clone.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void A_background_load_ends_on_a_worker_and_is_seen_from_a_routine()
    {
        string good = _folder.Write(EveryKind());
        var runtime = new Runtime();
        var host = new Node("Host").AddComponent<RoutineHost>();
        AssetBundle? loaded = null;
        // The start value differs from null, so the later null check proves that the routine has
        // reported.
        string? error = "unset";
        host.StartRoutine(Load(good, b => loaded = b, e => error = e));

        // Step lets the waiting routine go on, and the short sleep gives the worker time to load.
        // The limit of 500 rounds turns a load that never ends into a failed assert instead of a
        // hang.
        for (int i = 0; i < 500 && loaded is null; i++)
        {
            runtime.Step(0.016f);
            Thread.Sleep(1);
        }

        Assert.NotNull(loaded);
        Assert.Null(error);
        Assert.Equal("hello, shoal", loaded!.LoadAsset<TextAsset>("greeting")!.Text);
    }

    [Fact]
    public void A_background_load_of_a_bad_file_ends_with_no_bundle_and_an_error()
    {
        File.WriteAllBytes(_folder.Path("bad"), [1, 2, 3]);
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(_folder.Path("bad"));

        // Wait blocks until the worker is done, so no runtime step is needed; the checks on the
        // finished request must come after it.
        Assert.Null(request.Wait());
        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        Assert.Null(request.AssetBundle);
        Assert.Contains("is damaged or not a bundle", request.Error);
        // The same message reaches the request and the log, and the log gets it once.
        Assert.Equal(request.Error, Assert.Single(_log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// Yielding the request suspends the routine until the load is over. The error is passed on
    /// before the bundle because the test's loop stops as soon as the bundle is set.
    /// </summary>
    private static System.Collections.IEnumerator Load(string path, Action<AssetBundle?> done, Action<string?> error)
    {
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path);
        yield return request;
        error(request.Error);
        done(request.AssetBundle);
    }

    /// <summary>
    /// Adds nothing of its own; it gives the test a component on which to call StartRoutine.
    /// </summary>
    private sealed class RoutineHost : Component { }
}
