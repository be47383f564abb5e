/// <summary>
/// The game's only reader of the player's gesture. Each frame it reads the first touch and turns a
/// press, drag and release into a drag vector in screen pixels (start minus end: against the
/// finger's motion, so the player pulls back and lets go). While the finger moves it hands the vector
/// to every registered rotatable and raises <see cref="OnDragUpdate"/>; one frame after the finger
/// lifts it hands the final vector to every registered movable and raises <see cref="OnDragEnd"/>.
/// Only touches are read (on desktop the left mouse button arrives as touch 0).
/// </summary>
public sealed class CharacterDragManager : Component
{
    // Tests run in parallel, one test per thread, each with its own engine: a plain static would let
    // one test's scene see another's manager.

    /// <summary>Longest drag vector in screen pixels, before scaling. Default 500.</summary>
    [Authored] private float _maxDragDistance = 500f;

    /// <summary>Factor from pixels to launch units. Default 0.05 (a 500 px drag gives a vector of length 25).</summary>
    [Authored] private float _intensity = 0.05f;

    /// <summary>Negates the drag vector so it points along the finger's motion. Default off.</summary>
    [Authored] private bool _toInvert = false;

    /// <summary>Raw drag length in pixels from which a drag counts as super speed (compared before clamping). Default 400.</summary>
    [Authored] private float _superSpeedMinDistance = 400f;

    /// <summary>Shortest wait in seconds of game time from a release to the next drag start. Default 1.</summary>
    [Authored] private float _timeBetweensDrags = 1f;

    /// <summary>
    /// Size of the screen that drag lengths are measured on: touch positions are scaled from the
    /// window to it (see <see cref="ScreenMapping"/>), so a drag is as long at every window size. Zero measures in the window's own pixels. Default zero.
    /// </summary>
    [Authored] private Vec2 _referenceScreenSize = Vec2.Zero;

    /// <summary>
    /// A press that moves less than this many pixels (of the reference screen, when set) before it is
    /// released is a tap: nothing starts, nothing is counted. Zero makes every press a drag. Default 0.
    /// </summary>
    [Authored] private float _tapDistance = 0f;

    /// <summary>
    /// A drag released within <see cref="_tapDistance"/> of its press is cancelled: nothing is launched
    /// and nothing counted, and drags are counted at their launch rather than at their start. Default off.
    /// </summary>
    [Authored] private bool _toCancelNearPress = false;

    /// <summary>
    /// A press made while the wait after a release still runs is held, and its drag begins once the
    /// wait is over if the finger is still down, from where it went down. Default off (such a press is ignored).
    /// </summary>
    [Authored] private bool _toHoldEarlyPress = false;

    /// <summary>No drag starts on a press that lands on blocking UI (a panel, a menu, a button). Default off.</summary>
    [Authored] private bool _ignorePressOnUi = false;

    /// <summary>No drag starts once the level's outcome is decided, and a drag still held then launches nothing when let go. Default off.</summary>
    [Authored] private bool _stopWhenLevelEnded = false;

    private bool _isPressPending;
    private bool _isPressWaiting;
    private bool _lastDragCancelled;
    private bool _wasSuper;
    private Vec3 _pressPosition;
    private Vec2 _pressPixel;
    private bool _isDragging;
    private Touch _currentTouch;
    private Vec3 _dragStartPosition;
    private Vec3 _dragEndPosition;
    private Vec3 _delta;
    private float _deltaMagnitude;
    private int _dragCount;
    private float _lastDragEnd;
    private List<IMovable> _movables = new();
    private List<IRotatable> _rotatables = new();

    /// <summary>Raised when a drag begins, with the start position in screen pixels (x, y, 0).</summary>
    [Authored] public EventList<Vec3> OnDragStart = new();

    /// <summary>Raised on every frame of a drag, with the drag vector and whether it is a super-speed drag.</summary>
    [Authored] public EventList<Vec3, bool> OnDragUpdate = new();

    /// <summary>Raised on the frame a drag's pull first reaches super speed (again after it fell back below).</summary>
    [Authored] public EventList OnSuperReached = new();

    /// <summary>Raised after the release has been handed to the movables.</summary>
    [Authored] public EventList OnDragEnd = new();

    /// <summary>The most recently created manager of the running scene.</summary>
    public static CharacterDragManager? Instance => Scene.RunningService<CharacterDragManager>();

    public bool IsDragging => _isDragging;

    /// <summary>Whether a press on the coming frame would start a drag (the wait since the last release is over).</summary>
    public bool AcceptsDrag => !_isDragging && !_isPressPending && IsNotTimeBetweenDrags() &&
        !(_stopWhenLevelEnded && LevelManager.Instance is { IsEnded: true });

    /// <summary>A finger is down that has not started a drag yet (it has not moved past the tap distance, or the wait runs).</summary>
    public bool IsPressHeld => _isPressPending;

    /// <summary>The held press waits for the wait after the last release to pass before it can start a drag.</summary>
    public bool IsPressWaiting => _isPressPending && _isPressWaiting;

    /// <summary>Releasing the drag now would cancel it (it is back within the tap distance of its press).</summary>
    public bool IsInCancelZone => _isDragging && _toCancelNearPress && _deltaMagnitude < _tapDistance;

    /// <summary>Whether the latest drag to end was cancelled rather than launched.</summary>
    public bool LastDragCancelled => _lastDragCancelled;

    /// <summary>Where the current press went down, in window pixels.</summary>
    public Vec2 PressPixel => _pressPixel;

    /// <summary>The tap distance in window pixels: the radius around the press within which a release is a tap (or a cancel).</summary>
    public float TapDistancePixels => _referenceScreenSize.X > 0f && _referenceScreenSize.Y > 0f
        ? _tapDistance * ScreenMapping.Scale(Input.ScreenSize, _referenceScreenSize)
        : _tapDistance;

    /// <summary>The super-speed pull in window pixels: the radius around the press past which a release launches at super speed.</summary>
    public float SuperSpeedDistancePixels => _referenceScreenSize.X > 0f && _referenceScreenSize.Y > 0f
        ? _superSpeedMinDistance * ScreenMapping.Scale(Input.ScreenSize, _referenceScreenSize)
        : _superSpeedMinDistance;

    /// <summary>Whether a drag can be cancelled by releasing it near its press.</summary>
    public bool CancelsNearPress => _toCancelNearPress && _tapDistance > 0f;

    /// <summary>The current drag vector after clamping, inversion and scaling.</summary>
    public Vec3 Delta => _delta;

    /// <summary>Whether releasing the drag now would give a super-speed launch.</summary>
    public bool IsSuperDrag => IsSuperSpeed();

    /// <summary>Raw length in pixels of the latest drag difference.</summary>
    public float DeltaMagnitude => _deltaMagnitude;

    /// <summary>The longest pull that still adds force, in the drag's own pixels (reference pixels when a reference screen is set).</summary>
    public float MaxDragDistance => _maxDragDistance;

    /// <summary>The pull from which a launch is super-speed, in the same pixels.</summary>
    public float SuperSpeedMinDistance => _superSpeedMinDistance;

    public void SignAsMovable(IMovable movable) => _movables.Add(movable);

    public void SignAsRotatable(IRotatable rotatable) => _rotatables.Add(rotatable);

    /// <summary>Drags started since this manager was created.</summary>
    public int GetDragCount() => _dragCount;

    protected override void OnCreate()
    {
        Scene.SetService(this);
        _movables = new List<IMovable>();
        _rotatables = new List<IRotatable>();
        _dragCount = 0;
    }

    protected override void OnDestroy()
    {
        SceneObject.Scene?.ClearService(this);
    }

    protected override void OnFrame()
    {
        // While the game is paused nothing is read; a drag held across the pause goes on after it.
        if (Time.Paused) return;
        if (Input.TouchCount > 0)
        {
            _currentTouch = Input.GetTouch(0);
            if (_isDragging) UpdateDrag();
            else if (_isPressPending) UpdatePress();
            else if (IsFirstTouch() && MayStartDrag())
            {
                if (IsNotTimeBetweenDrags()) BeginPress(waiting: false);
                else if (_toHoldEarlyPress) BeginPress(waiting: true);
            }
        }
        else
        {
            _isPressPending = false; // released before it moved far enough: a tap
            if (_isDragging) EndDrag();
        }
    }

    private bool MayStartDrag()
    {
        if (_ignorePressOnUi && UiSystem.PointerOverBlockingUi(Scene)) return false;
        if (_stopWhenLevelEnded && LevelManager.Instance is { IsEnded: true }) return false;
        return true;
    }

    private void BeginPress(bool waiting)
    {
        _pressPosition = TouchPosition();
        _pressPixel = _currentTouch.Position;
        _isPressWaiting = waiting;
        if (_tapDistance <= 0f && !waiting) StartDrag();
        else _isPressPending = true;
    }

    // The drag starts where the finger went down once it has moved past the tap distance. The lift
    // is measured too: a release far from the press on the very next frame is a flick, not a tap.
    private void UpdatePress()
    {
        bool lifted = _currentTouch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (_isPressWaiting)
        {
            bool ended = _stopWhenLevelEnded && LevelManager.Instance is { IsEnded: true };
            if (lifted || ended) _isPressPending = false;
            if (lifted || ended || !IsNotTimeBetweenDrags()) return;
            _isPressWaiting = false;
        }
        if ((TouchPosition() - _pressPosition).Length() < _tapDistance)
        {
            if (lifted) _isPressPending = false;
            return;
        }
        _isPressPending = false;
        StartDrag();
        UpdateDrag();
    }

    /// <summary>The touch in drag pixels: the window's, or the reference screen's when one is set.</summary>
    private Vec3 TouchPosition()
    {
        Vec2 p = _currentTouch.Position;
        if (_referenceScreenSize.X > 0f && _referenceScreenSize.Y > 0f)
            p = ScreenMapping.ToReference(p, Input.ScreenSize, _referenceScreenSize);
        return new Vec3(p.X, p.Y, 0f);
    }

    private void StartDrag()
    {
        _dragStartPosition = _pressPosition;
        StopMovablesMovement();
        _isDragging = true;
        _wasSuper = false;
        if (!_toCancelNearPress) _dragCount++;
        OnDragStart.Invoke(_dragStartPosition);
    }

    private void UpdateDrag()
    {
        _dragEndPosition = TouchPosition();
        UpdateDelta();
        RotateCharacterTowardsDragDirection();
        bool super = IsSuperSpeed();
        if (super && !_wasSuper) OnSuperReached.Invoke();
        _wasSuper = super;
        OnDragUpdate.Invoke(_delta, super);
    }

    // The touch is gone: the release uses the end position of the latest drag update.
    private void EndDrag()
    {
        UpdateDelta();
        // Let go back near its press, or after the level's outcome, a drag launches nothing.
        _lastDragCancelled = IsInCancelZone || (_stopWhenLevelEnded && LevelManager.Instance is { IsEnded: true });
        if (!_lastDragCancelled)
        {
            if (_toCancelNearPress) _dragCount++;
            ApplyToMovablesMovement();
        }
        _isDragging = false;
        // A cancelled drag launched nothing, so the next one need not wait.
        if (!_lastDragCancelled) _lastDragEnd = Time.Time;
        OnDragEnd.Invoke();
    }

    private void UpdateDelta()
    {
        CalcDelta();
        LimitMaxDelta();
        InvertDelta();
        ApplyIntensity();
    }

    private void CalcDelta()
    {
        _delta = _dragStartPosition - _dragEndPosition;
        _deltaMagnitude = _delta.Length();
    }

    private void LimitMaxDelta()
    {
        if (_delta.Length() > _maxDragDistance) _delta = _delta.Normalized * _maxDragDistance;
    }

    private void InvertDelta()
    {
        if (_toInvert) _delta = -_delta;
    }

    private void ApplyIntensity() => _delta *= _intensity;

    private bool IsFirstTouch() => _currentTouch.Phase == TouchPhase.Began;

    private bool IsNotTimeBetweenDrags() => Time.Time - _lastDragEnd >= _timeBetweensDrags;

    private bool IsSuperSpeed() => _deltaMagnitude >= _superSpeedMinDistance;

    private void StopMovablesMovement()
    {
        for (int i = 0; i < _movables.Count; i++)
            if (!IsGone(_movables[i])) _movables[i].StopMovement();
    }

    private void ApplyToMovablesMovement()
    {
        bool super = IsSuperSpeed();
        for (int i = 0; i < _movables.Count; i++)
        {
            if (IsGone(_movables[i])) continue;
            if (super) _movables[i].MoveToDirectionWithSuperSpeed(_delta);
            else _movables[i].MoveToDirection(_delta);
        }
    }

    private void RotateCharacterTowardsDragDirection()
    {
        for (int i = 0; i < _rotatables.Count; i++)
            if (!IsGone(_rotatables[i])) _rotatables[i].RotateTowardsDirection(_delta);
    }

    // Registrations are never removed; a part whose component has been destroyed is passed over.
    private static bool IsGone(object part) => part is Component { IsDestroyed: true };
}
