using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>
/// What a component learns when one of its colliders starts touching another: the other collider,
/// the other body (null for a static collider), the touched object, and the contact points in world
/// space. The physics world reuses one instance: copy what you need, do not keep it.
/// </summary>
public sealed class Contact
{
    public const int MaxPoints = 4;
    private readonly Vec3[] _points = new Vec3[MaxPoints];

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's body, or null when this side has none.</summary>
    public PhysicsBody? Body { get; internal set; }

    /// <summary>The other side's collider.</summary>
    public Collider OtherCollider { get; internal set; } = null!;

    /// <summary>The other side's body, or null when that side has none.</summary>
    public PhysicsBody? OtherBody { get; internal set; }

    /// <summary>The object of the other side's body, or the other collider's own object when it has no body.</summary>
    public SceneObject TouchedObject => OtherBody?.SceneObject ?? OtherCollider.SceneObject;

    /// <summary>Normal pointing from the other side towards this one.</summary>
    public Vec3 Normal { get; internal set; }

    /// <summary>Velocity of this side relative to the other at the moment of contact.</summary>
    public Vec3 RelativeVelocity { get; internal set; }

    public int PointCount { get; internal set; }

    public Vec3 GetPoint(int index) => _points[index];

    /// <summary>The first contact point, in world space.</summary>
    public Vec3 Point => _points[0];

    internal void SetPoint(int index, Vec3 point) => _points[index] = point;
}
