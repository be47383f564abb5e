using Skyfling.Platform.Physics;

/// <summary>
/// Makes an enemy watch for the hero and shoot at it. Every <c>_timeBetweenScans</c> seconds it casts
/// a ray from the enemy towards the hero; while the latest ray reached the hero's own object, the
/// enemy's hand IK is on with its target held at <c>_distanceFromCenter</c> from a centre point towards
/// the hero, an aim line runs from the muzzle to the hero, and after <c>_firstShootDelay</c> seconds it
/// fires a shot at where the hero is every <c>_timeBetweenShoots</c> seconds. The hero comes from
/// <see cref="LevelManager.Instance"/> on start. Everything runs in the physics step and on game time,
/// so slow motion slows the watching and the shooting alike. Two options make a guard fair to a new
/// player: it may hold its fire for the first seconds after its start, and take visible aim (its line
/// blinking bright) for a moment before each shot.
/// </summary>
public sealed class ShootAtPlayer : Component
{
    /// <summary>Seconds of game time between two sight tests. Default 0.5.</summary>
    [Authored] private float _timeBetweenScans = 0.5f;

    /// <summary>Length of the sight ray in metres. Default 16.</summary>
    [Authored] private float _shootRange = 16f;

    /// <summary>Layers the sight ray can hit: the hero's and everything that may block the view. Default none (never sees).</summary>
    [Authored] private LayerSet _targetLayer = LayerSet.None;

    /// <summary>Added to the enemy's world position to give the ray's origin. Default zero.</summary>
    [Authored] private Vec3 _offsetRaycastOrigin = Vec3.Zero;

    /// <summary>Whether the enemy fires at all. Default on.</summary>
    [Authored] private bool _canShoot = true;

    /// <summary>Seconds of game time from the scan that first sees the hero to the earliest shot. Default 1.</summary>
    [Authored] private float _firstShootDelay = 1f;

    /// <summary>Shortest time between two shots, in seconds of game time. Default 1.</summary>
    [Authored] private float _timeBetweenShoots = 1f;

    /// <summary>Whether the IK target is moved towards the hero. Default off.</summary>
    [Authored] private bool _toUpdateIkTarget = false;

    /// <summary>The enemy's hand IK, switched on while the hero is seen. Default none.</summary>
    [Authored] private IKControl? _ikControl = null;

    /// <summary>The object placed as the IK target. Default: the enemy's own transform (author a separate object).</summary>
    [Authored] private Transform? _posIkTarget = null;

    /// <summary>The centre around which the IK target is placed. Default none (the IK target is not moved).</summary>
    [Authored] private Transform? _posCenter = null;

    /// <summary>Metres from <c>_posCenter</c> to the IK target. Default 3.</summary>
    [Authored] private float _distanceFromCenter = 3f;

    /// <summary>Added to the IK target's position. Default zero.</summary>
    [Authored] private Vec3 _targetOffset = Vec3.Zero;

    /// <summary>Euler degrees added to the IK target's look rotation. Default zero.</summary>
    [Authored] private Vec3 _rotationOffset = Vec3.Zero;

    /// <summary>Whether the aim line is drawn. Default off.</summary>
    [Authored] private bool _toUseLineTargeting = false;

    /// <summary>A two-point line from the muzzle to the hero. Default none.</summary>
    [Authored] private LineRenderer? _lineRenderer = null;

    /// <summary>Added to both points of the line. Default zero.</summary>
    [Authored] private Vec3 _offsetLineRenderer = Vec3.Zero;

    /// <summary>Seconds after a shot during which the line stays hidden. Default 0.</summary>
    [Authored] private float _delayEnableLineAfterShoot = 0f;

    /// <summary>The shot template, carrying a <see cref="SimpleProjectileTowardsPosition"/>. Default none (no shots).</summary>
    [Authored] private SceneObject? _projectile = null;

    /// <summary>Where shots appear and the line begins. Default none (no shots, no line).</summary>
    [Authored] private Transform? _projectileSpawnPos = null;

    /// <summary>Seconds of game time from the enemy's start (a level's start, or its try again) before its first shot may come. Default 0.</summary>
    [Authored] private float _holdFireAtStart = 0f;

    /// <summary>
    /// Seconds of game time the enemy takes aim before each shot, its aim line blinking bright
    /// (<c>_windUpMaterial</c>); losing sight of the hero calls the shot off. 0 shoots at once. Default 0.
    /// </summary>
    [Authored] private float _windUp = 0f;

    /// <summary>The aim line's look while it blinks during the wind-up. Default none (the line keeps its look).</summary>
    [Authored] private Material? _windUpMaterial = null;

    /// <summary>How much wider the aim line is while it blinks. Default 2.5.</summary>
    [Authored] private float _windUpWidthScale = 2.5f;

    /// <summary>Seconds of each bright or dim phase of the wind-up blink. Default 0.08.</summary>
    [Authored] private float _windUpBlink = 0.08f;

    /// <summary>Once the level is decided (won or lost) the guard stops watching, aiming and firing. Default off.</summary>
    [Authored] private bool _standDownAtOutcome = false;

    private Transform? _player;
    private float _startTime;
    private bool _isWindingUp;
    private float _windUpStart;
    private Material? _lineMaterial;
    private float _lineStartWidth, _lineEndWidth;
    private RaycastHit _hit;
    private bool _isPlayerInSightInLastScan;
    private float _shootStartTime;
    private float _lastShootTime;
    private float _lastScanTime;

    /// <summary>The result of the latest sight test.</summary>
    public bool SeesPlayer => _isPlayerInSightInLastScan;

    /// <summary>Whether the enemy is taking aim for its next shot.</summary>
    public bool IsWindingUp => _isWindingUp;

    protected override void OnStart()
    {
        _player = LevelManager.Instance?.Player;
        _posIkTarget ??= Transform;
        _startTime = Time.Time;
        if (_lineRenderer != null)
        {
            _lineMaterial = _lineRenderer.Material;
            _lineStartWidth = _lineRenderer.StartWidth;
            _lineEndWidth = _lineRenderer.EndWidth;
        }
    }

    protected override void OnPhysicsStep()
    {
        // No hero, or the hero was destroyed at its kill end: nothing to watch.
        if (_player == null || _player.SceneObject.IsDestroyed) return;
        if (_standDownAtOutcome && LevelManager.Instance is { IsEnded: true })
        {
            StandDown();
            return;
        }
        UpdateIsPlayerInSight();
        UpdateIKTarget();
        UpdateIK();
        ShootAtTarget();
        UpdateLineRenderer();
    }

    // Sight lost for good: no aim, no wind-up, no line, hands down.
    private void StandDown()
    {
        if (!_isPlayerInSightInLastScan && !_isWindingUp) return;
        _isPlayerInSightInLastScan = false;
        _isWindingUp = false;
        UpdateIK();
        UpdateLineRenderer();
    }

    private void UpdateIsPlayerInSight()
    {
        if (IsTimeBetweenScans()) return;
        bool seen = IsPlayerInSight();
        if (seen && !_isPlayerInSightInLastScan) _shootStartTime = Time.Time;
        _isPlayerInSightInLastScan = seen;
        _lastScanTime = Time.Time;
    }

    private bool IsTimeBetweenScans() => Time.Time - _lastScanTime < _timeBetweenScans;

    private bool IsPlayerInSight()
    {
        Vec3 origin = Transform.Position + _offsetRaycastOrigin;
        // Measured from the enemy's own position, not from the ray's origin.
        Vec3 direction = _player!.Position - Transform.Position;
        if (!Scene.GetSystem<PhysicsWorld>().Raycast(origin, direction, _shootRange, _targetLayer, out _hit)) return false;
        return _hit.Collider.SceneObject == _player.SceneObject;
    }

    private void UpdateIKTarget()
    {
        if (!_toUpdateIkTarget || !_isPlayerInSightInLastScan || _posCenter == null) return;
        Vec3 delta = _player!.Position - _posCenter.Position;
        Vec3 position = GetIkTargetPosition(delta);
        Vec3 euler = Rotations.ToEuler(Rotations.LookRotation(delta, Vec3.UnitY)) + _rotationOffset;
        _posIkTarget!.SetPositionAndRotation(position + _targetOffset, Rotations.Euler(euler));
    }

    private Vec3 GetIkTargetPosition(Vec3 delta)
    {
        return _posCenter!.Position + delta.Normalized * _distanceFromCenter;
    }

    private void UpdateIK()
    {
        if (_ikControl != null) _ikControl.ikActive = _isPlayerInSightInLastScan;
    }

    private void ShootAtTarget()
    {
        if (!_canShoot || !_isPlayerInSightInLastScan)
        {
            _isWindingUp = false;
            return;
        }
        if (IsShootDelay() || IsTimeBetweenShoots() || IsHoldingFire()) return;
        if (_projectile == null || _projectileSpawnPos == null) return;
        if (_windUp > 0f)
        {
            if (!_isWindingUp)
            {
                _isWindingUp = true;
                _windUpStart = Time.Time;
            }
            if (Time.Time - _windUpStart < _windUp) return;
            _isWindingUp = false;
        }
        SceneObject shot = Spawn(_projectile, _projectileSpawnPos.Position, Quat.Identity);
        shot.GetComponent<SimpleProjectileTowardsPosition>()?.Init(_player!.Position);
        _lastShootTime = Time.Time;
    }

    private bool IsHoldingFire() => Time.Time - _startTime < _holdFireAtStart;

    private bool IsShootDelay() => Time.Time - _shootStartTime < _firstShootDelay;

    private bool IsTimeBetweenShoots() => Time.Time - _lastShootTime < _timeBetweenShoots;

    private void UpdateLineRenderer()
    {
        if (_lineRenderer == null) return;
        if (_toUseLineTargeting && _isPlayerInSightInLastScan && IsLineTimeAfterShoot() && _projectileSpawnPos != null)
        {
            _lineRenderer.Enabled = true;
            _lineRenderer.SetPosition(0, _projectileSpawnPos.Position + _offsetLineRenderer);
            _lineRenderer.SetPosition(1, _player!.Position + _offsetLineRenderer);
            UpdateWindUpLook();
        }
        else
        {
            _lineRenderer.Enabled = false;
        }
    }

    // The line blinks bright and wide while the enemy takes aim, and looks as authored otherwise.
    private void UpdateWindUpLook()
    {
        bool bright = _isWindingUp && _windUpMaterial != null && (int)((Time.Time - _windUpStart) / MathF.Max(_windUpBlink, 0.01f)) % 2 == 0;
        float widthScale = !_isWindingUp || _windUpMaterial == null ? 1f : bright ? _windUpWidthScale : (1f + _windUpWidthScale) * 0.5f;
        _lineRenderer!.Material = bright ? _windUpMaterial : _lineMaterial;
        _lineRenderer.StartWidth = _lineStartWidth * widthScale;
        _lineRenderer.EndWidth = _lineEndWidth * widthScale;
    }

    private bool IsLineTimeAfterShoot() => Time.Time - _lastShootTime > _delayEnableLineAfterShoot;

    protected override void OnDrawSelected() =>
        DebugDraw.WireSphere(Transform.Position + _offsetRaycastOrigin, _shootRange, new ColorRGBA(1f, 0f, 0f, 1f));
}
