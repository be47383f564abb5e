using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Animation;

/// <summary>
/// A humanoid pose relative to the rest pose: one rotation and one position offset per bone. Poses
/// are blended by adding weighted contributions (<see cref="BeginBlend"/>, <see cref="Add"/>,
/// <see cref="EndBlend"/>) and cross-faded with <see cref="Mix"/>. Reused from frame to frame.
/// </summary>
public sealed class Pose
{
    private readonly float[] _weights = new float[HumanBones.Count];

    public readonly Quat[] Rotations = new Quat[HumanBones.Count];
    public readonly Vec3[] Offsets = new Vec3[HumanBones.Count];

    public Pose() => SetRest();

    public void SetRest()
    {
        Array.Fill(Rotations, Quat.Identity);
        Array.Clear(Offsets);
    }

    public void BeginBlend()
    {
        Array.Clear(Rotations);
        Array.Clear(Offsets);
        Array.Clear(_weights);
    }

    public void Add(int bone, Quat rotation, Vec3 offset, float weight)
    {
        // Keep every contribution on the same half of the quaternion sphere, or opposite signs cancel out.
        if (Quat.Dot(Rotations[bone], rotation) < 0f) rotation = -rotation;
        Rotations[bone] += rotation * weight;
        Offsets[bone] += offset * weight;
        _weights[bone] += weight;
    }

    public void EndBlend()
    {
        for (int i = 0; i < HumanBones.Count; i++)
        {
            float w = _weights[i];
            if (w <= 1e-6f || Rotations[i].LengthSquared() < 1e-12f)
            {
                Rotations[i] = Quat.Identity;
                Offsets[i] = Vec3.Zero;
                continue;
            }
            Rotations[i] = Quat.Normalize(Rotations[i]);
            Offsets[i] /= w;
        }
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, HumanBones.Count);
        Array.Copy(other.Offsets, Offsets, HumanBones.Count);
    }

    /// <summary>This pose becomes <paramref name="from"/> turned the fraction <paramref name="t"/> of the way to <paramref name="to"/>.</summary>
    public void Mix(Pose from, Pose to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (int i = 0; i < HumanBones.Count; i++)
        {
            Rotations[i] = PortableMath.Slerp(from.Rotations[i], to.Rotations[i], t);
            Offsets[i] = PortableMath.Lerp(from.Offsets[i], to.Offsets[i], t);
        }
    }
}
