using Skyfling.Platform.Physics;

/// <summary>
/// Knocks an enemy down when it is hit and stands it up once it has come to rest. <see cref="GetHit"/>
/// (called from authored event lists, for example the health's damage event) makes the body simulated
/// and kicks it, makes the ragdoll limp and kicks five of its limbs, and switches the shooting off.
/// After at least 2.9 seconds of game time, at the first physics step at which the body moves slower
/// than 0.3 m/s, the muscles and the shooting come back and, a frame later, the enemy is put upright
/// (facing the camera) at its start height and start depth.
/// </summary>
public sealed class EnemyController : Component
{
    private readonly DelayedCall _standUpCall;

    public EnemyController() => _standUpCall = Later(StandUp);

    // Positions in the ragdoll animator's limb list that are kicked: chest, head, upper left arm,
    // lower left leg, lower right arm.
    private static readonly int[] KickedLimbs = [1, 2, 3, 8, 6];

    /// <summary>The enemy's root transform. Default none (author it).</summary>
    [Authored] private Transform? _transform = null;

    /// <summary>The enemy's main body, kinematic while standing. Default none (author it).</summary>
    [Authored] private PhysicsBody? _rigidbody = null;

    /// <summary>Switched off while the enemy is down. Default none.</summary>
    [Authored] private ShootAtPlayer? _shootAtPlayer = null;

    /// <summary>The enemy's ragdoll animator. Default none (no muscles change, no limb kicks).</summary>
    [Authored] private RagdollAnimator? _ragdoll = null;

    /// <summary>The enemy's main collider; a trigger until the first hit makes it solid for good. Default none.</summary>
    [Authored] private CapsuleCollider? _collider = null;

    /// <summary>The knock-back impulse. Default zero.</summary>
    [Authored] private Vec3 _direction = Vec3.Zero;

    /// <summary>Scale of the limb kicks: each kicked limb gets an impulse of 20 × this on every axis. Default 2.</summary>
    [Authored] private float chestWiggleMulti = 2f;

    /// <summary>
    /// Stand up where the body came to rest, on the ground found under it (within
    /// <c>_groundReach</c>), and stay down where there is none; off stands up at the start height,
    /// wherever the body lies (knocked off a ledge, that is in mid-air). Default off.
    /// </summary>
    [Authored] private bool _standWhereFallen = false;

    /// <summary>What counts as ground to stand on. Default none.</summary>
    [Authored] private LayerSet _groundLayers = LayerSet.None;

    /// <summary>How far below the resting body, in metres, ground may be found. Default 1.</summary>
    [Authored] private float _groundReach = 1f;

    private bool _gotHit;
    private bool _isDownForGood;
    private float _standY;
    private bool _footOffsetKnown;
    private float _footOffset;
    private float _hitTimer;
    private float _headForce;
    private float _spineForce;
    private float _handRForce;
    private float _handLForce;
    private float _legRForce;
    private float _legLForce;
    private float _transformY;
    private float _transformZ;

    /// <summary>True while the enemy is down.</summary>
    public bool IsDown => _gotHit || _isDownForGood;

    /// <summary>True once the enemy came to rest with no ground under it to stand on.</summary>
    public bool IsDownForGood => _isDownForGood;

    protected override void OnStart()
    {
        if (_ragdoll != null)
        {
            _headForce = _ragdoll.HeadForce;
            _spineForce = _ragdoll.SpineForce;
            _handRForce = _ragdoll.RightArmForce;
            _handLForce = _ragdoll.LeftArmForce;
            _legRForce = _ragdoll.RightLegForce;
            _legLForce = _ragdoll.LeftLegForce;
        }
        if (_transform != null)
        {
            _transformY = _transform.Position.Y;
            _transformZ = _transform.Position.Z;
        }
    }

    /// <summary>Knocks the enemy down; a hit while down restarts the time down and kicks again.</summary>
    public void GetHit()
    {
        Log.Debug("Got Hit");
        _isDownForGood = false;
        if (_standWhereFallen && !_footOffsetKnown)
        {
            // How high over the ground he stood at his post, measured before the first knock moves him.
            _footOffsetKnown = true;
            if (FindGroundUnderBody(out float groundY)) _footOffset = _transformY - groundY;
        }
        if (_collider != null) _collider.IsTrigger = false;
        _hitTimer = 3f;
        if (_rigidbody != null)
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.AddForce(_direction, ForceMode.Impulse);
        }
        if (_shootAtPlayer != null) _shootAtPlayer.Enabled = false;
        if (_ragdoll != null)
        {
            SetMuscleForces(0f, 0f, 0f, 0f, 0f, 0f);
            KickLimbs();
        }
        _gotHit = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!_gotHit) return;
        _hitTimer -= Time.FixedDeltaTime;
        float speed = _rigidbody?.Velocity.Length() ?? 0f;
        if (!(speed < 0.3f && _hitTimer < 0.1f)) return;
        _hitTimer = 0f;
        if (_standWhereFallen && !FindGroundUnderBody(out _standY))
        {
            _gotHit = false;
            _isDownForGood = true; // nothing to stand on: he lies where he is, muscles slack, no shooting
            return;
        }
        if (_shootAtPlayer != null) _shootAtPlayer.Enabled = true;
        if (_ragdoll != null) SetMuscleForces(_headForce, _spineForce, _handRForce, _handLForce, _legRForce, _legLForce);
        _gotHit = false;
        _standUpCall.Schedule(0f);
    }

    /// <summary>Puts the enemy upright, facing the camera, at its start height and depth; its body kinematic again.</summary>
    public void StandUp()
    {
        if (_rigidbody != null)
        {
            _rigidbody.IsKinematic = true;
            _rigidbody.Velocity = Vec3.Zero;
            _rigidbody.AngularVelocity = Vec3.Zero;
        }
        if (_transform != null)
        {
            // The start depth, not a fixed one: a knock-down must not carry the enemy off the play plane.
            Vec3 position = _transform.Position;
            float y = _standWhereFallen ? _standY : _transformY;
            _transform.SetPositionAndRotation(new Vec3(position.X, y, _transformZ), Rotations.Euler(0f, 180f, 0f));
        }
        if (_collider != null) _collider.Enabled = true;
    }

    // The ground straight under the resting body: a ray from a metre above it, so a body lying on the
    // ground (its pivot at or just below the surface) still finds what it lies on.
    private bool FindGroundUnderBody(out float groundY)
    {
        groundY = _transformY;
        Vec3 at = _rigidbody?.Position ?? _transform?.Position ?? Transform.Position;
        const float above = 1f;
        if (!Scene.GetSystem<PhysicsWorld>().Raycast(at + new Vec3(0f, above, 0f), -Vec3.UnitY, above + _groundReach, _groundLayers, out RaycastHit hit))
            return false;
        groundY = hit.Point.Y + _footOffset;
        return true;
    }

    private void SetMuscleForces(float head, float spine, float handR, float handL, float legR, float legL)
    {
        RagdollAnimator ragdoll = _ragdoll!;
        ragdoll.HeadForce = head;
        ragdoll.SpineForce = spine;
        ragdoll.RightArmForce = handR;
        ragdoll.LeftArmForce = handL;
        ragdoll.RightLegForce = legR;
        ragdoll.LeftLegForce = legL;
    }

    private void KickLimbs()
    {
        Vec3 kick = new(chestWiggleMulti * 20f, chestWiggleMulti * 20f, chestWiggleMulti * 20f);
        IReadOnlyList<PhysicsBody> limbs = _ragdoll!.LimbBodies;
        foreach (int index in KickedLimbs)
        {
            // A rig with fewer bones has a shorter list: kick what it has.
            if (index < limbs.Count) limbs[index].AddForce(kick, ForceMode.Impulse);
        }
    }
}
