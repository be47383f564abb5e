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
    protected override void OnAfterFrame() => ApplyLook();

    protected override void OnDisable()
    {
        IsPressed = false;
        ApplyLook();
    }

    private void ApplyLook()
    {
        bool interactable = IsInteractable;
        if (_targetGraphic != null)
            _targetGraphic.Tint = !interactable ? _disabledColor : IsPressed ? _pressedColor : _normalColor;
        if (GetComponent<UiRect>() is { } rect) rect.LookScale = IsPressed && interactable ? _pressedScale : 1f;
    }
}
