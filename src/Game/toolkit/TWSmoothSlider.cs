using System.Globalization;

namespace Tidewater;

/// <summary>
/// A 0..1 bar that closes a fixed share of the gap to its target at each physics step (with the
/// defaults a tenth per 0.02 s step), with a percentage label that follows the bar.
/// </summary>
public sealed class TWSmoothSlider : Component
{
    /// <summary>Rate per second: each physics step closes speed × step of the remaining gap. Default 5.</summary>
    [Authored] private float _speed = 5f;

    /// <summary>The bar. Default none (the component does nothing).</summary>
    [Authored] private Slider? _slider = null;

    /// <summary>The percentage label. Default none.</summary>
    [Authored] private TextLabel? _txtValue = null;

    private float _targetValue;

    // Labels for whole percents, made once, so a moving bar writes its label without allocating.
    private static readonly string[] Percents = MakePercents();
    private int _shownPercent = int.MinValue;

    public float TargetValue => _targetValue;

    protected override void OnStart()
    {
        _targetValue = 0f;
        if (_slider != null) _slider.MaxValue = 1f;
        SetValue(0f);
    }

    /// <summary>The bar moves to <paramref name="rate"/> from the next physics step on.</summary>
    public void SetTargetValue(float rate) => _targetValue = rate;

    protected override void OnPhysicsStep()
    {
        // Without its bar there is nothing to move.
        if (_slider == null) return;
        float v = _slider.Value;
        if (v != _targetValue) SetValue(v + (_targetValue - v) * _speed * Time.FixedDeltaTime);
    }

    // One value to both the bar and the label.
    private void SetValue(float value)
    {
        if (_slider != null)
        {
            _slider.Value = value;
            value = _slider.Value;
        }
        if (_txtValue == null) return;
        int percent = (int)Math.Round(value * 100.0, MidpointRounding.AwayFromZero);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        _txtValue.Text = percent >= 0 && percent < Percents.Length ? Percents[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
