using Desktop.Audio;
using Engine;
using Raylib_cs;

namespace Desktop.Tests.Audio;

/// <summary>
/// Whatever device this machine gives (raylib's with a sound card, the silent one without),
/// sources keep the same timing through it, and released clips are let go.
/// </summary>
public sealed class RaylibAudioDeviceTests
{
    [Fact]
    public void Sources_keep_their_timing_through_the_device_this_machine_opens()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IAudioDevice device = RaylibAudioDevice.Open();
        try
        {
            var runtime = new Runtime();
            runtime.GetSystem<AudioSystem>().Device = device;
            var writer = new AssetBundleWriter("blips");
            writer.AddAudio("blip", WavEncoder.Encode(new float[4410], 1, 22050)); // 0.2 s
            AssetBundle bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "blips")!;
            AudioClip clip = bundle.LoadAsset<AudioClip>("blip")!;
            var looping = new Node("Loop").AddComponent<AudioSource>();
            var once = new Node("Once").AddComponent<AudioSource>();
            looping.Clip = clip;
            looping.Loop = true;
            once.Clip = clip;
            looping.Play();
            once.Play();

            for (int i = 0; i < 5; i++) runtime.Step(0.05f);
            Assert.True(looping.IsPlaying);
            Assert.False(once.IsPlaying);

            bundle.Unload(true);
            runtime.Step(0.05f);
            Assert.False(looping.IsPlaying);
        }
        finally
        {
            (device as IDisposable)?.Dispose();
        }
    }
}
