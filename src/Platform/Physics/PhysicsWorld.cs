using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Physics;

/// <summary>
/// The physics of one scene, on a Jitter2 world: made by the first body or collider through
/// <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c> and stepped once per fixed physics step, after the
/// physics-step moments. Each step: colliders and bodies that changed are brought in, transforms moved by
/// code move their bodies, the world steps, bodies write their transforms back, then contact-begin and
/// trigger-entry callbacks run (collected first, dispatched after, in a stable order).
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    /// <summary>Default 2. Substeps per physics step: 0.02 s steps are solved as two 0.01 s substeps, which keeps ragdoll chains and stacks firm.</summary>
    public const int DefaultSubsteps = 2;

    /// <summary>Default 8. Solver iterations per substep; more make long joint chains stiffer at a linear cost.</summary>
    public const int DefaultSolverIterations = 8;

    /// <summary>Default 4. Velocity relaxation iterations per substep; they take out the bounce the position correction adds.</summary>
    public const int DefaultRelaxationIterations = 4;

    private World _world = null!;
    private CollisionFilter _filter = null!;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Joint> _joints = new();
    private bool _topologyDirty;
    private bool _shapesDirty;

    public override int Order => SystemOrder.Physics;

    internal World Simulation => _world;

    /// <summary>Default (0, −9.81, 0) metres per second squared.</summary>
    public Vec3 Gravity
    {
        get => _world.Gravity.ToVec3();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Substeps per physics step (at least 1); see <see cref="DefaultSubsteps"/>.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver iterations per substep (at least 1); see <see cref="DefaultSolverIterations"/>.</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.relaxation);
    }

    /// <summary>Default true. Resting bodies fall asleep after a second below a small speed and cost nothing until woken.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Length of the step being taken (or last taken), in seconds.</summary>
    internal float StepDuration { get; private set; } = 0.02f;

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Bodies currently in the world, in the order their transforms are written (parents first).</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>
    /// A fingerprint of the simulated state: the exact bits of every body's position, orientation and
    /// velocities, in body order. Two runs with the same inputs give the same value.
    /// </summary>
    public ulong StateHash()
    {
        ulong hash = 14695981039346656037ul;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rigid = _bodies[i].Rigid!;
            hash = Mix3(hash, rigid.Position);
            JQuaternion q = rigid.Orientation;
            hash = Mix(Mix(Mix(Mix(hash, q.X), q.Y), q.Z), q.W);
            hash = Mix3(hash, rigid.Velocity);
            hash = Mix3(hash, rigid.AngularVelocity);
        }
        return hash;

        static ulong Mix(ulong h, float value) => (h ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211ul;
        static ulong Mix3(ulong h, in JVector v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);
    }

    public PhysicsWorld() =>
        _isPairOfLeavingCollider = key => (int)(key >> 32) == _leavingColliderId || (int)key == _leavingColliderId;

    protected override void OnAttach()
    {
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = DefaultSubsteps,
            SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations),
            AllowDeactivation = true,
            // The same inputs must give the same run, bit for bit: recorded runs and the solver replay them.
            SolveMode = SolveMode.Deterministic,
        };
        _filter = new CollisionFilter(this, _world.NarrowPhaseFilter);
        _world.NarrowPhaseFilter = _filter;
        _world.BroadPhaseFilter = _filter;
        CreateQueryFilters();
    }

    public override void OnPhysicsStep(float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>The world's bodies, contacts and constraints live in native memory: copied here, before the walk.</summary>
    public override void PrepareCopy(StateCopier copier) => WorldMemoryCopy.Copy(_world, copier);

    /// <summary>A copied scene that is done with: its native memory is kept for the next copies. The world steps no more.</summary>
    public void ReleaseMemory() => WorldMemoryCopy.Release(_world);

    /// <summary>A destroyed body's parked simulated body leaves the world; a destroyed collider's ignore switches go with it (a disabled one keeps them for its return).</summary>
    public override void OnComponentDestroyed(Component component)
    {
        if (component is PhysicsBody { Parked: { } parked } body)
        {
            _world.Remove(parked);
            body.Parked = null;
        }
        if (component is not Collider collider) return;
        collider.ParkedShape = null;
        collider.ParkedOn = null;
        if (_ignoredColliderPairs.Count == 0) return;
        _leavingColliderId = collider.Id;
        _ignoredColliderPairs.RemoveWhere(_isPairOfLeavingCollider);
    }

    // Made once: a lambda capturing the id would make a closure for every component destroyed.
    private int _leavingColliderId;
    private readonly Predicate<long> _isPairOfLeavingCollider;

    public override void OnUnload()
    {
        _bodies.Clear();
        _colliders.Clear();
        _staticColliders.Clear();
        _joints.Clear();
        _world.Dispose();
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds, with its callbacks.</summary>
    internal void Step(float dt)
    {
        Refresh();
        PushPoses(dt);
        // Joints record the bodies' poses when built: only once code's moves have reached the bodies.
        for (int i = 0; i < _joints.Count; i++) _joints[i].Refresh(this);
        StepCount++;
        StepDuration = dt;
        RecoverNonFinite(); // a NaN written by code (a velocity, a pose) would throw inside the step
        try
        {
            _world.Step(dt, multiThread: false);
        }
        catch (ArithmeticException)
        {
            // The solver's NaN reached the continuous-collision pass, which refuses it: the step ran
            // all but its last part. The bodies it broke are put back just below.
            StepsCutShort++;
        }
        RecoverNonFinite();
        PullPoses();
        EndContactStep();
        DispatchContactEvents();
    }

    /// <summary>Brings colliders and compounds up to date; queries call it too, so they see colliders added this step.</summary>
    internal void Refresh()
    {
        if (_topologyDirty) ResolveTopology();
        if (_shapesDirty) RebuildMasses();
    }

    internal void MarkMassDirty(PhysicsBody body)
    {
        body.ShapesDirty = true;
        _shapesDirty = true;
    }

    // ---- bodies --------------------------------------------------------------------------------

    internal void AddBody(PhysicsBody body)
    {
        if (body.Rigid != null) return;
        RigidBody rigid = body.Parked ?? _world.CreateRigidBody();
        body.Parked = null;
        rigid.Tag = body;
        Vec3 position = body.Transform.Position;
        Quat rotation = body.Transform.Rotation;
        rigid.Position = position.ToJ();
        rigid.Orientation = rotation.ToJ();
        body.Rigid = rigid;
        body.ApplyAllSettings();
        body.ApplyMass();
        body.Generation++;
        body.ResetInterpolation(position, rotation);
        body.SyncedVersion = body.Transform.HierarchyVersion;
        _bodies.Add(body);
        body.ShapesDirty = true;
        _shapesDirty = true;
        _topologyDirty = true;
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.Rigid == null) return;
        RigidBody rigid = body.Rigid;
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            Collider collider = body.Colliders[i];
            ColliderShape? shape = collider.Shape;
            Detach(collider);
            // A collider on the body's own object is placed the same way when the body comes back.
            if (shape != null && collider.SceneObject == body.SceneObject)
            {
                collider.ParkedShape = shape;
                collider.ParkedOn = rigid;
            }
        }
        body.Colliders.Clear();
        Park(rigid);
        body.Parked = rigid;
        body.Rigid = null;
        _bodies.Remove(body);
        _topologyDirty = true; // its colliders, if still enabled, become static or join a body above
    }

    /// <summary>A switched-off body stays in the world without shapes, static and asleep, touching nothing, until it is reused or destroyed.</summary>
    private static void Park(RigidBody rigid)
    {
        rigid.ClearContactCache();
        if (rigid.MotionType != MotionType.Static)
        {
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            rigid.Force = JVector.Zero;
            rigid.Torque = JVector.Zero;
        }
        rigid.MotionType = MotionType.Static;
        rigid.Tag = null;
    }

    /// <summary>After a dynamic body was placed by code: its transform follows at once.</summary>
    internal void WriteTransform(PhysicsBody body)
    {
        RigidBody rigid = body.Rigid!;
        body.Transform.SetPositionAndRotation(rigid.Position.ToVec3(), rigid.Orientation.ToQuat());
        body.SyncedVersion = body.Transform.HierarchyVersion;
    }

    // ---- joints --------------------------------------------------------------------------------

    internal void AddJoint(Joint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
    }

    internal void RemoveJoint(Joint joint) => _joints.Remove(joint);

    // ---- colliders -----------------------------------------------------------------------------

    internal void AddCollider(Collider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
        _topologyDirty = true;
    }

    internal void RemoveCollider(Collider collider)
    {
        Detach(collider);
        _colliders.Remove(collider);
    }

    internal void ColliderShapeChanged(Collider collider)
    {
        collider.ParkedShape = null;
        if (!_colliders.Contains(collider)) return;
        Detach(collider);
        _topologyDirty = true;
    }

    private void ResolveTopology()
    {
        _topologyDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider collider = _colliders[i];
            PhysicsBody? owner = FindOwner(collider);
            if (collider.Shape != null && owner == collider.Owner)
            {
                collider.SyncedParent = collider.Transform.Parent;
                continue;
            }
            Detach(collider);
            Attach(collider, owner);
        }
        // Parents write their transforms before their children, so a child body's pose is not moved after it was written.
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Depth = DepthOf(_bodies[i].Transform);
            _bodies[i].SyncedParent = _bodies[i].Transform.Parent;
        }
        _bodies.Sort(DepthOrder);
    }

    /// <summary>The nearest enabled body in the world on the collider's object or its ancestors.</summary>
    private static PhysicsBody? FindOwner(Collider collider)
    {
        for (SceneObject? o = collider.SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is PhysicsBody body && body.Rigid != null)
                    return body;
        }
        return null;
    }

    private void Attach(Collider collider, PhysicsBody? owner)
    {
        Transform t = collider.Transform;
        Vec3 scale = t.LossyScale;
        ColliderShape? parked = collider.ParkedShape;
        collider.ParkedShape = null;
        if (owner != null && parked != null && collider.ParkedOn == owner.Rigid && parked.Scale == scale && collider.SceneObject == owner.SceneObject)
        {
            owner.Rigid!.AddShape(parked, MassInertiaUpdateMode.Preserve);
            collider.Shape = parked;
            collider.Owner = owner;
            owner.Colliders.Add(collider);
            owner.ShapesDirty = true;
            _shapesDirty = true;
            collider.SyncedVersion = t.HierarchyVersion - owner.Transform.HierarchyVersion;
            collider.SyncedScale = scale;
            collider.SyncedParent = t.Parent;
            return;
        }
        var inner = collider.CreateShape(scale, out Quat axisRotation);
        Quat rotation = t.Rotation;
        if (owner != null)
        {
            // Measured from where the body will be at its step: a transform moved by code since the
            // last step (a body placed right after it was made) carries the body there before the step.
            bool moved = owner.Transform.HierarchyVersion != owner.SyncedVersion;
            Quat bodyRotation = moved ? owner.Transform.Rotation : owner.Rigid!.Orientation.ToQuat();
            Vec3 bodyPosition = moved ? owner.Transform.Position : owner.Rigid!.Position.ToVec3();
            Quat toBody = Quat.Inverse(bodyRotation);
            Vec3 localPosition = PortableMath.Rotate(t.TransformPoint(collider.Center) - bodyPosition, toBody);
            Quat localRotation = Quat.Normalize(PortableMath.Multiply(PortableMath.Multiply(toBody, rotation), axisRotation));
            var shape = new ColliderShape(collider, inner, localPosition, localRotation, scale);
            owner.Rigid!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shape = shape;
            collider.Owner = owner;
            owner.Colliders.Add(collider);
            owner.ShapesDirty = true;
            _shapesDirty = true;
        }
        else
        {
            RigidBody rigid = _world.CreateRigidBody();
            rigid.MotionType = MotionType.Static;
            rigid.Tag = collider;
            rigid.Friction = 0.5f;
            rigid.Position = t.Position.ToJ();
            rigid.Orientation = rotation.ToJ();
            var shape = new ColliderShape(collider, inner, collider.Center * scale, axisRotation, scale);
            rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shape = shape;
            collider.StaticBody = rigid;
            _staticColliders.Add(collider);
            WakeBodiesAround(shape);
        }
        // A static collider remembers its own version; one in a compound the part of it between itself and the body.
        collider.SyncedVersion = owner != null ? t.HierarchyVersion - owner.Transform.HierarchyVersion : t.HierarchyVersion;
        collider.SyncedScale = scale;
        collider.SyncedParent = t.Parent;
    }

    private void Detach(Collider collider)
    {
        if (collider.Shape == null) return;
        PhysicsBody? owner = collider.Owner;
        if (owner != null)
        {
            if (owner.Rigid != null && collider.Shape.RigidBody == owner.Rigid)
                owner.Rigid.RemoveShape(collider.Shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(collider);
            owner.ShapesDirty = true;
            _shapesDirty = true;
        }
        if (collider.StaticBody != null)
        {
            _world.Remove(collider.StaticBody);
            _staticColliders.Remove(collider);
        }
        ForgetPairsOf(collider);
        collider.Shape = null;
        collider.Owner = null;
        collider.StaticBody = null;
    }

    private void RebuildMasses()
    {
        _shapesDirty = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!body.ShapesDirty || body.Rigid == null) continue;
            body.ShapesDirty = false;
            body.ApplyMass();
            body.Rigid.SetActivationState(true);
        }
    }

    // ---- poses ---------------------------------------------------------------------------------

    /// <summary>Before the step: transforms that code moved since the last step carry their bodies with them.</summary>
    private void PushPoses(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            RigidBody rigid = body.Rigid!;
            Transform t = body.Transform;
            int version = t.HierarchyVersion;
            if (version != body.SyncedVersion)
            {
                if (t.Parent != body.SyncedParent) _topologyDirty = true; // reparented: depth order and compounds change
                Vec3 position = t.Position;
                Quat rotation = t.Rotation;
                // Only what really changed: each write drops the body's remembered contacts.
                if (position != rigid.Position.ToVec3()) rigid.Position = position.ToJ();
                if (rotation != rigid.Orientation.ToQuat()) rigid.Orientation = rotation.ToJ();
                body.ResetInterpolation(position, rotation); // no blending across a teleport
                body.SyncedVersion = version;
            }
            body.PrepareKinematicMove(dt);
        }

        // A collider moved to another parent may belong to another body now; one moved inside its
        // compound needs its shape placed again. Both are rare, so a version check per collider is all it costs.
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            Collider collider = _colliders[i];
            if (collider.Shape == null) continue;
            Transform t = collider.Transform;
            if (t.Parent != collider.SyncedParent) _topologyDirty = true;
            else if (collider.Owner != null && collider.Owner.SceneObject != collider.SceneObject &&
                     t.HierarchyVersion - collider.Owner.Transform.HierarchyVersion != collider.SyncedVersion)
                ColliderShapeChanged(collider);
        }

        for (int i = _staticColliders.Count - 1; i >= 0; i--)
        {
            Collider collider = _staticColliders[i];
            Transform t = collider.Transform;
            int version = t.HierarchyVersion;
            if (version == collider.SyncedVersion) continue;
            if (t.LossyScale != collider.SyncedScale)
            {
                ColliderShapeChanged(collider); // a new size needs a new shape
                continue;
            }
            RigidBody rigid = collider.StaticBody!;
            rigid.Position = t.Position.ToJ();
            rigid.Orientation = t.Rotation.ToJ();
            collider.SyncedVersion = version;
            WakeBodiesAround(collider.Shape!);
        }
        if (_topologyDirty) ResolveTopology();
        if (_shapesDirty) RebuildMasses();
    }

    /// <summary>Steps within which a second NaN makes a body count as broken.</summary>
    private const int BrokenWithinSteps = 50;

    private readonly Dictionary<PhysicsBody, long> _lastRecovery = new();

    /// <summary>How many steps the physics cut short on a NaN of its own (see <see cref="RecoveredBodies"/>).</summary>
    public int StepsCutShort { get; private set; }

    /// <summary>How many times the steps had to put a body back after a result that was not a number.</summary>
    public int RecoveredBodies { get; private set; }

    /// <summary>
    /// A body that stepped to NaN again soon after it was put back: it has been parked (made kinematic,
    /// at rest, where the step began). The game decides what that means (a character is out of the level).
    /// </summary>
    public event Action<PhysicsBody>? BodyBroken;

    // Rarely, the solver blows an island of bodies (a ragdoll in a tangle of contacts and joints) up
    // to NaN. Left so, the next step throws and every query after it lies: put each such body back
    // where this step found it, at rest, and have its joints built afresh. One that does it again at
    // once is parked for good and reported.
    private void RecoverNonFinite()
    {
        List<PhysicsBody>? broken = null;
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            RigidBody rigid = body.Rigid!;
            // Read in place: the body's properties copy each vector out of the world's memory.
            ref RigidBodyData data = ref rigid.Data;
            if (IsFinite(data.Position) && IsFinite(data.Velocity) && IsFinite(data.AngularVelocity) &&
                float.IsFinite(data.Orientation.X + data.Orientation.Y + data.Orientation.Z + data.Orientation.W)) continue;
            (Vec3 position, Quat rotation) = body.LastStepPose;
            if (!float.IsFinite(position.X + position.Y + position.Z)) position = Vec3.Zero;
            if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) rotation = Quat.Identity;
            rigid.Position = position.ToJ();
            rigid.Orientation = rotation.ToJ();
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            rigid.ClearContactCache(); // the contacts' remembered impulses went bad with it
            body.ResetInterpolation(position, rotation);
            body.Generation++; // joints compare generations: theirs are rebuilt before the next step
            RecoveredBodies++;
            bool again = _lastRecovery.TryGetValue(body, out long last) && StepCount - last <= BrokenWithinSteps;
            _lastRecovery[body] = StepCount;
            if (again)
            {
                body.IsKinematic = true;
                (broken ??= new()).Add(body);
            }
            if (RecoveredBodies <= 8)
                Log.Warning($"{body}: its position or speed in the physics is not a number; it was put back where the last step left it, at rest{(again ? ", and parked" : "")}.");
        }
        if (broken == null) return;
        foreach (PhysicsBody body in broken) BodyBroken?.Invoke(body);

        static bool IsFinite(in JVector v) => float.IsFinite(v.X + v.Y + v.Z);
    }

    /// <summary>After the step: bodies write their transforms (parents first), then remember the versions they wrote.</summary>
    private void PullPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            RigidBody rigid = body.Rigid!;
            bool driven = body.FinishKinematicMove();
            bool awake = rigid.IsActive && !body.IsKinematic;
            if (awake) body.ClampSpin();
            Vec3 position = rigid.Position.ToVec3();
            Quat rotation = rigid.Orientation.ToQuat();
            bool carried = body.Transform.HierarchyVersion != body.SyncedVersion;
            if (carried && !driven && body.IsKinematic)
            {
                // A kinematic body goes where code puts it, and its parent's move puts it there: it
                // rides along (a guard on a lift), where a simulated body is the physics' to move.
                Vec3 carriedTo = body.Transform.Position;
                Quat turnedTo = body.Transform.Rotation;
                if (carriedTo != position) rigid.Position = carriedTo.ToJ();
                if (turnedTo != rotation) rigid.Orientation = turnedTo.ToJ();
                body.RecordStepPose(carriedTo, turnedTo);
                continue;
            }
            body.RecordStepPose(position, rotation);
            // A resting body under a moving one was just carried along by its ancestor's write: put it back.
            if (awake || driven || carried) body.Transform.SetPositionAndRotation(position, rotation);
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SyncedVersion = _bodies[i].Transform.HierarchyVersion;
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    // Parents first; the id settles ties. A comparison made once: List.Sort with a comparer object
    // makes a new delegate of its Compare on every call.
    private static readonly Comparison<PhysicsBody> DepthOrder = static (a, b) =>
    {
        int byDepth = a.Depth.CompareTo(b.Depth);
        return byDepth != 0 ? byDepth : a.Id.CompareTo(b.Id);
    };
}
