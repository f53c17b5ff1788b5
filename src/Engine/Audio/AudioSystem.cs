namespace Engine;

/// <summary>
/// Advances every playing source once a frame in unscaled time: ends clips, wraps loops,
/// passes volume changes on, and drives the device. Hosts set <see cref="Device"/>; the
/// default makes no sound and keeps the same timing.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    // room for a busy scene's voices from the start: sounds overlapping in play do not grow it
    private readonly List<AudioSource> _active = new(32);
    private IAudioDevice _device = NullAudioDevice.Instance;

    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (AudioSource s in _active) _device.Stop(s.Voice);
            _device = value;
            foreach (AudioSource s in _active)
            {
                if (s.Clip is null) continue;
                // No position is passed, so the new device starts the clip from its beginning
                // while the source keeps its Position. A paused voice is started and paused at
                // once, ready for a later Resume.
                _device.Play(s.Voice, s.Clip, s.Volume);
                if (s.IsPaused) _device.Pause(s.Voice);
            }
        }
    }

    /// <summary>Sources playing or paused.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>
    /// Needs a clip, which AudioSource.Play checks first. Restarting a playing or paused source
    /// must not list it twice, so only a stopped one is added.
    /// </summary>
    internal void Start(AudioSource source)
    {
        if (source.State == AudioSource.PlayState.Stopped) _active.Add(source);
        source.State = AudioSource.PlayState.Playing;
        source.Position = 0f;
        // OnAfterUpdate skips this frame, so time from before the call does not count as played.
        source.StartFrame = Runtime.Clock.FrameCount;
        source.VolumeChanged = false;
        _device.Play(source.Voice, source.Clip!, source.Volume);
    }

    internal void Halt(AudioSource source)
    {
        source.State = AudioSource.PlayState.Stopped;
        source.Position = 0f;
        // by reference: List.Remove's first use makes the type's equality comparer (the first sound that ends, in play)
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_active[i], source)) continue;
            _active.RemoveAt(i);
            break;
        }
        _device.Stop(source.Voice);
    }

    protected internal override void OnAfterUpdate(float deltaTime)
    {
        float dt = Runtime.Clock.UnscaledDeltaTime;
        int frame = Runtime.Clock.FrameCount;
        // Goes backwards because Halt removes the current entry, which shifts only the entries
        // already visited.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i >= _active.Count) continue; // a stop below removed more than one
            AudioSource s = _active[i];
            AudioClip? clip = s.Clip;
            if (s.IsDestroyed || clip is null || clip.IsReleased)
            {
                Halt(s);
                continue;
            }
            // Comes before the state check so that a paused voice gets its new volume too.
            if (s.VolumeChanged)
            {
                s.VolumeChanged = false;
                _device.SetVolume(s.Voice, s.Volume);
            }
            if (s.State != AudioSource.PlayState.Playing || s.StartFrame == frame) continue;
            s.Position += dt;
            float length = clip.Length;
            if (s.Position < length) continue;
            if (s.Loop && length > 0f)
            {
                // Keeps the overshoot: 2.3 seconds into a 2-second clip becomes 0.3. A clip of
                // zero length is halted instead, as a remainder by 0 would be NaN.
                s.Position %= length;
                _device.Play(s.Voice, clip, s.Volume);
            }
            else
            {
                Halt(s);
            }
        }
        _device.Update();
    }
}
