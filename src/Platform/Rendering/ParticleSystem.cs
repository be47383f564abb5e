using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// Emits, moves and ages small coloured particles: a steady rate and timed bursts per cycle, each
/// particle flying out of a cone or sphere, pulled by gravity, slowed by drag, shrinking and fading
/// over its life. Simulated once a frame after the frame's moments (by <see cref="ParticleSimulation"/>);
/// callers may read the live particles into their own buffer and write them back the same frame.
/// </summary>
public sealed class ParticleSystem : Component, IReusable
{
    /// <summary>Start playing whenever the component becomes active. Default true.</summary>
    [Authored] private bool _playOnEnable = true;

    /// <summary>Restart the cycle when it ends (false: emit one cycle, then stop). Default true.</summary>
    [Authored] private bool _looping = true;

    /// <summary>Seconds of one emission cycle. Default 2.</summary>
    [Authored] private float _duration = 2f;

    /// <summary>Most particles alive at once; more emissions are dropped. Default 200 (at most 10000).</summary>
    [Authored] private int _maxParticles = 200;

    /// <summary>Particles emitted per second while playing. Default 10.</summary>
    [Authored] private float _rateOverTime = 10f;

    /// <summary>Extra particles at moments of each cycle.</summary>
    [Authored] private List<ParticleBurst> _bursts = new();

    /// <summary>Seconds a particle lives, varied by up to <see cref="_lifetimeVariation"/> of it either way. Defaults 1 and 0.2.</summary>
    [Authored] private float _startLifetime = 1f;
    [Authored] private float _lifetimeVariation = 0.2f;

    /// <summary>Metres per second at birth, varied by up to <see cref="_speedVariation"/> of it either way. Defaults 3 and 0.3.</summary>
    [Authored] private float _startSpeed = 3f;
    [Authored] private float _speedVariation = 0.3f;

    /// <summary>Diameter at birth in metres. Default 0.2.</summary>
    [Authored] private float _startSize = 0.2f;

    /// <summary>Size factor over the life (time 0 = birth, 1 = death). Default: from 1 down to 0.</summary>
    [Authored] private Curve? _sizeOverLife = Curve.Linear(0f, 1f, 1f, 0f);

    /// <summary>Colour at birth and at death, blended over the life. Defaults white and transparent white.</summary>
    [Authored] private ColorRGBA _startColor = ColorRGBA.White;
    [Authored] private ColorRGBA _endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiple of 9.81 m/s² pulling particles down the world's y. Default 0.</summary>
    [Authored] private float _gravity = 0f;

    /// <summary>Fraction of speed lost per second. Default 0.</summary>
    [Authored] private float _drag = 0f;

    [Authored] private EmitterShape _shape = EmitterShape.Cone;

    /// <summary>Half-angle of the cone in degrees. Default 25.</summary>
    [Authored] private float _coneAngle = 25f;

    /// <summary>Particles are born within this many metres of the object. Default 0.</summary>
    [Authored] private float _radius = 0f;

    [Authored] private SimulationSpace _simulationSpace = SimulationSpace.Local;

    /// <summary>Simulate on real time, untouched by slow motion. Default false.</summary>
    [Authored] private bool _useUnscaledTime = false;

    /// <summary>Seed of the random spread; 0 takes the scene's next one, so a run repeats exactly. Default 0.</summary>
    [Authored] private int _seed = 0;

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private float _cycleTime;
    private float _emitDebt;
    private uint _random;

    public const int MaxParticlesLimit = 10000;

    public bool IsPlaying => _playing;

    /// <summary>Playing, or any particle still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;
    public int MaxParticles => Math.Clamp(_maxParticles, 0, MaxParticlesLimit);
    public SimulationSpace SimulationSpace { get => _simulationSpace; set => _simulationSpace = value; }
    public bool UseUnscaledTime => _useUnscaledTime;
    public float RateOverTime { get => _rateOverTime; set => _rateOverTime = MathF.Max(0f, value); }
    public ColorRGBA StartColor { get => _startColor; set => _startColor = value; }
    public ColorRGBA EndColor { get => _endColor; set => _endColor = value; }

    /// <summary>Starts (or restarts) the emission cycle of this system and of those on its descendants; live particles stay.</summary>
    public void Play() => Play(withChildren: true);

    public void Play(bool withChildren)
    {
        _playing = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        EmitBursts(-1f, 0f);
        if (withChildren) ForDescendants(Transform, stop: false, clear: false);
    }

    /// <summary>Stops emitting here and on the descendants' systems; live particles finish their lives.</summary>
    public void Stop() => Stop(clear: false);

    /// <summary>Stops emitting here and on the descendants' systems; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear)
    {
        _playing = false;
        if (clear) Clear();
        ForDescendants(Transform, stop: true, clear);
    }

    private static void ForDescendants(Transform parent, bool stop, bool clear)
    {
        foreach (Transform child in parent.Children)
        {
            foreach (Component c in child.SceneObject.Components)
            {
                if (c is not ParticleSystem system || system.IsDestroyed) continue;
                if (stop)
                {
                    system._playing = false;
                    if (clear) system.Clear();
                }
                else system.Play(withChildren: false);
            }
            ForDescendants(child, stop, clear);
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>A pooled copy comes back without the particles of its last use.</summary>
    void IReusable.OnReuse() => Clear();

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not (as many as there is room for).</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (int i = 0; i < count && _count < _particles.Length; i++) _particles[_count++] = NewParticle();
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied (at most its length).</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>
    /// Writes <paramref name="from"/> over the first live particles, in the order
    /// <see cref="GetParticles"/> gave them; particles beyond its length stay as they were, and extra
    /// ones are added while there is room.
    /// </summary>
    public void SetParticles(ReadOnlySpan<Particle> from)
    {
        EnsureBuffer();
        int n = Math.Min(from.Length, _particles.Length);
        from[..n].CopyTo(_particles);
        if (n > _count) _count = n;
    }

    /// <summary>A particle's position in world space.</summary>
    public Vec3 ToWorld(Vec3 position) => _simulationSpace == SimulationSpace.World ? position : Transform.TransformPoint(position);

    /// <summary>A particle's position as drawn: particles simulated in the object's space follow its drawn (interpolated) pose.</summary>
    public Vec3 ToDrawn(Vec3 position, in System.Numerics.Matrix4x4 drawnWorld) =>
        _simulationSpace == SimulationSpace.World ? position : System.Numerics.Vector3.Transform(position, drawnWorld);

    public bool SimulatesInLocalSpace => _simulationSpace == SimulationSpace.Local;

    /// <summary>A world point in the simulation space.</summary>
    public Vec3 FromWorld(Vec3 world) => _simulationSpace == SimulationSpace.World ? world : Transform.InverseTransformPoint(world);

    /// <summary>Diameter of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (_sizeOverLife?.Evaluate(p.NormalizedAge) ?? 1f);

    /// <summary>Colour of a particle now.</summary>
    public ColorRGBA ColorOf(in Particle p) => ColorRGBA.Lerp(p.StartColor, _endColor, p.NormalizedAge);

    /// <summary>Advances ages, motion and emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        Move(dt);
        if (_playing) EmitOverTime(dt);
    }

    protected override void OnEnable()
    {
        Scene.GetSystem<ParticleSimulation>().Join(this);
        if (_playOnEnable) Play();
    }

    protected override void OnDisable() => Scene.GetSystem<ParticleSimulation>().Leave(this);

    private void Age(float dt)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            if (kept != i) _particles[kept] = p;
            kept++;
        }
        _count = kept;
    }

    private void Move(float dt)
    {
        Vec3 pull = new(0f, -9.81f * _gravity * dt, 0f);
        if (_simulationSpace == SimulationSpace.Local && _gravity != 0f) pull = Transform.InverseTransformDirection(pull);
        float keep = _drag > 0f ? MathF.Max(0f, 1f - _drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.Velocity = (p.Velocity + pull) * keep;
            p.Position += p.Velocity * dt;
        }
    }

    private void EmitOverTime(float dt)
    {
        float cycle = MathF.Max(0.01f, _duration);
        float before = _cycleTime;
        _cycleTime += dt;
        _emitDebt += _rateOverTime * dt;
        int due = (int)_emitDebt;
        _emitDebt -= due;
        Emit(due);
        EmitBursts(before, MathF.Min(_cycleTime, cycle));
        if (_cycleTime < cycle) return;
        if (!_looping)
        {
            _playing = false;
            return;
        }
        _cycleTime -= cycle;
        EmitBursts(-1f, _cycleTime);
    }

    /// <summary>Bursts whose time lies in (after, upTo].</summary>
    private void EmitBursts(float after, float upTo)
    {
        for (int i = 0; i < _bursts.Count; i++)
        {
            ParticleBurst b = _bursts[i];
            if (b.Time > after && b.Time <= upTo) Emit(b.Count);
        }
    }

    private Particle NewParticle()
    {
        Vec3 direction = _shape == EmitterShape.Sphere ? RandomUnitVector() : RandomConeDirection();
        Vec3 offset = _radius > 0f ? RandomUnitVector() * (_radius * MathF.Cbrt(Random01())) : Vec3.Zero;
        float speed = _startSpeed * (1f + (Random01() * 2f - 1f) * _speedVariation);
        float life = MathF.Max(0.01f, _startLifetime * (1f + (Random01() * 2f - 1f) * _lifetimeVariation));
        Vec3 position = offset, velocity = direction * speed;
        if (_simulationSpace == SimulationSpace.World)
        {
            position = Transform.TransformPoint(offset);
            velocity = Transform.TransformDirection(velocity);
        }
        return new Particle
        {
            Position = position, Velocity = velocity, RemainingLifetime = life, StartLifetime = life,
            StartSize = _startSize, StartColor = _startColor,
        };
    }

    private Vec3 RandomConeDirection()
    {
        float half = Math.Clamp(_coneAngle, 0f, 180f) * Angles.Deg2Rad;
        float cosTheta = 1f - Random01() * (1f - MathF.Cos(half));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = Random01() * MathF.Tau;
        return new Vec3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }

    private Vec3 RandomUnitVector()
    {
        float z = Random01() * 2f - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Random01() * MathF.Tau;
        return new Vec3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private float Random01()
    {
        if (_random == 0) _random = _seed != 0 ? (uint)_seed : SceneObject.Scene?.GetSystem<ParticleSimulation>().NextSeed() ?? 0x2545F491u;
        _random ^= _random << 13; _random ^= _random >> 17; _random ^= _random << 5;
        return (_random >> 8) / 16777216f;
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != MaxParticles) Array.Resize(ref _particles, MaxParticles);
        if (_count > _particles.Length) _count = _particles.Length;
    }
}
