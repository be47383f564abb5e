using Skyfling.Platform.Physics;

/// <summary>
/// A barrel that goes off when it breaks (a super hit, or another blast lighting its fuse: see
/// <see cref="Breakable"/>). The blast, within <c>_radius</c> of the barrel:
/// - deals <c>_damage</c> to the health of whatever lies on <c>_damageLayers</c>: it knocks out
///   guards, and hurts the hero unless it flies at super speed (the super flight makes it invulnerable);
/// - lights the fuse of every other breakable piece that breaks by blasts (crates, barrels: chain
///   reactions ripple out one fuse at a time);
/// - pushes every simulated body on <c>_pushLayers</c> straight away from the barrel, by a change of
///   speed of <c>_push</c> m/s at the barrel falling to nothing at the edge, tipped upwards by <c>_lift</c>.
/// Each health is hurt and each body pushed once a blast, whatever number of its colliders lie in reach.
/// </summary>
public sealed class ExplosiveBarrel : Component
{
    private const int MaxColliders = 128;
    private const int MaxTargets = 32;

    /// <summary>Reach of the blast in metres. Default 3.</summary>
    [Authored] private float _radius = 3f;

    /// <summary>Damage dealt to each health in reach. Default 1.</summary>
    [Authored] private int _damage = 1;

    /// <summary>Layers whose healths the blast hurts. Default none.</summary>
    [Authored] private LayerSet _damageLayers = LayerSet.None;

    /// <summary>Layers whose simulated bodies the blast pushes. Default none.</summary>
    [Authored] private LayerSet _pushLayers = LayerSet.None;

    /// <summary>Layers of the breakable pieces the blast sets off. Default none.</summary>
    [Authored] private LayerSet _breakLayers = LayerSet.None;

    /// <summary>Change of speed in m/s given at the barrel itself. Default 10.</summary>
    [Authored] private float _push = 10f;

    /// <summary>Upward share added to the push direction before it is made unit length. Default 0.4.</summary>
    [Authored] private float _lift = 0.4f;

    /// <summary>Seconds before a piece this blast reached breaks. Default 0.15.</summary>
    [Authored] private float _chainFuse = 0.15f;

    /// <summary>Spawned at the barrel when it goes off. Default none.</summary>
    [Authored] private SceneObject? _blastEffect = null;

    /// <summary>Raised when the barrel goes off, after the blast was dealt.</summary>
    [Authored] public EventList OnExplode = new();

    private readonly Collider[] _found = new Collider[MaxColliders];
    private readonly Health?[] _hurt = new Health?[MaxTargets];
    private readonly PhysicsBody?[] _pushed = new PhysicsBody?[MaxTargets];
    private bool _exploded;

    public bool HasExploded => _exploded;

    public float Radius => _radius;

    /// <summary>Deals the blast (once).</summary>
    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        Vec3 centre = Transform.Position;
        LayerSet all = new(_damageLayers.Bits | _pushLayers.Bits | _breakLayers.Bits);
        int count = Scene.GetSystem<PhysicsWorld>().OverlapSphere(centre, _radius, _found, all, includeTriggers: true);
        int hurt = 0;
        for (int i = 0; i < count; i++)
        {
            Collider collider = _found[i];
            SceneObject owner = collider.AttachedBody?.SceneObject ?? collider.SceneObject;
            int layer = collider.SceneObject.Layer;
            if (_breakLayers.Contains(layer)) LightFuse(collider.SceneObject, owner);
            if (_damageLayers.Contains(layer) && Healthy(owner) is { } health && !Holds(_hurt, hurt, health) && hurt < MaxTargets)
            {
                _hurt[hurt++] = health;
                health.TakeDamage(_damage, SceneObject);
            }
        }
        // Pushed after every hurt: a guard the blast knocked down has a simulated body by now.
        int pushed = 0;
        for (int i = 0; i < count; i++)
        {
            Collider collider = _found[i];
            if (!_pushLayers.Contains(collider.SceneObject.Layer)) continue;
            PhysicsBody? body = collider.AttachedBody;
            if (body == null || body.IsKinematic || Holds(_pushed, pushed, body) || pushed >= MaxTargets) continue;
            _pushed[pushed++] = body;
            Push(body, centre);
        }
        Array.Clear(_found, 0, count);
        Array.Clear(_hurt);
        Array.Clear(_pushed);
        if (_blastEffect != null) Spawn(_blastEffect, centre, Quat.Identity);
        OnExplode.Invoke();
    }

    private void LightFuse(SceneObject hit, SceneObject owner)
    {
        Breakable? piece = hit.GetComponent<Breakable>() ?? owner.GetComponent<Breakable>() ?? hit.GetComponentInParent<Breakable>();
        if (piece == null || piece.SceneObject == SceneObject || !piece.BreaksByBlast) return;
        piece.Ignite(_chainFuse);
    }

    private static Health? Healthy(SceneObject owner)
    {
        Health? health = owner.GetComponent<Health>();
        return health != null && health.IsAlive() ? health : null;
    }

    private static bool Holds<T>(T?[] list, int count, T item) where T : class
    {
        for (int i = 0; i < count; i++) if (ReferenceEquals(list[i], item)) return true;
        return false;
    }

    // Away from the barrel in the play plane, tipped up, weaker with distance: plain scalar steps.
    private void Push(PhysicsBody body, Vec3 centre)
    {
        Vec3 at = body.Position;
        float dx = at.X - centre.X, dy = at.Y - centre.Y;
        float distance = MathF.Sqrt(dx * dx + dy * dy);
        float share = 1f - distance / _radius;
        if (share <= 0f) return;
        if (distance > 1e-4f)
        {
            dx /= distance;
            dy /= distance;
        }
        else
        {
            dx = 0f;
            dy = 1f;
        }
        dy += _lift;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        float speed = _push * share / length;
        body.WakeUp();
        body.AddForce(new Vec3(dx * speed, dy * speed, 0f), ForceMode.VelocityChange);
    }
}
