using Engine;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Makes the engine's sources audible through raylib. Each clip is uploaded once as a sound;
/// each voice plays an alias of it, so one clip can sound on many voices at once. Clips whose
/// bundle was unloaded are freed on the next update.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<AudioClip> _released = [];
    private bool _disposed;

    private readonly record struct Voice(AudioClip Clip, Sound Alias);

    private RaylibAudioDevice() { }

    /// <summary>The raylib device, or the silent one when there is no sound card (a virtual screen, a server).</summary>
    public static IAudioDevice Open()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning("no audio device: sounds keep their timing but are not heard");
        return NullAudioDevice.Instance;
    }

    public void Play(int voice, AudioClip clip, float volume)
    {
        if (clip.IsReleased) return;
        if (!_voices.TryGetValue(voice, out Voice v) || !ReferenceEquals(v.Clip, clip))
        {
            if (_voices.Remove(voice, out Voice old)) Raylib.UnloadSoundAlias(old.Alias);
            v = new Voice(clip, Raylib.LoadSoundAlias(SoundOf(clip)));
            _voices[voice] = v;
        }
        Raylib.StopSound(v.Alias);
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out Voice v)) Raylib.StopSound(v.Alias);
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out Voice v)) Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out Voice v)) Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out Voice v)) Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void Update()
    {
        foreach (AudioClip clip in _sounds.Keys)
        {
            if (clip.IsReleased) _released.Add(clip);
        }
        if (_released.Count == 0) return;
        foreach (AudioClip clip in _released) Free(clip);
        _released.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (AudioClip clip in _sounds.Keys.ToArray()) Free(clip);
        Raylib.CloseAudioDevice();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        _sounds[clip] = sound;
        return sound;
    }

    private void Free(AudioClip clip)
    {
        foreach ((int id, Voice v) in _voices.ToArray())
        {
            if (!ReferenceEquals(v.Clip, clip)) continue;
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            _voices.Remove(id);
        }
        if (_sounds.Remove(clip, out Sound sound)) Raylib.UnloadSound(sound);
    }
}
