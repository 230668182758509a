using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>A simple CPU emitter. Particles live in a fixed pool of <see cref="maxParticles"/> slots,
/// so emitting and dying allocate nothing; when the pool is full, new particles are dropped.</summary>
public sealed class ParticleSystem : Renderer
{
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Seconds of one emission cycle; a non-looping system stops emitting after it.</summary>
    public float duration = 5f;
    public float rateOverTime = 10f;
    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int burstCount;
    public int maxParticles = 200;
    public float startLifetime = 1f;
    public float startSpeed = 5f;
    public float startSize = 0.2f;
    public Color startColor = Color.white;
    /// <summary>Colour at the end of a particle's life; the colour runs from start to this.</summary>
    public Color endColor = Color.white;
    public float endSizeFactor = 1f;
    /// <summary>Multiplies world gravity (0, -9.81, 0).</summary>
    public float gravityModifier;
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;
    /// <summary>Radius of the spawn area around the emitter.</summary>
    public float shapeRadius;
    /// <summary>Scaled time (true) or real time (false).</summary>
    public bool useScaledTime = true;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>The emission switch: off, no new particles, while the system goes on playing out the live ones.</summary>
    public bool emissionEnabled = true;

    // Slots come from the shared array pool and go back when the system is destroyed: effects are spawned
    // at every pick-up, and a new array each time would feed the collector.
    private Particle[] _pool = Array.Empty<Particle>();
    private int _capacity;
    private int _alive;
    private float _emitDebt, _cycleTime;
    private bool _playing, _stopping;
    private ParticleEmission? _emission;

    public int particleCount => _alive;
    /// <summary>True from Play until a stopped system's last particle has died.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _playing && !_stopping && emissionEnabled;
    /// <summary>Emission on or off; switching on a system that is not playing also starts it.</summary>
    public bool emitting
    {
        get => isEmitting;
        set
        {
            emissionEnabled = value;
            if (value && (!_playing || _stopping)) Play();
        }
    }
    /// <summary>A handle on the emission switch and rate (the same object every time).</summary>
    public ParticleEmission emission => _emission ??= new ParticleEmission(this);
    /// <summary>The live particles, indices 0..particleCount-1.</summary>
    public ReadOnlySpan<Particle> particles => _pool.AsSpan(0, _alive);

    protected internal override void Awake()
    {
        EnsurePool();
        if (playOnAwake) Play();
    }

    private void EnsurePool()
    {
        int n = Math.Max(0, maxParticles);
        if (_capacity == n) return;
        var np = n == 0 ? Array.Empty<Particle>() : System.Buffers.ArrayPool<Particle>.Shared.Rent(n);
        _alive = Math.Min(_alive, n);
        Array.Copy(_pool, np, _alive);
        ReturnPool();
        _pool = np;
        _capacity = n;
    }

    private void ReturnPool()
    {
        if (_pool.Length > 0) System.Buffers.ArrayPool<Particle>.Shared.Return(_pool);
        _pool = Array.Empty<Particle>();
        _capacity = 0;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _alive = 0;
        ReturnPool();
    }

    public void Play()
    {
        EnsurePool();
        if (_playing && !_stopping) return;
        _playing = true;
        _stopping = false;
        _cycleTime = 0;
        _emitDebt = 0;
        if (emissionEnabled && burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives, then the system stops playing.</summary>
    public void Stop() => _stopping = true;

    public void Clear() => _alive = 0;

    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count && _alive < _capacity; i++) Spawn();
    }

    private void Spawn()
    {
        var t = transform;
        Vector3 dir;
        if (shape == ParticleShape.Sphere) dir = RandomUnit();
        else
        {
            float angle = GameRandom.Range(0f, shapeAngle) * MathUtil.Deg2Rad;
            float around = GameRandom.Range(0f, MathF.PI * 2f);
            var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
            dir = t.TransformDirection(local);
        }
        var pos = t.position;
        if (shapeRadius > 0) pos += RandomUnit() * GameRandom.Range(0f, shapeRadius);
        _pool[_alive++] = new Particle
        {
            position = pos,
            velocity = dir * startSpeed,
            size = startSize,
            color = startColor,
            age = 0,
            lifetime = startLifetime,
        };
    }

    private static Vector3 RandomUnit()
    {
        float z = GameRandom.Range(-1f, 1f);
        float a = GameRandom.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    protected internal override void Update() => Simulate(useScaledTime ? Time.deltaTime : Time.unscaledDeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, moves, removes and emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = Gravity * gravityModifier * dt;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = _pool[--_alive];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            float k = p.normalizedAge;
            p.color = Color.Lerp(startColor, endColor, k);
            p.size = startSize * MathUtil.LerpUnclamped(1f, endSizeFactor, k);
            i++;
        }
        if (!isEmitting) return;
        _cycleTime += dt;
        if (!looping && _cycleTime >= duration)
        {
            _stopping = true;
            return;
        }
        _emitDebt += rateOverTime * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        if (n > 0) Emit(n);
    }

    protected internal override void LateUpdate()
    {
        if (_playing && _stopping && _alive == 0) _playing = false;
    }
}
