using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Constraint = Jitter2.Dynamics.Constraints.Constraint;
using Jitter2.LinearMath;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Physics;

namespace Skyfling.Bench;

/// <summary>
/// A plain Jitter2 world holding a copy of a scene's physics as it stands: the same bodies (pose,
/// velocity, mass, friction, damping, sleep state), the same shapes, the same joints (built by the
/// scene's own joint code, at the current poses) and the same collision rules as a hand-written
/// broad-phase filter (a layer bit test, then the few ignored pairs). No game, no callbacks: the
/// floor our frame is measured against. The scene it is copied from must not be stepped again
/// (its joints now hold the copy's servos).
/// </summary>
internal static class BareWorld
{
    /// <param name="keepAwake">Bodies awake in the scene never fall asleep in the copy, as the scene's animated ragdolls do not.</param>
    public static World CopyOf(Scene scene, bool keepAwake) => CopyOf(scene, keepAwake, out _);

    /// <param name="bodies">The copies of the scene's bodies, in the order of <see cref="PhysicsWorld.Bodies"/>.</param>
    public static World CopyOf(Scene scene, bool keepAwake, out RigidBody[] bodies)
    {
        PhysicsWorld ours = scene.GetSystem<PhysicsWorld>();
        ours.Refresh();
        World source = ours.Simulation;
        var bare = new World
        {
            Gravity = source.Gravity,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            AllowDeactivation = source.AllowDeactivation,
            SolveMode = source.SolveMode,
        };
        var copies = new Dictionary<RigidBody, RigidBody> { [source.NullBody] = bare.NullBody };
        var shapes = new List<(BareShape Shape, Collider Collider)>();
        foreach (RigidBody body in source.RigidBodies)
        {
            if (body == source.NullBody) continue;
            RigidBody copy = bare.CreateRigidBody();
            foreach (RigidBodyShape shape in body.Shapes)
            {
                var ours_ = (ColliderShape)shape;
                var twin = new BareShape(Clone(ours_.OriginalShape), ours_.Translation, ours_.Transformation,
                    ours_.Collider.SceneObject.Layer, scene.Engine.Layers.CollisionSet(ours_.Collider.SceneObject.Layer).Bits, ours_.Collider.IsTrigger, shapes.Count,
                    (body.Tag as PhysicsBody)?.SweepGroup ?? 0);
                copy.AddShape(twin, MassInertiaUpdateMode.Preserve);
                shapes.Add((twin, ours_.Collider));
            }
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            copy.MotionType = body.MotionType;
            if (body.MotionType == MotionType.Dynamic) copy.SetMassInertia(body.Mass);
            if (body.MotionType != MotionType.Static)
            {
                copy.Velocity = body.Velocity;
                copy.AngularVelocity = body.AngularVelocity;
            }
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            copy.Damping = body.Damping;
            copy.AffectedByGravity = body.AffectedByGravity;
            copy.AllowedMotion = body.AllowedMotion;
            copy.EnableCcd = body.EnableCcd;
            if (!body.IsActive) copy.SetActivationState(false);
            else if (keepAwake && body.MotionType == MotionType.Dynamic) copy.DeactivationTime = TimeSpan.MaxValue;
            copies[body] = copy;
        }

        foreach (Joint joint in scene.FindAll<Joint>())
        {
            PhysicsBody? own = joint.GetComponent<PhysicsBody>();
            if (!joint.IsBuilt || own?.Rigid == null) continue;
            PhysicsBody? connected = joint.ConnectedBody;
            Vec3 anchor = joint.Transform.TransformPoint(joint.Anchor);
            Vec3 connectedAnchor = connected != null ? connected.Transform.TransformPoint(joint.ConnectedAnchor) : joint.ConnectedAnchor;
            RigidBody other = connected?.Rigid != null ? copies[connected.Rigid] : bare.NullBody;
            joint.Build(new JointBuild(bare, other, copies[own.Rigid], anchor, connectedAnchor, new List<Constraint>()));
        }

        // The pairs the layer test lets through but the scene still keeps apart (jointed limbs, ignore switches).
        var kept = new HashSet<long>();
        for (int i = 0; i < shapes.Count; i++)
        for (int j = i + 1; j < shapes.Count; j++)
        {
            var (a, ca) = shapes[i];
            var (b, cb) = shapes[j];
            if ((a.Collides & (1 << b.Layer)) == 0 || a.RigidBody == b.RigidBody) continue;
            if (!ours.MayCollide(ca, cb)) kept.Add(BareFilter.Key(a.Index, b.Index));
        }
        bare.BroadPhaseFilter = new BareFilter(bare, kept);
        bodies = new RigidBody[ours.Bodies.Count];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = copies[ours.Bodies[i].Rigid!];
        return bare;
    }

    private static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        _ => throw new NotSupportedException($"no copy for {shape.GetType().Name}"),
    };

    private sealed class BareShape(RigidBodyShape inner, JVector translation, JMatrix transform, int layer, int collides, bool trigger, int index, int sweepGroup)
        : TransformedShape(inner, translation, transform)
    {
        public readonly int Layer = layer, Collides = collides, Index = index, SweepGroup = sweepGroup;
        public readonly bool Trigger = trigger;
    }

    private sealed class BareFilter(World world, HashSet<long> apart) : IBroadPhaseFilter
    {
        public static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = (BareShape)proxyA;
            var b = (BareShape)proxyB;
            if (a.Trigger || b.Trigger || (a.Collides & (1 << b.Layer)) == 0) return false;
            if (apart.Count != 0 && apart.Contains(Key(a.Index, b.Index))) return false;
            // As in the scene: one ragdoll's limbs are not swept against each other.
            return a.SweepGroup == 0 || a.SweepGroup != b.SweepGroup || !CollisionFilter.IsSweeping(world);
        }
    }
}
