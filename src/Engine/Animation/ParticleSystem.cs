namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    public readonly float Life01 => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>
/// Emits particles from its node along its forward axis within a cone, moves them under a
/// constant acceleration and lets them fade over their lifetime. Storage is fixed at
/// <see cref="MaxParticles"/>; nothing is allocated while it runs.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool PlayOnAwake = true;
    public bool Looping = true;

    /// <summary>Seconds of emission of a non-looping system.</summary>
    public float Duration = 1f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 20f;
    public int MaxParticles = 200;
    public float StartLifetime = 1f;
    public float StartSpeed = 1f;
    public float StartSize = 0.1f;
    public Color StartColor = Color.white;
    public Color EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Half angle of the emission cone around the node's forward axis, in degrees.</summary>
    public float SpreadAngle = 30f;

    /// <summary>Particles start anywhere within this radius of the node.</summary>
    public float ShapeRadius;
    public Vector3 Acceleration;

    private Particle[] _buffer = [];
    private int _count;
    private bool _playing;
    private bool _controlled;
    private float _playTime;
    private float _emitDebt;

    public bool IsPlaying => _playing;

    /// <summary>Playing, or particles still alive after a stop.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _buffer.AsSpan(0, _count);

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);

    public void Play()
    {
        _controlled = true;
        _playing = true;
        _playTime = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _controlled = true;
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        Vector3 origin = Node.Position;
        Quaternion rotation = Node.Rotation;
        for (int i = 0; i < count && _count < _buffer.Length; i++) _buffer[_count++] = Spawn(origin, rotation);
    }

    // Starts on the first frame unless code already played or stopped it.
    protected internal override void Start()
    {
        if (PlayOnAwake && !_controlled) Play();
    }

    protected internal override void OnEnable() => Runtime.GetSystem<AnimationSystem>().Add(this);
    protected internal override void OnDisable() => Runtime.FindSystem<AnimationSystem>()?.Remove(this);

    private void EnsureBuffer()
    {
        int size = Math.Max(0, MaxParticles);
        if (_buffer.Length == size) return;
        var next = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_buffer, next, _count);
        _buffer = next;
    }

    private Particle Spawn(Vector3 origin, Quaternion rotation)
    {
        Vector3 offset = ShapeRadius > 0f ? Rand.InsideUnitSphere * ShapeRadius : Vector3.zero;
        // A direction inside the cone: tilt forward by a random angle, then spin about forward.
        float tilt = Rand.Range(0f, MathF.Max(0f, SpreadAngle));
        float spin = Rand.Range(0f, 360f);
        Vector3 dir = rotation * (Quaternion.AngleAxis(spin, Vector3.forward) * (Quaternion.AngleAxis(tilt, Vector3.right) * Vector3.forward));
        return new Particle
        {
            Position = origin + offset,
            Velocity = dir * StartSpeed,
            Lifetime = StartLifetime,
            Size = StartSize,
        };
    }

    internal void Simulate(float dt)
    {
        EnsureBuffer();
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _buffer[i] = _buffer[--_count];
                i--;
                continue;
            }
            p.Velocity += Acceleration * dt;
            p.Position += p.Velocity * dt;
        }
        if (!_playing) return;
        _playTime += dt;
        _emitDebt += EmissionRate * dt;
        int due = (int)_emitDebt;
        if (due > 0)
        {
            _emitDebt -= due;
            Emit(due);
        }
        if (!Looping && _playTime >= Duration) _playing = false;
    }
}
