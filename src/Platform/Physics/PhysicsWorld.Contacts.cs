using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Surfaces closer than this (metres) count as touching. Continuous collision makes contacts for
    /// surfaces about to meet; those only begin a contact once the gap has (nearly) closed.
    /// </summary>
    public const float TouchSlop = 0.01f;

    /// <summary>
    /// Default 4. Steps a solid pair may go unreported before it counts as parted: a body that comes to
    /// rest a hair above a surface is not reported until it settles onto it, and that must not begin the
    /// contact twice. Bounces shorter than this many steps count as one contact.
    /// </summary>
    public const int ContactGraceSteps = 4;

    /// <summary>A pair of colliders that touch (or overlap, for triggers); A has the lower id.</summary>
    private struct TouchingPair
    {
        public long Key;
        public Collider A;
        public Collider B;
        public int LastStep;
        public bool Trigger;
    }

    /// <summary>A pair that began touching in this step, waiting for its callbacks.</summary>
    private struct BeginEvent
    {
        public long Key;
        public Collider A;
        public Collider B;
        public bool Trigger;
        public Vec3 Point;
        public Vec3 Normal;          // from A towards B
        public Vec3 RelativeVelocity; // of B relative to A, before the step solved the contact
    }

    // Sized for a crowded scene up front, so a new peak of touching pairs in play grows nothing.
    private const int ExpectedPairs = 256;
    private readonly List<TouchingPair> _pairs = new(ExpectedPairs);
    private readonly Dictionary<long, int> _pairIndex = new(ExpectedPairs);
    private readonly List<BeginEvent> _beginEvents = new(ExpectedPairs / 4);
    private readonly HashSet<long> _ignoredColliderPairs = new();
    private readonly Dictionary<long, int> _ignoredBodyPairs = new();
    private readonly Contact _contact = new();
    private readonly Vec3[] _points = new Vec3[Contact.MaxPoints];

    /// <summary>How many pairs of colliders touch or overlap right now.</summary>
    internal int TouchingPairCount => _pairs.Count;

    /// <summary>Pairs of colliders the world ran its contact test on, over all steps so far (the costly part of a step).</summary>
    internal int ContactTestCount { get; set; }

    private static long PairKey(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    // ---- collision rules -----------------------------------------------------------------------

    /// <summary>
    /// Switches collisions between two colliders off (<paramref name="ignore"/> true) or back on. Switching
    /// it off again for the same pair restores exactly that pair; other pairs are untouched.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (_ignoredColliderPairs.Add(key)) DropContact(a, b);
        }
        else if (_ignoredColliderPairs.Remove(key))
        {
            Wake(a);
            Wake(b);
        }
    }

    /// <summary>Whether collisions between the two colliders are switched off.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b) => _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id));

    /// <summary>Joints between bodies that should not collide count here; the pair collides again when the count drops to zero.</summary>
    internal void IgnoreBodyPair(PhysicsBody a, PhysicsBody b, bool ignore)
    {
        long key = PairKey(a.Id, b.Id);
        _ignoredBodyPairs.TryGetValue(key, out int count);
        count += ignore ? 1 : -1;
        if (count <= 0) _ignoredBodyPairs.Remove(key);
        else _ignoredBodyPairs[key] = count;
    }

    /// <summary>The layer matrix, the ignore switches and the joints' no-collision pairs, for one pair of colliders.</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        if (!Scene.Engine.Layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id))) return false;
        if (_ignoredBodyPairs.Count > 0 && a.Owner != null && b.Owner != null &&
            _ignoredBodyPairs.ContainsKey(PairKey(a.Owner.Id, b.Owner.Id))) return false;
        return true;
    }

    /// <summary>Removes the solver's remembered contact between two colliders, so an ignored pair stops pushing at once.</summary>
    private void DropContact(Collider a, Collider b)
    {
        if (a.Shape == null || b.Shape == null) return;
        ulong idA = a.Shape.ShapeId, idB = b.Shape.ShapeId;
        if (idA > idB) (idA, idB) = (idB, idA);
        if (_world.GetArbiter(idA, idB, out Arbiter? arbiter) && arbiter != null) _world.Remove(arbiter);
    }

    private static void Wake(Collider c)
    {
        RigidBody? rigid = c.Shape?.RigidBody;
        if (rigid != null && rigid.MotionType != MotionType.Static) rigid.SetActivationState(true);
    }

    // ---- during the step (from the collision filter) -------------------------------------------

    /// <summary>True when the pair already touches: a report of any kind keeps it so.</summary>
    internal bool KeepTouching(ColliderShape a, ColliderShape b) => _pairIndex.ContainsKey(PairKey(a.Collider.Id, b.Collider.Id));

    internal void RecordTouch(ColliderShape shapeA, ColliderShape shapeB, in JVector pointA, in JVector pointB, in JVector normal, bool trigger)
    {
        Collider a = shapeA.Collider, b = shapeB.Collider;
        long key = PairKey(a.Id, b.Id);
        if (_pairIndex.TryGetValue(key, out int index))
        {
            TouchingPair pair = _pairs[index];
            pair.LastStep = StepCount;
            _pairs[index] = pair;
            return;
        }

        bool swap = a.Id > b.Id;
        Vec3 n = normal.ToVec3();
        Vec3 point = (pointA.ToVec3() + pointB.ToVec3()) * 0.5f;
        Vec3 relative = PointVelocity(shapeB, point) - PointVelocity(shapeA, point);
        if (swap)
        {
            (a, b) = (b, a);
            n = -n;
            relative = -relative;
        }

        _pairIndex[key] = _pairs.Count;
        _pairs.Add(new TouchingPair { Key = key, A = a, B = b, LastStep = StepCount, Trigger = trigger });
        _beginEvents.Add(new BeginEvent { Key = key, A = a, B = b, Trigger = trigger, Point = point, Normal = n, RelativeVelocity = relative });
    }

    private static Vec3 PointVelocity(ColliderShape shape, Vec3 point)
    {
        RigidBody body = shape.RigidBody;
        if (body.MotionType == MotionType.Static) return Vec3.Zero;
        Vec3 r = point - body.Position.ToVec3();
        return body.Velocity.ToVec3() + Vec3.Cross(body.AngularVelocity.ToVec3(), r);
    }

    // ---- after the step ------------------------------------------------------------------------

    /// <summary>
    /// Pairs not reported for a few steps have parted, unless both sides rest or the solver still holds
    /// their contact: a sleeping body makes no reports (and waking it must not begin its contacts again),
    /// and a body that settles a hair above a surface is held there by the contact it landed with, which
    /// the contact test no longer reports while the surfaces do not overlap.
    /// </summary>
    private void EndContactStep()
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            TouchingPair pair = _pairs[i];
            if (pair.LastStep == StepCount) continue;
            bool stillThere = pair.A.Shape != null && pair.B.Shape != null;
            if (stillThere && ((!IsAwake(pair.A) && !IsAwake(pair.B)) || (!pair.Trigger && HoldsContact(pair.A, pair.B))))
            {
                pair.LastStep = StepCount; // resting, or held by the solver, counts as still touching
                _pairs[i] = pair;
                continue;
            }
            if (stillThere && pair.LastStep >= StepCount - (pair.Trigger ? 1 : ContactGraceSteps)) continue;
            RemovePairAt(i);
        }
    }

    /// <summary>Whether the solver still keeps contact points between the two colliders' shapes.</summary>
    private bool HoldsContact(Collider a, Collider b)
    {
        ulong idA = a.Shape!.ShapeId, idB = b.Shape!.ShapeId;
        if (idA > idB) (idA, idB) = (idB, idA);
        return _world.GetArbiter(idA, idB, out Arbiter? arbiter) && arbiter != null &&
               (arbiter.Handle.Data.UsageMask & ContactData.MaskContactAll) != 0;
    }

    private static bool IsAwake(Collider c)
    {
        RigidBody? rigid = c.Shape?.RigidBody;
        return rigid != null && rigid.MotionType != MotionType.Static && rigid.IsActive;
    }

    private void RemovePairAt(int index)
    {
        int last = _pairs.Count - 1;
        _pairIndex.Remove(_pairs[index].Key);
        if (index != last)
        {
            TouchingPair moved = _pairs[last];
            _pairs[index] = moved;
            _pairIndex[moved.Key] = index;
        }
        _pairs.RemoveAt(last);
    }

    /// <summary>A collider leaving the world forgets whom it touched, so coming back begins its contacts anew.</summary>
    private void ForgetPairsOf(Collider collider)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
            if (_pairs[i].A == collider || _pairs[i].B == collider)
                RemovePairAt(i);
    }

    private void DispatchContactEvents()
    {
        if (_beginEvents.Count == 0) return;
        _beginEvents.Sort(EventOrder);
        // A component made inside this step starts before its first callback, as before any moment.
        Scene.Lifecycle.RunPendingStarts();
        // Callbacks may destroy, deactivate or spawn objects: the events were all collected before any runs.
        for (int i = 0; i < _beginEvents.Count; i++)
        {
            BeginEvent e = _beginEvents[i];
            if (e.Trigger)
            {
                DeliverTriggerEntry(e.A, e.B);
                DeliverTriggerEntry(e.B, e.A);
            }
            else
            {
                int points = GatherContactPoints(e.A, e.B, e.Point);
                DeliverContact(e.A, e.B, points, -e.Normal, -e.RelativeVelocity);
                DeliverContact(e.B, e.A, points, e.Normal, e.RelativeVelocity);
            }
        }
        _beginEvents.Clear();
    }

    /// <summary>
    /// The points of the solver's contact between two colliders (up to four, in world space) into
    /// <see cref="_points"/>; the filter's single point when the solver keeps none.
    /// </summary>
    private int GatherContactPoints(Collider a, Collider b, Vec3 fallback)
    {
        int count = 0;
        if (a.Shape != null && b.Shape != null)
        {
            ulong idA = a.Shape.ShapeId, idB = b.Shape.ShapeId;
            if (idA > idB) (idA, idB) = (idB, idA);
            if (_world.GetArbiter(idA, idB, out Arbiter? arbiter) && arbiter != null)
            {
                ref ContactData data = ref arbiter.Handle.Data;
                Vec3 origin = arbiter.Body1.Position.ToVec3();
                for (int slot = 0; slot < 4; slot++)
                {
                    uint mask = (1u << slot) | (1u << (slot + 4)); // valid now, or used in this step's solve
                    if ((data.UsageMask & mask) == 0) continue;
                    JVector offset = slot switch
                    {
                        0 => data.Contact0.RelativePosition1,
                        1 => data.Contact1.RelativePosition1,
                        2 => data.Contact2.RelativePosition1,
                        _ => data.Contact3.RelativePosition1,
                    };
                    _points[count++] = origin + offset.ToVec3();
                }
            }
        }
        if (count == 0) _points[count++] = fallback;
        return count;
    }

    private void DeliverContact(Collider own, Collider other, int pointCount, Vec3 normal, Vec3 relativeVelocity)
    {
        if (!own.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        Contact c = _contact;
        c.Collider = own;
        c.Body = own.Owner;
        c.OtherCollider = other;
        c.OtherBody = other.Owner;
        c.Normal = normal;
        c.RelativeVelocity = relativeVelocity;
        c.PointCount = pointCount;
        for (int i = 0; i < pointCount; i++) c.SetPoint(i, _points[i]);
        MomentDispatch.ContactBegin(own.ReceiverObject, c);
    }

    /// <summary>A trigger entry goes to the collider's own object and, when it belongs to a body elsewhere, to the body's object too.</summary>
    private static void DeliverTriggerEntry(Collider own, Collider other)
    {
        if (!own.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        MomentDispatch.TriggerEnter(own.SceneObject, other);
        SceneObject receiver = own.ReceiverObject;
        if (receiver != own.SceneObject) MomentDispatch.TriggerEnter(receiver, other);
    }

    // Made once: List.Sort with a comparer object makes a new delegate on every call.
    private static readonly Comparison<BeginEvent> EventOrder = static (a, b) => a.Key.CompareTo(b.Key);
}
