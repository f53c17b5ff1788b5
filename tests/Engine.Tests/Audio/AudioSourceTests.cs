/*
 * Checks how an AudioSource plays, pauses, loops and stops as Runtime.Step moves time on. The
 * constructor puts a RecordingDevice into the audio system and gives the source a half-second
 * clip. Tests then look at the source's own state and at the order of calls the device received.
 * With steps of 0.1 seconds the clip lasts five frames, and most counts below follow from that.
 */
namespace Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private readonly Runtime _runtime = new();
    private readonly RecordingDevice _device = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _runtime.GetSystem<AudioSystem>().Device = _device;
        _source = new Node("Speaker").AddComponent<AudioSource>();
        _source.Clip = Clip(0.5f);
    }

    /// <summary>
    /// One channel at 100 Hz, so half a second is 50 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new(new float[(int)(seconds * 100)], 1, 100) { Name = "clip" };

    /// <summary>
    /// Steps first and looks afterwards, so the result counts the step in which the source fell
    /// silent. Gives -1 if it still plays after the limit.
    /// </summary>
    private int FramesUntilSilent(float dt, int limit = 1000)
    {
        for (int i = 1; i <= limit; i++)
        {
            _runtime.Step(dt);
            if (!_source.IsPlaying) return i;
        }
        return -1;
    }

    [Fact]
    public void A_clip_plays_for_its_length_with_no_device_at_all()
    {
        _runtime.GetSystem<AudioSystem>().Device = NullAudioDevice.Instance;
        _source.Play();
        Assert.True(_source.IsPlaying);

        Assert.Equal(5, FramesUntilSilent(0.1f));
        Assert.Equal(0, _runtime.GetSystem<AudioSystem>().ActiveCount);
    }

    [Fact]
    public void Playing_time_is_real_time_not_scaled_time()
    {
        // Scaled time stands still, yet the clip must still end after five steps.
        _runtime.Clock.TimeScale = 0f;
        _source.Play();
        Assert.Equal(5, FramesUntilSilent(0.1f));
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_and_restarts_its_voice_each_lap()
    {
        _source.Loop = true;
        _source.Play();
        Assert.Equal(-1, FramesUntilSilent(0.1f, limit: 12));
        // Twelve steps are 1.2 seconds, so laps of half a second begin at 0, 0.5 and 1.0 and the
        // voice is played three times.
        Assert.Equal(3, _device.Count("play"));
        Assert.InRange(_source.Time, 0f, 0.5f);

        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal("stop", _device.Calls[^1].Split(' ')[0]);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on_from_it()
    {
        _source.Play();
        _runtime.Step(0.1f);
        _runtime.Step(0.1f);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        // A whole second passes, twice the clip's length, so a position that kept running would
        // show.
        for (int i = 0; i < 10; i++) _runtime.Step(0.1f);
        Assert.Equal(0.2f, _source.Time, 3);

        _source.Resume();
        // 0.2 of 0.5 seconds were played before the pause, which leaves three steps.
        Assert.Equal(3, FramesUntilSilent(0.1f));
        // The final stop comes from the clip running out, as the test never calls Stop.
        Assert.Equal(["play", "pause", "resume", "stop"], _device.Calls.Select(c => c.Split(' ')[0]));
    }

    [Fact]
    public void Changing_the_clip_or_deactivating_or_destroying_the_node_stops_the_source()
    {
        _source.Play();
        // Setting another clip ends playback and does not start the new one, so each following
        // part calls Play again.
        _source.Clip = Clip(1f);
        Assert.False(_source.IsPlaying);

        _source.Play();
        _source.Node.SetActive(false);
        Assert.False(_source.IsPlaying);

        _source.Node.SetActive(true);
        _source.Play();
        _source.Node.Destroy();
        _runtime.Step(0.1f);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _runtime.GetSystem<AudioSystem>().ActiveCount);
    }

    [Fact]
    public void A_source_without_a_clip_or_with_a_released_one_plays_nothing()
    {
        _source.Clip = null;
        _source.Play();
        Assert.False(_source.IsPlaying);

        var bundleClip = Clip(1f);
        _source.Clip = bundleClip;
        _source.Play();
        bundleClip.Release(); // its bundle was unloaded with its objects
        _runtime.Step(0.1f);
        Assert.False(_source.IsPlaying);
        // Only the clip that was alive reached the device. Playing without a clip made no call,
        // and losing the clip during playback stopped its voice.
        Assert.Equal(["play", "stop"], _device.Calls.Select(c => c.Split(' ')[0]));

        _source.Play();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Volume_is_clamped_and_reaches_the_playing_voice_on_the_next_frame()
    {
        _source.Play();
        _source.Volume = 3f;
        Assert.Equal(1f, _source.Volume);
        _source.Volume = 0.25f;
        _runtime.Step(0.1f);

        // Single also proves that the clamped 1 never went out: two changes before a step give one
        // call, with the last value.
        Assert.Equal($"volume {_device.LastVoice} 0.25", _device.Calls.Single(c => c.StartsWith("volume", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Writes each call down as a verb, the voice and, where there is one, the volume. It plays
    /// nothing and reports nothing back, so the source must keep time by itself.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = [];
        public int LastVoice { get; private set; }

        /// <summary>
        /// The space after the kind makes the whole verb match, not just its beginning.
        /// </summary>
        public int Count(string kind) => Calls.Count(c => c.StartsWith(kind + " ", StringComparison.Ordinal));

        /// <summary>
        /// The invariant format keeps the decimal point in any culture, so tests can compare the
        /// text.
        /// </summary>
        public void Play(int voice, AudioClip clip, float volume) { LastVoice = voice; Calls.Add(FormattableString.Invariant($"play {voice} {volume}")); }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void SetVolume(int voice, float volume) => Calls.Add(FormattableString.Invariant($"volume {voice} {volume}"));
        public void Update() { }
    }
}
