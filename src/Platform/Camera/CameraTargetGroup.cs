using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.Cameras;

/// <summary>
/// A set of weighted transforms that a virtual camera frames as one: a virtual camera whose follow
/// target is this object keeps every member's sphere in view. Each frame the group's own object is
/// moved to the members' weighted centre, so it can also be a plain follow or look-at target.
/// Members that are destroyed, inactive or of weight 0 or less are left out; with none left the
/// group is its own position with radius 0.
/// </summary>
public sealed class CameraTargetGroup : Component
{
    /// <summary>The members; edit them through <see cref="AddMember"/> and <see cref="RemoveMember"/>.</summary>
    [Authored] private List<CameraTargetMember> _members = new();

    public IReadOnlyList<CameraTargetMember> Members => _members;

    /// <summary>Adds <paramref name="target"/>, or updates its weight and radius when it is already a member.</summary>
    public void AddMember(Transform target, float weight, float radius)
    {
        ArgumentNullException.ThrowIfNull(target);
        int at = IndexOf(target);
        if (at >= 0)
        {
            _members[at].Weight = weight;
            _members[at].Radius = radius;
            return;
        }
        _members.Add(new CameraTargetMember { Target = target, Weight = weight, Radius = radius });
    }

    /// <summary>Removes <paramref name="target"/>; nothing happens when it is not a member.</summary>
    public void RemoveMember(Transform? target)
    {
        int at = target == null ? -1 : IndexOf(target);
        if (at >= 0) _members.RemoveAt(at);
    }

    public int IndexOf(Transform target)
    {
        for (int i = 0; i < _members.Count; i++)
            if (_members[i].Target == target) return i;
        return -1;
    }

    /// <summary>
    /// The weighted centre of the counted members and the radius of a sphere about it that holds
    /// every member's own sphere.
    /// </summary>
    public void ComputeBounds(out Vec3 center, out float radius)
    {
        Vec3 sum = Vec3.Zero;
        float weights = 0f;
        for (int i = 0; i < _members.Count; i++)
        {
            CameraTargetMember m = _members[i];
            if (!Counts(m)) continue;
            sum += m.Target!.Position * m.Weight;
            weights += m.Weight;
        }
        if (weights <= 0f)
        {
            center = Transform.Position;
            radius = 0f;
            return;
        }
        center = sum / weights;
        radius = 0f;
        for (int i = 0; i < _members.Count; i++)
        {
            CameraTargetMember m = _members[i];
            if (!Counts(m)) continue;
            radius = MathF.Max(radius, Vec3.Distance(m.Target!.Position, center) + MathF.Max(0f, m.Radius));
        }
    }

    protected override void OnEnable() => Scene.GetSystem<CameraDirector>().Join(this);
    protected override void OnDisable() => Scene.GetSystem<CameraDirector>().Leave(this);

    /// <summary>Debug drawing: each counted member's sphere, and the sphere the cameras frame.</summary>
    protected override void OnDrawSelected()
    {
        for (int i = 0; i < _members.Count; i++)
        {
            CameraTargetMember m = _members[i];
            if (Counts(m)) DebugDraw.WireSphere(m.Target!.Position, m.Radius, new ColorRGBA(1f, 0.85f, 0.2f));
        }
        ComputeBounds(out Vec3 center, out float radius);
        DebugDraw.WireSphere(center, radius, new ColorRGBA(1f, 0.5f, 0.1f));
    }

    internal void UpdateGroup()
    {
        ComputeBounds(out Vec3 center, out _);
        Transform.Position = center;
    }

    private static bool Counts(CameraTargetMember m) =>
        m.Target != null && m.Weight > 0f && !m.Target.SceneObject.IsDestroyed && m.Target.SceneObject.ActiveInHierarchy;
}
