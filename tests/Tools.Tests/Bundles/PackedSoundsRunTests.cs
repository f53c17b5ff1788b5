/*
 * Packs the repository's bundle sources, then plays music and three sounds through CAudioMgr while
 * stepping a Runtime by hand. The constructor redirects the persistent path and adds a log sink
 * before the test body runs, and Dispose undoes both. Packing comes before the resource and audio
 * managers start, since they play from its output. Time is counted in steps of 1/45 second, so no
 * real waiting is involved.
 */
using Engine;
using Tools.Bundles;

namespace Tools.Tests.Bundles;

/// <summary>The game's own sound sources, packed, then played headless through the audio manager.</summary>
public sealed class PackedSoundsRunTests : IDisposable
{
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "shoal-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// redirect.
    /// </summary>
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly MemoryLogSink _log = new();

    public PackedSoundsRunTests()
    {
        Application.PersistentDataPath = _persistent;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        _log.Dispose();
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(true);
        Application.PersistentDataPath = _oldPersistent;
        // A folder that was never created raises DirectoryNotFoundException, an IOException, and
        // is ignored too.
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }

    private static string RepoContent() => Path.Combine(Testing.Repository.Content, "bundles");

    [Fact]
    public void Music_and_sounds_play_from_the_packed_bundles_and_finished_sounds_return_to_their_pool()
    {
        IReadOnlyList<string> written = BundlePacker.Pack(RepoContent(), CAppConst.AssetBundleRootPath);
        // The first argument is the superset: these five must be among the written names, and
        // further ones are allowed.
        Assert.Subset(written.ToHashSet(), new HashSet<string> { "music_main", "sound_bite", "sound_click", "sound_splash", "StreamingAssets" });

        var runtime = new Runtime();
        CResourceMgr.Instance.Init();
        CAudioMgr audio = CAudioMgr.Instance;
        audio.Init();

        audio.PlayMusic("main", true);
        foreach (string sound in new[] { "bite", "splash", "click" }) audio.PlaySound(sound, false, false);
        AudioSource music = audio.Node.Find("MusicPlayer")!.GetComponent<AudioSource>()!;
        Node soundRoot = audio.Node.Find("SoundPlayer")!;
        Assert.Equal(8f, music.Clip!.Length, 2);
        // The first child is the template node, which stays when the sounds are gone.
        AudioSource[] playing = soundRoot.Children.Skip(1).Select(n => n.GetComponent<AudioSource>()!).ToArray();
        Assert.Equal(["bite", "splash", "click"], playing.Select(p => p.Clip!.Name));
        Assert.All(playing, p => Assert.True(p.IsPlaying));

        for (int frame = 0; frame < 45; frame++) runtime.Step(1f / 45f); // one second: every sound has ended
        Assert.Equal(["soundObjectTemplate"], soundRoot.Children.Select(n => n.Name));
        // the three went back to the pool, which holds a player for each sound that may play at once
        Assert.Equal(CAudioMgr.SoundPoolMaxCount, runtime.Scenes.Find("Pools/soundObject")!.ChildCount);

        for (int frame = 0; frame < 8 * 45; frame++) runtime.Step(1f / 45f); // past the loop's end
        Assert.True(music.IsPlaying);
        // Nine seconds have been stepped in total; an 8 second loop is then about 1 second into
        // its second pass.
        Assert.InRange(music.Time, 0.5f, 1.5f);

        audio.StopMusic();
        // The release is checked a few frames after the stop, not in the same frame.
        for (int frame = 0; frame < 3; frame++) runtime.Step(1f / 45f);
        Assert.True(music.Clip!.IsReleased);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }
}
