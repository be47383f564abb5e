/// <summary>
/// The assist settings as the player keeps them in progress.json: the game's speed, the offer to
/// skip a level that keeps beating the player, and aiming by two presses instead of a held one.
/// Missing or unusable values are the game as it plays without them (full speed, no skip, held aim).
/// </summary>
public static class AssistChoices
{
    public const string GameSpeedKey = "gameSpeed";
    public const string SkipAfterFailuresKey = "skipAfterFailures";
    public const string PressPressAimKey = "pressPressAim";

    /// <summary>The speeds offered, in per cent of full speed.</summary>
    public static readonly (int Value, string Word)[] Speeds = [(100, "100 %"), (75, "75 %"), (50, "50 %")];

    public static readonly (int Value, string Word)[] OffOn = [(0, "Off"), (1, "On")];

    /// <summary>The stored game speed in per cent: one of <see cref="Speeds"/>, else 100.</summary>
    public static int GameSpeedPercent(ProgressStore progress) => ChoiceRow.StoredValue(progress, GameSpeedKey, Speeds, 100);

    /// <summary>The stored game speed as a factor of real time (1, 0.75 or 0.5).</summary>
    public static float GameSpeed(ProgressStore progress) => GameSpeedPercent(progress) / 100f;

    /// <summary>Whether a level failed often enough offers a skip.</summary>
    public static bool SkipsAfterFailures(ProgressStore progress) => ChoiceRow.StoredValue(progress, SkipAfterFailuresKey, OffOn, 0) == 1;

    /// <summary>Whether the mouse aims by a press to start and a press to launch.</summary>
    public static bool AimsByTwoPresses(ProgressStore progress) => ChoiceRow.StoredValue(progress, PressPressAimKey, OffOn, 0) == 1;
}
