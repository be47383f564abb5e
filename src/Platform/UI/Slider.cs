using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>Which way a slider's value grows on screen.</summary>
public enum SliderDirection { LeftToRight = 0, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle (stretched by its anchors) and
/// an optional handle, and set by pressing or dragging on the slider when interactable. The value
/// always stays inside the range: setting it outside clamps it, and narrowing the range clamps it too.
/// </summary>
public sealed class Slider : Component, IPointerDownReceiver, IPointerDragReceiver
{
    /// <summary>Lowest value. Default 0.</summary>
    [Authored] private float _minValue;

    /// <summary>Highest value. Default 1.</summary>
    [Authored] private float _maxValue = 1f;

    /// <summary>The value, kept inside the range. Default 0.</summary>
    [Authored] private float _value;

    /// <summary>Round the value to whole numbers. Default false.</summary>
    [Authored] private bool _wholeNumbers;

    /// <summary>Whether the pointer can set the value. Default true.</summary>
    [Authored] private bool _interactable = true;

    /// <summary>Which way the value grows on screen. Default left to right.</summary>
    [Authored] private SliderDirection _direction = SliderDirection.LeftToRight;

    /// <summary>The fill: its anchors are set to cover the filled part of its parent. Optional.</summary>
    [Authored] private UiRect? _fillRect;

    /// <summary>The handle: its anchors are set to the value's place along its parent. Optional.</summary>
    [Authored] private UiRect? _handleRect;

    /// <summary>Raised with the new value whenever the value changes.</summary>
    [Authored] public EventList<float> OnValueChanged = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            if (_maxValue < _minValue) _maxValue = _minValue;
            Value = _value;
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            if (_minValue > _maxValue) _minValue = _maxValue;
            Value = _value;
            UpdateVisuals();
        }
    }

    /// <summary>The value; a value outside the range is clamped to it.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float clamped = Clamp(value);
            if (clamped == _value) return;
            _value = clamped;
            UpdateVisuals();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Value = _value; } }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool IsInteractable => _interactable && UiGroup.IsInteractable(SceneObject);
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public UiRect? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public UiRect? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    protected override void OnCreate()
    {
        _value = Clamp(_value);
        UpdateVisuals();
    }

    void IPointerDownReceiver.OnPointerDown(PointerEvent pointer) => SetFromPointer(pointer.Position);

    void IPointerDragReceiver.OnPointerDrag(PointerEvent pointer) => SetFromPointer(pointer.Position);

    private void SetFromPointer(Vec2 pixel)
    {
        if (!IsInteractable) return;
        // Measure along the fill's parent when there is a fill, else along the slider itself.
        ScreenRect track = _fillRect != null ? _fillRect.ParentRect : (GetComponent<UiRect>()?.ScreenRect ?? default);
        float t = _direction switch
        {
            SliderDirection.LeftToRight => (pixel.X - track.X) / MathF.Max(track.Width, 1e-3f),
            SliderDirection.RightToLeft => 1f - (pixel.X - track.X) / MathF.Max(track.Width, 1e-3f),
            SliderDirection.BottomToTop => (pixel.Y - track.Y) / MathF.Max(track.Height, 1e-3f),
            _ => 1f - (pixel.Y - track.Y) / MathF.Max(track.Height, 1e-3f),
        };
        NormalizedValue = t;
    }

    private float Clamp(float value)
    {
        float v = Math.Clamp(value, _minValue, MathF.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect != null)
        {
            (Vec2 min, Vec2 max) = _direction switch
            {
                SliderDirection.LeftToRight => (Vec2.Zero, new Vec2(n, 1f)),
                SliderDirection.RightToLeft => (new Vec2(1f - n, 0f), Vec2.One),
                SliderDirection.BottomToTop => (Vec2.Zero, new Vec2(1f, n)),
                _ => (new Vec2(0f, 1f - n), Vec2.One),
            };
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            Vec2 at = _direction switch
            {
                SliderDirection.LeftToRight => new Vec2(n, 0.5f),
                SliderDirection.RightToLeft => new Vec2(1f - n, 0.5f),
                SliderDirection.BottomToTop => new Vec2(0.5f, n),
                _ => new Vec2(0.5f, 1f - n),
            };
            _handleRect.AnchorMin = at;
            _handleRect.AnchorMax = at;
        }
    }
}
