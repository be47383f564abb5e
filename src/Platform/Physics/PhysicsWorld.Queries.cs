using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Cached once: a method group turned into a delegate per call would allocate.
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private Transform? _sweepIgnored;
    private OverlapSink _overlapSink = null!;
    private readonly WakeSink _wakeSink = new();
    private LayerSet _queryLayers;
    private bool _queryTriggers;

    /// <summary>Default true. Whether the query overloads without a trigger argument report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The set of the layers with these names in the engine's layer table; an unknown name is an error that names it.</summary>
    public LayerSet LayersNamed(params ReadOnlySpan<string> names)
    {
        var layers = Scene.Engine.Layers;
        int bits = 0;
        foreach (string name in names)
        {
            int layer = layers.IndexOf(name);
            if (layer < 0) throw new ArgumentException($"No layer is named '{name}'.", nameof(names));
            bits |= 1 << layer;
        }
        return new LayerSet(bits);
    }

    private void CreateQueryFilters()
    {
        _rayPre = AcceptsRayCandidate;
        _rayPost = AcceptsRayResult;
        _sweepPre = AcceptsSweepCandidate;
        _sweepPost = AcceptsSweepResult;
        _overlapSink = new OverlapSink(this);
    }

    /// <summary>
    /// The nearest collider on <paramref name="layers"/> along a ray from <paramref name="origin"/> within
    /// <paramref name="maxDistance"/> (may be infinite). Colliders the ray starts inside are passed over.
    /// Returns false, with <paramref name="hit"/> empty, when nothing is hit or the direction is zero.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerSet layers, out RaycastHit hit, bool includeTriggers)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Vec3 dir = direction / length;
        Refresh();
        _queryLayers = layers;
        _queryTriggers = includeTriggers;
        JVector o = origin.ToJ(), d = dir.ToJ();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit.Collider = shape.Collider;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToVec3();
        return true;
    }

    /// <summary>
    /// The first collider on <paramref name="layers"/> that an upright capsule (its axis along world y turned
    /// by <paramref name="rotation"/>) meets when moved from <paramref name="center"/> along
    /// <paramref name="direction"/> for at most <paramref name="maxDistance"/>. <paramref name="height"/> is the
    /// full length, ends included. Colliders of <paramref name="ignored"/> and its descendants, and colliders
    /// the capsule already overlaps where it starts, are passed over (so a character pressed into a wall can
    /// still step out of it). <paramref name="hit"/>.Distance is how far the capsule travels before touching.
    /// </summary>
    public bool SweepCapsule(Vec3 center, Quat rotation, float radius, float height, Vec3 direction, float maxDistance,
        LayerSet layers, Transform? ignored, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !(radius > 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return false;
        Vec3 dir = direction / length;
        Refresh();
        _queryLayers = layers;
        _queryTriggers = false;
        _sweepIgnored = ignored;
        float halfSegment = MathF.Max(0f, height * 0.5f - radius);
        JQuaternion orientation = rotation.ToJ();
        JVector position = center.ToJ(), sweep = dir.ToJ();
        bool found = _world.DynamicTree.SweepCastCapsule(radius, halfSegment, orientation, position, sweep, maxDistance,
            _sweepPre, _sweepPost, out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        _sweepIgnored = null;
        if (!found || proxy is not ColliderShape shape) return false;
        hit.Collider = shape.Collider;
        hit.Distance = lambda;
        hit.Point = pointB.ToVec3();
        // Face back along the sweep, as a ray's hit normal does.
        Vec3 n = normal.ToVec3();
        hit.Normal = Vec3.Dot(n, dir) > 0f ? -n : n;
        return true;
    }

    /// <summary>Ray cast that reports triggers as <see cref="QueriesHitTriggers"/> says.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerSet layers, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layers, out hit, QueriesHitTriggers);

    /// <summary>Ray cast against every layer.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, LayerSet.All, out hit, QueriesHitTriggers);

    /// <summary>
    /// Writes the colliders on <paramref name="layers"/> that touch a sphere into <paramref name="results"/>
    /// and returns how many were written, at most its length (the rest are left out). Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vec3 center, float radius, Collider[] results, LayerSet layers, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        Refresh();
        _queryLayers = layers;
        _queryTriggers = includeTriggers;
        var box = new JBoundingBox((center - new Vec3(radius)).ToJ(), (center + new Vec3(radius)).ToJ());
        OverlapSink sink = _overlapSink;
        sink.Begin(center, radius, results);
        _world.DynamicTree.Query(ref sink, box);
        int count = sink.Count;
        sink.End();
        return count;
    }

    /// <summary>Sphere overlap that reports triggers as <see cref="QueriesHitTriggers"/> says.</summary>
    public int OverlapSphere(Vec3 center, float radius, Collider[] results, LayerSet layers) =>
        OverlapSphere(center, radius, results, layers, QueriesHitTriggers);

    /// <summary>
    /// The world never tests a static shape against a sleeping body: a static collider that code moves
    /// (a shot, a door) or adds must wake the bodies it now overlaps, or it passes through them unseen.
    /// </summary>
    private void WakeBodiesAround(ColliderShape shape)
    {
        JBoundingBox box = shape.WorldBoundingBox;
        WakeSink sink = _wakeSink;
        _world.DynamicTree.Query(ref sink, box);
    }

    private bool Accepts(Collider c) =>
        c.IsActiveAndEnabled && _queryLayers.Contains(c.SceneObject.Layer) && (_queryTriggers || !c.IsTrigger);

    private bool AcceptsRayCandidate(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && Accepts(shape.Collider);

    private bool AcceptsSweepCandidate(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && Accepts(shape.Collider)
        && (_sweepIgnored == null || (shape.Collider.Transform != _sweepIgnored && !shape.Collider.Transform.IsChildOf(_sweepIgnored)));

    /// <summary>A sweep that starts overlapping a shape reports it at zero: pass over it.</summary>
    private static bool AcceptsSweepResult(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    /// <summary>A ray that starts inside a shape reports it at distance 0 with no normal: pass over it.</summary>
    private static bool AcceptsRayResult(DynamicTree.RayCastResult result) =>
        !(result.Lambda <= 0f && result.Normal.LengthSquared() == 0f);

    /// <summary>Receives the tree's candidates for a sphere overlap and keeps the colliders that really touch it.</summary>
    private sealed class OverlapSink(PhysicsWorld world) : ISink<IDynamicTreeProxy>
    {
        private Vec3 _center;
        private float _radius;
        private Collider[]? _results;

        public int Count { get; private set; }

        public void Begin(Vec3 center, float radius, Collider[] results)
        {
            _center = center;
            _radius = radius;
            _results = results;
            Count = 0;
        }

        public void End() => _results = null;

        public void Add(in IDynamicTreeProxy item)
        {
            Collider[] results = _results!;
            if (Count >= results.Length || item is not ColliderShape shape || !world.Accepts(shape.Collider)) return;
            shape.GetWorldPose(out Vec3 position, out Quat rotation);
            Vec3 local = PortableMath.Rotate(_center - position, Quat.Inverse(rotation));
            if (shape.Collider.OverlapsSphere(local, _radius, shape.Scale)) results[Count++] = shape.Collider;
        }
    }

    private sealed class WakeSink : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is ColliderShape { RigidBody: { } rigid } && rigid.MotionType != Jitter2.Dynamics.MotionType.Static && !rigid.IsActive)
                rigid.SetActivationState(true);
        }
    }
}
