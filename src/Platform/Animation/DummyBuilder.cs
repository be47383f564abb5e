/*
 * Builds the physics double of a humanoid rig and can later put it back into the rest pose. Build
 * works in three passes whose order matters: it creates a body for each bone in
 * RagdollAnimator.BodyBones, then hangs hands and feet on the lower limbs, then joins bodies to
 * their parents, each pass reading what the earlier ones stored. Results go into arrays and lists
 * owned by the caller, so no ragdoll state is kept here. RestPose supplies the world poses both to
 * Build and to PoseAtRest, which reuses the finished parts.
 */
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Physics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.Animation;

/// <summary>Builds a ragdoll animator's dummy: bodies, colliders and joints in the rig's rest pose, with the rig's looks moved over.</summary>
internal static class DummyBuilder
{
    /// <summary>
    /// Angles in degrees. Swing is a single bound, while twist runs from a negative low to a
    /// positive high around the rest pose. Bones that LimitOf does not name, such as the lower
    /// legs, get 130 of swing and 10 of twist either way.
    /// </summary>
    private readonly record struct Limit(float Swing, float LowTwist, float HighTwist);

    /// <summary>Human joint limits from the rest pose (arms hanging, legs straight), in degrees.</summary>
    private static Limit LimitOf(HumanBone bone) => bone switch
    {
        HumanBone.Chest => new(35f, -25f, 25f),
        HumanBone.Head => new(45f, -50f, 50f),
        HumanBone.UpperArmLeft or HumanBone.UpperArmRight => new(150f, -60f, 60f),
        HumanBone.LowerArmLeft or HumanBone.LowerArmRight => new(140f, -20f, 20f),
        HumanBone.UpperLegLeft or HumanBone.UpperLegRight => new(110f, -30f, 30f),
        _ => new(130f, -10f, 10f),
    };

    /// <summary>
    /// Each End gets a part and a collider but no body of its own. Its Carrier must be one of the
    /// body bones, because Build looks up the carrier's finished part.
    /// </summary>
    private static readonly (HumanBone End, HumanBone Carrier)[] Riders =
    [
        (HumanBone.HandLeft, HumanBone.LowerArmLeft), (HumanBone.HandRight, HumanBone.LowerArmRight),
        (HumanBone.FootLeft, HumanBone.LowerLegLeft), (HumanBone.FootRight, HumanBone.LowerLegRight),
    ];

    /// <summary>
    /// The pelvis must exist in the skeleton; other missing bones are skipped. massShares runs
    /// parallel to RagdollAnimator.BodyBones, whereas dummyBones and bodies are indexed by
    /// HumanBone value and need room for HumanBones.Count entries. Entries of missing bones are
    /// left as they were, and limbBodies and hidden are appended to without being cleared.
    /// </summary>
    public static void Build(RagdollAnimator owner, Skeleton skeleton, float totalMass, float[] massShares,
        Transform?[] dummyBones, PhysicsBody?[] bodies, List<PhysicsBody> limbBodies, List<MeshRenderer> hidden, out SceneObject dummy)
    {
        Scene scene = owner.Scene;
        dummy = scene.CreateObject(owner.SceneObject.Name + " (ragdoll)");
        dummy.Layer = skeleton[HumanBone.Pelvis]!.SceneObject.Layer;
        Span<Vec3> restPositions = stackalloc Vec3[HumanBones.Count];
        Span<Quat> restRotations = stackalloc Quat[HumanBones.Count];
        RestPose(skeleton, restPositions, restRotations);

        HumanBone[] bodyBones = RagdollAnimator.BodyBones;
        int sweepGroup = PhysicsBody.NewSweepGroup();
        for (int i = 0; i < bodyBones.Length; i++)
        {
            HumanBone bone = bodyBones[i];
            Transform? animated = skeleton[bone];
            if (animated == null) continue;
            // Parts are siblings directly under the dummy, not nested like the rig's bones; the
            // joints added below are what link them.
            SceneObject part = scene.CreateObject(animated.SceneObject.Name, dummy.Transform);
            part.Layer = animated.SceneObject.Layer;
            part.Transform.SetPositionAndRotation(restPositions[(int)bone], restRotations[(int)bone]);
            TakeLooks(skeleton, animated, part, hidden);
            Mark(part, owner, bone);

            var body = part.AddComponent<PhysicsBody>();
            // The floor keeps tiny shares from giving a near-weightless body: a total of 2 with a
            // share of 0.01 gives 0.02, raised to 0.05. The masses can therefore add up to
            // slightly more than totalMass.
            body.Mass = MathF.Max(0.05f, totalMass * massShares[i]);
            body.MaxAngularVelocity = 40f;
            body.AngularDrag = 0.5f;
            // Only the heavy middle needs swept contacts; the limbs hang on it.
            body.ContinuousCollision = bone is HumanBone.Pelvis or HumanBone.Chest;
            body.SweepGroup = sweepGroup;
            AddCollider(animated, part);
            dummyBones[(int)bone] = part.Transform;
            bodies[(int)bone] = body;
            limbBodies.Add(body);
        }

        // Hands and feet are part of the lower limb's body: their colliders join its compound.
        foreach ((HumanBone end, HumanBone carrier) in Riders)
        {
            Transform? animated = skeleton[end];
            Transform? carrierDummy = dummyBones[(int)carrier];
            if (animated == null || carrierDummy == null) continue;
            SceneObject part = scene.CreateObject(animated.SceneObject.Name, carrierDummy);
            part.Layer = animated.SceneObject.Layer;
            part.Transform.SetPositionAndRotation(restPositions[(int)end], restRotations[(int)end]);
            TakeLooks(skeleton, animated, part, hidden);
            Mark(part, owner, end);
            AddCollider(animated, part);
            dummyBones[(int)end] = part.Transform;
            // A hand or foot resolves to its carrier's body. It is not added to limbBodies, which
            // already holds that body once.
            bodies[(int)end] = bodies[(int)carrier];
        }

        // Joints need both bodies to exist, hence a separate pass. The first body bone is skipped
        // and gets no joint.
        for (int i = 1; i < bodyBones.Length; i++)
        {
            HumanBone bone = bodyBones[i];
            HumanBone? parent = HumanBones.ParentOf(bone);
            PhysicsBody? body = bodies[(int)bone];
            PhysicsBody? parentBody = parent == null ? null : bodies[(int)parent.Value];
            // A bone whose parent has no body stays unjointed: without a chest, the head and both
            // upper arms hang on nothing.
            if (body == null || parentBody == null) continue;
            Limit limit = LimitOf(bone);
            var joint = body.SceneObject.AddComponent<CharacterJoint>();
            joint.Axis = Vec3.UnitY;
            joint.SwingLimit = limit.Swing;
            joint.LowTwistLimit = limit.LowTwist;
            joint.HighTwistLimit = limit.HighTwist;
            joint.ConnectedBody = parentBody;
        }
    }

    /// <summary>
    /// Lets code that reaches a part find its ragdoll and its exact bone, which the body alone
    /// cannot tell since a hand shares the forearm's.
    /// </summary>
    private static void Mark(SceneObject part, RagdollAnimator owner, HumanBone bone)
    {
        var mark = part.AddComponent<RagdollPart>();
        mark.Ragdoll = owner;
        mark.Bone = bone;
    }

    /// <summary>Puts the dummy's bodies into the rig's rest pose at the character's current place.</summary>
    public static void PoseAtRest(Skeleton skeleton, Transform?[] dummyBones)
    {
        Span<Vec3> positions = stackalloc Vec3[HumanBones.Count];
        Span<Quat> rotations = stackalloc Quat[HumanBones.Count];
        // Only body bones are placed below; hands and feet are children of the lower limb parts
        // and move with them.
        RestPose(skeleton, positions, rotations);
        foreach (HumanBone bone in RagdollAnimator.BodyBones)
            dummyBones[(int)bone]?.SetPositionAndRotation(positions[(int)bone], rotations[(int)bone]);
    }

    /// <summary>World poses of the bones in the rest pose, under the rig's current root.</summary>
    private static void RestPose(Skeleton skeleton, Span<Vec3> positions, Span<Quat> rotations)
    {
        // Enum order lists every parent bone before its children.
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            Transform? t = skeleton[bone];
            // The spans keep whatever they held for a missing bone, so callers must check that the
            // bone exists before reading its entry.
            if (t == null) continue;
            Vec3 local = skeleton.RestPosition(bone);
            Quat localRotation = skeleton.RestRotation(bone);
            HumanBone? parentBone = HumanBones.ParentOf(bone);
            // Chains from the rest pose just computed for the parent, since t.Parent itself holds
            // the currently animated pose. With an unrotated parent at (0, 1, 0) and scale 2, a
            // local offset of (0, 0.3, 0) lands at (0, 1.6, 0).
            if (parentBone != null && skeleton[parentBone.Value] == t.Parent)
            {
                int p = (int)parentBone.Value;
                positions[i] = positions[p] + PortableMath.Rotate(local * t.Parent!.LossyScale, rotations[p]);
                rotations[i] = Quat.Normalize(PortableMath.Multiply(rotations[p], localRotation));
            }
            else if (t.Parent != null)
            {
                // The parent is not the expected bone, as with a pelvis under the character's
                // root, so its live transform is the base.
                positions[i] = t.Parent.TransformPoint(local);
                rotations[i] = Quat.Normalize(PortableMath.Multiply(t.Parent.Rotation, localRotation));
            }
            else
            {
                positions[i] = local;
                rotations[i] = localRotation;
            }
        }
    }

    /// <summary>Copies the bone's renderers onto the dummy part (hiding the originals) and moves its decorations there.</summary>
    private static void TakeLooks(Skeleton skeleton, Transform animated, SceneObject part, List<MeshRenderer> hidden)
    {
        var components = animated.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Renderers already disabled are neither copied nor listed, so hidden gains only those
            // switched off here.
            if (components[i] is not MeshRenderer source || !source.Enabled) continue;
            var copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = source.Mesh;
            copy.Center = source.Center;
            copy.Size = source.Size;
            copy.Material = source.Material;
            source.Enabled = false;
            hidden.Add(source);
        }
        // Children that are not bones (a headband, a gun) ride on the dummy, keeping their place on the bone.
        for (int i = animated.ChildCount - 1; i >= 0; i--)
        {
            // Reparenting takes the child out of this list; counting down keeps the indices of the
            // unvisited children valid.
            Transform child = animated.GetChild(i);
            if (skeleton.BoneOf(child) != null) continue;
            child.SetParent(part.Transform, keepWorldPose: false);
        }
    }

    /// <summary>A collider shaped like the bone's first renderer: a capsule, sphere or box around it.</summary>
    private static void AddCollider(Transform animated, SceneObject part)
    {
        // Reads the rig's renderer, which TakeLooks has already disabled; only its mesh, size and
        // center matter here. A bone without a renderer gets no collider.
        MeshRenderer? look = animated.SceneObject.GetComponent<MeshRenderer>();
        if (look == null) return;
        // A negative, mirroring size would otherwise produce negative radii and heights.
        Vec3 size = Vec3.Abs(look.Size);
        switch (look.Mesh)
        {
            case PrimitiveMesh.Sphere:
            {
                var sphere = part.AddComponent<SphereCollider>();
                // The largest axis sets the radius, so an uneven sphere is enclosed: (0.2, 0.3,
                // 0.2) gives 0.15.
                sphere.Radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f;
                sphere.Center = look.Center;
                break;
            }
            case PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder:
            {
                var capsule = part.AddComponent<CapsuleCollider>();
                // These meshes are two units tall at size 1, so size.Y counts as half the length.
                // A size of (0.4, 0.15, 0.3) has length 0.3, less than its width, and becomes a
                // capsule along x with radius 0.15 and height 0.4.
                float length = size.Y * 2f;
                if (size.X > length)
                {
                    // Wider than tall: a capsule lying along x (a pelvis).
                    capsule.Direction = CapsuleDirection.X;
                    capsule.Radius = MathF.Min(length, size.Z) * 0.5f;
                    capsule.Height = size.X;
                }
                else
                {
                    // The thinner of the two cross axes sets the radius, so a flattened limb gets
                    // a slim capsule: (0.1, 0.2, 0.12) gives radius 0.05 and height 0.4.
                    capsule.Radius = MathF.Min(size.X, size.Z) * 0.5f;
                    capsule.Height = MathF.Max(length, capsule.Radius * 2f);
                }
                capsule.Center = look.Center;
                break;
            }
            default:
            {
                var box = part.AddComponent<BoxCollider>();
                box.Size = size;
                box.Center = look.Center;
                break;
            }
        }
    }
}
