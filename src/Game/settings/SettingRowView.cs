/// <summary>
/// One line of the settings screen, made from an authored template and shown for any kind of row:
/// a label on the left, then a choice button, a − level + stepper, a key and a pad button, or a
/// single button. The parts not used by the row it shows are hidden.
/// </summary>
public sealed class SettingRowView : Component
{
    /// <summary>The row's label, on the left. Default none.</summary>
    [Authored] private TextLabel? _txtLabel = null;

    /// <summary>The choice button (pressed: the next choice); also the single button of a button row. Default none.</summary>
    [Authored] private Button? _valueButton = null;

    /// <summary>The choice button's word. Default none.</summary>
    [Authored] private TextLabel? _txtValue = null;

    /// <summary>The stepper's − button. Default none.</summary>
    [Authored] private Button? _minusButton = null;

    /// <summary>The stepper's + button. Default none.</summary>
    [Authored] private Button? _plusButton = null;

    /// <summary>The stepper's level ("80 %"), between − and +. Default none.</summary>
    [Authored] private TextLabel? _txtLevel = null;

    /// <summary>The key of a binding row. Default none.</summary>
    [Authored] private Button? _keyButton = null;

    /// <summary>The key's name. Default none.</summary>
    [Authored] private TextLabel? _txtKey = null;

    /// <summary>The pad button of a binding row. Default none.</summary>
    [Authored] private Button? _padButton = null;

    /// <summary>The pad button's name. Default none.</summary>
    [Authored] private TextLabel? _txtPad = null;

    /// <summary>Column titles of a header row, over the key and pad buttons. Default none.</summary>
    [Authored] private TextLabel? _txtFirstColumn = null;

    /// <summary>Default none.</summary>
    [Authored] private TextLabel? _txtSecondColumn = null;

    public enum Part { Value, Minus, Plus, Key, Pad }

    /// <summary>The row shown, or null while the view is unused.</summary>
    public SettingRow? Row { get; private set; }

    public Button? ValueButton => _valueButton;
    public Button? MinusButton => _minusButton;
    public Button? PlusButton => _plusButton;
    public Button? KeyButton => _keyButton;
    public Button? PadButton => _padButton;

    /// <summary>Calls <paramref name="pressed"/> with the part when one of the row's buttons is pressed.</summary>
    public void Listen(Component owner, Action<SettingRowView, Part> pressed)
    {
        _valueButton?.OnClick.AddListener(owner, () => pressed(this, Part.Value));
        _minusButton?.OnClick.AddListener(owner, () => pressed(this, Part.Minus));
        _plusButton?.OnClick.AddListener(owner, () => pressed(this, Part.Plus));
        _keyButton?.OnClick.AddListener(owner, () => pressed(this, Part.Key));
        _padButton?.OnClick.AddListener(owner, () => pressed(this, Part.Pad));
    }

    /// <summary>Shows <paramref name="row"/> (its current value), or nothing.</summary>
    public void Show(SettingRow? row, Engine engine, string? keyText = null, string? padText = null)
    {
        Row = row;
        SceneObject.SetActive(row != null);
        if (row == null) return;
        SetText(_txtLabel, row.Label);
        SetShown(_valueButton, row is ChoiceRow or ButtonRow);
        SetShown(_minusButton, row is LevelRow);
        SetShown(_plusButton, row is LevelRow);
        SetShown(_txtLevel, row is LevelRow);
        SetShown(_keyButton, row is BindingRow);
        SetShown(_padButton, row is BindingRow);
        SetShown(_txtFirstColumn, row is HeaderRow);
        SetShown(_txtSecondColumn, row is HeaderRow);
        switch (row)
        {
            case ChoiceRow choice: SetText(_txtValue, choice.Word(engine)); break;
            case ButtonRow button: SetText(_txtValue, button.Word); break;
            case LevelRow level: SetText(_txtLevel, level.Word(engine)); break;
            case HeaderRow header:
                SetText(_txtFirstColumn, header.First);
                SetText(_txtSecondColumn, header.Second);
                break;
            case BindingRow binding:
                ControlBindings bindings = ControlBindings.Of(engine);
                SetText(_txtKey, keyText ?? (ControlBindings.TakesKey(binding.Action) ? ControlBindings.KeyName(bindings.KeyOf(binding.Action)) : "\u2014"));
                SetText(_txtPad, padText ?? (ControlBindings.TakesPad(binding.Action) ? ControlBindings.PadName(bindings.PadOf(binding.Action)) : "Stick"));
                if (_keyButton != null) _keyButton.Interactable = ControlBindings.TakesKey(binding.Action);
                if (_padButton != null) _padButton.Interactable = ControlBindings.TakesPad(binding.Action);
                break;
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void SetShown(Component? part, bool shown)
    {
        if (part != null && part.SceneObject.ActiveSelf != shown) part.SceneObject.SetActive(shown);
    }
}
