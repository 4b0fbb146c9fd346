using System.Numerics;

namespace Lantern;

/// <summary>
/// A small emitter of camera-facing particles: bursts and a steady rate, each particle with its lifetime,
/// speed outwards from the emitter (within a sphere of directions), size and colour over its life and an
/// optional pull of gravity. Particles live in a pool of <see cref="MaxParticles"/> made once, so emitting
/// allocates nothing. Simulated in world space on scaled time (or unscaled with <see cref="UseUnscaledTime"/>).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private int _nextBurst;
    private bool _playing;
    private Random _random = new(1);
    private int _seed = 1;
    private Vector3 _lastOrigin;
    private bool _hasOrigin;
    private float _noiseTime;

    /// <summary>The pool's size: no more particles than this live at once.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _particles.Length) return;
            Array.Resize(ref _particles, n);
            _count = Math.Min(_count, n);
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool UseUnscaledTime { get; set; }
    /// <summary>Seconds each particle lives, chosen between the two.</summary>
    public float MinLifetime { get; set; } = 1f;
    public float MaxLifetime { get; set; } = 1f;
    /// <summary>World units per second, chosen between the two.</summary>
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 1f;
    /// <summary>World units across, chosen between the two.</summary>
    public float MinSize { get; set; } = 0.1f;
    public float MaxSize { get; set; } = 0.1f;
    /// <summary>Particles start within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>When not zero: particles start anywhere in a box of this size centred on the emitter (instead of the radius).</summary>
    public Vector3 ShapeBox { get; set; }
    /// <summary>True: live particles move along with the emitter, as if simulated in its space.</summary>
    public bool SimulateInLocalSpace { get; set; }
    /// <summary>Each particle's own vertical drift, chosen between the two, in world units per second.</summary>
    public float MinDriftY { get; set; }
    public float MaxDriftY { get; set; }
    /// <summary>World units per second of a wandering push from noise; 0 for none.</summary>
    public float NoiseStrength { get; set; }
    /// <summary>How quickly the push changes along space (per world unit) and along time (<see cref="NoiseScrollSpeed"/> per second).</summary>
    public float NoiseFrequency { get; set; } = 0.5f;
    public float NoiseScrollSpeed { get; set; }
    /// <summary>Alpha factor over the life (0..1); none keeps the blended colour's alpha.</summary>
    public AnimationCurve? AlphaOverLifetime { get; set; }
    /// <summary>Acceleration in world units per second squared (for example (0, -9.81, 0) × a factor).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; }
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();
    /// <summary>Size factor over the life (0..1); none keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Colour at emission and at the end of the life, blended linearly between.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Texture drawn on each billboard; none draws a soft round dot.</summary>
    public Texture? Texture { get; set; }
    /// <summary>True: colours add to what lies behind (glows); false: blended by alpha.</summary>
    public bool Additive { get; set; } = true;

    /// <summary>Seed of the random choices, so a given system looks the same every run.</summary>
    public int Seed { get => _seed; set { _seed = value; _random = new Random(value); } }

    public bool IsPlaying => _playing;
    /// <summary>True while it emits (playing); false once stopped, while the live particles die out.</summary>
    public bool IsEmitting => _playing;
    /// <summary>Live particles, also after <see cref="Stop"/> while they die out.</summary>
    public int ParticleCount => _count;
    public bool IsRunning => _playing || _count > 0;
    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts a new cycle: bursts again from the first, the steady rate from now.</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, as many as the pool has room for.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            var dir = RandomDirection();
            var box = ShapeBox;
            p.Position = box != Vector3.Zero
                ? origin + new Vector3(box.X * ((float)_random.NextDouble() - 0.5f), box.Y * ((float)_random.NextDouble() - 0.5f), box.Z * ((float)_random.NextDouble() - 0.5f))
                : origin + dir * (ShapeRadius * (float)_random.NextDouble());
            p.Drift = new Vector3(0f, Between(MinDriftY, MaxDriftY), 0f);
            p.Velocity = dir * Between(MinSpeed, MaxSpeed);
            p.Age = 0f;
            p.Lifetime = Math.Max(1e-4f, Between(MinLifetime, MaxLifetime));
            p.StartSize = Between(MinSize, MaxSize);
            Shade(ref p);
        }
    }

    protected override void Update() => Simulate(UseUnscaledTime ? Lantern.Time.UnscaledDeltaTime : Lantern.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves, removes the dead, emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var gravity = Gravity;
        var origin = Transform.Position;
        var follow = SimulateInLocalSpace && _hasOrigin ? origin - _lastOrigin : Vector3.Zero;
        _lastOrigin = origin;
        _hasOrigin = true;
        _noiseTime += NoiseScrollSpeed * dt;
        float noise = NoiseStrength, freq = NoiseFrequency;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += (p.Velocity + p.Drift) * dt + follow;
            if (noise > 0f)
            {
                var q = p.Position * freq;
                var push = new Vector3(Noise.Perlin(q.Y + _noiseTime, q.Z) - 0.5f, Noise.Perlin(q.Z + 31.7f, q.X + _noiseTime) - 0.5f, Noise.Perlin(q.X, q.Y + 57.1f + _noiseTime) - 0.5f);
                p.Position += push * (2f * noise * dt);
            }
            Shade(ref p);
            i++;
        }
        if (!_playing) return;

        _cycleTime += dt;
        EmitDueBursts();
        if (RateOverTime > 0f)
        {
            _emitDebt += RateOverTime * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        if (_cycleTime >= Duration)
        {
            if (!Looping) { _playing = false; return; }
            _cycleTime -= Duration;
            _nextBurst = 0;
            EmitDueBursts();
        }
    }

    private void EmitDueBursts()
    {
        var bursts = Bursts;
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= _cycleTime)
            Emit(bursts[_nextBurst++].Count);
    }

    private void Shade(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Size = p.StartSize * (SizeOverLifetime is { } curve ? curve.Evaluate(t) : 1f);
        p.Color = Color.Lerp(StartColor, EndColor, t);
        if (AlphaOverLifetime is { } alpha) p.Color = p.Color with { A = p.Color.A * Math.Clamp(alpha.Evaluate(t), 0f, 1f) };
    }

    private float Between(float a, float b) => a + (b - a) * (float)_random.NextDouble();

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere: height uniform in -1..1, angle uniform round it.
        float z = 2f * (float)_random.NextDouble() - 1f;
        float a = MathF.Tau * (float)_random.NextDouble();
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }
}
