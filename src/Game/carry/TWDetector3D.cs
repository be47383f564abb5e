namespace Tidewater;

/// <summary>
/// Finds the colliders inside a sphere around its object, at most once every
/// <see cref="_timeBetweenScans"/> seconds of game time, and hands each one to
/// <see cref="HandleCollision"/>. Scans run in physics steps while the component is enabled and reuse
/// one result array, so a scan allocates nothing.
/// </summary>
public abstract class TWDetector3D : Component
{
    /// <summary>Shortest game time in seconds between two scans. Default 0.5; 0 scans every physics step.</summary>
    [Authored] protected float _timeBetweenScans = 0.5f;

    /// <summary>Authored scan radius in metres, copied into <see cref="DetectionRadius"/> on creation. Default 1.</summary>
    [Authored] protected float _scanRadius = 1f;

    /// <summary>Layers the scan accepts. Default none (the scan finds nothing until layers are authored).</summary>
    [Authored] protected LayerSet _layerCollisions;

    /// <summary>Most colliders one scan reports (the result array's length, fixed on creation). Default 10.</summary>
    [Authored] protected int _maxCollisions = 10;

    /// <summary>Colour of the scan sphere in the debug drawing. Default transparent black.</summary>
    [Authored] protected ColorRGBA _gizmoColor;

    /// <summary>The radius of the next scan.</summary>
    public float DetectionRadius { get; private set; }

    protected Transform _transform = null!;
    protected Collider[] _colliders = [];
    protected int _collisionsCount;
    protected float _lastScan;

    protected override void OnCreate()
    {
        _transform = Transform;
        // A negative capacity would be no array at all: treat it as an empty one.
        _colliders = new Collider[Math.Max(0, _maxCollisions)];
        InitRange(_scanRadius);
    }

    /// <summary>Changes the scan radius; the next scan uses it.</summary>
    public virtual void InitRange(float radius)
    {
        DetectionRadius = radius;
        _scanRadius = radius;
    }

    protected override void OnPhysicsStep() => Scan();

    /// <summary>One throttled scan: query, hand on what was found, restart the throttle (also when nothing was found).</summary>
    protected virtual void Scan()
    {
        if (IsTimeBetweenScans()) return;
        UpdateCollisions();
        if (_collisionsCount > 0) HandleCollisions();
        _lastScan = Time.Time;
    }

    protected virtual bool IsTimeBetweenScans() => Time.Time - _lastScan < _timeBetweenScans;

    protected void UpdateCollisions() =>
        _collisionsCount = Scene.GetSystem<PhysicsWorld>().OverlapSphere(_transform.Position, DetectionRadius, _colliders, _layerCollisions);

    protected bool HaveCollisions() => _collisionsCount > 0;

    protected virtual void HandleCollisions()
    {
        // The count is read before every call: a handler may run a nested scan.
        for (int i = 0; i < _collisionsCount; i++) HandleCollision(_colliders[i]);
    }

    /// <summary>Called once per collider found, in the order of the result array, inside a physics step.</summary>
    protected abstract void HandleCollision(Collider collider);

    protected override void OnDrawSelected() => DebugDraw.WireSphere(Transform.Position, _scanRadius, _gizmoColor);
}
