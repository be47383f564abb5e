using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Physics;

namespace Skyfling.Platform.Animation;

/// <summary>What the ragdoll animator does in each physics step, before the world steps: the pin and the muscles.</summary>
public sealed partial class RagdollAnimator
{
    protected override void OnPhysicsStep()
    {
        if (_skeleton == null || _dummy == null) return;
        float dt = Time.FixedDeltaTime;
        if (_pendingFreeFallAt >= 0f && Time.Time >= _pendingFreeFallAt)
        {
            _pendingFreeFallAt = -1f;
            ApplyFreeFall(_pendingFreeFallValue);
        }
        if (_blendDuration > 0f)
        {
            _blendTime += dt;
            float t = Math.Clamp(_blendTime / _blendDuration, 0f, 1f);
            _ragdollBlend = _blendFrom + (_blendTo - _blendFrom) * t;
            if (t >= 1f) _blendDuration = 0f;
        }

        // The animation's own motion, measured without the offset: a jump of the offset is no speed to carry on.
        Vec3 animatedPelvis = _skeleton[HumanBone.Pelvis]!.Position;
        Vec3 targetVelocity = _hasPinTarget ? (animatedPelvis - _lastAnimatedPelvis) / dt : Vec3.Zero;
        _lastAnimatedPelvis = animatedPelvis;
        _hasPinTarget = true;
        Vec3 pinTarget = animatedPelvis + new Vec3(0f, _pelvisVerticalOffset, 0f);

        bool placedByCode = targetVelocity.LengthSquared() > _teleportSpeed * _teleportSpeed;
        if (placedByCode) targetVelocity = Vec3.Zero;
        _lastPinVelocity = targetVelocity;

        PhysicsBody pelvis = _bodies[(int)HumanBone.Pelvis]!;
        if (!_freeFall && (_needsTeleport || placedByCode || Vec3.Distance(pelvis.Position, pinTarget) > _teleportDistance))
        {
            TeleportToAnimation(targetVelocity);
            return;
        }
        // The pin aims where the target will be at the end of this step, or a fast root leaves it a step behind.
        if (!_freeFall) Pin(pelvis, pinTarget + targetVelocity * dt, targetVelocity, dt);
        Muscles(dt);
    }


    /// <summary>The pinned pelvis is kinematic: it goes where the animation is (at a capped speed when far) and carries the rest on its joints.</summary>
    private void Pin(PhysicsBody pelvis, Vec3 target, Vec3 targetVelocity, float dt)
    {
        if (!pelvis.IsKinematic) pelvis.IsKinematic = true;
        Vec3 position = pelvis.Position;
        float reach = (_maxPinSpeed + targetVelocity.Length()) * dt;
        pelvis.MovePosition(VectorMath.MoveTowards(position, target, reach));
        pelvis.MoveRotation(Rotations.RotateTowards(pelvis.Rotation, _skeleton![HumanBone.Pelvis]!.Rotation, _maxPinTurn * dt));
    }

    private void Muscles(float dt)
    {
        float share = 1f - _ragdollBlend;
        if (share <= 0f) return;
        Skeleton skeleton = _skeleton!;
        for (int i = 1; i < BodyBones.Length; i++)
        {
            HumanBone bone = BodyBones[i];
            PhysicsBody? body = _bodies[(int)bone];
            HumanBone? parentBone = HumanBones.ParentOf(bone);
            if (body == null || parentBone == null) continue;
            PhysicsBody? parent = _bodies[(int)parentBone.Value];
            Transform? animated = skeleton[bone], animatedParent = skeleton[parentBone.Value];
            if (parent == null || animated == null || animatedParent == null) continue;

            // Force 1 turns the body at the rate that closes the error in the response time; less blends
            // towards that rate only partly (a saggy muscle), more shortens the response (never below
            // two steps, or it overshoots).
            float gain = GetMuscleForce(HumanBones.PartOf(bone)) * share;
            if (gain <= 0f) continue;
            float response = MathF.Max(_muscleResponse / MathF.Max(gain, 1f), 2f * dt);
            // The animated bone's rotation relative to its parent, set on the dummy's parent.
            Quat local = PortableMath.Multiply(Quat.Inverse(animatedParent.Rotation), animated.Rotation);
            Quat target = Quat.Normalize(PortableMath.Multiply(parent.Rotation, local));
            Vec3 wanted = parent.AngularVelocity + RotationVector(target, body.Rotation) / response;
            body.AngularVelocity = PortableMath.Lerp(body.AngularVelocity, wanted, MathF.Min(gain, 1f));
        }
    }

    /// <summary>The rotation from <paramref name="current"/> to <paramref name="target"/> as axis × angle (radians), the short way round.</summary>
    private static Vec3 RotationVector(Quat target, Quat current)
    {
        Quat delta = Quat.Normalize(PortableMath.Multiply(target, Quat.Inverse(current)));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        if (sinHalf < 1e-6f) return Vec3.Zero;
        float angle = 2f * PortableMath.Atan2(sinHalf, delta.W);
        return new Vec3(delta.X, delta.Y, delta.Z) / sinHalf * angle;
    }

    private void TeleportToAnimation(Vec3 velocity)
    {
        _needsTeleport = false;
        Skeleton skeleton = _skeleton!;
        foreach (HumanBone bone in BodyBones)
        {
            PhysicsBody? body = _bodies[(int)bone];
            Transform? animated = skeleton[bone];
            if (body == null || animated == null) continue;
            body.Transform.SetPositionAndRotation(animated.Position + (bone == HumanBone.Pelvis ? new Vec3(0f, _pelvisVerticalOffset, 0f) : Vec3.Zero), animated.Rotation);
            body.Velocity = velocity;
            body.AngularVelocity = Vec3.Zero;
        }
    }
}
