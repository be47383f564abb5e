using Skyfling.Platform.Core;

namespace Skyfling.Platform.Rendering;

/// <summary>Steps every active particle system once a frame, after the frame's moments and before the camera.</summary>
public sealed class ParticleSimulation : SceneSystem
{
    private readonly List<ParticleSystem> _systems = new();

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Join(ParticleSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    internal void Leave(ParticleSystem system) => _systems.Remove(system);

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
