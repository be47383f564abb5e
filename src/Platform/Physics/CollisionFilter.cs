using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyfling.Platform.Physics;

/// <summary>
/// Sits in front of the world's own narrow-phase filter: drops pairs the layer matrix or an ignore switch
/// rules out, turns trigger overlaps into records instead of contacts, and notes which solid pairs touch.
/// </summary>
internal sealed class CollisionFilter : INarrowPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter? _inner;

    public CollisionFilter(PhysicsWorld world, INarrowPhaseFilter? inner)
    {
        _world = world;
        _inner = inner;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not ColliderShape a || shapeB is not ColliderShape b)
            return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;

        if (!_world.MayCollide(a.Collider, b.Collider)) return false;

        if (a.Collider.IsTrigger || b.Collider.IsTrigger)
        {
            // A fast body may cross a thin trigger between two steps: a predicted contact it reaches within this step counts.
            if (penetration >= 0f || ClosesWithinStep(a, b, normal, -penetration))
                _world.RecordTouch(a, b, pointA, pointB, normal, trigger: true);
            return false;
        }

        if (_inner != null && !_inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        // A pair that has begun stays touching while the world reports it at all (also as a predicted
        // contact a hair apart); a new pair must really touch, or close the gap within this step.
        if (_world.KeepTouching(a, b) || penetration >= -PhysicsWorld.TouchSlop || ClosesWithinStep(a, b, normal, -penetration))
            _world.RecordTouch(a, b, pointA, pointB, normal, trigger: false);
        return true;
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
