namespace Engine;

/// <summary>
/// Plays a clip on its node: volume, looping, play, stop, pause and resume. A source plays in
/// real (unscaled) time for its clip's length, whether or not a device makes the sound; a
/// looping one plays until stopped. Deactivating or destroying the node stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private static int s_nextVoice;

    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;

    public bool Loop;

    internal enum PlayState { Stopped, Playing, Paused }

    internal PlayState State;
    internal float Position;
    internal int StartFrame = -1;
    internal bool VolumeChanged;
    internal readonly int Voice = Interlocked.Increment(ref s_nextVoice);

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1; applied at once to a playing voice.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            VolumeChanged = State != PlayState.Stopped;
        }
    }

    public bool IsPlaying => State == PlayState.Playing;
    public bool IsPaused => State == PlayState.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => Position;

    /// <summary>Starts the clip from its beginning; without a clip nothing plays.</summary>
    public void Play()
    {
        if (IsDestroyed || Node is null) return;
        if (_clip is null || _clip.IsReleased)
        {
            Stop();
            return;
        }
        if (!Node.ActiveInHierarchy || !Enabled)
        {
            Log.Warning($"{this}: cannot play while its node is inactive");
            return;
        }
        Runtime.GetSystem<AudioSystem>().Start(this);
    }

    public void Stop()
    {
        if (State == PlayState.Stopped) return;
        Runtime.GetSystem<AudioSystem>().Halt(this);
    }

    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Runtime.GetSystem<AudioSystem>().Device.Pause(Voice);
    }

    public void Resume()
    {
        if (State != PlayState.Paused) return;
        State = PlayState.Playing;
        Runtime.GetSystem<AudioSystem>().Device.Resume(Voice);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
