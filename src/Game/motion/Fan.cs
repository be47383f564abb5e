using Skyfling.Platform.Physics;

/// <summary>
/// A fan's stream of air: a box of <c>_size</c> metres centred <c>_center</c> from the fan (square
/// to the world's axes) that pushes the flying hero along <c>_force</c>, an acceleration in m/s²
/// given at every physics step the hero's centre is inside. A hero standing, aiming or at rest is
/// left alone unless <c>_onlyInFlight</c> is off. The stream reaches only the hero: what it carries
/// comes along on its joints.
/// </summary>
public sealed class Fan : Component
{
    /// <summary>The push, in m/s² (world axes). Default 20 upwards (about twice gravity).</summary>
    [Authored] private Vec3 _force = new(0f, 20f, 0f);

    /// <summary>Width and height of the stream in metres. Default 2 × 6.</summary>
    [Authored] private Vec2 _size = new(2f, 6f);

    /// <summary>Where the stream's middle lies from the fan, in metres. Default 3 up.</summary>
    [Authored] private Vec2 _center = new(0f, 3f);

    /// <summary>Only a flying hero is pushed. Default on.</summary>
    [Authored] private bool _onlyInFlight = true;

    private LevelHero _hero;

    public Vec3 Force => _force;

    /// <summary>Whether a point lies inside the stream.</summary>
    public bool Holds(Vec3 point)
    {
        Vec3 at = Transform.Position;
        float x = point.X - (at.X + _center.X), y = point.Y - (at.Y + _center.Y);
        return MathF.Abs(x) <= _size.X * 0.5f && MathF.Abs(y) <= _size.Y * 0.5f;
    }

    protected override void OnPhysicsStep()
    {
        if (!_hero.Find(out PhysicsBody body, out CharacterStateController states)) return;
        if (_onlyInFlight && !LevelHero.IsFlying(states)) return;
        if (!Holds(body.Position)) return;
        body.AddForce(_force, ForceMode.Acceleration);
    }
}
