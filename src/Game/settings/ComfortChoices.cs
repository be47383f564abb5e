using Skyfling.Platform.Feedback;

/// <summary>
/// The comfort settings as the player keeps them in progress.json (1 on, 0 or missing off), and
/// their one way into the engine's <see cref="ComfortSettings"/>: at start and on every change.
/// </summary>
public static class ComfortChoices
{
    public const string ReduceFlashesKey = "reduceFlashes";
    public const string ReduceShakeKey = "reduceShake";

    public static bool IsOn(ProgressStore progress, string key) => progress.GetInt(key) == 1;

    /// <summary>Puts the stored choices into the engine's comfort settings.</summary>
    public static void Apply(Engine engine)
    {
        ComfortSettings comfort = ComfortSettings.Of(engine);
        comfort.ReduceFlashes = IsOn(engine.Progress, ReduceFlashesKey);
        comfort.ReduceShake = IsOn(engine.Progress, ReduceShakeKey);
    }

    /// <summary>Switches one choice, saves it and applies it at once.</summary>
    public static void Toggle(Engine engine, string key)
    {
        engine.Progress.SetInt(key, IsOn(engine.Progress, key) ? 0 : 1);
        engine.Progress.Save();
        Apply(engine);
    }
}
