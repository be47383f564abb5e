using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Physics;

/// <summary>How a configurable joint treats one axis.</summary>
public enum JointMotion
{
    /// <summary>No motion along (or about) the axis.</summary>
    Locked,

    /// <summary>Motion within the joint's limits (for linear axes, treated as locked).</summary>
    Limited,

    /// <summary>Free motion.</summary>
    Free,
}

/// <summary>
/// A joint that locks, limits or frees each axis and can drive the body towards a target rotation and a
/// target position with springs. Every axis starts Free: a new joint holds nothing until axes are locked or
/// drives are set. Its axes are this object's local axes (x is the twist axis). Used for
/// ragdoll bones that follow an animation (angular drives and <see cref="TargetRotation"/>) and for sticky
/// grips (linear drives towards the connected anchor).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    /// <summary>Default Free. Motion along local x; with y and z, all Locked is a ball socket.</summary>
    [Authored] private JointMotion _xMotion = JointMotion.Free;

    /// <summary>Default Free. Motion along local y.</summary>
    [Authored] private JointMotion _yMotion = JointMotion.Free;

    /// <summary>Default Free. Motion along local z.</summary>
    [Authored] private JointMotion _zMotion = JointMotion.Free;

    /// <summary>Default Free. Turning about local x (twist).</summary>
    [Authored] private JointMotion _angularXMotion = JointMotion.Free;

    /// <summary>Default Free. Turning about local y (swing).</summary>
    [Authored] private JointMotion _angularYMotion = JointMotion.Free;

    /// <summary>Default Free. Turning about local z (swing).</summary>
    [Authored] private JointMotion _angularZMotion = JointMotion.Free;

    /// <summary>Default −45. Lowest twist about x when Limited, in degrees.</summary>
    [Authored] private float _lowAngularXLimit = -45f;

    /// <summary>Default 45. Highest twist about x when Limited, in degrees.</summary>
    [Authored] private float _highAngularXLimit = 45f;

    /// <summary>Default 45. Largest swing about y when Limited, in degrees.</summary>
    [Authored] private float _angularYLimit = 45f;

    /// <summary>Default 45. Largest swing about z when Limited, in degrees.</summary>
    [Authored] private float _angularZLimit = 45f;

    /// <summary>Default off. Spring towards <see cref="TargetRotation"/> about x (used with the y–z drive).</summary>
    [Authored] private JointDrive _angularXDrive;

    /// <summary>Default off. Spring towards <see cref="TargetRotation"/> about y and z.</summary>
    [Authored] private JointDrive _angularYZDrive;

    /// <summary>Default off. Springs towards <see cref="TargetPosition"/> along x, y and z.</summary>
    [Authored] private JointDrive _xDrive;

    [Authored] private JointDrive _yDrive;

    [Authored] private JointDrive _zDrive;

    /// <summary>Default identity. The rotation the angular drives turn towards, relative to the pose at build time.</summary>
    [Authored] private Quat _targetRotation = Quat.Identity;

    /// <summary>Default zero. Where the linear drives pull this object's anchor, relative to the connected anchor, in the connected body's space.</summary>
    [Authored] private Vec3 _targetPosition;

    private AngularServo? _angularServo;
    private LinearServo? _linearServo;
    private Quat _restRelativeRotation = Quat.Identity;

    public JointMotion XMotion { get => _xMotion; set => Set(ref _xMotion, value); }
    public JointMotion YMotion { get => _yMotion; set => Set(ref _yMotion, value); }
    public JointMotion ZMotion { get => _zMotion; set => Set(ref _zMotion, value); }
    public JointMotion AngularXMotion { get => _angularXMotion; set => Set(ref _angularXMotion, value); }
    public JointMotion AngularYMotion { get => _angularYMotion; set => Set(ref _angularYMotion, value); }
    public JointMotion AngularZMotion { get => _angularZMotion; set => Set(ref _angularZMotion, value); }
    public float LowAngularXLimit { get => _lowAngularXLimit; set => Set(ref _lowAngularXLimit, value); }
    public float HighAngularXLimit { get => _highAngularXLimit; set => Set(ref _highAngularXLimit, value); }
    public float AngularYLimit { get => _angularYLimit; set => Set(ref _angularYLimit, value); }
    public float AngularZLimit { get => _angularZLimit; set => Set(ref _angularZLimit, value); }

    public JointDrive AngularXDrive { get => _angularXDrive; set { _angularXDrive = value; ApplyAngularDrive(); } }
    public JointDrive AngularYZDrive { get => _angularYZDrive; set { _angularYZDrive = value; ApplyAngularDrive(); } }
    public JointDrive XDrive { get => _xDrive; set { _xDrive = value; ApplyLinearDrive(); } }
    public JointDrive YDrive { get => _yDrive; set { _yDrive = value; ApplyLinearDrive(); } }
    public JointDrive ZDrive { get => _zDrive; set { _zDrive = value; ApplyLinearDrive(); } }

    /// <summary>Target of the angular drives; set it every step to follow an animation. Identity holds the pose the joint was built in.</summary>
    public Quat TargetRotation
    {
        get => _targetRotation;
        set
        {
            _targetRotation = Quat.Normalize(value);
            if (_angularServo != null) _angularServo.TargetRelativeOrientation = DriveTarget().ToJ();
        }
    }

    public Vec3 TargetPosition
    {
        get => _targetPosition;
        set
        {
            _targetPosition = value;
            if (_linearServo != null) _linearServo.TargetPosition = value.ToJ();
        }
    }

    internal override void Build(JointBuild build)
    {
        BuildLinear(build);
        BuildAngular(build);
        _restRelativeRotation = build.RelativeRotation;

        if (_angularXDrive.IsOn || _angularYZDrive.IsOn)
        {
            _angularServo = build.Create<AngularServo>();
            _angularServo.Initialize(DriveTarget().ToJ());
            ApplyAngularDrive();
        }
        if (_xDrive.IsOn || _yDrive.IsOn || _zDrive.IsOn)
        {
            _linearServo = build.Create<LinearServo>();
            _linearServo.Initialize(build.ConnectedAnchor.ToJ(), build.Anchor.ToJ());
            _linearServo.TargetPosition = _targetPosition.ToJ();
            ApplyLinearDrive();
        }
    }

    internal override void OnTeardown()
    {
        _angularServo = null;
        _linearServo = null;
    }

    private void BuildLinear(JointBuild build)
    {
        int locked = 0;
        Vec3 free = Vec3.Zero, fixedAxis = Vec3.Zero;
        Count(_xMotion, Vec3.UnitX, ref locked, ref free, ref fixedAxis);
        Count(_yMotion, Vec3.UnitY, ref locked, ref free, ref fixedAxis);
        Count(_zMotion, Vec3.UnitZ, ref locked, ref free, ref fixedAxis);
        JVector anchor1 = build.ConnectedAnchor.ToJ(), anchor2 = build.Anchor.ToJ();
        switch (locked)
        {
            case 3:
                build.BallSocket();
                break;
            case 2: // one free axis: the anchor slides along a line
                build.Create<PointOnLine>().Initialize(CharacterJoint.WorldAxis(Transform, free).ToJ(), anchor1, anchor2);
                break;
            case 1: // one locked axis: the anchor slides in a plane
                build.Create<PointOnPlane>().Initialize(CharacterJoint.WorldAxis(Transform, fixedAxis).ToJ(), anchor1, anchor2);
                break;
        }
    }

    private static void Count(JointMotion motion, Vec3 axis, ref int locked, ref Vec3 free, ref Vec3 fixedAxis)
    {
        if (motion == JointMotion.Free)
        {
            free = axis;
            return;
        }
        locked++;
        fixedAxis = axis;
    }

    private void BuildAngular(JointBuild build)
    {
        JVector twistAxis = CharacterJoint.WorldAxis(Transform, Vec3.UnitX).ToJ();
        bool swingLocked = _angularYMotion == JointMotion.Locked && _angularZMotion == JointMotion.Locked;
        if (swingLocked && _angularXMotion == JointMotion.Locked)
        {
            build.Create<FixedAngle>().Initialize();
            return;
        }
        if (swingLocked)
        {
            // Only the twist may turn: a hinge about x, limited or free.
            AngularLimit hinge = _angularXMotion == JointMotion.Limited ? TwistLimit() : AngularLimit.Full;
            build.Create<HingeAngle>().Initialize(twistAxis, hinge);
            return;
        }
        if (_angularXMotion != JointMotion.Free)
            build.Create<TwistAngle>().Initialize(twistAxis, twistAxis, _angularXMotion == JointMotion.Locked ? AngularLimit.Fixed : TwistLimit());
        if (_angularYMotion != JointMotion.Free || _angularZMotion != JointMotion.Free)
        {
            // One round cone stands for both swing limits: the wider one, or the one not free.
            float y = _angularYMotion == JointMotion.Free ? 179f : _angularYMotion == JointMotion.Locked ? 1f : _angularYLimit;
            float z = _angularZMotion == JointMotion.Free ? 179f : _angularZMotion == JointMotion.Locked ? 1f : _angularZLimit;
            build.Create<ConeLimit>().Initialize(twistAxis, AngularLimit.FromDegree(0f, Math.Clamp(MathF.Max(y, z), 1f, 179f)));
        }
    }

    private AngularLimit TwistLimit()
    {
        float low = MathF.Min(_lowAngularXLimit, _highAngularXLimit), high = MathF.Max(_lowAngularXLimit, _highAngularXLimit);
        return AngularLimit.FromDegree(Math.Clamp(low, -179f, 179f), Math.Clamp(high, -179f, 179f));
    }

    /// <summary>The servo's target: the rest pose turned back by the target rotation (identity holds the rest pose).</summary>
    private Quat DriveTarget() => Quat.Normalize(PortableMath.Multiply(_restRelativeRotation, Quat.Inverse(_targetRotation)));

    private void ApplyAngularDrive()
    {
        if (_angularServo == null) return;
        // One servo turns all three axes: the stronger of the two drives sets its stiffness.
        JointDrive drive = _angularXDrive.PositionSpring >= _angularYZDrive.PositionSpring ? _angularXDrive : _angularYZDrive;
        drive.ToSoftConstraint(Substep, out float softness, out float bias);
        _angularServo.Softness = softness;
        _angularServo.Bias = bias;
        _angularServo.MaximumTorque = drive.Limit;
    }

    private void ApplyLinearDrive()
    {
        if (_linearServo == null) return;
        JointDrive drive = _xDrive;
        if (_yDrive.PositionSpring > drive.PositionSpring) drive = _yDrive;
        if (_zDrive.PositionSpring > drive.PositionSpring) drive = _zDrive;
        drive.ToSoftConstraint(Substep, out float softness, out float bias);
        _linearServo.Softness = softness;
        _linearServo.Bias = bias;
        _linearServo.MaximumForce = drive.Limit;
    }

    private float Substep
    {
        get
        {
            PhysicsWorld? world = Scene.FindSystem<PhysicsWorld>();
            return Time.FixedDeltaTime / (world?.Substeps ?? PhysicsWorld.DefaultSubsteps);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        MarkChanged();
    }
}
