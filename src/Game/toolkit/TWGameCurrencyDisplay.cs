namespace Tidewater;

/// <summary>Writes a currency's balance, in short form, into a label while enabled, refreshing on every change.</summary>
public sealed class TWGameCurrencyDisplay : Component
{
    /// <summary>The currency shown. Default none (the display does nothing).</summary>
    [Authored] private TWGameCurrency? _currency = null;

    /// <summary>Where the short balance is written. Default none (nothing is written).</summary>
    [Authored] private TextLabel? _txtValue = null;

    private Action? _updateValue;

    protected override void OnEnable()
    {
        if (_currency == null) return;
        _updateValue ??= UpdateValue;
        _currency.OnValueChanged.AddListener(_updateValue);
        UpdateValue();
    }

    protected override void OnDisable()
    {
        if (_currency != null && _updateValue != null) _currency.OnValueChanged.RemoveListener(_updateValue);
    }

    private void UpdateValue()
    {
        if (_currency != null && _txtValue != null) _txtValue.Text = _currency.GetSimplifyAmount();
    }
}
