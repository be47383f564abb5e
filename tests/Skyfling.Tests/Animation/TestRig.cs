/*
 * Builds a humanoid from plain scene objects and primitive meshes, and makes short clips for it,
 * so animation tests need no content files. Build hangs the limbs from the pelvis and chest
 * through Bone, which names each object with HumanBones.NameOf, and adds the Skeleton last. Pose
 * and Swing only return clips; the caller has to play them on a figure.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Animation;

/// <summary>A small humanoid rig built in code, the same shape as the shipped characters (about 1.7 m, facing +z).</summary>
internal static class TestRig
{
    public static SceneObject Build(Scene scene, string name = "Figure", Vec3? position = null)
    {
        SceneObject root = scene.CreateObject(name);
        root.Transform.Position = position ?? Vec3.Zero;
        // Offsets are local to the parent, so heights add up: pelvis 0.95, chest 0.95 + 0.12 =
        // 1.07, head joint 1.07 + 0.42 = 1.49 above the root.
        Transform pelvis = Bone(scene, root.Transform, HumanBone.Pelvis, new(0, 0.95f, 0), PrimitiveMesh.Capsule, new(0.3f, 0.1f, 0.2f));
        Transform chest = Bone(scene, pelvis, HumanBone.Chest, new(0, 0.12f, 0), PrimitiveMesh.Capsule, new(0.34f, 0.18f, 0.22f), new(0, 0.18f, 0));
        Bone(scene, chest, HumanBone.Head, new(0, 0.42f, 0), PrimitiveMesh.Sphere, new(0.24f, 0.24f, 0.24f), new(0, 0.12f, 0));
        foreach ((float side, HumanBone upper, HumanBone lower, HumanBone hand) in new[]
                 {
                     (-1f, HumanBone.UpperArmLeft, HumanBone.LowerArmLeft, HumanBone.HandLeft),
                     (1f, HumanBone.UpperArmRight, HumanBone.LowerArmRight, HumanBone.HandRight),
                 })
        {
            // The mesh centre lies halfway to the next joint (-0.14 of -0.28), so the limb is
            // drawn between its joints while the pivot stays at the shoulder. Side mirrors x only.
            Transform u = Bone(scene, chest, upper, new(0.22f * side, 0.34f, 0), PrimitiveMesh.Capsule, new(0.09f, 0.14f, 0.09f), new(0, -0.14f, 0));
            Transform l = Bone(scene, u, lower, new(0, -0.28f, 0), PrimitiveMesh.Capsule, new(0.08f, 0.13f, 0.08f), new(0, -0.13f, 0));
            Bone(scene, l, hand, new(0, -0.26f, 0), PrimitiveMesh.Sphere, new(0.1f, 0.1f, 0.1f), new(0, -0.04f, 0));
        }
        foreach ((float side, HumanBone upper, HumanBone lower, HumanBone foot) in new[]
                 {
                     (-1f, HumanBone.UpperLegLeft, HumanBone.LowerLegLeft, HumanBone.FootLeft),
                     (1f, HumanBone.UpperLegRight, HumanBone.LowerLegRight, HumanBone.FootRight),
                 })
        {
            Transform u = Bone(scene, pelvis, upper, new(0.1f * side, -0.05f, 0), PrimitiveMesh.Capsule, new(0.12f, 0.2f, 0.12f), new(0, -0.2f, 0));
            Transform l = Bone(scene, u, lower, new(0, -0.42f, 0), PrimitiveMesh.Capsule, new(0.1f, 0.19f, 0.1f), new(0, -0.19f, 0));
            // The foot joint ends at 0.95 - 0.05 - 0.42 - 0.42 = 0.06 above the root, and the box
            // is pushed towards +z, the way the figure faces.
            Bone(scene, l, foot, new(0, -0.42f, 0), PrimitiveMesh.Box, new(0.1f, 0.06f, 0.22f), new(0, -0.02f, 0.05f));
        }
        // Comes after the loops so that the bone hierarchy is complete when the Skeleton is added.
        root.AddComponent<Skeleton>();
        return root;
    }

    private static Transform Bone(Scene scene, Transform parent, HumanBone bone, Vec3 local, PrimitiveMesh mesh, Vec3 size, Vec3 center = default)
    {
        SceneObject obj = scene.CreateObject(HumanBones.NameOf(bone), parent);
        obj.Transform.LocalPosition = local;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Size = size;
        renderer.Center = center;
        return obj.Transform;
    }

    /// <summary>A one-key clip: the bones turned by Euler degrees relative to rest.</summary>
    public static AnimationClip Pose(string name, params (HumanBone Bone, Vec3 Euler)[] bones)
    {
        var clip = new AnimationClip { Name = name, Length = 1f };
        foreach (var (bone, euler) in bones)
            clip.Tracks.Add(new BoneTrack { Bone = bone, Times = [0f], Rotations = [Rotations.Euler(euler)] });
        return clip;
    }

    /// <summary>A looping clip swinging one bone about z from 0 to <paramref name="degrees"/> and back over one second.</summary>
    public static AnimationClip Swing(HumanBone bone, float degrees) => new()
    {
        Name = "swing",
        Length = 1f,
        Tracks =
        {
            new BoneTrack
            {
                // The last key equals the first, so starting over causes no jump; the full angle
                // is reached at 0.5 seconds.
                Bone = bone, Times = [0f, 0.5f, 1f],
                Rotations = [Quat.Identity, Rotations.Euler(0, 0, degrees), Quat.Identity],
            },
        },
    };
}
