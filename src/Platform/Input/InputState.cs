namespace Skyfling.Platform.Input;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase { Began = 0, Moved, Stationary, Ended, Canceled }

/// <summary>One touch this frame: an id, a position in screen pixels from the bottom left, and its phase.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, TouchPhase Phase, Vec2 DeltaPosition);

/// <summary>Mouse buttons as the game names them.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The input of one frame. The host reports raw state (the mouse, held keys, touch points) before
/// each frame; <see cref="BeginFrame"/> turns it into touches with phases and into key and button
/// transitions. Without a touch screen the left mouse button is touch 0: began on the press, moved or
/// stationary while held, ended on the frame of the release, and gone the frame after.
/// Positions are in pixels with the origin at the bottom left of the window.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512;

    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _keysHeldBefore = new bool[KeyCount];
    private readonly bool[] _buttonsHeld = new bool[3];
    private readonly bool[] _buttonsHeldBefore = new bool[3];
    private readonly Touch[] _touches = new Touch[10];
    private readonly (int Id, Vec2 Position)[] _rawTouches = new (int, Vec2)[10];
    private readonly (int Id, Vec2 Position)[] _lastTouches = new (int, Vec2)[10];
    private int _rawTouchCount = -1;
    private int _lastTouchCount;
    private int _touchCount;
    private Vec2 _mousePosition;
    private Vec2 _mouseBefore;

    // ---- what the game reads -------------------------------------------------------------------

    public int TouchCount => _touchCount;

    /// <summary>The touch at <paramref name="index"/> (0 is the first finger).</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"{_touchCount} touches this frame.");
        return _touches[index];
    }

    public Vec2 MousePosition => _mousePosition;
    public Vec2 MouseDelta => _mousePosition - _mouseBefore;

    /// <summary>Vertical wheel movement this frame.</summary>
    public float MouseWheel { get; private set; }

    public bool GetMouseButton(MouseButton button) => _buttonsHeld[(int)button];
    public bool GetMouseButtonDown(MouseButton button) => _buttonsHeld[(int)button] && !_buttonsHeldBefore[(int)button];
    public bool GetMouseButtonUp(MouseButton button) => !_buttonsHeld[(int)button] && _buttonsHeldBefore[(int)button];

    public bool GetKey(Key key) => _keysHeld[(int)key];
    public bool GetKeyDown(Key key) => _keysHeld[(int)key] && !_keysHeldBefore[(int)key];
    public bool GetKeyUp(Key key) => !_keysHeld[(int)key] && _keysHeldBefore[(int)key];

    /// <summary>The first gamepad (all up and centred when none is connected).</summary>
    public GamepadState Gamepad { get; } = new();

    /// <summary>Whether the window has the keyboard focus, as the host reports it. Default true.</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Size of the screen in pixels, as the host reports it.</summary>
    public Vec2 ScreenSize { get; set; } = new(540, 960);

    // ---- what the host (or a test) reports ----------------------------------------------------

    private Vec2 _nextMouse;
    private float _nextWheel;
    private readonly bool[] _nextButtons = new bool[3];
    private readonly bool[] _nextKeys = new bool[KeyCount];

    /// <summary>The pointer's position in pixels from the bottom left.</summary>
    public void SetMousePosition(Vec2 position) => _nextMouse = position;

    public void SetMouseButton(MouseButton button, bool held) => _nextButtons[(int)button] = held;

    public void SetMouseWheel(float delta) => _nextWheel = delta;

    public void SetKey(Key key, bool held) => _nextKeys[(int)key] = held;

    private readonly bool[] _pressedKeys = new bool[KeyCount];
    private readonly bool[] _pressedButtons = new bool[3];
    private bool _anyPressed;

    /// <summary>
    /// Reports a key that went down since the last frame (the window's queue of key presses). A key
    /// pressed and released again between two frames is held for this one frame, so the game still
    /// sees its key down, and its key up in the next frame. Keys outside the known range are ignored.
    /// </summary>
    public void ReportKeyPressed(Key key)
    {
        if ((uint)key < KeyCount && key != Key.None) _pressedKeys[(int)key] = _anyPressed = true;
    }

    /// <summary>
    /// Reports a button that went down since the last frame, for hosts that receive button events:
    /// a click shorter than a frame is held for this one frame (for the left button, touch 0 begins
    /// and ends in the next frame), so it is never lost.
    /// </summary>
    public void ReportMouseButtonPressed(MouseButton button) => _pressedButtons[(int)button] = _anyPressed = true;

    private bool _virtualNext, _virtualHeld, _virtualBefore;
    private Vec2 _virtualNextPosition, _virtualPosition;

    /// <summary>
    /// Holds (or lets go of) a pointer of the game's own for the next frame: keyboard and gamepad
    /// aiming press, pull and release through it, so their drags take the same path as a finger's
    /// (touch 0, recorded and replayed like any other). While it is held, and on the frame it lets
    /// go, touch 0 comes from it and not from the mouse.
    /// </summary>
    public void SetVirtualPointer(Vec2 position, bool held)
    {
        _virtualNextPosition = position;
        _virtualNext = held;
    }

    /// <summary>Whether the game's own pointer is held this frame.</summary>
    public bool VirtualPointerHeld => _virtualHeld;

    /// <summary>
    /// Reports the touch points of a real touch screen for the next frame (ids and positions). Once
    /// called, touches come from these points instead of the mouse; pass an empty span for no finger.
    /// </summary>
    public void SetTouchPoints(ReadOnlySpan<(int Id, Vec2 Position)> points)
    {
        _rawTouchCount = Math.Min(points.Length, _rawTouches.Length);
        points[.._rawTouchCount].CopyTo(_rawTouches);
    }

    /// <summary>Turns the reported raw state into this frame's touches and transitions. The engine calls it first in every frame.</summary>
    public void BeginFrame()
    {
        Gamepad.BeginFrame();
        Array.Copy(_keysHeld, _keysHeldBefore, KeyCount);
        Array.Copy(_nextKeys, _keysHeld, KeyCount);
        if (_anyPressed)
        {
            // Presses reported since the last frame (a tap too short to be seen held) count as held for this one.
            for (int k = 0; k < KeyCount; k++) _keysHeld[k] |= _pressedKeys[k];
            Array.Clear(_pressedKeys);
        }
        Array.Copy(_buttonsHeld, _buttonsHeldBefore, 3);
        Array.Copy(_nextButtons, _buttonsHeld, 3);
        if (_anyPressed)
        {
            for (int b = 0; b < 3; b++) _buttonsHeld[b] |= _pressedButtons[b];
            Array.Clear(_pressedButtons);
            _anyPressed = false;
        }
        _mouseBefore = _mousePosition;
        _mousePosition = _nextMouse;
        MouseWheel = _nextWheel;
        _nextWheel = 0;

        _virtualBefore = _virtualHeld;
        _virtualHeld = _virtualNext;
        _virtualPosition = _virtualNextPosition;

        if (_virtualHeld || _virtualBefore) BuildTouchFromVirtualPointer();
        else if (_rawTouchCount >= 0) BuildTouchesFromPoints();
        else BuildTouchFromMouse();
    }

    private void BuildTouchFromMouse() => BuildSingleTouch(_buttonsHeld[0], _buttonsHeldBefore[0], _mousePosition, _mouseBefore);

    private Vec2 _virtualLast;

    private void BuildTouchFromVirtualPointer()
    {
        Vec2 before = _virtualBefore ? _virtualLast : _virtualPosition;
        BuildSingleTouch(_virtualHeld, _virtualBefore, _virtualPosition, before);
        _virtualLast = _virtualPosition;
    }

    private void BuildSingleTouch(bool held, bool heldBefore, Vec2 position, Vec2 positionBefore)
    {
        _touchCount = 0;
        if (held)
        {
            TouchPhase phase = !heldBefore ? TouchPhase.Began
                : position != positionBefore ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = new Touch(0, position, phase, heldBefore ? position - positionBefore : Vec2.Zero);
            _touchCount = 1;
        }
        else if (heldBefore)
        {
            _touches[0] = new Touch(0, position, TouchPhase.Ended, position - positionBefore);
            _touchCount = 1;
        }
    }

    private void BuildTouchesFromPoints()
    {
        _touchCount = 0;
        for (int i = 0; i < _rawTouchCount; i++)
        {
            (int id, Vec2 position) = _rawTouches[i];
            int last = FindLast(id);
            TouchPhase phase = last < 0 ? TouchPhase.Began
                : _lastTouches[last].Position != position ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[_touchCount++] = new Touch(id, position, phase, last < 0 ? Vec2.Zero : position - _lastTouches[last].Position);
        }
        // Fingers that were down last frame and are gone now end here.
        for (int i = 0; i < _lastTouchCount && _touchCount < _touches.Length; i++)
        {
            bool stillDown = false;
            for (int j = 0; j < _rawTouchCount; j++) stillDown |= _rawTouches[j].Id == _lastTouches[i].Id;
            if (!stillDown && !_lastEnded[i])
                _touches[_touchCount++] = new Touch(_lastTouches[i].Id, _lastTouches[i].Position, TouchPhase.Ended, Vec2.Zero);
        }
        _lastTouchCount = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            _lastEnded[_lastTouchCount] = _touches[i].Phase == TouchPhase.Ended;
            _lastTouches[_lastTouchCount++] = (_touches[i].FingerId, _touches[i].Position);
        }
    }

    private readonly bool[] _lastEnded = new bool[10];

    private int FindLast(int id)
    {
        for (int i = 0; i < _lastTouchCount; i++)
            if (_lastTouches[i].Id == id && !_lastEnded[i]) return i;
        return -1;
    }
}
