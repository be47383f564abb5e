using Skyfling.Platform.Core;

namespace Skyfling.Platform.Rendering;

/// <summary>Steps every active particle system once a frame, after the frame's moments and before the camera.</summary>
public sealed class ParticleSimulation : SceneSystem
{
    public override int Order => SystemOrder.Particles;

    private readonly List<ParticleSystem> _systems = new();
    private uint _seeds = 0x2545F491u;
    private Particle[] _scratch = [];

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Join(ParticleSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    internal void Leave(ParticleSystem system) => _systems.Remove(system);

    /// <summary>Seeds for systems without their own, handed out in the order they first emit: the same run gives the same spread.</summary>
    internal uint NextSeed() => (_seeds = _seeds * 1664525u + 1013904223u) | 1u;

    /// <summary>
    /// A buffer of <paramref name="length"/> particles for code that reads a system's particles, changes
    /// them and writes them back at once; shared by the scene, so its contents last only until the next call.
    /// </summary>
    public Span<Particle> Scratch(int length)
    {
        if (_scratch.Length < length) _scratch = new Particle[length];
        return _scratch.AsSpan(0, length);
    }

    public override void OnAnimate(float deltaTime)
    {
        GameTime time = Scene.Engine.Time;
        for (int i = 0; i < _systems.Count; i++)
        {
            ParticleSystem s = _systems[i];
            s.Simulate(s.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }
    }

    public override void OnComponentDestroyed(Component component)
    {
        if (component is ParticleSystem s) _systems.Remove(s);
    }
}
