using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skyfling.Platform.Physics;

/// <summary>
/// Our collision rules, in the two places the world asks. Before any contact test (broad phase): pairs
/// the layer matrix, an ignore switch or a joint rules out are dropped, and trigger pairs are answered
/// with a plain overlap test and recorded, never handed to the contact test. The world asks the same
/// question of each pair it would sweep for continuous collision: there the limbs of one ragdoll are
/// also dropped (the sweeps of a standing, animated crowd against its own arms were most of a step's
/// cost, and joints and the plain contacts already keep the limbs apart). After the contact test
/// (narrow phase, in front of the world's own filter): notes which solid pairs touch.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter? _inner;

    public CollisionFilter(PhysicsWorld world, INarrowPhaseFilter? inner)
    {
        _world = world;
        _inner = inner;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (!_world.MayCollide(a.Collider, b.Collider)) return false;
        if (a.Collider.Owner is { SweepGroup: not 0 } ownerA && ownerA.SweepGroup == b.Collider.Owner?.SweepGroup &&
            IsSweeping(_world.Simulation)) return false;
        if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) return true;
        if (Touches(a, b)) _world.RecordTouch(a, b, JVector.Zero, JVector.Zero, JVector.Zero, trigger: true);
        return false;
    }

    /// <summary>
    /// Whether the world is sweeping bodies for continuous collision (it asks this filter about each
    /// pair it would sweep) rather than finding the pairs to give the contact test. Jitter2 keeps that
    /// as an internal flag: read it through a delegate made once. Null when the flag is not there (a
    /// different Jitter2): then every pair is swept as before.
    /// </summary>
    internal static readonly Func<World, bool>? IsSweepingProbe = CreateSweepingProbe();

    internal static bool IsSweeping(World world) => IsSweepingProbe != null && IsSweepingProbe(world);

    private static Func<World, bool>? CreateSweepingProbe()
    {
        MethodInfo? getter = typeof(World).GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic)?.GetGetMethod(nonPublic: true);
        return getter?.ReturnType == typeof(bool) ? getter.CreateDelegate<Func<World, bool>>() : null;
    }

    /// <summary>
    /// A trigger pair the world would test: the shapes overlap, or a fast body reaches the other within
    /// this step (it may cross a thin trigger between two steps). Pairs that are both asleep, or where
    /// neither side is dynamic, are never tested, as for solid pairs.
    /// </summary>
    private bool Touches(ColliderShape a, ColliderShape b)
    {
        ref RigidBodyData da = ref a.RigidBody.Data;
        ref RigidBodyData db = ref b.RigidBody.Data;
        if (!da.IsActive && !db.IsActive) return false;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
        if (NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position)) return true;
        if (!a.RigidBody.EnableCcd && !b.RigidBody.EnableCcd) return false;

        float extentA = AngularExtent(a), extentB = AngularExtent(b);
        float speed = (db.Velocity - da.Velocity).Length() + extentA * da.AngularVelocity.Length() + extentB * db.AngularVelocity.Length();
        if (speed < _world.Simulation.CcdVelocityThreshold) return false;
        var status = NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position,
            da.Velocity, db.Velocity, da.AngularVelocity, db.AngularVelocity, extentA, extentB, _world.StepDuration,
            out _, out _, out _, out _);
        return status == NarrowPhase.SweepStatus.Hit;
    }

    /// <summary>Radius of the sphere about the body's centre that holds the shape.</summary>
    private static float AngularExtent(RigidBodyShape shape)
    {
        ref RigidBodyData data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(data.Orientation, data.Position, out JBoundingBox box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (_inner != null && !_inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        SnapToLockedAxes(shapeA.RigidBody, shapeB.RigidBody, ref normal);
        if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
        _world.ContactTestCount++;
        // A pair that has begun stays touching while the world reports it at all (also as a predicted
        // contact a hair apart); a new pair must really touch, or close the gap within this step.
        if (_world.KeepTouching(a, b) || penetration >= -PhysicsWorld.TouchSlop || ClosesWithinStep(a, b, normal, -penetration))
            _world.RecordTouch(a, b, pointA, pointB, normal, trigger: false);
        return true;
    }

    /// <summary>Normal components smaller than this along a body's locked axis are rounding residue.</summary>
    private const float LockedAxisResidue = 1e-5f;

    /// <summary>
    /// A body held to the play plane cannot move along the plane's normal, so friction along that axis
    /// has no mass behind it and the solver skips it. A normal that leans off the plane by a rounding
    /// residue (1e-8, from the contact test) tilts the friction directions by as little: the mass along
    /// them is then a denormal, its inverse overflows to infinity, and infinity times a zero speed puts
    /// NaN into the body. Such a normal is put back on the plane, where the locked axis carries no
    /// friction at all; a real lean off the plane is left alone.
    /// </summary>
    private static void SnapToLockedAxes(RigidBody a, RigidBody b, ref JVector normal)
    {
        MotionAxes locked = Locked(a) | Locked(b);
        if (locked == 0) return;
        bool snapped = false;
        if ((locked & MotionAxes.LinearX) != 0 && normal.X != 0f && MathF.Abs(normal.X) < LockedAxisResidue) { normal.X = 0f; snapped = true; }
        if ((locked & MotionAxes.LinearY) != 0 && normal.Y != 0f && MathF.Abs(normal.Y) < LockedAxisResidue) { normal.Y = 0f; snapped = true; }
        if ((locked & MotionAxes.LinearZ) != 0 && normal.Z != 0f && MathF.Abs(normal.Z) < LockedAxisResidue) { normal.Z = 0f; snapped = true; }
        if (snapped) normal = JVector.Normalize(normal);

        static MotionAxes Locked(RigidBody body) =>
            body.MotionType == MotionType.Dynamic ? ~body.AllowedMotion & (MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ) : 0;
    }

    /// <summary>
    /// A predicted contact (the surfaces still apart) counts as touching when the bodies close the gap
    /// within this step: the solver then stops them at the surface, which is the hit.
    /// </summary>
    private bool ClosesWithinStep(ColliderShape a, ColliderShape b, in JVector normal, float gap)
    {
        // The normal points from A to B; B approaching A moves against it.
        JVector relative = b.RigidBody.Velocity - a.RigidBody.Velocity;
        float closing = -JVector.Dot(relative, normal);
        return closing > 0f && closing * _world.StepDuration >= gap - PhysicsWorld.TouchSlop;
    }
}
