namespace Tidewater;

/// <summary>
/// A bar that glides at constant speed to each value it is given, clamped to 0..its maximum. It
/// shows itself when it gets a value and can hide again once no value has come for a while. Inert
/// until <see cref="Init"/>. Needs a slider widget on the same object.
/// </summary>
public sealed class TWSlider : Component
{
    /// <summary>Its alpha shows (1) or hides (0) the bar. Default none (only <see cref="IsVisible"/> changes).</summary>
    [Authored] private UiGroup? canvasGroup = null;

    /// <summary>Slider units per second at which the shown value moves. Default 2.</summary>
    [Authored] private float speed = 2f;

    /// <summary>Hide the bar when it is initialised. Default off.</summary>
    [Authored] private bool hideOnStart = false;

    /// <summary>Hide the bar once it has reached its value and no new value came for the quiet time. Default off.</summary>
    [Authored] private bool hideWhenNotChanged = false;

    /// <summary>The quiet time in seconds of game time, counted from the last new value. Default 0.</summary>
    [Authored] private float hideWhenNotChangedDelay = 0f;

    private Slider? _slider;
    private float _targetVal;
    private bool isInitialized;
    private float lastChangeTime;

    /// <summary>Whether the bar is shown.</summary>
    public bool IsVisible { get; private set; }

    private bool IsReachedTarget => _slider!.Value == _targetVal;

    protected override void OnCreate()
    {
        _slider = GetComponent<Slider>();
        if (_slider == null) Log.Error($"TWSlider on '{Name}' needs a Slider on the same object; it stays inert.");
    }

    /// <summary>Sets the bar up full at <paramref name="maxValue"/>.</summary>
    public void Init(float maxValue)
    {
        if (_slider == null) return;
        _slider.MaxValue = maxValue;
        _targetVal = maxValue;
        _slider.Value = maxValue;
        if (hideOnStart) Hide();
        isInitialized = true;
    }

    /// <summary>Shows the bar and makes it glide to <paramref name="value"/>, clamped to 0..the maximum.</summary>
    public void UpdateValue(float value)
    {
        if (_slider == null) return;
        _targetVal = Math.Clamp(value, 0f, MathF.Max(0f, _slider.MaxValue));
        Show();
        lastChangeTime = Time.Time;
    }

    protected override void OnFrame()
    {
        if (!isInitialized || !IsVisible) return;
        if (IsReachedTarget && hideWhenNotChanged && Time.Time - lastChangeTime >= hideWhenNotChangedDelay) Hide();
        if (!IsReachedTarget) _slider!.Value = VectorMath.MoveTowards(_slider.Value, _targetVal, speed * Time.DeltaTime);
    }

    private void Show()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        IsVisible = true;
    }

    private void Hide()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        IsVisible = false;
    }
}
