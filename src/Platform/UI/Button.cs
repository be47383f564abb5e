using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.UI;

/// <summary>
/// A control that raises <see cref="OnClick"/> when pressed and released on it. It tints its target
/// graphic by state (normal, pressed, not interactable) and shrinks a little while held. It is
/// interactable only when its own flag and every UI group above it are.
/// </summary>
public sealed class Button : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    /// <summary>Whether the button reacts. Default true.</summary>
    [Authored] private bool _interactable = true;

    /// <summary>The graphic tinted by state; default the first graphic on the button's object.</summary>
    [Authored] private UiGraphic? _targetGraphic;

    /// <summary>Tint when idle. Default white (the graphic's own colour).</summary>
    [Authored] private ColorRGBA _normalColor = ColorRGBA.White;

    /// <summary>Tint while pressed. Default a light grey.</summary>
    [Authored] private ColorRGBA _pressedColor = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint when not interactable. Default grey at half opacity.</summary>
    [Authored] private ColorRGBA _disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Scale of the button while pressed; 1 keeps its size. Default 0.94.</summary>
    [Authored] private float _pressedScale = 0.94f;

    /// <summary>
    /// Whether a released button springs back to its size, overshooting a little and settling,
    /// instead of jumping back at once. Default true.
    /// </summary>
    [Authored] private bool _springBack = true;

    /// <summary>Whether the keyboard or gamepad focus starts on this button when its screen shows. Default false.</summary>
    [Authored] private bool _focusFirst;

    /// <summary>Raised on each click while interactable.</summary>
    [Authored] public EventList OnClick = new();

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public bool FocusFirst { get => _focusFirst; set => _focusFirst = value; }

    /// <summary>Whether a click would count now: own flag and every UI group above.</summary>
    public bool IsInteractable => _interactable && GroupsInteractable;

    // The groups above change only with what moves the scene's layout version: asked each frame for
    // the look, the answer is kept until then.
    private bool GroupsInteractable
    {
        get
        {
            Scene? scene = SceneObject?.Scene;
            if (scene == null) return UiGroup.IsInteractable(SceneObject!);
            if (_groupsCheckedAt != scene.LayoutVersion)
            {
                _groupsInteractable = UiGroup.IsInteractable(SceneObject!);
                _groupsCheckedAt = scene.LayoutVersion;
            }
            return _groupsInteractable;
        }
    }

    private int _groupsCheckedAt = -1;
    private bool _groupsInteractable;

    /// <summary>Whether the pointer is holding the button down.</summary>
    public bool IsPressed { get; private set; }

    public UiGraphic? TargetGraphic { get => _targetGraphic; set => _targetGraphic = value; }

    protected override void OnCreate() => _targetGraphic ??= GetComponent<UiGraphic>();

    void IPointerDownReceiver.OnPointerDown(PointerEvent pointer)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        ApplyLook();
    }

    void IPointerUpReceiver.OnPointerUp(PointerEvent pointer)
    {
        IsPressed = false;
        ApplyLook();
    }

    void IPointerClickReceiver.OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable) OnClick.Invoke();
    }

    /// <summary>Runs <see cref="OnClick"/> as a click would (when interactable): for keyboard shortcuts and tests.</summary>
    public void Click()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    // The interactable state can change through any group above, so the look is refreshed each frame.
    protected override void OnAfterFrame()
    {
        Spring(Time.UnscaledDeltaTime);
        ApplyLook();
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        _size = 1f;
        _sizeSpeed = 0f;
        ApplyLook();
    }

    // A light spring (about a third of critical damping): back past full size by some 2 % and still within a second.
    private const float Stiffness = 500f, Damping = 15f, SettledSize = 0.0005f, SettledSpeed = 0.01f;
    private float _size = 1f, _sizeSpeed;

    /// <summary>The scale the button is drawn at now (1 at rest, <c>_pressedScale</c> while held, a little above 1 as it springs back).</summary>
    public float LookSize => _size;

    private void Spring(float deltaTime)
    {
        if (IsPressed && IsInteractable || !_springBack || _size == 1f && _sizeSpeed == 0f) return;
        // Small fixed steps keep the spring steady at any frame time; a long stall just ends it.
        float left = MathF.Min(deltaTime, 0.25f);
        while (left > 0f)
        {
            float dt = MathF.Min(left, 1f / 120f);
            _sizeSpeed += (Stiffness * (1f - _size) - Damping * _sizeSpeed) * dt;
            _size += _sizeSpeed * dt;
            left -= dt;
        }
        if (MathF.Abs(_size - 1f) < SettledSize && MathF.Abs(_sizeSpeed) < SettledSpeed)
        {
            _size = 1f;
            _sizeSpeed = 0f;
        }
    }

    private void ApplyLook()
    {
        bool interactable = IsInteractable;
        if (_targetGraphic != null)
            _targetGraphic.Tint = !interactable ? _disabledColor : IsPressed ? _pressedColor : _normalColor;
        if (IsPressed && interactable)
        {
            _size = _pressedScale;
            _sizeSpeed = 0f;
        }
        else if (!_springBack) _size = 1f;
        if (GetComponent<UiRect>() is { } rect) rect.LookScale = _size;
    }
}
