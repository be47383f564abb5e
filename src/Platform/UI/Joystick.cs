using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>Where a joystick's background is.</summary>
public enum JoystickMode
{
    /// <summary>The background stays where it is laid out.</summary>
    Fixed = 0,

    /// <summary>The background is hidden until a finger goes down in the joystick's area, and then appears under it.</summary>
    Floating,
}

/// <summary>Which axes a joystick reports.</summary>
public enum JoystickAxes { Both = 0, Horizontal, Vertical }

/// <summary>
/// An on-screen stick. The joystick's own rectangle is the area that takes the finger; the handle
/// (a child of the background, anchored at its centre) follows the finger up to the background's
/// radius × handle range. <see cref="Horizontal"/> and <see cref="Vertical"/> are the deflection in
/// −1..1 of that reach: zero inside the dead zone (values are not rescaled past it), the length
/// capped at 1, and with snapping an axis reads only −1, 0 or 1 (the direction is taken to the
/// nearest of eight 45° directions). Releasing the finger returns both axes to 0.
/// </summary>
public sealed class Joystick : Component, IPointerDownReceiver, IPointerDragReceiver, IPointerUpReceiver
{
    /// <summary>Fixed or floating background. Default fixed.</summary>
    [Authored] private JoystickMode _mode = JoystickMode.Fixed;

    /// <summary>How far the handle travels, in background radii; full deflection is reached there. Default 1.</summary>
    [Authored] private float _handleRange = 1f;

    /// <summary>Deflections shorter than this fraction of full deflection read as 0. Default 0.</summary>
    [Authored] private float _deadZone;

    /// <summary>Which axes are reported; the other reads 0. Default both.</summary>
    [Authored] private JoystickAxes _axes = JoystickAxes.Both;

    /// <summary>Snap the horizontal axis to −1, 0 or 1. Default false.</summary>
    [Authored] private bool _snapX;

    /// <summary>Snap the vertical axis to −1, 0 or 1. Default false.</summary>
    [Authored] private bool _snapY;

    /// <summary>The stick's background (its width gives the radius). Required.</summary>
    [Authored] private UiRect? _background;

    /// <summary>The handle, a child of the background anchored at its centre. Optional.</summary>
    [Authored] private UiRect? _handle;

    private Vec2 _centre;
    private float _reach = 1f;
    private float _scale = 1f;

    /// <summary>Horizontal deflection, −1..1 (right is positive).</summary>
    public float Horizontal { get; private set; }

    /// <summary>Vertical deflection, −1..1 (up is positive).</summary>
    public float Vertical { get; private set; }

    public Vec2 Direction => new(Horizontal, Vertical);

    /// <summary>Whether a finger is on the stick.</summary>
    public bool IsHeld { get; private set; }

    public JoystickMode Mode { get => _mode; set { _mode = value; ShowBackground(value == JoystickMode.Fixed || IsHeld); } }
    public float HandleRange { get => _handleRange; set => _handleRange = MathF.Max(0.01f, value); }
    public float DeadZone { get => _deadZone; set => _deadZone = Math.Clamp(value, 0f, 1f); }
    public JoystickAxes Axes { get => _axes; set => _axes = value; }
    public bool SnapX { get => _snapX; set => _snapX = value; }
    public bool SnapY { get => _snapY; set => _snapY = value; }
    public UiRect? Background { get => _background; set => _background = value; }
    public UiRect? Handle { get => _handle; set => _handle = value; }

    protected override void OnCreate()
    {
        Recentre();
        ShowBackground(_mode == JoystickMode.Fixed);
    }

    protected override void OnDisable() => Release();

    void IPointerDownReceiver.OnPointerDown(PointerEvent pointer)
    {
        IsHeld = true;
        if (_background != null)
        {
            if (_mode == JoystickMode.Floating)
            {
                _background.SetScreenPosition(pointer.Position);
                ShowBackground(true);
                _centre = pointer.Position;
            }
            else
            {
                _centre = _background.ScreenPivot;
            }
            _scale = _background.Scale;
            _reach = MathF.Max(_background.ScreenRect.Width * 0.5f * _handleRange, 1e-3f);
        }
        else
        {
            _centre = pointer.Position;
        }
        Follow(pointer.Position);
    }

    void IPointerDragReceiver.OnPointerDrag(PointerEvent pointer)
    {
        if (IsHeld) Follow(pointer.Position);
    }

    void IPointerUpReceiver.OnPointerUp(PointerEvent pointer) => Release();

    private void Follow(Vec2 pixel)
    {
        Vec2 raw = (pixel - _centre) / _reach;
        if (_axes == JoystickAxes.Horizontal) raw.Y = 0f;
        else if (_axes == JoystickAxes.Vertical) raw.X = 0f;
        float length = raw.Length();
        if (length > 1f)
        {
            raw /= length;
            length = 1f;
        }
        if (_handle != null) _handle.AnchoredPosition = raw * _reach / MathF.Max(_scale, 1e-6f);

        Vec2 axes = Shape(raw, length);
        Horizontal = axes.X;
        Vertical = axes.Y;
    }

    private Vec2 Shape(Vec2 raw, float length)
    {
        if (length <= 0f || length < _deadZone) return Vec2.Zero;
        Vec2 result = raw;
        // sin 22.5°: closer than this to the other axis counts as lying on it.
        const float SectorEdge = 0.38268343f;
        if (_snapX) result.X = _axes == JoystickAxes.Both && MathF.Abs(raw.X) < SectorEdge * length ? 0f : MathF.Sign(raw.X);
        if (_snapY) result.Y = _axes == JoystickAxes.Both && MathF.Abs(raw.Y) < SectorEdge * length ? 0f : MathF.Sign(raw.Y);
        return result;
    }

    private void Release()
    {
        IsHeld = false;
        Horizontal = 0f;
        Vertical = 0f;
        Recentre();
        if (_mode == JoystickMode.Floating) ShowBackground(false);
    }

    private void Recentre()
    {
        if (_handle != null) _handle.AnchoredPosition = Vec2.Zero;
    }

    private void ShowBackground(bool shown)
    {
        if (_background != null && _background.SceneObject != SceneObject) _background.SceneObject.SetActive(shown);
    }
}
