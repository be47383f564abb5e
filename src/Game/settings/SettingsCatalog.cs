using Skyfling.Platform.Rendering;
using Skyfling.Platform.UI;
using GuideMode = TrajectoryGuide.GuideMode;

/// <summary>
/// Every row of the settings screen, page by page in the order shown. A new setting is one more
/// row here (most are a <see cref="ChoiceRow.Stored"/> of a progress.json key); the screen lays the
/// rows out, pages a long section and drives them by pointer, keys and gamepad alike.
/// </summary>
public static class SettingsCatalog
{
    public const string TextSizeKey = "textSize";

    private static readonly (int, string)[] OffOn = [(0, "Off"), (1, "On")];

    /// <summary>The text sizes the player can choose, in per cent.</summary>
    public static readonly (int Value, string Word)[] TextSizes = [(100, "100 %"), (125, "125 %"), (150, "150 %")];

    public static readonly IReadOnlyList<SettingRow> Rows =
    [
        // Display: the window applies these between two frames.
        new ChoiceRow(SettingsSection.Display, "Full screen", OffOn,
            e => DisplaySettings.Of(e).Fullscreen ? 1 : 0, (e, v) => DisplayChoices.SetFullscreen(e, v == 1)),
        new ChoiceRow(SettingsSection.Display, "Smooth edges", OffOn,
            e => DisplaySettings.Of(e).Msaa ? 1 : 0, (e, v) => DisplayChoices.SetMsaa(e, v == 1)),
        new ChoiceRow(SettingsSection.Display, "3D resolution", [(100, "100 %"), (75, "75 %"), (50, "50 %"), (25, "25 %")],
            e => DisplaySettings.Of(e).RenderScale, DisplayChoices.SetRenderScale),

        // Sound: the switch mutes everything; the two volumes are apart.
        new ChoiceRow(SettingsSection.Sound, "Sound", [(1, "On"), (0, "Muted")],
            e => e.Progress.SoundOn ? 1 : 0, (e, v) => { e.Progress.SoundOn = v == 1; e.Progress.Save(); }),
        new LevelRow(SettingsSection.Sound, "Effects", e => e.Progress.Volume, (e, v) => SetVolume(e, v, music: false)),
        new LevelRow(SettingsSection.Sound, "Music", e => e.Progress.MusicVolume, (e, v) => SetVolume(e, v, music: true)),

        // Comfort.
        ChoiceRow.Stored(SettingsSection.Comfort, "Flashes", ComfortChoices.ReduceFlashesKey, [(0, "Full"), (1, "Soft tint")], 0, ComfortChoices.Apply),
        ChoiceRow.Stored(SettingsSection.Comfort, "Camera shake", ComfortChoices.ReduceShakeKey, [(0, "On"), (1, "Off")], 0, ComfortChoices.Apply),
        ChoiceRow.Stored(SettingsSection.Comfort, "Text size", TextSizeKey, TextSizes, 100, ComfortChoices.Apply),

        // Assist.
        new ChoiceRow(SettingsSection.Assist, "Aim guide", [((int)GuideMode.EveryLevel, "Every level"), ((int)GuideMode.LevelsThatAsk, "First levels"), ((int)GuideMode.Off, "Off")],
            e => (int)GuideShown(e), (e, v) => { e.Progress.SetInt(TrajectoryGuide.SettingKey, v); e.Progress.Save(); }),
        ChoiceRow.Stored(SettingsSection.Assist, "Game speed", AssistChoices.GameSpeedKey, AssistChoices.Speeds, 100),
        ChoiceRow.Stored(SettingsSection.Assist, "Aim by", AssistChoices.PressPressAimKey, [(0, "Holding"), (1, "Two presses")], 0),
        ChoiceRow.Stored(SettingsSection.Assist, "Level skip", AssistChoices.SkipAfterFailuresKey, [(0, "Off"), (1, "After 3 fails")], 0),

        // Controls: one row per action, then the way back to the game's own keys.
        new HeaderRow(SettingsSection.Controls, "", "Key", "Gamepad"),
        .. ControlBindings.Actions.Select(a => new BindingRow(a)),
        new ButtonRow(SettingsSection.Controls, "", "Restore defaults", e => { ControlBindings.Of(e).RestoreDefaults(); return "The game's own keys and buttons are back"; }),
    ];

    /// <summary>The rows of one page, in order.</summary>
    public static IEnumerable<SettingRow> In(SettingsSection section) => Rows.Where(r => r.Section == section);

    /// <summary>The aim guide's setting as it plays out in this scene (as the game sets it becomes what the scene does).</summary>
    private static GuideMode GuideShown(Engine engine)
    {
        GuideMode mode = TrajectoryGuide.ModeInSettings(engine.Progress);
        if (mode != GuideMode.AsTheGameSets) return mode;
        bool everyLevel = engine.ActiveScene.FindFirst<TrajectoryGuide>()?.OnEveryLevelByDefault ?? true;
        return everyLevel ? GuideMode.EveryLevel : GuideMode.LevelsThatAsk;
    }

    // Changing a volume unmutes, so the change is heard.
    private static void SetVolume(Engine engine, float level, bool music)
    {
        if (music) engine.Progress.MusicVolume = level;
        else engine.Progress.Volume = level;
        engine.Progress.SoundOn = true;
        engine.Progress.Save();
    }
}
