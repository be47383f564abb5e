using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider joins the nearest active body on its object
/// or above it (several colliders make one compound body); with no body above it, it is static. Only
/// enabled colliders of active objects take part. The collider's own object's layer decides what it
/// collides with (see <see cref="LayerTable"/>).
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;

    /// <summary>Default false. A trigger reports entries (<c>OnTriggerEnter</c>) and never pushes anything.</summary>
    [Authored] private bool _isTrigger;

    /// <summary>Default zero. Centre of the shape in the collider object's local space.</summary>
    [Authored] private Vec3 _center;

    internal readonly int Id = Interlocked.Increment(ref s_nextId);

    /// <summary>The shape this collider gave the physics world; null while it takes no part.</summary>
    internal ColliderShape? Shape;

    /// <summary>The body whose compound holds <see cref="Shape"/>; null for a static collider.</summary>
    internal PhysicsBody? Owner;

    /// <summary>The static body that carries a collider without a body.</summary>
    internal RigidBody? StaticBody;

    internal PhysicsWorld? World;
    internal int SyncedVersion;
    internal Vec3 SyncedScale;
    internal Transform? SyncedParent;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Owner != null) World?.MarkMassDirty(Owner); // a trigger adds nothing to its body's inertia
        }
    }

    public Vec3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to: the nearest body on this object or above it; null for a static collider.</summary>
    public PhysicsBody? AttachedBody => Shape != null ? Owner : GetComponentInParent<PhysicsBody>(includeInactive: true);

    /// <summary>True while the collider is part of the physics world (enabled, on an active object, in a scene).</summary>
    public bool IsInWorld => Shape != null;

    /// <summary>The shape last built for the parked body of this collider's own object, kept to be added back when the body returns.</summary>
    internal ColliderShape? ParkedShape;
    internal RigidBody? ParkedOn;

    /// <summary>The object that receives this collider's contact callbacks: its body's object, or its own without a body.</summary>
    internal SceneObject ReceiverObject => Owner?.SceneObject ?? SceneObject;

    protected override void OnEnable()
    {
        World = Scene.GetSystem<PhysicsWorld>();
        World.AddCollider(this);
    }

    protected override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>The shape in the collider's own axes, its size multiplied by <paramref name="scale"/>; <paramref name="axisRotation"/> turns it into place.</summary>
    internal abstract RigidBodyShape CreateShape(Vec3 scale, out Quat axisRotation);

    /// <summary>Whether a sphere at <paramref name="localCenter"/> (in the shape's own axes) touches the shape made with <paramref name="scale"/>.</summary>
    internal abstract bool OverlapsSphere(Vec3 localCenter, float radius, Vec3 scale);

    /// <summary>A size, centre or axis changed: the world rebuilds this collider's shape before the next step or query.</summary>
    protected void ShapeChanged() => World?.ColliderShapeChanged(this);

    /// <summary>
    /// The smallest size, in metres, a solid collider of a moving body may have along any axis: thinner
    /// shapes give an inertia the physics cannot invert. Content below it is refused at load.
    /// </summary>
    public const float MinBodyExtent = 0.01f;

    /// <summary>The shape's smallest extent (full width, not half) at <paramref name="scale"/>.</summary>
    internal abstract float SmallestExtent(Vec3 scale);

    /// <summary>The authored field that sets the extent <see cref="SmallestExtent"/> measures.</summary>
    internal abstract string ExtentField { get; }

    /// <summary>
    /// Why this collider cannot be part of a moving body, or null when it can: only solid colliders
    /// with a body on their object or above count.
    /// </summary>
    /// <summary>The largest size across, in metres, a collider may have: far past any level, well before the physics' arithmetic breaks down.</summary>
    public const float MaxExtent = 10000f;

    /// <summary>The collider's largest size across at <paramref name="scale"/>, in metres.</summary>
    internal abstract float LargestExtent(Vec3 scale);

    internal string? BodySizeProblem()
    {
        float largest = LargestExtent(Transform.LossyScale);
        if (!(largest <= MaxExtent))
            return $"expected a collider at most {MaxExtent:0} m across (scale included), found {largest:0.###e+0} m";
        if (_isTrigger || GetComponentInParent<PhysicsBody>(includeInactive: true) == null) return null;
        float extent = SmallestExtent(Transform.LossyScale);
        if (extent >= MinBodyExtent) return null;
        return $"expected a collider of a moving body at least {MinBodyExtent} m across on every axis, " +
            $"found {extent:0.######} m (scale included): too small to make a moving body";
    }

    protected static float Positive(float value, string what, Collider owner)
    {
        if (value > 1e-4f && float.IsFinite(value)) return value;
        Log.Warning($"{owner}: {what} {value} is not a positive size; using 0.0001.");
        return 1e-4f;
    }
}
