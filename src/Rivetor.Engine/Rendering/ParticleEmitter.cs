using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// Emits soft round particles from its object along its forward (+Z) axis within a cone, simulated every frame
/// in world space. Play starts emitting, Stop ends it and lets the live particles fade out.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool playOnAwake;
    /// <summary>Particles per second at full rate.</summary>
    public float emissionRate = 60f;
    /// <summary>Scales the emission rate and the start speed (a thruster's throttle), 0 to 1 or more.</summary>
    public float rateMultiplier = 1f;
    public float startLifetime = 0.6f;
    public float startSpeed = 5f;
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float spreadAngle = 8f;
    public float startSize = 0.25f;
    public float endSize = 0.9f;
    public Color startColor = new(1f, 0.85f, 0.45f, 1f);
    public Color endColor = new(0.55f, 0.55f, 0.6f, 0f);
    public Vector3 gravity = Vector3.Zero;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag = 1.5f;
    public int maxParticles = 400;
    public ParticleBlend blend = ParticleBlend.Additive;

    [NotCopied] private Particle[]? _particles;
    [NotCopied] private int _count;
    [NotCopied] private bool _playing;
    [NotCopied] private float _emitDebt;
    [NotCopied] private Vector3? _lastOrigin;
    [NotCopied] private Random? _random;

    public bool isPlaying => _playing;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> particles => _particles == null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    /// <summary>Sets the look of a thruster's exhaust: a hot, fast, narrow jet that cools into smoke.</summary>
    public void UseThrusterLook()
    {
        emissionRate = 150f;
        startLifetime = 0.45f;
        startSpeed = 7f;
        spreadAngle = 6f;
        startSize = 0.22f;
        endSize = 0.75f;
        startColor = new Color(1f, 0.82f, 0.4f, 1f);
        endColor = new Color(0.9f, 0.3f, 0.12f, 0f);
        drag = 2f;
        gravity = Vector3.Zero;
        blend = ParticleBlend.Additive;
    }

    public void Play() => _playing = true;

    public void Stop() => _playing = false;

    public void Clear()
    {
        _count = 0;
        _emitDebt = 0;
        _lastOrigin = null;
    }

    protected override void Awake()
    {
        _random = new Random(scene.Random.Next());
        if (playOnAwake) _playing = true;
    }

    protected override void OnEnable() => RenderWorld.Of(scene).Emitters.Add(this);
    protected override void OnDisable() => RenderWorld.Of(scene).Emitters.Remove(this);

    protected override void Update() => Simulate(time.frameDelta);

    /// <summary>Ages, moves and emits particles for <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        _particles ??= new Particle[Math.Max(1, maxParticles)];
        if (_particles.Length != Math.Max(1, maxParticles))
        {
            Array.Resize(ref _particles, Math.Max(1, maxParticles));
            _count = Math.Min(_count, _particles.Length);
        }
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = p.velocity * keep + gravity * dt;
            p.position += p.velocity * dt;
            i++;
        }
        var t = transform;
        var origin = t.position;
        if (!_playing)
        {
            _lastOrigin = null;
            return;
        }
        // Where the emitter was at the start of this frame: a fast emitter leaves a continuous trail, not a clump a frame.
        var from = _lastOrigin ?? origin;
        _lastOrigin = origin;
        _emitDebt += emissionRate * MathF.Max(0f, rateMultiplier) * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        var rot = t.rotation;
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            // Born this share of the frame ago, where the emitter was then, and moved on since.
            float frac = (k + NextFloat()) / n;
            var dir = ConeDirection(spreadAngle * MathUtil.Deg2Rad);
            var vel = Vector3.Transform(dir, rot) * startSpeed * MathF.Max(0.2f, rateMultiplier);
            _particles[_count++] = new Particle
            {
                position = Vector3.Lerp(origin, from, frac) + vel * (dt * frac),
                velocity = vel,
                age = dt * frac,
                lifetime = startLifetime * (0.8f + 0.4f * NextFloat()),
                seed = NextFloat(),
            };
        }
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public (float size, Color color) Look(in Particle p)
    {
        float t = Math.Clamp(p.age / MathF.Max(1e-6f, p.lifetime), 0f, 1f);
        return (startSize + (endSize - startSize) * t, Color.Lerp(startColor, endColor, t));
    }

    private float NextFloat() => (float)(_random ??= new Random(1)).NextDouble();

    private Vector3 ConeDirection(float halfAngle)
    {
        float cosMax = MathF.Cos(halfAngle);
        float z = 1f - NextFloat() * (1f - cosMax);
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
