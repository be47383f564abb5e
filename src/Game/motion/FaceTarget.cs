/// <summary>Turns the object a share of the way towards a target (the main camera by default) each physics step.</summary>
public sealed class FaceTarget : Component
{
    /// <summary>Face the main camera, found on start. Default true.</summary>
    [Authored] public bool faceMainCamera = true;

    /// <summary>Share of the remaining turn closed per second (times the physics step, clamped to 1). Default 10.</summary>
    [Authored] public float force = 10f;

    /// <summary>Kept for authored data; the turn does not read it. Default (0, 0, 1).</summary>
    [Authored] public Vec3 offset = Vec3.UnitZ;

    /// <summary>Kept for authored data; the turn does not read it. Default 0.</summary>
    [Authored] public float angularDrag;

    private PhysicsBody? _rigidbody;

    /// <summary>The object faced; replaced by the main camera's transform on start when <see cref="faceMainCamera"/> is set.</summary>
    [Authored] public Transform? target;

    protected override void OnStart()
    {
        _rigidbody = GetComponent<PhysicsBody>();
        if (_rigidbody != null) _rigidbody.MaxAngularVelocity = 100f;
        if (faceMainCamera) target = Camera.Main(Scene)?.Transform ?? target;
    }

    protected override void OnPhysicsStep()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        Vec3 toTarget = target.Position - Transform.Position;
        // A target at the object's own position has no direction to face.
        if (toTarget.LengthSquared() < 1e-10f) return;
        Quat look = Rotations.LookRotation(toTarget, Vec3.UnitY);
        float t = Math.Clamp(Time.FixedDeltaTime * force, 0f, 1f);
        Transform.Rotation = PortableMath.Nlerp(Transform.Rotation, look, t);
    }
}
