/// <summary>The pages of the settings screen, in the order of their tabs.</summary>
public enum SettingsSection { Display = 0, Sound, Comfort, Assist, Controls }

/// <summary>
/// One line of the settings screen: its page, its label, and how it reads and changes its value.
/// A change takes effect at once and is saved; <see cref="SettingsCatalog"/> lists every row.
/// </summary>
public abstract class SettingRow(SettingsSection section, string label)
{
    public SettingsSection Section { get; } = section;
    public string Label { get; } = label;
}

/// <summary>A choice among a few values; pressing the row takes the next one (after the last, the first).</summary>
public sealed class ChoiceRow(SettingsSection section, string label, (int Value, string Word)[] choices,
    Func<Engine, int> get, Action<Engine, int> set) : SettingRow(section, label)
{
    public IReadOnlyList<(int Value, string Word)> Choices => choices;

    public int Value(Engine engine) => get(engine);

    /// <summary>The word of the current value (a value that is none of the choices shows as a number).</summary>
    public string Word(Engine engine)
    {
        int value = get(engine);
        foreach (var (v, word) in choices) if (v == value) return word;
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Takes the next choice (<paramref name="step"/> −1: the one before), applies and saves it.</summary>
    public void Step(Engine engine, int step = 1)
    {
        int value = get(engine), at = -1;
        for (int i = 0; i < choices.Length; i++) if (choices[i].Value == value) at = i;
        int next = at < 0 ? 0 : ((at + step) % choices.Length + choices.Length) % choices.Length;
        set(engine, choices[next].Value);
    }

    /// <summary>
    /// A choice kept in progress.json under <paramref name="key"/> as one of <paramref name="choices"/>'
    /// whole numbers. A missing value, or one that is none of the choices, reads as
    /// <paramref name="defaultValue"/>; <paramref name="apply"/> (when given) puts the value into the
    /// game after each change and is also the place to call at start.
    /// </summary>
    public static ChoiceRow Stored(SettingsSection section, string label, string key, (int Value, string Word)[] choices,
        int defaultValue, Action<Engine>? apply = null) =>
        new(section, label, choices, engine => StoredValue(engine.Progress, key, choices, defaultValue), (engine, value) =>
        {
            engine.Progress.SetInt(key, value);
            engine.Progress.Save();
            apply?.Invoke(engine);
        });

    /// <summary>The stored value of a choice kept as in <see cref="Stored"/>.</summary>
    public static int StoredValue(ProgressStore progress, string key, (int Value, string Word)[] choices, int defaultValue)
    {
        int min = int.MaxValue, max = int.MinValue;
        foreach (var (v, _) in choices)
        {
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        int value = progress.GetInt(key, defaultValue, min, max);
        foreach (var (v, _) in choices) if (v == value) return value;
        return defaultValue;
    }
}

/// <summary>A level from 0 to 1 (a volume), lowered and raised by the row's − and + in steps.</summary>
public sealed class LevelRow(SettingsSection section, string label, Func<Engine, float> get, Action<Engine, float> set, float step = 0.1f)
    : SettingRow(section, label)
{
    public float Value(Engine engine) => get(engine);

    public string Word(Engine engine) => $"{MathF.Round(get(engine) * 100f)} %";

    public void Step(Engine engine, int direction)
    {
        // Rounded to the step so repeated presses land on whole steps.
        float level = MathF.Round((get(engine) + direction * step) / step) * step;
        set(engine, Math.Clamp(level, 0f, 1f));
    }
}

/// <summary>The key and the gamepad button of one action, each changed by pressing it and then the new key or button.</summary>
public sealed class BindingRow(GameAction action) : SettingRow(SettingsSection.Controls, ControlBindings.Word(action))
{
    public GameAction Action { get; } = action;
}

/// <summary>A row that does one thing when pressed (restore the default controls).</summary>
public sealed class ButtonRow(SettingsSection section, string label, string word, Func<Engine, string?> press) : SettingRow(section, label)
{
    public string Word { get; } = word;

    /// <summary>Does the row's thing; returns a word for the player, or null.</summary>
    public string? Press(Engine engine) => press(engine);
}

/// <summary>Column titles over the rows below it; shown again at the top of each further page of its section.</summary>
public sealed class HeaderRow(SettingsSection section, string label, string first, string second) : SettingRow(section, label)
{
    public string First { get; } = first;
    public string Second { get; } = second;
}
