namespace Tidewater;

/// <summary>
/// Plays a particle effect and pulls the live particles of one system towards <see cref="Target"/>
/// as they age: each frame a particle keeps the fraction (remaining / start lifetime) of its offset
/// from the target, so it lands on the target as it dies. The run finishes <c>timeToDestroy</c>
/// seconds after <see cref="InitWithTarget"/>, whatever the particles are doing.
/// </summary>
public sealed class TWParticleToTarget : Component
{
    private readonly DelayedCall _finishCall;

    public TWParticleToTarget() => _finishCall = Later(Finish);

    private const int BufferSize = 100;

    /// <summary>Played at the start of a run. Required.</summary>
    [Authored] private ParticleSystem? parentParticlesSystem = null;

    /// <summary>The system whose live particles are steered (at most 100 of them). Required.</summary>
    [Authored] private ParticleSystem? particlesSystem = null;

    /// <summary>Destroy the object at the finish, else deactivate it. Default off.</summary>
    [Authored] private bool toDestroy = false;

    /// <summary>Seconds from the start of a run to its finish. Default 0.</summary>
    [Authored] private float timeToDestroy = 0f;

    /// <summary>Raised at the finish; listeners added by code are dropped after each finish.</summary>
    public EventList OnFinish = new();

    /// <summary>Where the particles go.</summary>
    public Transform? Target;

    private int count;

    /// <summary>Seconds from the start of a run to its finish.</summary>
    public float Duration => timeToDestroy;

    /// <summary>Set at the start of a run; never cleared.</summary>
    public bool IsActive { get; private set; }

    /// <summary>A run is under way.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Starts a run. A second call schedules a second finish; the first one still ends the run.</summary>
    public void InitWithTarget(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (parentParticlesSystem == null || particlesSystem == null)
            throw new InvalidOperationException($"'{Name}': TWParticleToTarget needs both particle systems authored.");
        Target = target;
        parentParticlesSystem.Play();
        _finishCall.Schedule(timeToDestroy);
        IsActive = true;
        IsInitialized = true;
    }

    /// <summary>Ends the run now: raises <see cref="OnFinish"/>, then destroys or deactivates the object.</summary>
    public void Finish()
    {
        IsInitialized = false;
        OnFinish.Invoke();
        OnFinish.RemoveAllListeners();
        if (toDestroy) Destroy();
        else Disable();
    }

    /// <summary>Deactivates the own object.</summary>
    public void Disable() => SceneObject.SetActive(false);

    /// <summary>Destroys the own object.</summary>
    public void Destroy() => Destroy(SceneObject);

    protected override void OnFrame()
    {
        if (!IsInitialized) return;
        ParticleSystem? system = particlesSystem;
        Transform? target = Target;
        if (system == null || system.IsDestroyed || target == null || target.SceneObject.IsDestroyed) return;

        // The scene's one scratch buffer: each instance fills it and writes it back within its own step.
        Span<Particle> buffer = Scene.GetSystem<ParticleSimulation>().Scratch(BufferSize);
        count = system.GetParticles(buffer);
        Vec3 goal = target.Position;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref buffer[i];
            Vec3 world = system.ToWorld(p.Position);
            float keep = p.StartLifetime > 0f ? p.RemainingLifetime / p.StartLifetime : 0f;
            p.Position = system.FromWorld(goal - (goal - world) * keep);
        }
        system.SetParticles(buffer[..count]);
    }
}
