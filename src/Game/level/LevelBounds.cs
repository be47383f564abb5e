using Skyfling.Platform.Content;
using Skyfling.Platform.Cameras;
using Skyfling.Platform.Physics;

/// <summary>
/// The box a level is played in, in world space. Whatever leaves it is gone: a hero, hostage or
/// enemy dies through its health (so the level's own rules decide what that means), a dead one's
/// parts are parked (made kinematic) where they are, and any other body (a stray shot, a crate) is
/// switched off. From its start the scene's cameras
/// keep their view inside the box on the play plane (z = the box's middle).
/// </summary>
public sealed class LevelBounds : Component, IAuthoredCheck
{
    /// <summary>The box's lowest corner. Default (-6, -1, -3).</summary>
    [Authored] private Vec3 _min = new(-6f, -1f, -3f);

    /// <summary>The box's highest corner. Default (6, 22, 3).</summary>
    [Authored] private Vec3 _max = new(6f, 22f, 3f);

    /// <summary>Keep the scene's cameras inside the box. Default on.</summary>
    [Authored] private bool _confineCameras = true;

    private readonly List<VirtualCamera> _cameras = new();

    string? IAuthoredCheck.AuthoredProblem(Func<string, bool> authored, out string field)
    {
        field = nameof(_max);
        if (_min.X < _max.X && _min.Y < _max.Y && _min.Z < _max.Z) return null;
        if (!authored(field)) field = nameof(_min);
        return $"expected a box whose _max lies above _min on every axis, found _min {_min} and _max {_max}";
    }

    public Vec3 Min => _min;
    public Vec3 Max => _max;

    public bool Contains(Vec3 point) =>
        point.X >= _min.X && point.Y >= _min.Y && point.Z >= _min.Z &&
        point.X <= _max.X && point.Y <= _max.Y && point.Z <= _max.Z;

    protected override void OnStart()
    {
        // A body the physics had to park (it kept stepping to NaN) is gone as surely as one that left the box.
        Scene.GetSystem<PhysicsWorld>().BodyBroken += Remove;
        if (!_confineCameras) return;
        Scene.FindAll(_cameras);
        foreach (VirtualCamera camera in _cameras) camera.ConfineTo(_min, _max);
    }

    // After the physics steps of the frame, so a body is judged where it was last put.
    protected override void OnFrame()
    {
        IReadOnlyList<PhysicsBody> bodies = Scene.GetSystem<PhysicsWorld>().Bodies;
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            PhysicsBody body = bodies[i];
            if (body.IsKinematic || Contains(body.Position)) continue; // kinematic: moved by code, or already parked
            Remove(body);
        }
    }

    private void Remove(PhysicsBody body)
    {
        Health? health = body.GetComponentInParent<Health>();
        if (health == null && body.GetComponent<RagdollPart>()?.Character is SceneObject character)
        {
            // A ragdoll's limbs live outside their character's tree. A living character's limb is left
            // to the character (its body decides, and the limb follows it); a dying one's is parked with
            // the rest of it, as a freed ragdoll falls on after its character's body stopped.
            health = character.GetComponentInParent<Health>();
            if (health == null || health.IsAlive()) return;
        }
        if (health != null && health.IsAlive())
        {
            health.Kill(SceneObject); // the bounds are the cause: a fall
            return;
        }
        if (health != null)
        {
            // A dying character's body is parked where it is: its object stays on, so the health's
            // own ending (and the level's decision on it) still runs.
            body.Velocity = Vec3.Zero;
            body.IsKinematic = true;
            return;
        }
        body.SceneObject.SetActive(false); // nobody's part (a stray shot, a crate): it leaves the world
    }
}
