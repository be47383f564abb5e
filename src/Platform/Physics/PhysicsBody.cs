using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Physics;

/// <summary>
/// A simulated rigid body. Colliders on its object and on child objects without a body of their own
/// shape it as one compound. The body drives its object's transform after every physics step; moving
/// the transform from code moves (teleports) the body. Settings apply at once when changed in code.
/// </summary>
public sealed class PhysicsBody : Component
{
    private static int s_nextId;

    /// <summary>Default 1. Mass in kilograms; must be positive. Impulses divide by it.</summary>
    [Authored] private float _mass = 1f;

    /// <summary>Default 0. Linear drag per second: each step the velocity is divided by (1 + drag × step).</summary>
    [Authored] private float _drag;

    /// <summary>Default 0.05. Angular drag per second, applied like <see cref="_drag"/> to the spin.</summary>
    [Authored] private float _angularDrag = 0.05f;

    /// <summary>Default true. Whether the world's gravity pulls this body.</summary>
    [Authored] private bool _useGravity = true;

    /// <summary>Default false. A kinematic body is moved only by code (<see cref="MovePosition"/>, the transform) and pushes dynamic bodies without being pushed.</summary>
    [Authored] private bool _isKinematic;

    /// <summary>Default 7. Highest spin in radians per second; faster spins are scaled down after each step.</summary>
    [Authored] private float _maxAngularVelocity = 7f;

    /// <summary>Default none. World axes along which the body may not move or about which it may not turn.</summary>
    [Authored] private BodyConstraints _constraints;

    /// <summary>
    /// Default true. Continuous collision: contacts are predicted from the velocity so a fast body cannot
    /// pass through a thin wall within one step. Costs a little extra collision work while moving fast.
    /// </summary>
    [Authored] private bool _continuousCollision = true;

    /// <summary>Default 0.5. Friction coefficient of the body's surfaces; 0 slides freely.</summary>
    [Authored] private float _friction = 0.5f;

    /// <summary>Default 0. Bounciness of the body's surfaces, 0 (none) to 1 (fully elastic).</summary>
    [Authored] private float _bounciness;

    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal RigidBody? Rigid;
    /// <summary>The simulated body kept, shapeless and still, while this one is switched off: it comes back on re-enable, so a pooled object makes no new body.</summary>
    internal RigidBody? Parked;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = new();
    internal int SyncedVersion;
    internal int Depth;
    internal Transform? SyncedParent;
    internal bool ShapesDirty;

    /// <summary>Grows each time the underlying simulated body is replaced (re-enabled): joints rebuild on it.</summary>
    internal int Generation;

    /// <summary>
    /// Default 0 (none). Bodies of one group (the limbs of one ragdoll) never sweep against each other
    /// for continuous collision: they are held together by joints, and their own contacts are found
    /// when they touch. Their sweeps against everything else stay.
    /// </summary>
    internal int SweepGroup;

    private static int s_nextSweepGroup;

    internal static int NewSweepGroup() => Interlocked.Increment(ref s_nextSweepGroup);

    private Vec3 _pendingVelocity;
    private Vec3 _pendingAngularVelocity;
    private Vec3 _previousPosition;
    private Vec3 _currentPosition;
    private Quat _previousRotation = Quat.Identity;
    private Quat _currentRotation = Quat.Identity;
    private bool _hasMoveTarget;
    private bool _hasRotateTarget;
    private Vec3 _moveTarget;
    private Quat _rotateTarget;
    private bool _drivenThisStep;

    // ---- settings ------------------------------------------------------------------------------

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: a mass must be a positive number of kilograms.");
            _mass = value;
            // At once: a push given before the next step must already divide by the new mass.
            if (Rigid != null) ApplyMass();
        }
    }

    public float Drag
    {
        get => _drag;
        set
        {
            _drag = NonNegative(value, nameof(Drag));
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = NonNegative(value, nameof(AngularDrag));
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Rigid != null) Rigid.AffectedByGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Rigid == null) return;
            Rigid.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            // A kinematic body stands still until code moves it.
            if (value)
            {
                Rigid.Velocity = JVector.Zero;
                Rigid.AngularVelocity = JVector.Zero;
            }
            Rigid.EnableCcd = _continuousCollision && !value;
            Rigid.SetActivationState(true);
        }
    }

    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = NonNegative(value, nameof(MaxAngularVelocity));
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Rigid != null) Rigid.AllowedMotion = AllowedMotion(value);
        }
    }

    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Rigid != null) Rigid.EnableCcd = value && !_isKinematic;
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = NonNegative(value, nameof(Friction));
            if (Rigid != null) Rigid.Friction = _friction;
        }
    }

    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Rigid != null) Rigid.Restitution = _bounciness;
        }
    }

    // ---- motion --------------------------------------------------------------------------------

    /// <summary>Linear velocity in metres per second (world space). Writes are ignored on a kinematic body.</summary>
    public Vec3 Velocity
    {
        get => Rigid?.Velocity.ToVec3() ?? _pendingVelocity;
        set
        {
            if (_isKinematic) return;
            if (Rigid != null) Rigid.Velocity = value.ToJ();
            else _pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second (world space; the axis is the direction). Writes are ignored on a kinematic body.</summary>
    public Vec3 AngularVelocity
    {
        get => Rigid?.AngularVelocity.ToVec3() ?? _pendingAngularVelocity;
        set
        {
            if (_isKinematic) return;
            if (Rigid != null) Rigid.AngularVelocity = value.ToJ();
            else _pendingAngularVelocity = value;
        }
    }

    /// <summary>The body's world position as the physics world holds it (the transform's until it joins the world).</summary>
    public Vec3 Position => Rigid?.Position.ToVec3() ?? Transform.Position;

    /// <summary>The body's world rotation as the physics world holds it.</summary>
    public Quat Rotation => Rigid?.Orientation.ToQuat() ?? Transform.Rotation;

    /// <summary>True while the body rests and the world skips it; any push, velocity write or contact wakes it.</summary>
    public bool IsSleeping => Rigid != null && !Rigid.IsActive;

    /// <summary>Puts the body to sleep at the start of the next step (with its resting neighbours).</summary>
    public void Sleep() => Rigid?.SetActivationState(false);

    /// <summary>Wakes the body at the start of the next step.</summary>
    public void WakeUp() => Rigid?.SetActivationState(true);

    /// <summary>Adds <paramref name="force"/> at the centre of mass, as <paramref name="mode"/> says. No effect on a kinematic body.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (KeepForLater(force, mode) || !CanBePushed()) return;
        JVector impulse = ToImpulse(force, mode).ToJ();
        Rigid!.ApplyImpulse(impulse);
    }

    /// <summary>
    /// The change of velocity <see cref="AddForce"/> would give this body for <paramref name="force"/>
    /// in <paramref name="mode"/>: the one conversion both the push and any prediction of it use.
    /// </summary>
    public Vec3 VelocityChange(Vec3 force, ForceMode mode) => ToImpulse(force, mode) / (_mass > 0f ? _mass : 1f);

    /// <summary>Adds <paramref name="force"/> at a world point, which also turns the body. No effect on a kinematic body.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (KeepForLater(force, mode) || !CanBePushed()) return;
        JVector impulse = ToImpulse(force, mode).ToJ();
        JVector point = worldPoint.ToJ();
        Rigid!.ApplyImpulse(impulse, point);
    }

    /// <summary>Adds a torque (world axis × strength) as <paramref name="mode"/> says. No effect on a kinematic body.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed()) return;
        float step = FixedStep;
        Vec3 change = mode switch
        {
            ForceMode.Force => ApplyInverseInertia(torque * step),
            ForceMode.Impulse => ApplyInverseInertia(torque),
            ForceMode.Acceleration => torque * step,
            _ => torque,
        };
        Rigid!.AngularVelocity = (Rigid.AngularVelocity.ToVec3() + change).ToJ();
    }

    /// <summary>
    /// Moves the body to a world position. A kinematic body travels there during the next step (pushing
    /// what is in the way); a dynamic body is placed there at once and keeps its velocity.
    /// </summary>
    public void MovePosition(Vec3 position)
    {
        if (Rigid == null || World == null)
        {
            Transform.Position = position;
            return;
        }
        if (_isKinematic)
        {
            _moveTarget = position;
            _hasMoveTarget = true;
            return;
        }
        Rigid.Position = position.ToJ();
        World.WriteTransform(this);
    }

    /// <summary>Turns the body to a world rotation: during the next step for a kinematic body, at once for a dynamic one.</summary>
    public void MoveRotation(Quat rotation)
    {
        rotation = Quat.Normalize(rotation);
        if (Rigid == null || World == null)
        {
            Transform.Rotation = rotation;
            return;
        }
        if (_isKinematic)
        {
            _rotateTarget = rotation;
            _hasRotateTarget = true;
            return;
        }
        Rigid.Orientation = rotation.ToJ();
        World.WriteTransform(this);
    }

    /// <summary>
    /// Where to draw the body: between the poses of its last two physics steps by <paramref name="alpha"/>
    /// (0 = the older, 1 = the latest). After a teleport, or when code has moved the transform since the
    /// last step, the transform's pose as it is.
    /// </summary>
    public (Vec3 Position, Quat Rotation) RenderPose(float alpha)
    {
        if (Rigid == null || Transform.HierarchyVersion != SyncedVersion) return (Transform.Position, Transform.Rotation);
        alpha = Math.Clamp(alpha, 0f, 1f);
        return (Vec3.Lerp(_previousPosition, _currentPosition, alpha), Quat.Slerp(_previousRotation, _currentRotation, alpha));
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        World = Scene.GetSystem<PhysicsWorld>();
        World.AddBody(this);
    }

    protected override void OnDisable() => World?.RemoveBody(this);

    // ---- what the world calls ------------------------------------------------------------------

    /// <summary>Copies every setting onto a newly made simulated body.</summary>
    internal void ApplyAllSettings()
    {
        RigidBody rigid = Rigid!;
        if (!(_mass > 0f) || !float.IsFinite(_mass))
        {
            Log.Error($"{this}: mass {_mass} is not a positive number of kilograms; using 1.");
            _mass = 1f;
        }
        rigid.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rigid.AffectedByGravity = _useGravity;
        rigid.AllowedMotion = AllowedMotion(_constraints);
        rigid.EnableCcd = _continuousCollision && !_isKinematic;
        rigid.Friction = Math.Max(0f, _friction);
        rigid.Restitution = Math.Clamp(_bounciness, 0f, 1f);
        ApplyDamping();
        if (!_isKinematic)
        {
            rigid.Velocity = _pendingVelocity.ToJ();
            rigid.AngularVelocity = _pendingAngularVelocity.ToJ();
        }
        _pendingVelocity = Vec3.Zero;
        _pendingAngularVelocity = Vec3.Zero;
    }

    /// <summary>
    /// Mass and inertia from the solid colliders of the compound (triggers add nothing), scaled to
    /// <see cref="Mass"/>; a body without solid colliders turns like a unit sphere of that mass.
    /// </summary>
    internal void ApplyMass()
    {
        RigidBody rigid = Rigid!;
        JSymmetricMatrix inertia = default;
        float volume = 0f;
        for (int i = 0; i < Colliders.Count; i++)
        {
            Collider c = Colliders[i];
            if (c.IsTrigger || c.Shape == null) continue;
            c.Shape.CalculateMassInertia(out JSymmetricMatrix shapeInertia, out _, out float shapeVolume);
            inertia += shapeInertia;
            volume += shapeVolume;
        }
        if (volume > 1e-9f)
        {
            JSymmetricMatrix scaled = inertia * (_mass / volume);
            if (scaled.Determinant() > 0f && TrySetMassInertia(rigid, scaled)) return;
        }
        if (TrySetMassInertia(rigid, null)) return;
        // Shapes too thin to turn sensibly (content refuses them; code may still make one): a unit sphere's turning.
        Log.Warning($"{this}: its colliders are too thin for a mass set-up; it turns like a ball of radius 0.5.");
        rigid.SetMassInertia(JSymmetricMatrix.CreateScale(0.1f * _mass, 0.1f * _mass, 0.1f * _mass), _mass);
    }

    // The physics refuses an inertia it cannot invert; the caller then falls back to a plainer one.
    private bool TrySetMassInertia(RigidBody rigid, JSymmetricMatrix? inertia)
    {
        try
        {
            if (inertia is JSymmetricMatrix given) rigid.SetMassInertia(given, _mass);
            else rigid.SetMassInertia(_mass);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The pose both interpolation ends start from (on joining the world and after a teleport).</summary>
    internal void ResetInterpolation(Vec3 position, Quat rotation)
    {
        _previousPosition = _currentPosition = position;
        _previousRotation = _currentRotation = rotation;
    }

    /// <summary>Where the last step (or teleport) left the body: the pose a step starts from.</summary>
    internal (Vec3 Position, Quat Rotation) LastStepPose => (_currentPosition, _currentRotation);

    internal void RecordStepPose(Vec3 position, Quat rotation)
    {
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = position;
        _currentRotation = rotation;
    }

    /// <summary>Before the step: turns a pending kinematic move into the velocity that arrives in one step.</summary>
    internal void PrepareKinematicMove(float step)
    {
        if (!_isKinematic || Rigid == null || (!_hasMoveTarget && !_hasRotateTarget)) return;
        if (_hasMoveTarget) Rigid.Velocity = ((_moveTarget - Rigid.Position.ToVec3()) / step).ToJ();
        if (_hasRotateTarget)
        {
            Quat delta = Quat.Normalize(PortableMath.Multiply(_rotateTarget, Quat.Inverse(Rigid.Orientation.ToQuat())));
            if (delta.W < 0f) delta = -delta;
            float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            Vec3 omega = Vec3.Zero;
            if (sinHalf > 1e-6f)
            {
                float angle = 2f * PortableMath.Atan2(sinHalf, delta.W);
                omega = new Vec3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / step);
            }
            Rigid.AngularVelocity = omega.ToJ();
        }
        _hasMoveTarget = _hasRotateTarget = false;
        _drivenThisStep = true;
    }

    /// <summary>After the step: a kinematic body that was driven stops again; true when it moved.</summary>
    internal bool FinishKinematicMove()
    {
        if (!_drivenThisStep || Rigid == null) return false;
        _drivenThisStep = false;
        Rigid.Velocity = JVector.Zero;
        Rigid.AngularVelocity = JVector.Zero;
        return true;
    }

    /// <summary>After the step: scales a spin above <see cref="MaxAngularVelocity"/> down (only then, since a write wakes the body).</summary>
    internal void ClampSpin()
    {
        RigidBody rigid = Rigid!;
        JVector w = rigid.AngularVelocity;
        float lengthSquared = w.LengthSquared();
        float max = _maxAngularVelocity;
        if (lengthSquared > max * max && lengthSquared > 0f)
            rigid.AngularVelocity = JVector.Multiply(w, max / MathF.Sqrt(lengthSquared));
    }

    // ---- helpers -------------------------------------------------------------------------------

    private float FixedStep => World != null ? Time.FixedDeltaTime : 0.02f;

    private bool CanBePushed() => Rigid != null && !_isKinematic;

    /// <summary>A push before the body has joined the world (a sibling's creation step) becomes its starting velocity.</summary>
    private bool KeepForLater(Vec3 force, ForceMode mode)
    {
        if (Rigid != null) return false;
        if (!_isKinematic) _pendingVelocity += VelocityChange(force, mode);
        return true;
    }

    private Vec3 ToImpulse(Vec3 vector, ForceMode mode) => mode switch
    {
        ForceMode.Force => vector * FixedStep,
        ForceMode.Acceleration => vector * (_mass * FixedStep),
        ForceMode.Impulse => vector,
        _ => vector * _mass,
    };

    private Vec3 ApplyInverseInertia(Vec3 worldAngularImpulse)
    {
        RigidBody rigid = Rigid!;
        JQuaternion q = rigid.Orientation;
        JVector local = JVector.ConjugatedTransform(worldAngularImpulse.ToJ(), q);
        JSymmetricMatrix inverseInertia = rigid.InverseInertia;
        JVector turned = JVector.Transform(local, inverseInertia);
        return JVector.Transform(turned, q).ToVec3();
    }

    private void ApplyDamping()
    {
        if (Rigid == null) return;
        float step = FixedStep;
        Rigid.Damping = (DragToDamping(_drag, step), DragToDamping(_angularDrag, step));
    }

    /// <summary>Per-step velocity loss that matches dividing by (1 + drag × step).</summary>
    private static float DragToDamping(float drag, float step)
    {
        float d = MathF.Max(0f, drag) * step;
        return Math.Clamp(d / (1f + d), 0f, 1f);
    }

    private static MotionAxes AllowedMotion(BodyConstraints c)
    {
        MotionAxes axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private float NonNegative(float value, string what)
    {
        if (value >= 0f && float.IsFinite(value)) return value;
        throw new ArgumentOutOfRangeException(what, value, $"{this}: {what} must be zero or more.");
    }
}
