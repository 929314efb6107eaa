using System.Numerics;

namespace IdleParty.Engine;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds left; the particle dies at 0.</summary>
    public float RemainingLifetime;
    public float StartLifetime;
    public float StartSize;
    public Vector4 StartColor;
    public float Rotation;

    /// <summary>Size and colour now, following the system's over-lifetime settings.</summary>
    public float Age01 => StartLifetime > 0 ? 1f - RemainingLifetime / StartLifetime : 1f;
}

public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape { Point, Sphere, Cone, Circle }

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>
/// Emits, moves and ages billboard particles in world space. Playback follows game time times
/// <see cref="SimulationSpeed"/>. Live particles can be read and written back (for effects that steer them).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _time; // seconds since play, in simulation time
    private float _emitCarry;
    private int _nextBurst;
    private bool _playing, _emitting;
    private uint _seed = 2166136261;

    public ParticleSystem()
    {
        Material.SetColor("_TintColor", Vector4.One);
    }

    // --- settings ---
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetimeMin { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 2f;
    public float StartSizeMin { get; set; } = 0.2f;
    public float StartSizeMax { get; set; } = 0.3f;
    public Vector4 StartColor { get; set; } = Vector4.One;
    /// <summary>Colour at the end of life (multiplied with the start colour along the life).</summary>
    public Vector4 EndColor { get; set; } = new(1, 1, 1, 0);
    public float EndSizeFactor { get; set; } = 1f;
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of velocity kept per second (1 = no drag).</summary>
    public float VelocityDamping { get; set; } = 1f;
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Cone half-angle in degrees, around the object's up axis.</summary>
    public float ConeAngle { get; set; } = 25f;
    public int MaxParticles { get; set; } = 200;
    public float SimulationSpeed { get; set; } = 1f;
    /// <summary>Additive look (glows) instead of alpha blending.</summary>
    public bool Additive { get; set; } = true;

    // --- state ---
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _count;
    /// <summary>Playing or still holding live particles.</summary>
    public bool IsAlive => _playing || _count > 0;
    public float Time => _time;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        WorldSystems.Get<ParticleWorld>(Host).Add(this);
        if (PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Host.GetSystem<ParticleWorld>()?.Remove(this);
        _playing = false;
        _count = 0;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        Host.GetSystem<ParticleWorld>()?.Remove(this);
    }

    /// <summary>Starts (or restarts after a stop) playback; with children, every system below too.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_playing) { _time = 0; _nextBurst = 0; _emitCarry = 0; }
        _playing = true; _emitting = true;
        if (withChildren) foreach (var c in Children()) c.Play(false);
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _playing = false; _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) foreach (var c in Children()) c.Stop(false, behavior);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) foreach (var c in Children()) c.Clear(false);
    }

    private ParticleBurst[] _burstSource = Array.Empty<ParticleBurst>();
    private ParticleBurst[] _burstOrder = Array.Empty<ParticleBurst>();

    /// <summary>The bursts in time order (stable), sorted again only when the list changed.</summary>
    private ParticleBurst[] OrderedBursts()
    {
        var same = _burstSource.Length == Bursts.Count;
        for (var i = 0; same && i < _burstSource.Length; i++) same = _burstSource[i] == Bursts[i];
        if (!same)
        {
            _burstSource = Bursts.ToArray();
            _burstOrder = _burstSource.OrderBy(b => b.Time).ToArray();
        }
        return _burstOrder;
    }

    /// <summary>Emits particles now.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    private IEnumerable<ParticleSystem> Children() =>
        Object.GetComponentsInChildren<ParticleSystem>(true).Where(p => p != this);

    /// <summary>Copies the live particles into the buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first count of the buffer (dead ones, lifetime ≤ 0, are dropped).</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        count = Math.Clamp(count, 0, buffer.Length);
        Ensure(count);
        _count = 0;
        for (var i = 0; i < count; i++)
            if (buffer[i].RemainingLifetime > 0) _particles[_count++] = buffer[i];
    }

    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    private void Ensure(int n)
    {
        if (_particles.Length < n) Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    private float Rand()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    private float Range(float a, float b) => a + (b - a) * Rand();

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        Ensure(_count + 1);
        Vector3 local, dir;
        switch (Shape)
        {
            case ParticleShape.Point: local = Vector3.Zero; dir = RandomDir(); break;
            case ParticleShape.Circle:
            {
                var a = Rand() * MathF.Tau;
                var flat = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                local = flat * ShapeRadius * MathF.Sqrt(Rand());
                dir = flat;
                break;
            }
            case ParticleShape.Cone:
            {
                var a = Rand() * MathF.Tau;
                var spread = MathF.Tan(ConeAngle * MathUtil.Deg2Rad) * MathF.Sqrt(Rand());
                dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, 1, MathF.Sin(a) * spread));
                local = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * ShapeRadius * Rand();
                break;
            }
            default:
                dir = RandomDir();
                local = dir * ShapeRadius * MathF.Cbrt(Rand());
                break;
        }
        var life = Range(StartLifetimeMin, StartLifetimeMax);
        if (!_emitterKnown)
        {
            _emitterMatrix = Transform.LocalToWorld;
            _emitterRotation = Transform.Rotation;
            _emitterKnown = _inStep;
        }
        _particles[_count++] = new Particle
        {
            Position = Vector3.Transform(local, _emitterMatrix),
            Velocity = Vector3.Transform(dir, _emitterRotation) * Range(StartSpeedMin, StartSpeedMax),
            RemainingLifetime = life, StartLifetime = life,
            StartSize = Range(StartSizeMin, StartSizeMax), StartColor = StartColor, Rotation = Rand() * 360f,
        };
    }

    private Vector3 RandomDir()
    {
        var z = Rand() * 2 - 1; var a = Rand() * MathF.Tau; var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    // The emitter's world matrix and rotation, worked out once for all the particles a step emits (the
    // object cannot move in between) instead of walking the parents for each particle.
    private Matrix4x4 _emitterMatrix;
    private Quaternion _emitterRotation;
    private bool _emitterKnown, _inStep;

    /// <summary>Advances by a frame of game time (scaled by the simulation speed).</summary>
    internal void Simulate(float frameTime)
    {
        _inStep = true;
        try { Step(frameTime); }
        finally { _inStep = false; _emitterKnown = false; }
    }

    private void Step(float frameTime)
    {
        var dt = MathF.Max(0, frameTime * SimulationSpeed);
        if (dt <= 0) return;
        // Age and move.
        var w = 0;
        var damp = VelocityDamping >= 1f ? 1f : MathF.Pow(MathF.Max(VelocityDamping, 0), dt);
        // In place: a particle is copied only to close a gap left by one that died.
        var particles = _particles;
        var gravityStep = Gravity * dt;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity = (p.Velocity + gravityStep) * damp;
            p.Position += p.Velocity * dt;
            if (w != i) particles[w] = p;
            w++;
        }
        _count = w;
        if (!_playing) return;

        // Emit over the playback interval (bursts at their time, rate continuously).
        var start = _time;
        var end = _time + dt;
        if (_emitting)
        {
            if (Bursts.Count > 0)
            {
                var ordered = OrderedBursts();
                var cycleStart = MathF.Floor(start / Duration) * Duration;
                while (true)
                {
                    if (_nextBurst >= ordered.Length)
                    {
                        if (!Loop) break;
                        cycleStart += Duration; _nextBurst = 0;
                        if (cycleStart > end) break;
                    }
                    var at = cycleStart + ordered[_nextBurst].Time;
                    if (at > end) break;
                    if (at >= start || (start == 0 && at == 0)) Emit(ordered[_nextBurst].Count);
                    _nextBurst++;
                }
            }
            var emitEnd = Loop ? end : MathF.Min(end, Duration);
            var span = MathF.Max(0, emitEnd - start);
            _emitCarry += span * EmissionRate;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        _time = end;
        if (!Loop && _time >= Duration) { _emitting = false; if (_count == 0) _playing = false; }
    }

    /// <summary>Colour of a particle now (start colour blended to the end colour, times the tint).</summary>
    public Vector4 ColorOf(in Particle p)
    {
        var c = Vector4.Lerp(p.StartColor, p.StartColor * EndColor, p.Age01);
        return c * Material.GetColor("_TintColor");
    }

    public float SizeOf(in Particle p) => p.StartSize * (1 + (EndSizeFactor - 1) * p.Age01);

    public override (Vector3 Center, float Radius) Bounds
    {
        get
        {
            if (_count == 0) return (Transform.Position, ShapeRadius + 0.5f);
            var min = _particles[0].Position; var max = min;
            for (var i = 1; i < _count; i++) { min = Vector3.Min(min, _particles[i].Position); max = Vector3.Max(max, _particles[i].Position); }
            return ((min + max) * 0.5f, (max - min).Length() * 0.5f + StartSizeMax);
        }
    }
}

/// <summary>Steps every particle system once per frame, after the components' updates.</summary>
public sealed class ParticleWorld : EngineSystem
{
    private readonly List<ParticleSystem> _systems = new();
    public override int Order => -30;

    internal void Add(ParticleSystem p) { if (!_systems.Contains(p)) _systems.Add(p); }
    internal void Remove(ParticleSystem p) => _systems.Remove(p);

    public override void Update()
    {
        var dt = Host.Clock.DeltaTime;
        // A copy: a system's step may start or stop others.
        var count = _systems.Count;
        if (count == 0) return;
        var systems = System.Buffers.ArrayPool<ParticleSystem>.Shared.Rent(count);
        _systems.CopyTo(systems);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var p = systems[i];
                if (!p.IsActiveAndEnabled) continue;
                p.Simulate(dt);
            }
        }
        finally { System.Buffers.ArrayPool<ParticleSystem>.Shared.Return(systems, true); }
    }
}

/// <summary>
/// An effect object that lives for a time and fades out at its end: the alpha of every renderer's
/// "_Color", "_TintColor" or "_EmisColor" below it goes from 1 to 0 over the fade, then the object
/// is returned to the pool (or destroyed when it did not come from one).
/// </summary>
public sealed class TimedEffect : Component
{
    public float Lifetime { get; set; } = 1f;
    public float FadeTime { get; set; } = 0.5f;
    public float Age { get; private set; }
    public bool UsePool { get; set; } = true;
    public event Action? Ended;

    protected internal override void OnEnable()
    {
        Age = 0;
        ApplyAlpha(1);
    }

    protected internal override void OnUpdate()
    {
        Age += Clock.DeltaTime;
        if (FadeTime > 0 && Lifetime > FadeTime && Age >= Lifetime - FadeTime)
            ApplyAlpha(Math.Clamp((Lifetime - Age) / FadeTime, 0, 1));
        if (Age >= Lifetime)
        {
            Ended?.Invoke();
            if (UsePool) Host.Pool.Despawn(Object); else Destroy(Object);
        }
    }

    public static readonly string[] ColorProperties = { "_Color", "_TintColor", "_EmisColor" };

    public void ApplyAlpha(float alpha)
    {
        foreach (var r in Object.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled) continue;
            var name = ColorProperties.FirstOrDefault(r.Material.HasProperty);
            if (name is null) continue;
            var c = r.Material.GetColor(name);
            r.Material.SetColor(name, c with { W = alpha });
        }
    }
}
