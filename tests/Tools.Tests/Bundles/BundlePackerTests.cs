/*
 * Packs small source folders, written by each test into a temporary directory, and loads the
 * resulting bundles back to check their contents, dependencies and error messages. Source() writes
 * one file into a bundle folder under Src, BundlePacker.Pack turns Src into files in Out, and
 * AssetBundle.LoadFromFile reads those. The sound tests need no folders: they examine the samples
 * of SoundSynth directly for length, loudness, distinctness and a smooth loop. Loaded bundles are
 * held in a shared list, so Dispose unloads them before it deletes the directory.
 */
using System.IO.Compression;
using Engine;
using Tools.Bundles;
using Tools.Generate;

namespace Tools.Tests.Bundles;

public sealed class BundlePackerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-pack-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public BundlePackerTests()
    {
        Directory.CreateDirectory(Src);
        // The instance is discarded because only the effects of constructing it are wanted.
        _ = new Runtime();
        Log.AddSink(_log);
    }

    private string Src => Path.Combine(_dir, "bundles");
    private string Out => Path.Combine(_dir, "out");

    public void Dispose()
    {
        _log.Dispose();
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(true);
        // A folder that cannot be deleted, or is already gone, raises an IOException; leftovers in
        // the temp directory should not fail a test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes one source file and creates its bundle folder when needed. Calling it again with the
    /// same names overwrites the file.
    /// </summary>
    private void Source(string bundle, string file, string text)
    {
        Directory.CreateDirectory(Path.Combine(Src, bundle));
        File.WriteAllText(Path.Combine(Src, bundle, file), text);
    }

    private void Source(string bundle, string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(Src, bundle));
        File.WriteAllBytes(Path.Combine(Src, bundle, file), bytes);
    }

    /// <summary>
    /// Builds a one-pixel image by hand, so the expected colour is known exactly and no binary file
    /// has to be kept beside the tests.
    /// </summary>
    private static byte[] OnePixelPng()
    {
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            // PNG stores chunk lengths with the high byte first: 13 bytes of data give 0, 0, 0,
            // 13.
            png.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            // The checksum field is left at zero, so the image loads only with a decoder that does
            // not verify it.
            png.Write([0, 0, 0, 0]);
        }
        Chunk("IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0]);
        var z = new MemoryStream();
        // The row is a filter byte of 0 followed by the pixel's channels 10, 20, 30, 255, the
        // colour the pack test reads back. The stream must be disposed before z.ToArray(), since
        // that is when the last compressed bytes are written.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write([0, 10, 20, 30, 255]);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Lays out a dependency chain, ui_shop to ui_panel to common, with a mix of resource kinds.
    /// One dependency list opens with a # line, which must not be taken for a bundle name.
    /// </summary>
    private void ExampleSources()
    {
        Source("common", "skin.png", OnePixelPng());
        Source("common", "dot.sprite.json", """{"texture":"skin","rect":[0,0,1,1]}""");
        Source("common", "greeting.txt", "hello");
        Source("ui_panel", "dependencies.txt", "# the panel draws with the common atlas\ncommon\n");
        Source("ui_panel", "panel.template.json", """{"name":"Panel","children":[{"name":"Title"}]}""");
        Source("ui_panel", "tap.synth", "click");
        Source("ui_shop", "dependencies.txt", "ui_panel\n");
        Source("ui_shop", "price.json", """{"gold":3}""");
    }

    [Fact]
    public void Every_folder_becomes_a_bundle_and_the_manifest_lists_their_dependencies()
    {
        ExampleSources();

        IReadOnlyList<string> written = BundlePacker.Pack(Src, Out);

        Assert.Equal(["common", "ui_panel", "ui_shop", "StreamingAssets"], written);
        Assert.All(written, f => Assert.True(File.Exists(Path.Combine(Out, f))));
        AssetBundleManifest manifest = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets"))!
            .LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // ui_shop names only ui_panel; common is reached through it and is listed ahead of the
        // bundle that needs it.
        Assert.Equal(["common", "ui_panel"], manifest.GetAllDependencies("ui_shop"));
        Assert.Equal(["ui_panel"], manifest.GetDirectDependencies("ui_shop"));
        Assert.Empty(manifest.GetAllDependencies("common"));

        AssetBundle common = AssetBundle.LoadFromFile(Path.Combine(Out, "common"))!;
        // Same, not Equal: the sprite must point to the very texture object the bundle hands out,
        // not to a second copy.
        Assert.Same(common.LoadAsset<Texture>("skin"), common.LoadAsset<Sprite>("dot")!.Texture);
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1f), common.LoadAsset<Texture>("skin")!.GetPixel(0, 0));
        Assert.Equal("hello", common.LoadAsset<TextAsset>("greeting")!.Text);
        AssetBundle panel = AssetBundle.LoadFromFile(Path.Combine(Out, "ui_panel"))!;
        Assert.Equal("Title", panel.LoadAsset<TemplateAsset>("panel")!.Instantiate().GetChild(0).Name);
        Assert.True(panel.LoadAsset<AudioClip>("tap")!.Length > 0f);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Packing_the_same_sources_twice_gives_the_same_bytes()
    {
        ExampleSources();
        BundlePacker.Pack(Src, Out);
        // GetFiles promises no order, so the paths are sorted before the contents are compared by
        // position.
        byte[][] first = Directory.GetFiles(Out).Order().Select(File.ReadAllBytes).ToArray();

        BundlePacker.Pack(Src, Out);

        Assert.Equal(first, Directory.GetFiles(Out).Order().Select(File.ReadAllBytes).ToArray());
    }

    /// <summary>
    /// Each row holds a label for the failure message, an action that writes the bad source, and a
    /// fragment the error must contain. The action takes the test instance as a parameter because
    /// xunit reads this static member without one.
    /// </summary>
    public static TheoryData<string, Action<BundlePackerTests>, string> BadSources => new()
    {
        { "unknown dependency", t => t.Source("a", "dependencies.txt", "ghost"), "needs \"ghost\", which is no bundle folder" },
        { "cycle", t => { t.Source("a", "dependencies.txt", "b"); t.Source("b", "dependencies.txt", "a"); }, "cycle: a -> b -> a" },
        { "itself", t => t.Source("a", "dependencies.txt", "a"), "names itself" },
        { "bad name", t => t.Source("Big Bundle", "x.txt", "x"), "lower-case letters" },
        { "unknown kind", t => t.Source("a", "model.fbx", "x"), "model.fbx\": unknown kind" },
        { "bad audio", t => t.Source("a", "noise.wav", "not audio"), "noise.wav\": not a WAV" },
        { "bad generator", t => t.Source("a", "x.synth", "thunder"), "no sound generator \"thunder\"" },
        { "bad template", t => t.Source("a", "x.template.json", "{"), "x.template.json\"" },
        { "sprite of nothing", t => t.Source("a", "s.sprite.json", """{"texture":"none","rect":[0,0,1,1]}"""), "not a texture of the bundle" },
        { "same name twice", t => { t.Source("a", "x.txt", "1"); t.Source("a", "x.json", "2"); }, "already has a resource named \"x\"" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_fails_the_pack_naming_it(string what, Action<BundlePackerTests> arrange, string expected)
    {
        arrange(this);
        var e = Assert.ThrowsAny<InvalidOperationException>(() => BundlePacker.Pack(Src, Out));
        Assert.True(e.Message.Contains(expected), $"{what}: {e.Message}");
    }

    [Fact]
    public void No_bundle_sources_still_give_an_empty_manifest()
    {
        // The folder "none" is never created, so a missing source root has to count as one without
        // bundles.
        Assert.Equal(["StreamingAssets"], BundlePacker.Pack(Path.Combine(_dir, "none"), Out));
        Assert.Empty(AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!.GetAllAssetBundles());
    }

    [Theory]
    [InlineData("music-loop", 8f)]
    [InlineData("bite", 0.25f)]
    [InlineData("splash", 0.6f)]
    [InlineData("click", 0.05f)]
    [InlineData("dive", 0.9f)]
    [InlineData("kill", 0.8f)]
    public void Each_generated_sound_decodes_to_an_audible_clip_of_its_length(string generator, float seconds)
    {
        AudioClip clip = AudioDecoder.Decode(SoundSynth.Wav(generator));

        Assert.Equal(seconds, clip.Length, 2);
        float peak = clip.Samples.Max(MathF.Abs);
        // A peak near half of full scale leaves room for a second sound: 0.5 + 0.5 just reaches 1.
        // The test of effects over the music checks the real sums.
        Assert.InRange(peak, 0.4f, 0.51f);
        Assert.Equal(SoundSynth.Samples(generator), SoundSynth.Samples(generator));
    }

    [Fact]
    public void Every_effect_over_the_music_stays_inside_full_scale_and_each_carries_its_own_sound()
    {
        float[] music = SoundSynth.Samples("music-loop");
        string[] effects = SoundSynth.Generators.Where(g => g != "music-loop").ToArray();
        foreach (string effect in effects)
        {
            float[] fx = SoundSynth.Samples(effect);
            // laid over every bar of the loop in turn, the mix never clips
            float loudest = 0;
            // Starts lie a quarter of a second apart, and only those where the whole effect fits
            // are tried: 0.9 seconds over the 8 second loop gives 29 starts, from 0 to 7 seconds.
            for (int start = 0; start + fx.Length <= music.Length; start += SoundSynth.SampleRate / 4)
                for (int i = 0; i < fx.Length; i++) loudest = MathF.Max(loudest, MathF.Abs(music[start + i] + fx[i]));
            Assert.True(loudest <= 1f, $"{effect} over the music reaches {loudest}");
            // and it is heard above the music: its first 20 ms carry more energy than the loop does
            Assert.True(Rms(fx.Take(SoundSynth.SampleRate / 50).ToArray()) >= Rms(music), $"{effect} would drown under the music");
        }
        // no two effects are the same sound
        Assert.Equal(effects.Length, effects.Select(e => string.Join(",", SoundSynth.Samples(e).Take(400))).Distinct().Count());
    }

    /// <summary>
    /// Root of the mean square, so clips of different lengths can be compared. It needs at least
    /// one sample: an empty array gives NaN, which fails the comparison above.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    [Fact]
    public void The_music_loop_meets_its_start_without_a_jump()
    {
        float[] s = SoundSynth.Samples("music-loop");
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));

        // When looping, the last sample is followed by the first. That step may be at most one and
        // a half times the largest step inside the loop: with 0.1 inside, up to 0.15 passes.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 1.5f);
    }
}
