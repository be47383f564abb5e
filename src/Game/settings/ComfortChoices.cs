using Skyfling.Platform.Feedback;
using Skyfling.Platform.UI;

/// <summary>
/// The comfort settings as the player keeps them in progress.json (1 on, 0 or missing off; the text
/// size in per cent), and their one way into the engine's <see cref="ComfortSettings"/> and
/// <see cref="UiSettings"/>: at start and on every change.
/// </summary>
public static class ComfortChoices
{
    public const string ReduceFlashesKey = "reduceFlashes";
    public const string ReduceShakeKey = "reduceShake";

    public static bool IsOn(ProgressStore progress, string key) => progress.GetInt(key) == 1;

    /// <summary>The text size in per cent (100 when missing or not one of the sizes).</summary>
    public static int TextSize(ProgressStore progress) => ChoiceRow.StoredValue(progress, SettingsCatalog.TextSizeKey, SettingsCatalog.TextSizes, 100);

    /// <summary>Puts the stored choices into the engine's comfort and UI settings.</summary>
    public static void Apply(Engine engine)
    {
        ComfortSettings comfort = ComfortSettings.Of(engine);
        comfort.ReduceFlashes = IsOn(engine.Progress, ReduceFlashesKey);
        comfort.ReduceShake = IsOn(engine.Progress, ReduceShakeKey);
        UiSettings.Of(engine).TextScale = TextSize(engine.Progress) / 100f;
    }

    /// <summary>Switches one choice, saves it and applies it at once.</summary>
    public static void Toggle(Engine engine, string key)
    {
        engine.Progress.SetInt(key, IsOn(engine.Progress, key) ? 0 : 1);
        engine.Progress.Save();
        Apply(engine);
    }
}
