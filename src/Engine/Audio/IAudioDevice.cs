namespace Engine;

/// <summary>
/// A sound output the audio system drives. Voices are numbered by their source; the engine
/// keeps the timing (when a clip ends, when a loop wraps) and tells the device what to do,
/// so a device only makes the sound.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip from its beginning on the voice, replacing whatever it played.</summary>
    void Play(int voice, AudioClip clip, float volume);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>Once a frame, after the sources have advanced.</summary>
    void Update();
}

/// <summary>No sound at all; with it the sources still play for their clips' lengths (headless runs, no sound card).</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public void Play(int voice, AudioClip clip, float volume) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
}
