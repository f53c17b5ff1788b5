namespace Engine;

/// <summary>Advances every enabled animator and particle system once per frame, after the frame ticks, on scaled time.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = [];
    private readonly List<ParticleSystem?> _particles = [];
    private bool _hasGaps;

    /// <summary>Particle systems of this runtime (for drawing).</summary>
    public IReadOnlyList<ParticleSystem?> ParticleSystems => _particles;

    internal void Add(Animator a) => _animators.Add(a);
    internal void Add(ParticleSystem p) => _particles.Add(p);

    // Removal leaves a gap so a tick in progress keeps its place; gaps close after the tick.
    internal void Remove(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i >= 0) { _animators[i] = null; _hasGaps = true; }
    }

    internal void Remove(ParticleSystem p)
    {
        int i = _particles.IndexOf(p);
        if (i >= 0) { _particles[i] = null; _hasGaps = true; }
    }

    protected internal override void OnAfterUpdate(float deltaTime)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _animators.Count; i++)
        {
            Animator? a = _animators[i];
            if (a is null || !a.IsActiveAndEnabled) continue;
            try { a.Tick(deltaTime); }
            catch (Exception e) { Log.Exception(e, $"{a} animation"); }
        }
        for (int i = 0; i < _particles.Count; i++)
        {
            ParticleSystem? p = _particles[i];
            if (p is null || !p.IsActiveAndEnabled) continue;
            try { p.Simulate(deltaTime); }
            catch (Exception e) { Log.Exception(e, $"{p} particles"); }
        }
        if (_hasGaps)
        {
            _animators.RemoveAll(static a => a is null);
            _particles.RemoveAll(static p => p is null);
            _hasGaps = false;
        }
        Runtime.Profile.AddAnimationTime(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }
}
