/// <summary>
/// Streams its particle system behind the hero through every super flight and stops when the
/// flight ends. It finds the hero's state machine up its objects once. Drawing only.
/// </summary>
public sealed class SuperTrail : Component
{
    /// <summary>Particles per second while the hero flies super. Default 90.</summary>
    [Authored] private float _rate = 90f;

    private ParticleSystem? _particles;
    private CharacterStateController? _hero;

    protected override void OnStart()
    {
        _particles = GetComponent<ParticleSystem>();
        for (Transform? t = Transform; t != null && _hero == null; t = t.Parent) _hero = t.SceneObject.GetComponent<CharacterStateController>();
    }

    protected override void OnFrame()
    {
        if (_particles == null || _hero == null) return;
        float wanted = _hero.CurrentState == CharacterState.MovingSuper ? _rate : 0f;
        if (_particles.RateOverTime != wanted) _particles.RateOverTime = wanted;
    }
}
