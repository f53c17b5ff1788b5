/*
 * Checks the life of a particle system: continuous emission, one-off bursts and the end of a timed
 * run. The tests set rates and lifetimes to round numbers and step the runtime by hand, so
 * particle counts and positions can be worked out in advance. Settings are changed before the
 * first step, while a system that plays on awake has not yet begun to run.
 */
namespace Engine.Tests.Animation;

public sealed class ParticleSystemTests
{
    [Fact]
    public void Play_emits_at_its_rate_stop_lets_particles_die_out()
    {
        var runtime = new Runtime();
        var node = new Node("fx");
        ParticleSystem ps = node.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = 10f;
        ps.StartLifetime = 0.5f;
        Assert.False(ps.IsPlaying);

        ps.Play();
        for (int i = 0; i < 10; i++) runtime.Step(0.1f); // steady state: 5 alive
        Assert.True(ps.IsPlaying);
        // 10 per second times a 0.5 s life gives 5; one either way allows for rounding at births
        // and deaths.
        Assert.InRange(ps.ParticleCount, 4, 6);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Stopping ends emission, but the system counts as alive while particles remain. The six
        // steps below add up to 0.6 s, longer than the 0.5 s life.
        Assert.True(ps.IsAlive);
        for (int i = 0; i < 6; i++) runtime.Step(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Emit_is_capped_by_capacity_and_particles_move_along_the_node_forward()
    {
        var runtime = new Runtime();
        var node = new Node("fx") { LocalRotation = Quaternion.Euler(0f, 90f, 0f) };
        ParticleSystem ps = node.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.MaxParticles = 8;
        // Without spread the particles all leave along the node's forward, so one expected
        // position fits them all.
        ps.SpreadAngle = 0f;
        ps.StartSpeed = 2f;
        ps.Emit(20);
        Assert.Equal(8, ps.ParticleCount);
        // 2 units per second for 0.25 s gives 0.5.
        runtime.Step(0.25f);
        foreach (Particle p in ps.Particles)
        {
            // A quarter turn about Y points forward along +x.
            Assert.Equal(0.5f, p.Position.x, 3);
            Assert.Equal(0f, p.Position.z, 3);
        }
    }

    [Fact]
    public void Non_looping_system_stops_after_its_duration()
    {
        var runtime = new Runtime();
        ParticleSystem ps = new Node("fx").AddComponent<ParticleSystem>();
        ps.Looping = false;
        // Play is never called here: the system starts by itself. It still runs at 0.2 s, and 0.4
        // s is well past the end, so rounding at 0.3 s can't matter.
        ps.Duration = 0.3f;
        runtime.Step(0.1f);
        runtime.Step(0.1f);
        Assert.True(ps.IsPlaying);
        runtime.Step(0.1f);
        runtime.Step(0.1f);
        Assert.False(ps.IsPlaying);
    }
}
