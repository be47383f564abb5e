using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

/// <summary>
/// A humanoid rig: finds the bone objects under its object by their <see cref="HumanBone"/> names
/// (depth first, the first match wins) and remembers their rest pose, the pose they were authored
/// in. Clips rotate bones relative to that rest pose. Bones that are missing are skipped by
/// everything that poses the rig.
/// </summary>
public sealed class Skeleton : Component
{
    private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    private readonly Quat[] _restRotations = new Quat[HumanBones.Count];
    private readonly Vec3[] _restPositions = new Vec3[HumanBones.Count];
    private bool _bound;

    /// <summary>The transform of a bone, or null when the rig lacks it.</summary>
    public Transform? this[HumanBone bone]
    {
        get
        {
            if (!_bound) Bind();
            return _bones[(int)bone];
        }
    }

    public Quat RestRotation(HumanBone bone)
    {
        if (!_bound) Bind();
        return _restRotations[(int)bone];
    }

    public Vec3 RestPosition(HumanBone bone)
    {
        if (!_bound) Bind();
        return _restPositions[(int)bone];
    }

    /// <summary>The bone a transform is, or null when it is none of this rig's bones.</summary>
    public HumanBone? BoneOf(Transform transform)
    {
        Bind();
        for (int i = 0; i < HumanBones.Count; i++)
            if (_bones[i] == transform) return (HumanBone)i;
        return null;
    }

    protected override void OnCreate() => Bind();

    /// <summary>Finds the bones and records the rest pose; runs once, on creation or on first use.</summary>
    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            Transform? bone = Transform.Find(HumanBones.NameOf((HumanBone)i));
            _bones[i] = bone;
            _restRotations[i] = bone?.LocalRotation ?? Quat.Identity;
            _restPositions[i] = bone?.LocalPosition ?? Vec3.Zero;
        }
    }

    /// <summary>Puts every bone back into its rest pose.</summary>
    public void ResetToRest()
    {
        Bind();
        for (int i = 0; i < HumanBones.Count; i++)
            _bones[i]?.SetLocalPositionAndRotation(_restPositions[i], _restRotations[i]);
    }
}
