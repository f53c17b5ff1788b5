/*
 * Runs the audio manager against small bundles made for the test. The constructor registers four
 * clips, starts the rig, which yields the resource manager, and then initialises the audio
 * manager. Tests play clips by their short name and look up the bundle under that name with a
 * music_ or sound_ prefix, checking reference counts, the players and the scene object pool. Time
 * passes only when a test steps the rig, so whatever is asserted straight after a call happened
 * within that call.
 */
using Engine;
using Game.Tests.Resources;

namespace Game.Tests.Audio;

public sealed class AudioMgrTests : IDisposable
{
    private readonly BundleRig _rig = new();
    private readonly CResourceMgr _res;
    private readonly CAudioMgr _audio;

    public AudioMgrTests()
    {
        Clip("music_calm", "calm", 2f);
        Clip("music_storm", "storm", 2f);
        Clip("sound_bite", "bite", 0.2f);
        Clip("sound_splash", "splash", 0.5f);
        _res = _rig.Start();
        _audio = CAudioMgr.Instance;
        _audio.Init();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a bundle with one silent clip of seconds * 1000 samples at 1000 per second, so 0.2 s
    /// becomes 200 samples. Short clips let a test wait for their end in few frames.
    /// </summary>
    private void Clip(string bundle, string clip, float seconds) => _rig.Bundle(bundle, w =>
        w.AddAudio(clip, WavEncoder.Encode(new float[(int)(seconds * 1000)], 1, 1000)));

    private AudioSource Music => _audio.MusicPlayer!;

    [Fact]
    public void Init_builds_the_players_the_template_and_the_sound_pool()
    {
        Node node = _audio.Node;
        Assert.Equal(["MusicPlayer", "SoundPlayer"], node.Children.Select(c => c.Name));
        Node template = _audio.SoundRoot!.GetChild(0);
        Assert.Equal("soundObjectTemplate", template.Name);
        Assert.False(template.ActiveSelf);
        Assert.NotNull(template.GetComponent<AudioSource>());
        Assert.True(CSceneObjectPoolMgr.Instance.CheckIsExistPool("soundObject"));
        // the players of all the sounds that may play at once wait in the pool from the start
        Assert.Equal(CAudioMgr.SoundPoolMaxCount, CSceneObjectPoolMgr.Instance.PoolMgrRoot.Find("soundObject")!.Children.Count);
    }

    [Fact]
    public void Music_is_loaded_once_per_name_switching_releases_the_previous_bundle_and_stop_releases_the_current()
    {
        _audio.PlayMusic("calm", true);
        _audio.PlayMusic("calm", true);
        // The second request for the current name takes no further reference, so a single release
        // is enough later.
        Assert.Equal(1, _res.GameAssets["music_calm"].refCount);
        Assert.True(Music.IsPlaying);
        Assert.Equal("calm", Music.Clip!.Name);

        _audio.PlayMusic("storm", false);
        // A released bundle moves to DelGameAssets, which is how the tests here recognise a
        // release.
        Assert.True(_res.DelGameAssets.ContainsKey("music_calm"));
        Assert.Equal(1, _res.GameAssets["music_storm"].refCount);
        Assert.Equal("storm", Music.Clip!.Name);
        Assert.False(Music.Loop);

        _audio.StopMusic();
        Assert.False(Music.IsPlaying);
        Assert.Equal("", _audio.CurrentMusic);
        Assert.True(_res.DelGameAssets.ContainsKey("music_storm"));
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void Paused_music_stays_paused_when_the_same_name_is_asked_for_again()
    {
        _audio.PlayMusic("calm", true);
        _audio.PauseMusic();
        _audio.PlayMusic("calm", true);
        // Asking for the current name again neither restarts nor resumes it; only ResumeMusic ends
        // the pause.
        Assert.True(Music.IsPaused);

        _audio.ResumeMusic();
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void The_music_switch_sets_the_player_volume_at_once_and_music_started_while_off_is_silent()
    {
        _audio.PlayMusic("calm", true);
        _audio.musicSwitch = false;
        Assert.Equal(0f, Music.Volume);
        _audio.musicSwitch = true;
        Assert.Equal(1f, Music.Volume);

        _audio.musicSwitch = false;
        _audio.PlayMusic("storm", true);
        // Switched off means volume 0 and not stopped: the new track runs on unheard.
        Assert.Equal(0f, Music.Volume);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Missing_music_becomes_current_without_a_clip_and_a_later_change_releases_it()
    {
        // No bundle was registered for this name. The name still becomes current and the resource
        // manager still holds an entry for it, which the next change of music has to release like
        // any other.
        _audio.PlayMusic("silence", true);
        Assert.Equal("silence", _audio.CurrentMusic);
        Assert.Null(Music.Clip);

        _audio.PlayMusic("calm", true);
        Assert.True(_res.DelGameAssets.ContainsKey("music_silence"));
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_finished_sound_goes_back_to_the_pool_on_the_next_frame_and_its_count_drops()
    {
        _audio.PlaySound("bite", false, false);
        CAudioInfo info = Assert.Single(_audio.Sounds);
        // The node and the info are taken while the sound plays, because both are checked after
        // they have left the manager's list.
        Node node = info.audioSourceCom!.Node;
        Assert.Equal("bite", node.Name);
        Assert.Same(_audio.SoundRoot, node.Parent);
        Assert.True(node.ActiveSelf);
        Assert.Equal(1, _audio.SoundCount("bite"));

        _rig.StepUntil(() => _audio.Sounds.Count == 0);

        Assert.Equal(0, _audio.SoundCount("bite"));
        Assert.False(node.ActiveSelf);
        // The node is handed back to the pool's own parent, and the info is recycled separately
        // with its id set to -1.
        Assert.Equal("soundObject", node.Parent!.Name);
        Assert.True(info.isRecycle);
        Assert.Equal(-1, info.id);
    }

    [Fact]
    public void A_looping_sound_stays_listed_until_a_forced_play_stops_it()
    {
        _audio.PlaySound("splash", false, true);
        _rig.Step(60);
        Assert.Single(_audio.Sounds);

        // The second argument forces the play, which first clears the listed sounds, looping ones
        // included. The third is the loop flag.
        _audio.PlaySound("bite", true, false);

        CAudioInfo only = Assert.Single(_audio.Sounds);
        Assert.Equal("bite", only.audioSourceCom!.Node.Name);
        Assert.Equal(0, _audio.SoundCount("splash"));
    }

    [Fact]
    public void A_sixth_sound_of_a_name_plays_a_seventh_does_not_and_other_names_still_play()
    {
        // Looping sounds never end by themselves, so the first six hold their places and the
        // seventh is refused. The limit counts each name apart: six bites and one splash make the
        // seven listed below.
        for (int i = 0; i < 7; i++) _audio.PlaySound("bite", false, true);
        Assert.Equal(6, _audio.SoundCount("bite"));

        _audio.PlaySound("splash", false, false);
        Assert.Equal(7, _audio.Sounds.Count);
        Assert.Equal(6, _res.GameAssets["sound_bite"].refCount); // each play holds a reference, the refused one none
    }

    [Fact]
    public void A_missing_sound_plays_nothing_and_lists_nothing()
    {
        // Unlike missing music, a sound without a bundle leaves no trace in the list or in the
        // count.
        _audio.PlaySound("roar", false, false);
        Assert.Empty(_audio.Sounds);
        Assert.Equal(0, _audio.SoundCount("roar"));
    }

    [Fact]
    public void Sound_ids_run_up_to_99999_then_start_again_at_0()
    {
        var ids = new List<int>();
        for (int i = 0; i < 100001; i++)
        {
            // Each forced play removes the sound before it, so the limit of six per name is not
            // reached in this long loop.
            _audio.PlaySound("bite", true, false);
            ids.Add(_audio.Sounds[^1].id);
        }

        Assert.Equal([1, 2, 3], ids.Take(3));
        // The list index is one behind the id: index 99997 holds 99998 and index 99998 holds
        // 99999. Index 99999 then holds 0 and index 100000 holds 1, which is why the loop needs
        // 100001 plays.
        Assert.Equal([99998, 99999, 0, 1], ids.Skip(99997).Take(4));
    }

    [Fact]
    public void A_sound_node_destroyed_under_the_manager_is_dropped_and_its_name_is_not_capped_for_ever()
    {
        // Six looping plays fill the limit for the name. If the count did not drop with the
        // destroyed nodes, the play at the end would be refused.
        for (int i = 0; i < 6; i++) _audio.PlaySound("bite", false, true);
        foreach (CAudioInfo info in _audio.Sounds) info.audioSourceCom!.Node.Destroy();
        _rig.Step();

        Assert.Empty(_audio.Sounds);
        Assert.Equal(0, _audio.SoundCount("bite"));
        _audio.PlaySound("bite", false, false);
        Assert.Single(_audio.Sounds);
    }

    [Fact]
    public void The_sound_switch_reapplies_the_sound_volume_either_way()
    {
        _audio.PlaySound("splash", false, true);
        AudioSource source = _audio.Sounds[0].audioSourceCom!;
        // A volume set by hand to something other than 1 makes it visible that the switch writes
        // the volume again.
        source.Volume = 0.3f;

        _audio.soundSwitch = false;

        Assert.False(_audio.soundSwitch);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Eleven_finished_sounds_leave_ten_idle_nodes_in_the_pool()
    {
        // Even indices play bite and odd ones splash, giving six and five, so neither name exceeds
        // its limit and all eleven sounds start.
        for (int i = 0; i < 11; i++) _audio.PlaySound(i % 2 == 0 ? "bite" : "splash", false, false);
        _rig.StepUntil(() => _audio.Sounds.Count == 0);
        _rig.Step();

        // Eleven nodes were in use at once, but the pool keeps only ten of them when they come
        // back.
        Assert.Equal(10, CSceneObjectPoolMgr.Instance.PoolMgrRoot.Find("soundObject")!.ChildCount);
    }
}
