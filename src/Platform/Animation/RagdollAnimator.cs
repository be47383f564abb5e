using Skyfling.Platform.Core;
using Skyfling.Platform.Physics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.Animation;

/// <summary>
/// Gives an animated <see cref="Skeleton"/> a physical twin, the dummy, and keeps the two together.
/// On creation it builds one body and collider per bone (hands and feet ride on the lower arm and
/// lower leg), ties them with character joints of human limits, moves the bones' renderers and
/// decorations onto the dummy and hides the animated bones: what is drawn is the dummy.
/// Every physics step the dummy's pelvis is pinned to the animated pelvis (plus a vertical offset)
/// and muscles turn every other body towards the animated bone's rotation relative to its parent.
/// <para>
/// Free fall unpins the pelvis, so the figure falls and flops under its muscles; the ragdoll blend
/// (0 = all animation, 1 = all physics) weakens every muscle; the six muscle forces scale the body
/// parts one by one (0 is limp, 1 holds the pose). <see cref="FreeRagdoll"/> does both at once.
/// </para>
/// <para>
/// The limb bodies, in the order of <see cref="LimbBodies"/>: 0 pelvis, 1 chest, 2 head, 3 upper
/// left arm, 4 lower left arm (with the hand), 5 upper right arm, 6 lower right arm (with the
/// hand), 7 upper left leg, 8 lower left leg (with the foot), 9 upper right leg, 10 lower right leg
/// (with the foot). A rig missing a bone has no body for it and a shorter list.
/// </para>
/// </summary>
public sealed partial class RagdollAnimator : Component
{
    /// <summary>The bones with a body of their own, in limb-list order.</summary>
    public static readonly HumanBone[] BodyBones =
    [
        HumanBone.Pelvis, HumanBone.Chest, HumanBone.Head,
        HumanBone.UpperArmLeft, HumanBone.LowerArmLeft, HumanBone.UpperArmRight, HumanBone.LowerArmRight,
        HumanBone.UpperLegLeft, HumanBone.LowerLegLeft, HumanBone.UpperLegRight, HumanBone.LowerLegRight,
    ];

    // Share of the total mass per body bone, in BodyBones order (sums to 1).
    private static readonly float[] MassShares = [0.15f, 0.22f, 0.08f, 0.045f, 0.045f, 0.045f, 0.045f, 0.1f, 0.085f, 0.1f, 0.085f];

    /// <summary>Default 10. Mass of the whole dummy in kilograms, shared out over the bodies.</summary>
    [Authored] private float _totalMass = 10f;

    /// <summary>Default 1. Muscle force of the head (0 limp, 1 holds the pose; between them the part sags).</summary>
    [Authored] private float _headForce = 1f;

    /// <summary>Default 1. Muscle force of the spine (the chest on the pelvis).</summary>
    [Authored] private float _spineForce = 1f;

    /// <summary>Default 1. Muscle force of the right arm.</summary>
    [Authored] private float _rightArmForce = 1f;

    /// <summary>Default 1. Muscle force of the left arm.</summary>
    [Authored] private float _leftArmForce = 1f;

    /// <summary>Default 1. Muscle force of the right leg.</summary>
    [Authored] private float _rightLegForce = 1f;

    /// <summary>Default 1. Muscle force of the left leg.</summary>
    [Authored] private float _leftLegForce = 1f;

    /// <summary>Default 0. Blend between animation (0) and physics (1): every muscle is weakened by this share.</summary>
    [Authored] private float _ragdollBlend;

    /// <summary>Default 0. Metres the pinned pelvis sits above (positive) or below the animated pelvis.</summary>
    [Authored] private float _pelvisVerticalOffset;

    /// <summary>Default 0.06. Seconds in which a muscle of force 1 closes most of its angle error; lower is stiffer, and a force above 1 shortens it.</summary>
    [Authored] private float _muscleResponse = 0.06f;

    /// <summary>Default 4. Fastest the pin carries the pelvis back to its target, metres per second, on top of the target's own motion (a figure standing up again rises no faster).</summary>
    [Authored] private float _maxPinSpeed = 4f;

    /// <summary>Default 540. Fastest the pin turns the pelvis back to the animated rotation, degrees per second.</summary>
    [Authored] private float _maxPinTurn = 540f;

    /// <summary>Default 2.5. A pinned dummy farther than this from its animated pelvis is put back onto the animation at once.</summary>
    [Authored] private float _teleportDistance = 2.5f;

    /// <summary>
    /// Default 60 m/s, faster than anything flies. An animated pelvis that moves faster than this in one
    /// step was placed by code (a teleport): the dummy is put there at once instead of being flung after it.
    /// </summary>
    [Authored] private float _teleportSpeed = 60f;

    /// <summary>
    /// Default true. Whether the chest keeps continuous collision (swept contacts) while the pelvis is
    /// pinned. A pinned figure moves at the animation's pace, which the plain contacts keep up with, and
    /// anything fast that reaches it sweeps from its own side; off saves a standing crowd its sweeps.
    /// In free fall the chest always sweeps.
    /// </summary>
    [Authored] private bool _sweepWhilePinned = true;

    private readonly Transform?[] _dummyBones = new Transform?[HumanBones.Count];
    private readonly PhysicsBody?[] _bodies = new PhysicsBody?[HumanBones.Count];
    private readonly List<PhysicsBody> _limbBodies = new();
    private readonly List<MeshRenderer> _hiddenLooks = new();
    private Skeleton? _skeleton;
    private SceneObject? _dummy;
    private bool _freeFall;
    private bool _pendingFreeFallValue;
    private float _pendingFreeFallAt = -1f;
    private float _blendFrom;
    private float _blendTo;
    private float _blendTime;
    private float _blendDuration;
    private Vec3 _lastAnimatedPelvis;
    private Vec3 _lastPinVelocity;
    private bool _hasPinTarget;
    private bool _needsTeleport;

    // ---- what the game asks of it ----------------------------------------------------------------

    /// <summary>The root object holding the dummy's bones; null until created.</summary>
    public SceneObject? Dummy => _dummy;

    /// <summary>The skeleton mirrored (the one on this object).</summary>
    public Skeleton? Skeleton => _skeleton;

    /// <summary>The dummy's bodies in the documented limb order (see the class summary).</summary>
    public IReadOnlyList<PhysicsBody> LimbBodies => _limbBodies;

    /// <summary>The dummy bone that mirrors an animated bone of this character, or null for any other transform.</summary>
    public Transform? GetDummyBone(Transform? animatedBone)
    {
        if (animatedBone == null || _skeleton == null) return null;
        HumanBone? bone = _skeleton.BoneOf(animatedBone);
        return bone == null ? null : _dummyBones[(int)bone.Value];
    }

    public Transform? GetDummyBone(HumanBone bone) => _dummyBones[(int)bone];

    /// <summary>The body carrying a bone in the dummy: its own, or for a hand or foot the lower limb's; null when missing.</summary>
    public PhysicsBody? GetBody(HumanBone bone) => _bodies[(int)bone];

    /// <summary>The blend between animation (0) and physics (1); writing it stops a running transition.</summary>
    public float RagdollBlend
    {
        get => _ragdollBlend;
        set
        {
            _ragdollBlend = Math.Clamp(value, 0f, 1f);
            _blendDuration = 0f;
        }
    }

    /// <summary>Whether the chest keeps continuous collision while the pelvis is pinned (see <see cref="_sweepWhilePinned"/>).</summary>
    public bool SweepWhilePinned
    {
        get => _sweepWhilePinned;
        set
        {
            _sweepWhilePinned = value;
            ApplySweeping();
        }
    }

    /// <summary>Whether the pelvis is free of its pin (the figure falls under gravity).</summary>
    public bool IsFreeFall => _freeFall;

    /// <summary>Frees the whole figure: free fall at once, and the blend moves to <paramref name="blend"/> over <paramref name="transitionDuration"/> seconds.</summary>
    public void FreeRagdoll(float blend = 1f, float transitionDuration = 0.2f)
    {
        _pendingFreeFallAt = -1f;
        ApplyFreeFall(true);
        BlendTo(blend, transitionDuration);
    }

    /// <summary>Switches free fall on or off, after <paramref name="delay"/> seconds of game time (0: at once). Switching it off pins the pelvis again.</summary>
    public void SetFreeFall(bool freeFall, float delay = 0f)
    {
        if (delay <= 0f)
        {
            _pendingFreeFallAt = -1f;
            ApplyFreeFall(freeFall);
            return;
        }
        _pendingFreeFallValue = freeFall;
        _pendingFreeFallAt = Time.Time + delay;
    }

    /// <summary>Moves the blend to <paramref name="blend"/> over <paramref name="duration"/> seconds of game time.</summary>
    public void BlendTo(float blend, float duration)
    {
        blend = Math.Clamp(blend, 0f, 1f);
        if (duration <= 0f)
        {
            RagdollBlend = blend;
            return;
        }
        _blendFrom = _ragdollBlend;
        _blendTo = blend;
        _blendTime = 0f;
        _blendDuration = duration;
    }

    public float GetMuscleForce(BodyPart part) => part switch
    {
        BodyPart.Head => _headForce,
        BodyPart.Spine => _spineForce,
        BodyPart.RightArm => _rightArmForce,
        BodyPart.LeftArm => _leftArmForce,
        BodyPart.RightLeg => _rightLegForce,
        _ => _leftLegForce,
    };

    /// <summary>Sets one part's muscle force (negative counts as 0).</summary>
    public void SetMuscleForce(BodyPart part, float force)
    {
        force = MathF.Max(0f, force);
        switch (part)
        {
            case BodyPart.Head: _headForce = force; break;
            case BodyPart.Spine: _spineForce = force; break;
            case BodyPart.RightArm: _rightArmForce = force; break;
            case BodyPart.LeftArm: _leftArmForce = force; break;
            case BodyPart.RightLeg: _rightLegForce = force; break;
            default: _leftLegForce = force; break;
        }
    }

    public float HeadForce { get => _headForce; set => SetMuscleForce(BodyPart.Head, value); }
    public float SpineForce { get => _spineForce; set => SetMuscleForce(BodyPart.Spine, value); }
    public float RightArmForce { get => _rightArmForce; set => SetMuscleForce(BodyPart.RightArm, value); }
    public float LeftArmForce { get => _leftArmForce; set => SetMuscleForce(BodyPart.LeftArm, value); }
    public float RightLegForce { get => _rightLegForce; set => SetMuscleForce(BodyPart.RightLeg, value); }
    public float LeftLegForce { get => _leftLegForce; set => SetMuscleForce(BodyPart.LeftLeg, value); }

    /// <summary>Metres the pinned pelvis sits above the animated one (negative: below).</summary>
    public float PelvisVerticalOffset { get => _pelvisVerticalOffset; set => _pelvisVerticalOffset = value; }

    /// <summary>Where the pelvis is pinned now: the animated pelvis raised by <see cref="PelvisVerticalOffset"/>.</summary>
    public Vec3 PinnedPelvisPosition
    {
        get
        {
            Transform? pelvis = _skeleton?[HumanBone.Pelvis];
            return (pelvis?.Position ?? Transform.Position) + new Vec3(0f, _pelvisVerticalOffset, 0f);
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        _ragdollBlend = Math.Clamp(_ragdollBlend, 0f, 1f);
        _skeleton = GetComponent<Skeleton>();
        if (_skeleton == null)
        {
            Log.Error($"{this}: a ragdoll animator needs a Skeleton on the same object; no dummy was built.");
            return;
        }
        _skeleton.Bind();
        if (_skeleton[HumanBone.Pelvis] == null)
        {
            Log.Error($"{this}: the skeleton has no Pelvis bone; no dummy was built.");
            return;
        }
        DummyBuilder.Build(this, _skeleton, _totalMass, MassShares, _dummyBones, _bodies, _limbBodies, _hiddenLooks, out _dummy);
        ApplySweeping();
    }

    protected override void OnEnable()
    {
        if (_dummy != null && !_dummy.ActiveSelf)
        {
            ShowAnimatedBones(false);
            _dummy.SetActive(true);
            _needsTeleport = true;
        }
    }

    protected override void OnDisable()
    {
        if (_dummy != null && !_dummy.IsDestroyed)
        {
            // Joints are rebuilt from the bodies' poses when they come back: leave them in the rest pose.
            DummyBuilder.PoseAtRest(_skeleton!, _dummyBones);
            _dummy.SetActive(false);
            ShowAnimatedBones(true); // a switched-off ragdoll leaves the plain animation on view
        }
        _hasPinTarget = false;
    }

    protected override void OnDestroy()
    {
        if (_dummy != null && !_dummy.IsDestroyed) Scene.Destroy(_dummy);
    }

    private void ShowAnimatedBones(bool show)
    {
        foreach (MeshRenderer look in _hiddenLooks)
            if (!look.IsDestroyed) look.Enabled = show;
    }

    private void ApplyFreeFall(bool freeFall)
    {
        if (_freeFall == freeFall) return;
        _freeFall = freeFall;
        PhysicsBody? pelvis = _bodies[(int)HumanBone.Pelvis];
        if (freeFall && pelvis != null && pelvis.IsKinematic)
        {
            // Let go with the speed the pin was carrying it at, so a flung figure flies on.
            pelvis.IsKinematic = false;
            pelvis.Velocity = _lastPinVelocity;
        }
        ApplySweeping();
        foreach (PhysicsBody body in _limbBodies) body.WakeUp();
    }

    /// <summary>The chest sweeps in free fall, and while pinned only if <see cref="_sweepWhilePinned"/>.</summary>
    private void ApplySweeping()
    {
        PhysicsBody? chest = _bodies[(int)HumanBone.Chest];
        if (chest != null) chest.ContinuousCollision = _freeFall || _sweepWhilePinned;
    }
}
