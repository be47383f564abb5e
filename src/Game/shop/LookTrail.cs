/// <summary>
/// A trail worn by the hero: its particles stream only while the part it rides on moves faster than
/// <c>_minSpeed</c>, so a standing hero leaves none. Purely drawn: it reads where it is and changes nothing.
/// </summary>
public sealed class LookTrail : Component
{
    /// <summary>Speed in metres per second above which the trail streams. Default 3.</summary>
    [Authored] private float _minSpeed = 3f;

    /// <summary>Particles per second while streaming. Default 60.</summary>
    [Authored] private float _rate = 60f;

    private ParticleSystem? _particles;
    private Vec3 _last;

    protected override void OnStart()
    {
        _particles = GetComponent<ParticleSystem>();
        _last = Transform.Position;
    }

    protected override void OnFrame()
    {
        Vec3 now = Transform.Position;
        float dt = Time.DeltaTime;
        bool flying = dt > 0f && Vec3.DistanceSquared(now, _last) > _minSpeed * _minSpeed * dt * dt;
        _last = now;
        if (_particles != null) _particles.RateOverTime = flying ? _rate : 0f;
    }
}
